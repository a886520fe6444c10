using System.Globalization;
using System.Numerics;
using Game.Content.City;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Audio;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Content;

/// <summary>
/// Places the core services in the scenes: the managers that outlive scene loads, the menu's loading bar, the
/// city's sector grid, point sounds, message feed and interface shell.
/// </summary>
public static class CoreServices
{
    private const int ReferenceWidth = 1280;
    private const int ReferenceHeight = 720;

    /// <summary>Point sounds and feed lines pooled at the start.</summary>
    public const int PointSoundsPooled = 8;
    public const int FeedLinesPooled = 8;

    /// <summary>The managers every main scene brings; copies that find one already running remove themselves.</summary>
    public static void AddPersistentManagers()
    {
        var engine = Overcity.Engine.Engine.Current;
        // One shipped font draws every language's letters.
        var font = engine.UI.DefaultFont;
        var localization = new SceneObject("LocalizationManager").AddComponent<LocalizationManager>();
        localization.SpecificParameters =
        [
            new LanguageParameters { LanguageType = LanguageType.En, LanguageFont = font },
            new LanguageParameters { LanguageType = LanguageType.Ru, LanguageFont = font },
        ];
        new SceneObject("MainThreadExecuter").AddComponent<MainThreadExecuter>();
        MusicContent.AddBackgroundMusic();
    }

    /// <summary>The menu's title, hint and the loading panel through which it starts the city.</summary>
    public static LoadSceneController AddToMenu(Scene scene)
    {
        AddPersistentManagers();
        var canvas = Canvas("UI");
        var shell = ShellContent.AddToMenu(canvas, out var main);
        var title = Label(main, "Overcity", 64, TextAnchor.MiddleCenter);
        Place(title.RectTransform, new Vector2(0.5f, 0.77f), new Vector2(800f, 90f));
        title.SceneObject.AddComponent<LocalizedText>();
        var play = MenuButton(main, "Resume", "Play", new Vector2(0.5f, 0.5f));
        var settings = MenuButton(main, "Settings", "Settings", new Vector2(0.5f, 0.39f));
        settings.OnClick.AddListener(() => shell.Panels.OpenPanel(shell.Settings));
        var quit = MenuButton(main, "Quit", "Quit", new Vector2(0.5f, 0.28f));
        quit.OnClick.AddListener(shell.Actions.CloseApplication);
        var hint = Label(main, "MenuHint", 18, TextAnchor.MiddleCenter);
        hint.SceneObject.AddComponent<LocalizedText>();
        Place(hint.RectTransform, new Vector2(0.5f, 0.19f), new Vector2(800f, 30f));
        hint.Color = new Color(1f, 1f, 1f, 0.6f);

        var panel = Element("LoadingPanel", canvas);
        panel.Stretch();
        panel.SceneObject.AddComponent<Image>().Color = new Color(0.04f, 0.06f, 0.1f, 0.92f);
        var loadingText = Label(panel, "Loading", 28, TextAnchor.MiddleCenter);
        Place(loadingText.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(600f, 50f));
        loadingText.SceneObject.AddComponent<LocalizedText>();
        var bar = Element("LoadingBar", panel);
        Place(bar, new Vector2(0.5f, 0.4f), new Vector2(640f, 18f));
        bar.SceneObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.15f);
        var fill = Element("Fill", bar);
        fill.Stretch();
        fill.SceneObject.AddComponent<Image>().Color = Color.FromHex("#5BC0EB");
        var slider = bar.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Interactable = false;
        panel.SceneObject.SetActive(false);

        var loaderObject = new SceneObject("SceneLoader");
        var loader = loaderObject.AddComponent<AsyncSceneLoader>();
        loader.m_Panel = panel.SceneObject;
        loader.m_Slider = slider;
        var controller = loaderObject.AddComponent<LoadSceneController>();
        controller.SceneToLoad = Constants.Scenes.Game;
        controller.Loader = loader;
        play.OnClick.AddListener(controller.Load);

        shell.Actions.SceneController = controller;
        MenuContent.Build(canvas, shell, main);
        QualityContent.AddManager(canvas);
        QualityContent.AddFirstStart();
        return controller;
    }

    /// <summary>The city's grid, sounds and game interface (message feed and pause screen).</summary>
    public static void AddToGame(Scene scene)
    {
        AddPersistentManagers();
        if (!Holds<PoolManager>(scene))
        {
            new SceneObject("PoolManager").AddComponent<PoolManager>();
        }

        var sectors = new SceneObject("SectorManager");
        sectors.Transform.Position = Vector3.Zero;
        var grid = sectors.AddComponent<SectorManager>();
        grid.SectorSize = CityLayout.SectorSize;
        grid.SectorLineCount = CityLayout.SectorLineCount;
        grid.IsDebug = true;
        sectors.AddComponent<SectorDebugView>();

        var sounds = new SceneObject("PointSoundManager").AddComponent<PointSoundManager>();
        sounds.pointSound = new Template("PointSound", root =>
        {
            var source = root.AddComponent<AudioSource>();
            source.SpatialBlend = 1f;
            source.MinDistance = 5f;
            source.MaxDistance = 150f;
        });
        sounds.SamplePointSound3D = sounds.pointSound;
        // Point sounds overlap in a fight (five at once) and the feed shows a burst of notices at a time: pooled
        // ahead beyond those peaks, so a burst never empties a pool.
        var corePools = new SceneObject("CorePools").AddComponent<PoolPrewarm>();
        corePools.Prewarm = [(sounds.pointSound, PointSoundsPooled)];
        sounds.Volume = 1f;
        sounds.AudioClips = PointSoundClips();
        new SceneObject("LocalSoundManager").AddComponent<LocalSoundManager>();
        // Point sounds are heard from the main camera, wherever the rig holds it.
        var main = Find<Overcity.Engine.Rendering.Camera>(scene, c => c.CompareTag(Tags.MainCamera));
        if (main is not null && main.GetComponent<AudioListener>() is null)
        {
            main.SceneObject.AddComponent<AudioListener>();
        }

        var game = GameInterface(scene);
        var feedStart = AddFeed(game);
        if (feedStart.GetComponentInParent<InGameLogManager>() is { TextSample: { } line })
        {
            corePools.Prewarm = [.. corePools.Prewarm, (line, FeedLinesPooled)];
        }
        QualityContent.AddManager(game);
        // The city has the camera rig, so level changes from the pause screen apply at once.
        ShellContent.AddToGame(scene, applySettingsNow: true);
        // Notices wait behind the loading cover and appear once it has gone.
        if (game.Find("WaitingPanel")?.GetComponent<Game.UI.ScreenOverlay>() is { } loading)
        {
            loading.HideWhileShown = [feedStart];
        }
        new SceneObject("CoreDebugKeys").AddComponent<CoreDebugKeys>();
    }

    // Where the newest feed line sits, as a fraction of the screen's height: low enough that a full feed's
    // stacked lines stay under the combo meter at the top, and well over the crosshair.
    private const float FeedStartHeight = 0.66f;

    private static SceneObject AddFeed(RectTransform game)
    {
        var panel = Element("InGameLog", game);
        panel.Stretch();
        // First under the panel, so it is drawn behind the lines.
        var backing = Element("Backing", panel);
        backing.AnchorMin = backing.AnchorMax = new Vector2(0.5f, FeedStartHeight);
        var backingImage = backing.SceneObject.AddComponent<Image>();
        backingImage.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        backingImage.Type = ImageType.Sliced;
        backingImage.Color = new Color(0.02f, 0.03f, 0.05f, 0f);
        backingImage.RaycastTarget = false;
        backingImage.Enabled = false;
        var start = Element("StartTextPosition", panel);
        start.AnchorMin = start.AnchorMax = new Vector2(0.5f, FeedStartHeight);
        start.SizeDelta = new Vector2(600f, 36f);
        var feed = panel.SceneObject.AddComponent<InGameLogManager>();
        feed.TextSample = new Template("InGameLogLine", root =>
        {
            var rt = (RectTransform)root.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, FeedStartHeight);
            rt.SizeDelta = new Vector2(600f, 36f);
            var text = root.AddComponent<Text>();
            text.FontSize = 26;
            text.Alignment = TextAnchor.MiddleCenter;
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            root.AddComponent<FeedLineMotion>();
        })
        { CreateRootTransform = static () => new RectTransform() };
        feed.InGameLogPanel = panel.SceneObject;
        feed.StartTextPosition = start;
        feed.StartedShowTime = 0.6f;
        feed.MessageLifeTime = 3.5f;
        var strip = panel.SceneObject.AddComponent<Game.UI.FeedBacking>();
        strip.Feed = feed;
        strip.Backing = backingImage;
        return start.SceneObject;
    }

    /// <summary>A generated clip for every kind of point sound, named after the kind.</summary>
    public static List<PointSoundManager.AudioClipConfig> PointSoundClips()
    {
        var list = new List<PointSoundManager.AudioClipConfig>();
        foreach (var type in Enum.GetValues<TypeOfSound>())
        {
            if (type == TypeOfSound.None)
            {
                continue;
            }
            string name = type.ToString();
            int seed = (int)type + 11;
            AudioClip clip = type switch
            {
                TypeOfSound.Explosion => AudioClips.Explosion(name, seed),
                TypeOfSound.hit or TypeOfSound.KickHumen or TypeOfSound.KickObj => AudioClips.NoiseBurst(name, 0.15f, 0.04f, 0.6f, seed),
                TypeOfSound.CarHit or TypeOfSound.CarHitHuman or TypeOfSound.CarHitCar or TypeOfSound.StrongCarHit or TypeOfSound.KickCar
                    => AudioClips.NoiseBurst(name, 0.35f, 0.1f, 0.8f, seed, 0.8f),
                TypeOfSound.Klaxon => AudioClips.Tone(name, 415f, 0.6f, 0.5f, Waveform.Square),
                TypeOfSound.NormalLanding => AudioClips.Footstep(name, seed),
                TypeOfSound.HardLanding => AudioClips.NoiseBurst(name, 0.4f, 0.12f, 0.9f, seed, 0.9f),
                TypeOfSound.RopeShoot => AudioClips.Tone(name, 900f, 0.12f, 0.4f, Waveform.Saw),
                TypeOfSound.Mech => AudioClips.EngineHum(name, 60f, seed),
                TypeOfSound.TransformationMain => AudioClips.Tone(name, 220f, 0.8f, 0.4f, Waveform.Triangle),
                TypeOfSound.GetAchievment => AudioClips.Tone(name, 880f, 0.35f, 0.4f),
                TypeOfSound.GetCollectionItem => AudioClips.Tone(name, 1320f, 0.2f, 0.35f),
                _ => AudioClips.Tone(name, 160f, 0.5f, 0.4f, Waveform.Square),
            };
            list.Add(new PointSoundManager.AudioClipConfig { name = name, clip = clip, volume = 1f, type = type });
        }
        // A failed quest plays this one by name: a falling pair of low notes.
        list.Add(new PointSoundManager.AudioClipConfig { name = "QwestFailed", clip = AudioClips.Tone("QwestFailed", 196f, 0.7f, 0.45f, Waveform.Triangle, 0.02f, 0.5f), volume = 1f });
        return list;
    }

    private static bool Holds<T>(Scene scene) where T : class => Find<T>(scene, static _ => true) is not null;

    private static T? Find<T>(Scene scene, Func<T, bool> match) where T : class
    {
        foreach (var root in scene.Roots)
        {
            foreach (var c in root.GetComponentsInChildren<T>(true))
            {
                if (match(c))
                {
                    return c;
                }
            }
        }
        return null;
    }

    /// <summary>The game screen "UI/Canvas/Game", made when the scene has none yet.</summary>
    internal static RectTransform GameInterface(Scene scene)
    {
        foreach (var root in scene.Roots)
        {
            if (root.Name == "UI" && root.Transform.Find("Canvas/Game") is RectTransform existing)
            {
                return existing;
            }
        }
        var ui = new SceneObject("UI");
        var canvas = Canvas("Canvas");
        canvas.SetParent(ui.Transform, false);
        var game = Element("Game", canvas);
        game.Stretch();
        return game;
    }

    internal static RectTransform Canvas(string name)
    {
        var o = new SceneObject(name, new RectTransform());
        o.AddComponent<Canvas>();
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(ReferenceWidth, ReferenceHeight);
        scaler.MatchWidthOrHeight = 0.5f;
        return (RectTransform)o.Transform;
    }

    internal static RectTransform Element(string name, Transform parent)
    {
        var rt = new RectTransform();
        var o = new SceneObject(name, rt);
        rt.SetParent(parent, false);
        return rt;
    }

    internal static void Place(RectTransform rt, Vector2 anchor, Vector2 size)
    {
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A large rounded button with a translated caption, centred at a point of the screen.</summary>
    internal static Button MenuButton(RectTransform canvas, string name, string caption, Vector2 anchor)
    {
        var rt = Element(name, canvas);
        Place(rt, anchor, new Vector2(320f, 64f));
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        image.Type = ImageType.Sliced;
        image.Color = Color.FromHex("#2D7FF9");
        var button = rt.SceneObject.AddComponent<Button>();
        var label = Label(rt, caption, 30, TextAnchor.MiddleCenter);
        label.Color = Color.White;
        label.SceneObject.AddComponent<LocalizedText>();
        return button;
    }

    internal static Text Label(Transform parent, string text, int size, TextAnchor alignment)
    {
        var rt = Element("Text", parent);
        rt.Stretch();
        var label = rt.SceneObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return label;
    }
}

/// <summary>
/// A shown feed line moves up one place for every newer line below it, so lines stack and never overlap, and
/// fades at the end of its life.
/// </summary>
public sealed class FeedLineMotion : Behaviour
{
    /// <summary>Distance between two stacked lines, in reference pixels.</summary>
    public float Spacing = 38f;

    /// <summary>How fast a line slides to its place, reference pixels per second.</summary>
    public float RiseSpeed = 160f;

    public float FadeAfter = 2.5f;
    public float FadeTime = 1f;

    private float shownFor;
    private float rise;
    private Vector2 origin;
    private Text? text;

    protected override void Awake() => text = GetComponent<Text>();

    protected override void OnEnable()
    {
        shownFor = 0f;
        rise = 0f;
        origin = ((RectTransform)Transform).AnchoredPosition;
    }

    protected override void Update()
    {
        // The feed places the line as it turns it on; take the start from there.
        if (shownFor == 0f)
        {
            origin = ((RectTransform)Transform).AnchoredPosition;
        }
        shownFor += Time.DeltaTime;
        rise = MathF.Min(rise + RiseSpeed * Time.DeltaTime, Spacing * NewerLines());
        ((RectTransform)Transform).AnchoredPosition = origin + new Vector2(0f, rise);
        if (text is not null)
        {
            text.Color = text.Color.WithAlpha(Math.Clamp(1f - (shownFor - FadeAfter) / FadeTime, 0f, 1f));
        }
    }

    private int NewerLines()
    {
        var shown = GameServices.Find<InGameLogManager>()?.Shown;
        if (shown is null || text is null)
        {
            return 0;
        }
        for (int i = 0; i < shown.Count; i++)
        {
            if (shown[i] == text)
            {
                return shown.Count - 1 - i;
            }
        }
        return 0;
    }
}

/// <summary>
/// Keys of the game screen: F9 switches the language, F10 shows a sample notice in the feed (Escape belongs
/// to the interface shell's back buttons).
/// </summary>
public sealed class CoreDebugKeys : Behaviour
{
    private static readonly (MessageType Type, string Detail)[] Samples =
    [
        (MessageType.Money, "250"),
        (MessageType.Experience, "40"),
        (MessageType.Gems, "3"),
        (MessageType.QuestStart, "City Tour"),
        (MessageType.SitInCar, "Sports car"),
        (MessageType.RadioName, "Radio Overcity"),
        (MessageType.HealthPack, "25"),
        (MessageType.QuestFinished, "City Tour"),
        (MessageType.NegativeMoney, "-100"),
    ];

    private int nextSample;

    protected override void Start() => InGameLogManager.Instance.RegisterNewMessage(MessageType.Item, Translated("Welcome to Overcity"));

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F9) && LocalizationManager.Instance is { } localization
            && (localization.GetCurrentLanguageType() == LanguageType.Ru ? LanguageType.En : LanguageType.Ru) is var next
            && Array.IndexOf(localization.GetAvailableLanguages(), next) >= 0)
        {
            localization.ChangeLanguage(next);
            InGameLogManager.Instance.RegisterNewMessage(MessageType.Item, localization.GetLanguageName(next));
        }
        if (Input.GetKeyDown(Key.F10))
        {
            var (type, detail) = Samples[nextSample];
            nextSample = (nextSample + 1) % Samples.Length;
            InGameLogManager.Instance.RegisterNewMessage(type, Translated(detail));
            var camera = Engine.Rendering.Main;
            if (camera is not null && PointSoundManager.Instance is { } sounds)
            {
                sounds.PlaySoundAtPoint(camera.Transform.Position, TypeOfSound.GetCollectionItem);
            }
        }
    }

    // Names inside a notice are keys of their own; amounts are not, and stay as they are.
    private static string Translated(string detail) =>
        double.TryParse(detail, NumberStyles.Float, CultureInfo.InvariantCulture, out _) ? detail
            : LocalizationManager.Instance is { } l && l.HasTranslation(detail) ? l.Translate(detail) : detail;
}
