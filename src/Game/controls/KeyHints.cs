/*
 * Keeps two lines of key hints in step with the game by polling. Each Update gathers the open
 * panel, the cursor lock, the strip's visibility and the language, and stops there if they match
 * what was last shown. Otherwise Line and PanelKeys compose the two texts and Show puts them on
 * screen or hides them when empty. Both composers share one builder, so each clears it first and
 * returns a finished string before the other runs.
 */
using System.Text;
using Game.Core;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Character;

/// <summary>
/// The keyboard's hints, in the player's own keys and language: a line at the top with the keys that always
/// work (mouse look, pause, hiding the hints), and, while the on-screen controls are hidden, a strip at the
/// bottom with the keys of the open panel in their place. H hides both. The developer keys join the top line only
/// in a debug build (or with --debug).
/// </summary>
public sealed class KeyHints : Behaviour
{
    public const string Separator = "   ·   ";

    public Text? HintLine;
    public SceneObject? HintLineBacking;
    public Text? Strip;
    public SceneObject? StripBacking;
    public Key HideKey = Key.H;

    private readonly StringBuilder builder = new();
    private bool hidden;
    /// <summary>
    /// False forces a rebuild at the next check, whatever the remembered values below say.
    /// </summary>
    private bool built;
    private ControlsType? shownType;
    private bool shownLocked;
    private bool shownStrip;
    private LanguageType shownLanguage;

    /// <summary>The hints are hidden by the player (H).</summary>
    public bool Hidden => hidden;

    protected override void Update()
    {
        if (Input.GetKeyDown(HideKey))
        {
            hidden = !hidden;
            // The hidden flag is not among the compared values, and the strip may be off both
            // before and after the key press, so the rebuild has to be forced here.
            built = false;
        }
        // Null when no panel is open; the top line then says "none" and the strip falls to the
        // walking keys.
        var open = ControlsPanelManager.Instance?.ActivePanel?.ControlsType;
        // In the air the flight's keys count, whichever panel is open.
        if (open is ControlsType.Character && CharacterController.PlayerManager.Instance?.Player?.AnimationController is { IsSuperFlying: true })
        {
            open = ControlsType.OnFly;
        }
        bool locked = CursorLocking.IsLocked;
        // The pattern also needs a fader to exist: without one the on-screen controls count as
        // visible and the strip stays off.
        bool strip = !hidden && OnScreenControlsFader.Instance is { Shown: false };
        // None stands in until there is a localization manager; once one reports another language,
        // the comparison fails and the hints are rebuilt translated.
        var language = LocalizationManager.Instance?.GetCurrentLanguageType() ?? LanguageType.None;
        // Rebuilt only when something it shows changes, so the hints cost nothing per frame.
        if (built && open == shownType && locked == shownLocked && strip == shownStrip && language == shownLanguage)
        {
            return;
        }
        built = true;
        shownType = open;
        shownLocked = locked;
        shownStrip = strip;
        shownLanguage = language;
        if (HintLine is not null)
        {
            // An empty text is how a line is hidden, since Show switches its object off.
            Show(HintLine, HintLineBacking, hidden ? "" : Line(open, locked));
        }
        if (Strip is not null)
        {
            Show(Strip, StripBacking, strip ? PanelKeys(open) : "");
        }
    }

    private static void Show(Text text, SceneObject? backing, string value)
    {
        // With a backing, the backing is switched rather than the text's own object.
        var shown = backing ?? text.SceneObject;
        // The length test binds tighter than the inequality, so this asks whether the active state
        // differs from "has text" and calls SetActive only on a real change.
        if (shown.ActiveSelf != value.Length > 0)
        {
            shown.SetActive(value.Length > 0);
        }
        // Set before the measuring below, so the preferred size is that of the new text.
        text.Value = value;
        // The dark strip hugs its lines.
        if (value.Length > 0 && backing?.Transform is RectTransform rect)
        {
            // The width follows the text both ways, but the height only grows, because the current
            // height is one side of the maximum. A text 400 wide and 50 high makes a 30 high strip
            // 448 by 60, and a later shorter text leaves it at 60.
            rect.SizeDelta = new System.Numerics.Vector2(text.PreferredWidth + 48f, MathF.Max(rect.SizeDelta.Y, text.PreferredHeight + 10f));
        }
    }

    private string Line(ControlsType? open, bool locked)
    {
        builder.Clear();
        // Names what the key will do next, not the present state, which is why the cursor lock is
        // among the compared values.
        Add(Hint(KeyName(Key.Tab), locked ? "free the mouse" : "mouse look"));
        Add(Hint(KeyName(Key.Escape), "pause"));
        Add(Hint(KeyName(HideKey), "hide hints"));
        // The developer's keys on a line of their own (F1 is on the window's own developer line).
        if (Engine.Options.IsDebugBuild)
        {
            // Appended directly, because Add would put a separator before it.
            builder.Append('\n');
            // The phrase is translated with its placeholder still in it and filled in afterwards,
            // so one table entry serves all panels and a translation can place the name where it
            // likes.
            builder.Append(T("controls: {0}").Replace("{0}", open?.ToString() ?? "none", StringComparison.Ordinal));
            foreach (var (key, action) in DeveloperKeys)
            {
                // The panel name always comes first on this line, so a separator is right before
                // each entry.
                builder.Append(Separator).Append(Hint(key, action));
            }
        }
        return builder.ToString();
    }

    /// <summary>
    /// The key names are shown as written; the actions are table keys that Hint translates when the
    /// line is built.
    /// </summary>
    private static readonly (string Key, string Action)[] DeveloperKeys = [("F8", "next panel"), ("F5", "overview"), ("F2", "free camera")];

    private string PanelKeys(ControlsType? open)
    {
        var keys = DesktopControls.Current;
        builder.Clear();
        // Without desktop controls there are no bindings to name, and the empty result hides the
        // strip.
        if (keys is null)
        {
            return "";
        }
        switch (open)
        {
            case ControlsType.Car:
                Add(Hint(Pair(keys, "Vertical", positiveFirst: true), "drive"));
                Add(Hint(Pair(keys, "Horizontal", positiveFirst: false), "steer"));
                Add(Hint(keys, "Action", "get out"));
                // This key is named directly instead of being looked up by button, so the hint
                // does not follow the bindings. The weapon key in the walking list is the same.
                Add(Hint(KeyName(Key.M), "radio"));
                break;
            // Both share one list; only the bike pedals instead of driving and has a jump.
            case ControlsType.Moto or ControlsType.Bike:
                Add(Hint(Pair(keys, "Vertical", positiveFirst: true), open == ControlsType.Bike ? "pedal" : "drive"));
                Add(Hint(Pair(keys, "Horizontal", positiveFirst: false), "steer"));
                Add(Hint(Pair(keys, "Lean", positiveFirst: true), "lean"));
                if (open == ControlsType.Bike)
                {
                    Add(Hint(keys, "Jump", "jump"));
                }
                Add(Hint(keys, "Action", "get off"));
                break;
            case ControlsType.Copter:
                Add(Hint(Four(keys), "tilt"));
                Add(Hint(Pair(keys, "Vertical_Heli", positiveFirst: true), "up / down"));
                Add(Hint(keys, "Fire2", "rockets"));
                Add(Hint(keys, "Action", "get out"));
                break;
            case ControlsType.Tank:
                Add(Hint(Pair(keys, "Vertical", positiveFirst: true), "drive"));
                Add(Hint(Pair(keys, "Horizontal", positiveFirst: false), "steer"));
                Add(Hint(keys, "Action", "get out"));
                break;
            case ControlsType.Mech:
                Add(Hint(Four(keys), "walk and turn"));
                // Shown only when both turns have a key, so the hint never names half of the pair.
                if (keys.KeyOf("TurnLeft") is { } left && keys.KeyOf("TurnRight") is { } right)
                {
                    Add(Hint($"{KeyName(left)} {KeyName(right)}", "quarter turns"));
                }
                Add(Hint(keys, "Fire2", "rockets"));
                Add(Hint(keys, "Action", "get out"));
                break;
            case ControlsType.Aircraft:
                Add(Hint(Pair(keys, "Vertical", positiveFirst: true), "climb / dive"));
                Add(Hint(Pair(keys, "Horizontal", positiveFirst: false), "turn"));
                Add(Hint(Pair(keys, "Throttle", positiveFirst: true), "throttle up / down"));
                Add(Hint(keys, "Action", "get out"));
                break;
            case ControlsType.OnFly:
                Add(Hint(Four(keys), "fly"));
                Add(Hint(keys, "Sprint", "faster"));
                Add(Hint(keys, "Fly", "land"));
                Add(Hint(keys, "ShootRope", "rope"));
                break;
            // Takes the walking panel, no open panel and any type without a case of its own.
            default:
                Add(Hint(Four(keys), "move"));
                Add(Hint(keys, "Jump", "jump"));
                Add(Hint(keys, "Sprint", "sprint"));
                Add(Hint(keys, "Crouch", "crouch"));
                Add(Hint(keys, "ShootRope", "rope"));
                Add(Hint(keys, "Fly", "fly"));
                Add(Hint(keys, "Action", "use"));
                Add(Hint(keys, "SuperKick", "kick"));
                Add(Hint(keys, "Jab", "punch"));
                Add(Hint(KeyName(Key.Q), "weapon"));
                break;
        }
        return builder.ToString();
    }

    private void Add(string? hint)
    {
        // Hint gives null for a button without a key; skipping it before the separator leaves no
        // gap in the line.
        if (string.IsNullOrEmpty(hint))
        {
            return;
        }
        if (builder.Length > 0)
        {
            builder.Append(Separator);
        }
        builder.Append(hint);
    }

    /// <summary>
    /// With Action on E this gives "E: get out", and null if the button has no key.
    /// </summary>
    private static string? Hint(DesktopControls keys, string button, string action) =>
        keys.KeyOf(button) is { } key ? Hint(KeyName(key), action) : null;

    /// <summary>
    /// The English action doubles as the table key, so new wording here needs a matching table
    /// entry.
    /// </summary>
    private static string Hint(string keys, string action) => keys + ": " + T(action);

    /// <summary>
    /// KeysOf gives the positive key first, so up comes before down but right before left. The text
    /// reorders them to up, left, down, right, for example "W A S D". If either axis has no pair
    /// the result is empty.
    /// </summary>
    private static string Four(DesktopControls keys) =>
        keys.KeysOf("Vertical") is var (up, down) && keys.KeysOf("Horizontal") is var (right, left)
            ? $"{KeyName(up)} {KeyName(left)} {KeyName(down)} {KeyName(right)}"
            : "";

    // Forward before back, left before right, as the keys lie under the hand.
    private static string Pair(DesktopControls keys, string axis, bool positiveFirst) =>
        keys.KeysOf(axis) is var (positive, negative)
            ? positiveFirst ? $"{KeyName(positive)} {KeyName(negative)}" : $"{KeyName(negative)} {KeyName(positive)}"
            : "";

    /// <summary>A key as the player reads it: letters and function keys as they are, named keys in the current language.</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.A and <= Key.Z => ((char)('A' + (key - Key.A))).ToString(),
        >= Key.F1 and <= Key.F12 => "F" + (key - Key.F1 + 1),
        Key.Space => T("Space"),
        Key.LeftShift or Key.RightShift => T("Shift"),
        Key.LeftControl or Key.RightControl => T("Ctrl"),
        Key.LeftAlt or Key.RightAlt => T("Alt"),
        Key.Tab => T("Tab"),
        Key.Escape => T("Esc"),
        Key.Enter => T("Enter"),
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        _ => key.ToString(),
    };

    /// <summary>
    /// Falls back to the key itself, so without a localization manager the hints read in English.
    /// </summary>
    private static string T(string key) => LocalizationManager.Instance?.Translate(key) ?? key;
}
