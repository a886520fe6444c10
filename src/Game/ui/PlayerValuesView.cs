using System.Globalization;
using Game.Core;
using Game.Items;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.UI;

/// <summary>
/// The player's money, gems, level, experience toward the next level and the upgrade points left, on the game
/// screen. The texts are rebuilt only when a value changes.
/// </summary>
public sealed class PlayerValuesView : Behaviour
{
    public Text? MoneyText;
    public Text? GemsText;
    public Text? LevelText;
    public Text? ExperienceText;
    public Slider? ExperienceBar;
    public Text? PointsText;

    private static readonly PlayerInfoType[] Shown =
        [PlayerInfoType.Money, PlayerInfoType.Gems, PlayerInfoType.Experience, PlayerInfoType.LvL, PlayerInfoType.UpgradePoints];

    private PlayerInfoManager.OnInfoValueChanged? onChanged;
    private LocalizationManager.LocalizationIsReady? onLanguage;
    private PlayerInfoManager? subscribed;

    protected override void Awake()
    {
        onChanged = _ => Refresh();
        onLanguage = Refresh;
    }

    protected override void OnEnable()
    {
        LocalizationManager.OnLocalizationIsReady += onLanguage;
        subscribed = PlayerInfoManager.InstanceOrNull;
        if (subscribed is null)
        {
            return;
        }
        foreach (var type in Shown)
        {
            subscribed.AddOnValueChangedEvent(type, onChanged!);
        }
        Refresh();
    }

    protected override void OnDisable()
    {
        LocalizationManager.OnLocalizationIsReady -= onLanguage;
        if (subscribed is null)
        {
            return;
        }
        foreach (var type in Shown)
        {
            subscribed.RemoveOnValueChangedEvent(type, onChanged!);
        }
        subscribed = null;
    }

    public void Refresh()
    {
        var values = PlayerInfoManager.InstanceOrNull;
        if (values is null)
        {
            return;
        }
        var c = CultureInfo.InvariantCulture;
        int experience = values.GetInfoValue(PlayerInfoType.Experience);
        int need = LevelManager.Instance?.ExpForNextLevel ?? 0;
        SetText(MoneyText, values.GetInfoValue(PlayerInfoType.Money).ToString("N0", c));
        SetText(GemsText, values.GetInfoValue(PlayerInfoType.Gems).ToString("N0", c));
        SetText(LevelText, Translate("LVL") + " " + values.GetInfoValue(PlayerInfoType.LvL).ToString(c));
        SetText(ExperienceText, experience.ToString(c) + " / " + need.ToString(c));
        if (ExperienceBar is not null)
        {
            ExperienceBar.Value = need > 0 ? Math.Clamp((float)experience / need, 0f, 1f) : 0f;
        }
        int points = values.GetInfoValue(PlayerInfoType.UpgradePoints);
        SetText(PointsText, points > 0 ? "+" + points.ToString(c) : string.Empty);
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }

    private static string Translate(string key) => LocalizationManager.Instance is { } l ? l.Translate(key) : key;
}

/// <summary>
/// The level-up flash: a caption with the new level that pops up, holds and fades, then switches its object
/// off again, so the next level-up plays it from the start.
/// </summary>
public sealed class LevelUpEffect : Behaviour
{
    public const string Caption = "LEVEL UP!";

    /// <summary>Seconds the effect shows.</summary>
    public float Duration = 2.5f;

    public Text? Label;
    public Image? Glow;

    private float elapsed;

    /// <summary>How many times it has started.</summary>
    public int Plays { get; private set; }

    protected override void OnEnable()
    {
        elapsed = 0f;
        Plays++;
        if (Label is not null)
        {
            string level = PlayerInfoManager.InstanceOrNull is { } values ? values.GetInfoValue(PlayerInfoType.LvL).ToString(CultureInfo.InvariantCulture) : string.Empty;
            Label.Value = (LocalizationManager.Instance is { } l ? l.Translate(Caption) : Caption) + " " + level;
        }
        Show(0f);
    }

    protected override void Update()
    {
        elapsed += Time.UnscaledDeltaTime;
        if (elapsed >= Duration)
        {
            SceneObject.SetActive(false);
            return;
        }
        Show(elapsed / Duration);
    }

    private void Show(float t)
    {
        // Up to full size in the first tenth, held, then faded over the last third.
        float scale = t < 0.1f ? 0.6f + (4f * t) : 1f;
        float alpha = t < 0.66f ? 1f : Math.Clamp((1f - t) / 0.34f, 0f, 1f);
        Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
        if (Label is not null)
        {
            Label.Color = Label.Color.WithAlpha(alpha);
        }
        if (Glow is not null)
        {
            Glow.Color = Glow.Color.WithAlpha(0.45f * alpha);
        }
    }
}

/// <summary>
/// Opens and closes the upgrade screen: on <see cref="ToggleKey"/> or the screen's buttons. The close button
/// and the key both close it.
/// </summary>
public sealed class UpgradeScreenToggle : Behaviour
{
    public const Key ToggleKey = Key.U;

    public SceneObject? Screen;

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey))
        {
            Toggle();
        }
    }

    public bool IsOpen => Screen is not null && Screen.ActiveSelf;

    public void Toggle() => SetOpen(!IsOpen);

    public void SetOpen(bool open)
    {
        if (open)
        {
            // Over every other part of the game screen, the get-in button and the control panels included.
            Screen?.Transform.SetAsLastSibling();
        }
        Screen?.SetActive(open);
        // The screen is used with the pointer: a mouse locked for looking around is freed.
        if (open && Engine.FindObjectOfType<Game.Character.CursorLocking>() is { } cursor)
        {
            cursor.LockCursor = false;
        }
    }
}

/// <summary>The debug key that gives experience, to see a level-up and its effect (debug builds or --debug).</summary>
public sealed class ExperienceDebugKey : Behaviour
{
    public const Key AddKey = Key.Y;

    /// <summary>Experience per press.</summary>
    public int Amount = 500;

    protected override void Update()
    {
        if (Engine.Options.IsDebugBuild && Input.GetKeyDown(AddKey))
        {
            LevelManager.Instance?.AddExperience(Amount, false);
        }
    }
}
