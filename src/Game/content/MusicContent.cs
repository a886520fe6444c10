using System.Numerics;
using Game.GlobalComponent;
using Overcity.Engine.Audio;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Content;

/// <summary>The background music kept across scenes and the city's radio with its stations.</summary>
public static class MusicContent
{
    // (name, tempo, seed) of each station; every station plays a few generated loops.
    internal static readonly (string Name, float Bpm, int Seed, string Logo, string[] Tracks)[] Stations =
    [
        ("Overcity FM", 118f, 3, "Star", ["City Lights", "Rooftop Run"]),
        ("Harbour Beats", 96f, 17, "Marker", ["Low Tide", "Dockside"]),
        ("Night Drive", 128f, 29, "Bolt", ["Neon Avenue", "Midnight Loop"]),
        ("Park Lounge", 84f, 41, "Heart", ["Green Bench", "Fountain Drift"]),
    ];

    /// <summary>The one music source; a copy made by a later scene removes itself.</summary>
    public static void AddBackgroundMusic()
    {
        var o = new SceneObject("BackgroundMusic");
        var source = o.AddComponent<AudioSource>();
        source.SpatialBlend = 0f;
        var music = o.AddComponent<BackgroundMusic>();
        if (!o.IsAlive || BackgroundMusic.Instance != music)
        {
            return;
        }
        o.AddComponent<GeneratedMusic>().Music = music;
    }

    /// <summary>The radio panel at the top of the game screen, hidden until the radio plays.</summary>
    public static RadioManager AddRadio(Scene scene)
    {
        var engine = Overcity.Engine.Engine.Current;
        var game = CoreServices.GameInterface(scene);
        var panel = CoreServices.Element("RadioPanel", game);
        // Under the hint line at the top, between the bars and the vehicle button.
        CoreServices.Place(panel, new Vector2(0.5f, 1f), new Vector2(360f, 52f));
        panel.AnchoredPosition = new Vector2(0f, -80f);
        var back = panel.SceneObject.AddComponent<Image>();
        back.Sprite = engine.UI.Sprites["RoundedRect"];
        back.Type = ImageType.Sliced;
        back.Color = new Overcity.Engine.Maths.Color(0f, 0f, 0f, 0.5f);
        var logo = CoreServices.Element("Logo", panel);
        logo.AnchorMin = logo.AnchorMax = new Vector2(0f, 0.5f);
        logo.SizeDelta = new Vector2(44f, 44f);
        logo.AnchoredPosition = new Vector2(32f, 0f);
        var logoImage = logo.SceneObject.AddComponent<Image>();
        logoImage.Color = Overcity.Engine.Maths.Color.FromHex("#5BC0EB");
        logoImage.RaycastTarget = false;
        var name = CoreServices.Label(panel, "", 26, TextAnchor.MiddleCenter);
        name.Color = Overcity.Engine.Maths.Color.White;
        panel.SceneObject.SetActive(false);

        var radio = new SceneObject("RadioManager").AddComponent<RadioManager>();
        radio.RadioPanel = panel.SceneObject;
        radio.RadioLogoImage = logoImage;
        radio.RadioNameText = name;
        var list = new List<RadioStation>();
        foreach (var (stationName, _, _, logoName, _) in Stations)
        {
            list.Add(new RadioStation
            {
                Name = stationName,
                LogoSprite = engine.UI.Sprites[logoName],
            });
        }
        radio.m_Stations = new MusicList(list);
        new SceneObject("RadioKeys").AddComponent<RadioKeys>().Radio = radio;
        radio.SceneObject.AddComponent<GeneratedMusic>().Radio = radio;
        AddCredits(game, radio.m_Stations);
        return radio;
    }

    /// <summary>The music credits on the pause screen: the stations heard so far, each with its tracks.</summary>
    private static void AddCredits(RectTransform game, MusicList stations)
    {
        var pausePanel = game.Find("Pause") ?? Overcity.Engine.Engine.Current.Find("UI/Shell/PausePanel")?.Transform;
        if (pausePanel is not RectTransform pause)
        {
            return;
        }
        var credits = CoreServices.Element("Credits", pause);
        credits.AnchorMin = new Vector2(0.78f, 0.2f);
        credits.AnchorMax = new Vector2(0.98f, 0.8f);
        credits.SizeDelta = Vector2.Zero;
        var list = credits.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 2f;
        list.ChildForceExpandHeight = false;
        list.ChildAlignment = TextAnchor.UpperLeft;
        var manager = pause.SceneObject.AddComponent<CreditsManager>();
        manager.m_StationList = stations;
        manager.m_Content = credits;
        manager.m_StationViewObject = CreditsRow("CreditsStation", 20, 0f, withIcon: true);
        manager.m_TrackViewObject = CreditsRow("CreditsTrack", 16, 30f, withIcon: false);
    }

    private static Template CreditsRow(string name, int fontSize, float indent, bool withIcon) => new(name, root =>
    {
        root.AddComponent<LayoutElement>().PreferredHeight = fontSize + 8f;
        var row = root.AddComponent<Game.UI.BonusInfoPrimitive>();
        if (withIcon)
        {
            var icon = CoreServices.Element("Icon", root.Transform);
            icon.AnchorMin = icon.AnchorMax = new Vector2(0f, 0.5f);
            icon.SizeDelta = new Vector2(fontSize, fontSize);
            icon.AnchoredPosition = new Vector2(fontSize / 2f, 0f);
            row.Icon = icon.SceneObject.AddComponent<Image>();
            indent = fontSize + 8f;
        }
        var label = CoreServices.Label(root.Transform, "", fontSize, TextAnchor.MiddleLeft);
        label.RectTransform.OffsetMin = new Vector2(indent, 0f);
        label.Color = Overcity.Engine.Maths.Color.White;
        row.Label = label;
    })
    {
        CreateRootTransform = static () => new RectTransform(),
    };
}

/// <summary>
/// A car with a radio switches it on as the hero gets in; M also switches it on and off by hand, and Page Up and
/// Page Down push the "Radio" axis, which changes station when let go.
/// </summary>
public sealed class RadioKeys : Behaviour
{
    public RadioManager? Radio;

    protected override void Update()
    {
        if (Radio is null)
        {
            return;
        }
        if (Input.GetKeyDown(Key.M))
        {
            if (Radio.IsPlay)
            {
                Radio.DisableRadio();
            }
            else
            {
                Radio.EnableRadio();
            }
        }
        float axis = Input.GetKey(Key.PageUp) ? 1f : Input.GetKey(Key.PageDown) ? -1f : 0f;
        if (axis != 0f || Input.GetKeyUp(Key.PageUp) || Input.GetKeyUp(Key.PageDown))
        {
            Input.Virtual.SetAxis("Radio", axis);
        }
    }
}

/// <summary>
/// Makes the generated tracks when they are first wanted: the menu's when the menu plays music, a station's when
/// it is first tuned in (the radio starts the new tracks at its next physics step). Making them all at load
/// time would hold every scene load up by seconds.
/// </summary>
public sealed class GeneratedMusic : Behaviour
{
    public BackgroundMusic? Music;
    public RadioManager? Radio;

    protected override void Update()
    {
        if (Music is { PlayClips: true, Clips.Length: 0 })
        {
            Music.Clips = [AudioClips.MusicLoop("Menu 1", 100f, 8, 5), AudioClips.MusicLoop("Menu 2", 90f, 8, 6)];
        }
        if (Music is { TimeQuestClip: null })
        {
            Music.TimeQuestClip = AudioClips.MusicLoop("Against the clock", 150f, 4, 7, 0.35f);
        }
        if (Radio is { IsPlay: true } && Radio.m_Stations.Count > 0)
        {
            var station = Radio.m_Stations[Radio.CurrentRadioIndex];
            if (station.AudioClips.Length == 0)
            {
                int index = Radio.CurrentRadioIndex % MusicContent.Stations.Length;
                var (_, bpm, seed, _, tracks) = MusicContent.Stations[index];
                station.AudioClips =
                [
                    AudioClips.MusicLoop(tracks[0], bpm, 8, seed),
                    AudioClips.MusicLoop(tracks[1], bpm * 1.05f, 8, seed + 1),
                ];
            }
        }
    }
}
