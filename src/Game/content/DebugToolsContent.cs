using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Content.City;
using Game.Cutscenes;
using Game.UI;
using Overcity.Engine.Animation;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

using static Game.Content.UiParts;

namespace Game.Content;

/// <summary>
/// The city's developer tools and scripted scenes: the cheat panel with its kill button (shown only in debug
/// builds), the kill key, the model-switch test, the cutscene and teleport panels, and a cutscene on the
/// sidewalk north of the spawn in which the camera holds while the hero walks to a point. The cutscene starts
/// when the hero steps into its volume, or on <see cref="CutsceneKey"/> in a debug build.
/// </summary>
public static class DebugToolsContent
{
    /// <summary>Shows or hides the cheat buttons (debug builds).</summary>
    public const Key CheatsKey = Key.F12;

    /// <summary>Plays the city cutscene at once (debug builds).</summary>
    public const Key CutsceneKey = Key.T;

    public static readonly Vector3 TriggerCentre = new(-9f, 1.5f, 24f);
    public static readonly Vector3 TriggerSize = new(6f, 3f, 4f);
    public static readonly Vector3 WalkEnd = new(-9f, CityLayout.CurbHeight, 40f);
    public static readonly Vector3 Viewpoint = new(-3f, 5f, 47f);

    private static readonly Color ButtonColor = new(0.1f, 0.12f, 0.18f, 0.75f);

    public static void Build(HeroTemplates heroes)
    {
        var engine = Overcity.Engine.Engine.Current;
        using var construction = engine.BeginConstruction();
        var canvas = engine.Find("UI/Canvas") ?? throw new InvalidOperationException("The city's interface canvas is missing");
        var panels = BuildPanels(canvas);

        var tools = new SceneObject("DebugTools");
        var cheats = tools.AddComponent<CheatManager>();
        cheats.FirstConfig = CameraRigContent.OneCamera;
        cheats.SecondConfig = CameraRigContent.TwoCameras;
        var killer = tools.AddComponent<PlayerKiller>();
        var switchTest = tools.AddComponent<PlayerSwitchTest>();
        switchTest.NewPlayerPref = heroes.SecondHero;

        var cutscene = BuildCutscene();
        var keys = tools.AddComponent<DebugToolKeys>();
        keys.Cutscene = cutscene;
        BuildCheatPanel(canvas, cheats, killer, switchTest, keys);
        _ = panels;
    }

    private static CutscenePanel BuildPanels(SceneObject canvas)
    {
        var game = canvas.Transform.Find("Game")?.SceneObject ?? throw new InvalidOperationException("The city's game panel is missing");
        var mainAnimator = game.GetComponent<Animator>() ?? game.AddComponent<Animator>();

        // The cutscene panel: black bars over the top and bottom of the picture.
        var cutscenePanel = Stretch(Rect(canvas, "Cutscene"));
        var cutsceneAnimator = cutscenePanel.AddComponent<Animator>();
        // Clear unless a cutscene's step tints it (a shot that comes up from black).
        var tint = cutscenePanel.AddComponent<Image>();
        tint.Color = new Color(0f, 0f, 0f, 0f);
        tint.RaycastTarget = false;
        foreach (var (name, yMin, yMax) in new[] { ("Top", 0.88f, 1f), ("Bottom", 0f, 0.12f) })
        {
            var bar = Rect(cutscenePanel, name);
            var rt = (RectTransform)bar.Transform;
            rt.AnchorMin = new Vector2(0f, yMin);
            rt.AnchorMax = new Vector2(1f, yMax);
            rt.SizeDelta = Vector2.Zero;
            var image = bar.AddComponent<Image>();
            image.Color = Color.Black;
            image.RaycastTarget = false;
        }
        cutscenePanel.SetActive(false);

        var switcher = canvas.AddComponent<MenuPanelManager>();
        switcher.FirstOpen = mainAnimator;
        var panel = canvas.AddComponent<CutscenePanel>();
        panel.CutsceneAnimator = cutsceneAnimator;
        panel.mainAnimator = mainAnimator;
        panel.MenuManager = switcher;

        // Covers the picture after a teleport to a property; over everything else on the canvas.
        var black = Stretch(Rect(canvas, "BlackScreen"));
        var cover = black.AddComponent<Image>();
        cover.Color = Color.Black;
        black.SetActive(false);
        canvas.AddComponent<BlackScreenShow>().BlackScreen = cover;
        return panel;
    }

    private static CutsceneManager BuildCutscene()
    {
        var root = new SceneObject("Cutscenes");
        var end = root.CreateChild("WalkEnd", WalkEnd);
        var view = root.CreateChild("Viewpoint", Viewpoint);
        var walk = root.CreateChild("WalkToPoint").AddComponent<CutscenePlayerMoveToPoint>();
        walk.IsMainAction = true;
        walk.MoveSpeed = 0.5f;
        walk.EndPosition = end.Transform;
        var camera = root.CreateChild("HoldCamera").AddComponent<CustscenCameraControl>();
        camera.CameraMode = new Template("CutsceneCamera", o =>
        {
            o.AddComponent<LookAtCameraMode>();
            // The aim point chases the hero, so the held camera keeps him in the middle of the picture.
            var set = o.AddComponent<LookAtConfig>();
            set.EnsureLoaded();
            set.SetBool("Default", "InterpolateTarget", true);
            // A long lens: the hero stays large in the picture while he is still far down the sidewalk.
            set.SetFloat("Default", "FOV", 35f);
        });
        camera.CameraPosition = view.Transform;
        var manager = root.AddComponent<CutsceneManager>();
        manager.Scenes = [new CutsceneManager.Frame { Name = "WalkUnderTheHeldCamera", Scenes = [walk, camera], Time = 20f, EndMainAction = true }];

        var volume = new SceneObject("CutsceneTrigger");
        volume.Transform.Position = TriggerCentre;
        var box = volume.AddComponent<BoxCollider>();
        box.Size = TriggerSize;
        box.IsTrigger = true;
        volume.AddComponent<CutsceneTrigger>().Cutscene = manager;
        return manager;
    }

    private static void BuildCheatPanel(SceneObject canvas, CheatManager cheats, PlayerKiller killer, PlayerSwitchTest switchTest, DebugToolKeys keys)
    {
        var panel = Place(Rect(canvas, "Cheats"), new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(160f, 470f));
        cheats.cheatPanel = panel;
        var toggle = Button(panel, "CheatsToggle", "CHEATS (F12)", 0);
        var list = Stretch(Rect(panel, "List"));
        keys.CheatList = list;
        toggle.OnClick.AddListener(keys.ToggleCheats);
        int row = 1;
        Button(list, "AddExperience", "+ EXPERIENCE", row++).OnClick.AddListener(cheats.AddExperience);
        Button(list, "AddHealth", "+ HEALTH", row++).OnClick.AddListener(cheats.AddHealth);
        Button(list, "ResetStamina", "STAMINA", row++).OnClick.AddListener(cheats.ResetStamina);
        Button(list, "AddMoney", "+ MONEY", row++).OnClick.AddListener(cheats.AddMoney);
        Button(list, "AddGems", "+ GEMS", row++).OnClick.AddListener(cheats.AddGems);
        Button(list, "CameraConfig", "CAMERA STACK", row++).OnClick.AddListener(cheats.ChangeCameraConfig);
        Button(list, "CompleteTask", "COMPLETE TASK", row++).OnClick.AddListener(cheats.CompleteTask);
        Button(list, "Teleport", "TO MAP MARK", row++).OnClick.AddListener(cheats.Teleport);
        var kill = Button(list, "Kill", "KILL (NUM -)", row++);
        kill.OnClick.AddListener(killer.KillPlayer);
        killer.KillButton = kill.SceneObject;
        Button(list, "SwitchModel", "SWITCH MODEL", row++).OnClick.AddListener(switchTest.StartTest);
        Button(list, "ResetModel", "RESET MODEL", row++).OnClick.AddListener(switchTest.StopTest);
        Button(list, "Cutscene", "CUTSCENE (T)", row++).OnClick.AddListener(keys.PlayCutscene);
        Button(list, "DemoScene", "DEMO SCENE", row++).OnClick.AddListener(keys.OpenDemo);
        list.SetActive(false);
    }

    private static Button Button(SceneObject parent, string name, string label, int row)
    {
        var o = Place(Rect(parent, name), new Vector2(0.5f, 1f), new Vector2(0f, -16f - (row * 34f)), new Vector2(156f, 30f));
        o.AddComponent<Image>().Color = ButtonColor;
        var text = Stretch(Rect(o, "Text")).AddComponent<Text>();
        text.Value = label;
        text.FontSize = 14;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.RaycastTarget = false;
        return o.AddComponent<Button>();
    }

}

/// <summary>Starts its cutscene when the hero's body steps in on foot, unless it is already playing.</summary>
public sealed class CutsceneTrigger : Behaviour
{
    public CutsceneManager? Cutscene;

    protected override void OnTriggerEnter(Collider other)
    {
        // Only his body steps in: the hero's own trigger spheres (the character and water sensors, the super
        // kick's reach) stick out metres round him and would start the walk from beside the volume.
        if (Cutscene is null || Cutscene.Inited || other.IsTrigger || other.SceneObject.GetComponentInParent<Player>() is null)
        {
            return;
        }
        // Driving through, the hero is not where the cutscene's walk and camera expect him.
        if (Game.Vehicle.PlayerInteractionsManager.Instance is { inVehicle: true })
        {
            return;
        }
        DebugToolKeys.Play(Cutscene);
    }
}

/// <summary>The city's developer keys and the cheat panel's own buttons; a released build ignores the keys.</summary>
public sealed class DebugToolKeys : Behaviour
{
    public CutsceneManager? Cutscene;
    public SceneObject? CheatList;

    protected override void Update()
    {
        if (!Engine.Options.IsDebugBuild)
        {
            return;
        }
        if (Input.GetKeyDown(DebugToolsContent.CheatsKey))
        {
            ToggleCheats();
        }
        if (Input.GetKeyDown(DebugToolsContent.CutsceneKey))
        {
            PlayCutscene();
        }
    }

    public void ToggleCheats() => CheatList?.SetActive(!CheatList.ActiveSelf);

    public void PlayCutscene()
    {
        if (Cutscene is not null && !Cutscene.Inited)
        {
            Play(Cutscene);
        }
    }

    public void OpenDemo()
    {
        if (Engine.Scenes.IsRegistered(DemoContent.SceneName))
        {
            Engine.Scenes.LoadScene(DemoContent.SceneName);
        }
    }

    public static void Play(CutsceneManager cutscene)
    {
        var log = cutscene.Engine.Log;
        cutscene.Init(() => log.Info("Cutscene '" + cutscene.Name + "' played"), () => log.Info("Cutscene '" + cutscene.Name + "' was cut short"));
    }
}
