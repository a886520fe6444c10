/*
 * Checks when input changes become visible: virtual axes and buttons, keys, and the mouse read as
 * a touch. Small behaviours press and read a virtual button inside the frame loop, while fake
 * input sources set device state each time the engine polls them. The order within a frame matters
 * throughout, since fixed steps run before Update and an edge lasts for one frame.
 */
using Overcity.Engine.Input;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Tests.Input;

public class VirtualInputTests
{
    private sealed class Reader : Behaviour
    {
        public List<(int Frame, bool Down, bool Held, bool Up)> Fixed { get; } = [];

        /// <summary>
        /// Records one entry per physics step, not per frame, so a long frame adds several entries
        /// with the same frame number.
        /// </summary>
        protected override void FixedUpdate() =>
            Fixed.Add((Time.FrameCount, Input.GetButtonDown("Jump"), Input.GetButton("Jump"), Input.GetButtonUp("Jump")));
    }

    private sealed class Presser : Behaviour
    {
        public bool Press;

        protected override void Update()
        {
            if (Press)
            {
                Input.Virtual.SetButtonDown("Jump");
                // Clearing the flag makes this a single press. The button is never released, so it
                // stays held afterwards.
                Press = false;
            }
        }
    }

    [Fact]
    public void UnregisteredNames_ReadZeroAndFalse()
    {
        using var engine = TestEngine.Create();
        Assert.Equal(0f, engine.Input.GetAxis("Horizontal"));
        Assert.False(engine.Input.GetButton("Fire"));
        // Setting a value is enough to register the name, and the value can be read back without
        // running a frame. Unregistering returns it to 0.
        engine.Input.Virtual.SetAxis("Horizontal", 0.5f);
        Assert.Equal(0.5f, engine.Input.GetAxis("Horizontal"));
        engine.Input.Virtual.UnregisterAxis("Horizontal");
        Assert.Equal(0f, engine.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void APressMadeDuringAFrame_ShowsForTheWholeNextFrame_IncludingItsPhysicsSteps()
    {
        using var engine = TestEngine.Create();
        var o = new SceneObject("o");
        var reader = o.AddComponent<Reader>();
        var presser = o.AddComponent<Presser>();
        engine.Frame(0.02f);
        presser.Press = true;
        engine.Frame(0.02f);            // pressed in Update of this frame
        engine.Frame(0.04f);            // two steps: both see the edge
        engine.Frame(0.02f);            // edge gone, still held
        // The last three entries are the two steps of the 0.04 s frame and the one step of the
        // frame after it.
        var last = reader.Fixed.TakeLast(3).ToList();
        Assert.True(last[0].Down && last[0].Held);
        Assert.True(last[1].Down && last[1].Held);
        Assert.True(!last[2].Down && last[2].Held);
        // Entry 1 is the step of the frame in which the press was made. It ran before Update, so
        // it must not see the button yet.
        Assert.False(reader.Fixed[1].Held);
    }

    private sealed class KeySource : IInputSource
    {
        public bool Space;

        public void Poll(InputState input) => input.SetKey(Key.Space, Space);
    }

    [Fact]
    public void Keys_HaveDownAndUpEdgesInTheFrameTheyChange()
    {
        using var engine = TestEngine.Create();
        var source = new KeySource();
        engine.InputSource = source;
        source.Space = true;
        engine.Frame();
        Assert.True(engine.Input.GetKeyDown(Key.Space));
        // The source still reports the key as down, so only the edge goes away; the held state
        // stays.
        engine.Frame();
        Assert.False(engine.Input.GetKeyDown(Key.Space));
        Assert.True(engine.Input.GetKey(Key.Space));
        source.Space = false;
        engine.Frame();
        Assert.True(engine.Input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void TheMouse_ActsAsTouchZero()
    {
        using var engine = TestEngine.Create();
        var input = engine.Input;
        engine.InputSource = new MouseSource();
        engine.Frame();
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        // The first frame polled x = 100 and this one polls x = 105, which gives the move of (5,
        // 0).
        engine.Frame();
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).Phase);
        Assert.Equal(new System.Numerics.Vector2(5, 0), input.GetTouch(0).DeltaPosition);
    }

    private sealed class MouseSource : IInputSource
    {
        private int x = 100;

        public void Poll(InputState state)
        {
            state.SetMouseButton(MouseButton.Left, true);
            state.SetMousePosition(new System.Numerics.Vector2(x, 50));
            // Moving after each poll makes every later frame a drag of 5 pixels, with the button
            // held throughout.
            x += 5;
        }
    }
}
