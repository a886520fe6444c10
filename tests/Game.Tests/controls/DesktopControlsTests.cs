/*
 * Checks how keyboard and mouse are turned into the virtual axes and buttons the game reads. A
 * fake input source reports a set of held keys, a mouse position and the right button whenever the
 * engine polls it. Tests change that state, run frames and read the virtual input. The scene holds
 * just the one component under test, so no game scene needs loading.
 */
using System.Numerics;
using Game.Character;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Controls;

public sealed class DesktopControlsTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly Keys keys = new();

    public DesktopControlsTests()
    {
        engine.InputSource = keys;
        new SceneObject("Desktop").AddComponent<DesktopControls>();
    }

    public void Dispose() => engine.Dispose();

    /// <summary>Holds keys and mouse as the backend reports them while polling.</summary>
    private sealed class Keys : IInputSource
    {
        public readonly HashSet<Key> Down = [];
        public bool Right;
        public Vector2 Mouse;

        public void Poll(InputState input)
        {
            // Reports released keys as well as held ones, so taking a key out of the set is enough
            // to let it go at the next poll.
            foreach (Key k in Enum.GetValues<Key>())
            {
                input.SetKey(k, Down.Contains(k));
            }
            input.SetMouseButton(MouseButton.Right, Right);
            input.SetMousePosition(Mouse);
        }
    }

    private VirtualInput Virtual => engine.Input.Virtual;

    [Theory]
    [InlineData(Key.W, "Vertical", 1f)]
    [InlineData(Key.Down, "Vertical", -1f)]
    [InlineData(Key.A, "Horizontal", -1f)]
    [InlineData(Key.Right, "Horizontal", 1f)]
    public void MoveKeys_WriteTheMoveAxes(Key key, string axis, float value)
    {
        keys.Down.Add(key);
        engine.Frame();
        Assert.Equal(value, Virtual.GetAxis(axis));
        keys.Down.Clear();
        engine.Frame();
        // Letting go must bring the axis back to zero, or the hero would walk on.
        Assert.Equal(0f, Virtual.GetAxis(axis));
    }

    [Theory]
    [InlineData(Key.Space, "Jump")]
    [InlineData(Key.LeftShift, "Sprint")]
    [InlineData(Key.LeftControl, "Crouch")]
    [InlineData(Key.R, "ShootRope")]
    [InlineData(Key.F, "Fly")]
    [InlineData(Key.E, "Action")]
    public void Keys_HoldTheirButtons(Key key, string button)
    {
        keys.Down.Add(key);
        engine.Frames(2);
        Assert.True(Virtual.GetButton(button));
        keys.Down.Clear();
        engine.Frames(2);
        Assert.False(Virtual.GetButton(button));
    }

    [Fact]
    public void Keys_LeaveAStickBeingDraggedAlone_SoBothWorkAtOnce()
    {
        engine.Frame();
        Virtual.SetAxis("Horizontal", 0.7f);
        // With no key held, the component must leave the axis alone; writing zero each frame would
        // wipe out the stick's 0.7. A pressed key then takes over with the full value.
        engine.Frames(3);
        Assert.Equal(0.7f, Virtual.GetAxis("Horizontal"));
        keys.Down.Add(Key.D);
        engine.Frame();
        Assert.Equal(1f, Virtual.GetAxis("Horizontal"));
    }

    [Fact]
    public void Mouse_MovesTheMouseLookAxes_AndTheRightButtonAims()
    {
        engine.Frame();
        keys.Mouse = new Vector2(128f, -64f);
        keys.Right = true;
        // Lets the jump from the starting position to (128, -64) pass, so the last frame sees only
        // the move that follows.
        engine.Frames(2);
        keys.Mouse = new Vector2(256f, -64f);
        engine.Frame();
        // The axis is the movement as a share of the screen width: 256 - 128 = 128 pixels of 1280
        // give 0.1. The height didn't change, so the other axis stays at zero.
        Assert.Equal(128f / 1280f, Virtual.GetAxis("Mouse X"), 5);
        Assert.Equal(0f, Virtual.GetAxis("Mouse Y"));
        Assert.True(Virtual.GetButton("Aim"));
    }
}
