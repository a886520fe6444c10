using Game.Core;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Character;

/// <summary>
/// The on-screen controls are the touch interface. On the desktop they fade out once the player takes to the
/// keyboard or to mouse look, and come back as soon as the screen is clicked or touched; the
/// <see cref="AlwaysShow"/> setting keeps them on. While they are hidden they take no touches.
/// </summary>
public sealed class OnScreenControlsFader : Behaviour, IEngineService
{
    /// <summary>Profile key of the setting that keeps the controls on screen.</summary>
    public const string AlwaysShowKey = "AlwaysShowControls";

    /// <summary>Seconds of a full fade, in real time (the controls also fade on a paused screen).</summary>
    public float FadeTime = 0.35f;

    public CanvasGroup? Group;

    private bool wanted = true;
    private bool alwaysShow;

    /// <summary>The controls are (or are becoming) visible.</summary>
    public bool Shown => wanted;

    /// <summary>The scene's fader, if any.</summary>
    public static OnScreenControlsFader? Instance => GameServices.Find<OnScreenControlsFader>();

    /// <summary>Keeps the on-screen controls on whatever the player uses; stored in the profile.</summary>
    public bool AlwaysShow
    {
        get => alwaysShow;
        set
        {
            alwaysShow = value;
            BaseProfile.StoreValue(value, AlwaysShowKey);
            if (value)
            {
                wanted = true;
            }
        }
    }

    protected override void Awake()
    {
        Group ??= GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        alwaysShow = BaseProfile.ResolveValue(AlwaysShowKey, false);
    }

    protected override void Update()
    {
        var input = Input;
        if (Touched(input))
        {
            wanted = true;
        }
        else if (!alwaysShow && (DesktopControls.Current is { KeyPressedThisFrame: true }
            || (CursorLocking.IsLocked && input.MouseDelta != System.Numerics.Vector2.Zero)))
        {
            wanted = false;
        }
        if (Group is null)
        {
            return;
        }
        float target = wanted ? 1f : 0f;
        float step = FadeTime > 0f ? Time.UnscaledDeltaTime / FadeTime : 1f;
        float alpha = Group.Alpha < target ? MathF.Min(target, Group.Alpha + step) : MathF.Max(target, Group.Alpha - step);
        if (alpha != Group.Alpha)
        {
            Group.Alpha = alpha;
        }
        // Hidden controls let the click through, so the click that brings them back presses nothing.
        bool live = wanted && alpha > 0.5f;
        if (Group.BlocksRaycasts != live)
        {
            Group.BlocksRaycasts = live;
            Group.Interactable = live;
        }
    }

    private static bool Touched(InputState input)
    {
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase == TouchPhase.Began)
            {
                return true;
            }
        }
        return false;
    }
}
