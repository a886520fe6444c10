using Game.Core;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;

namespace Game.Character;

/// <summary>
/// Locks or frees the mouse cursor each frame after <see cref="LockCursor"/>. While it is locked the mouse
/// turns the camera and its buttons are the fire and aim buttons; while it is free the mouse is a touch
/// pointer for the on-screen controls. <see cref="LockKey"/> toggles, <see cref="UnlockKey"/> frees.
/// </summary>
public sealed class CursorLocking : Behaviour
{
    public bool LockCursor;
    public Key LockKey = Key.Tab;
    public Key UnlockKey = Key.Escape;

    private sealed class Shared
    {
        public bool IsLocked;
    }

    /// <summary>True while the cursor is locked (published by the live component; false without one).</summary>
    public static bool IsLocked => GameServices.Current.Get<Shared>().IsLocked;

    protected override void Update()
    {
        if (Input.GetKeyDown(LockKey))
        {
            LockCursor = !LockCursor;
        }
        else if (Input.GetKeyDown(UnlockKey))
        {
            LockCursor = false;
        }
        Apply(LockCursor);
    }

    protected override void OnDisable() => Apply(false);

    private void Apply(bool locked)
    {
        Input.CursorLocked = locked;
        // A locked cursor is hidden and its position means nothing, so its clicks must not reach the
        // interface as touches or as the mouse pointer: they are the fire and aim buttons then.
        Input.SimulateTouchWithMouse = !locked;
        Input.MousePresent = !locked;
        GameServices.Of(Engine).Get<Shared>().IsLocked = locked;
    }
}
