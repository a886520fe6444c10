/*
 * Checks how an input hub turns virtual axes and buttons into values read by slot, and how the two
 * smoothing filters weigh their samples. The constructor puts the hub and a third-person preset on
 * one object beneath a camera object, and a small driver behaviour calls the hub's update from its
 * own frame update. A hub test therefore writes virtual input, advances the engine and reads the
 * slots with GetInput; without a frame in between, nothing new arrives. The filter tests feed
 * samples by hand and need no frame.
 */
using System.Numerics;
using Game.Character;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Controls;

public sealed class InputHubTests : IDisposable
{
    /// <summary>
    /// Nine weights count for a filter built with 10: (1 - 0.6^9) / 0.4 = 2.4748. Dividing by this
    /// sum makes a steadily held stick read 1.
    /// </summary>
    private const float Sum9 = 2.4748058f; // Σ 0.6^i for i < 9

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so hub, filters and virtual input
    /// start fresh. The initializer runs before the constructor body, which needs an engine for its
    /// scene objects.
    /// </summary>
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly InputManager hub;
    private readonly Driver driver;

    public InputHubTests()
    {
        var root = new SceneObject("GameCamera");
        var o = new SceneObject("CameraInput");
        o.Transform.SetParent(root.Transform, false);
        using (engine.BeginConstruction())
        {
            hub = o.AddComponent<InputManager>();
            o.AddComponent<ThirdPersonInput>();
        }
        driver = new SceneObject("Driver").AddComponent<Driver>();
        // The driver dereferences Hub in every Update, so this must be set before the first frame
        // runs.
        driver.Hub = hub;
    }

    public void Dispose() => engine.Dispose();

    /// <summary>Runs the hub once per frame, as the camera manager does.</summary>
    private sealed class Driver : Behaviour
    {
        public InputManager Hub = null!;

        protected override void Update() => Hub.GameUpdate();
    }

    /// <summary>
    /// Writes the Die slot, which the third-person preset leaves unwritten. Reading Die with a
    /// default of false thus tells which of the two presets ran.
    /// </summary>
    private sealed class OtherPreset : GameInput
    {
        public override InputPreset PresetType => InputPreset.Custom;

        public override void UpdateInput(global::Game.Character.Input[] inputs) => SetInput(inputs, InputType.Die, true);
    }

    [Fact]
    public void PadFilter_HeldStickReadsExactlyOne_AndTheFirstPushIsTheNewestSampleWeight()
    {
        var filter = new InputFilter(10, 0.6f);
        // Fills the whole window with rest, so the push that follows is the newest sample and
        // carries weight 1 out of 2.4748, about 0.404.
        for (int i = 0; i < 10; i++)
        {
            filter.AddSample(Vector2.Zero);
        }
        filter.AddSample(Vector2.UnitX);
        Assert.Equal(1f / Sum9, filter.GetValue().X, 4);
        // Twenty samples push every zero out of the window, which is why the result can be
        // compared without a tolerance.
        for (int i = 0; i < 20; i++)
        {
            filter.AddSample(Vector2.UnitX);
        }
        Assert.Equal(Vector2.UnitX, filter.GetValue());
    }

    /// <summary>
    /// The resting frames take the newest weights. After two of them that is 1 + 0.6 = 1.6, so the
    /// stick still reads 1 - 1.6 / 2.4748 = 0.3535.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 1.6f)]
    [InlineData(5, 2.3056f)]
    [InlineData(8, 2.4580066f)]
    public void PadFilter_ReleasedStickDecaysByTheWeightsOfTheRestingFrames(int framesAtRest, float restWeight)
    {
        var filter = new InputFilter(10, 0.6f);
        for (int i = 0; i < 20; i++)
        {
            filter.AddSample(Vector2.UnitX);
        }
        for (int i = 0; i < framesAtRest; i++)
        {
            filter.AddSample(Vector2.Zero);
        }
        Assert.Equal(1f - restWeight / Sum9, filter.GetValue().X, 4);
    }

    [Fact]
    public void PositionFilter_ResetMakesTheAverageThePoint()
    {
        var filter = new PositionFilter(10, 1f);
        filter.Reset(new Vector3(3f, 1f, 2f));
        Assert.Equal(new Vector3(3f, 1f, 2f), filter.GetValue());
        // With a weight factor of 1 the filter is a plain average of nine samples: eight times 3
        // and once 12 give 36 / 9 = 4.
        filter.AddSample(new Vector3(12f, 1f, 2f));
        Assert.Equal(4f, filter.GetValue().X, 4);
    }

    [Fact]
    public void Hub_StickHeldReadsOne_ButtonsAreHeld_AndUnwrittenSlotsGiveTheDefault()
    {
        engine.Input.Virtual.SetAxis("Horizontal", 1f);
        engine.Input.Virtual.SetButtonDown("Jump");
        // Fifteen frames are more than the filter's window, so the held stick has reached exactly
        // one.
        engine.Frames(15);
        Assert.Equal(Vector2.UnitX, hub.GetInput(InputType.Move, Vector2.Zero));
        Assert.True(hub.GetInput(InputType.Jump, false));
        // Die is asked with both defaults. Getting each one back shows that the slot is unwritten
        // rather than holding a value that happens to match.
        Assert.True(hub.GetInput(InputType.Die, true));
        Assert.False(hub.GetInput(InputType.Die, false));
        Assert.True(hub.IsValid);
    }

    [Fact]
    public void Hub_FirstFrameOfAPushAfterRestReadsAboutFourTenths()
    {
        engine.Frames(10);
        engine.Input.Virtual.SetAxis("Horizontal", 1f);
        engine.Frame();
        Assert.Equal(1f / Sum9, hub.GetInput(InputType.Move, Vector2.Zero).X, 4);
    }

    [Fact]
    public void Hub_DisabledCharacterGroupReadsDefaults_WhileMoveAndRotateArrive()
    {
        engine.Input.Virtual.SetButtonDown("Fire");
        engine.Input.Virtual.SetButtonDown("Action");
        engine.Input.Virtual.SetAxis("Horizontal", 1f);
        engine.Input.Virtual.SetAxis("Horizontal_R", 0.3f);
        // This frame runs with the group still enabled, so Fire and Action can be written. The
        // next one must leave them unset, not keep the old values.
        engine.Frame();
        hub.EnableInputGroup(InputGroup.Character, false);
        engine.Frame();
        Assert.False(hub.GetInput(InputType.Fire, false));
        Assert.False(hub.GetInput(InputType.Action, false));
        Assert.True(hub.GetInput(InputType.Move).Valid);
        Assert.Equal(new Vector2(0.3f, 0f), hub.GetInput(InputType.Rotate, Vector2.Zero));
    }

    [Fact]
    public void Hub_MouseFeedsRotateOnlyWhileTheCursorIsLocked_AndTheRightStickIsAtRest()
    {
        var locking = hub.AddComponent<CursorLocking>();
        engine.Input.Virtual.SetAxis("Mouse X", 0.2f);
        engine.Frame();
        // The default is One but zero comes back: the slot was written with a zero rotation, and
        // the mouse movement was ignored.
        Assert.Equal(Vector2.Zero, hub.GetInput(InputType.Rotate, Vector2.One));

        locking.LockCursor = true;
        engine.Frames(2);
        Assert.Equal(new Vector2(0.2f, 0f), hub.GetInput(InputType.Rotate, Vector2.Zero));
        Assert.False(engine.Input.SimulateTouchWithMouse);
        Assert.False(engine.Input.MousePresent);

        // The mouse axis still reads 0.2 here. The expected -0.1 shows that the stick replaces the
        // mouse instead of adding to it, and that rotation arrives in one frame without the
        // smoothing Move gets.
        engine.Input.Virtual.SetAxis("Horizontal_R", -0.1f);
        engine.Frame();
        Assert.Equal(new Vector2(-0.1f, 0f), hub.GetInput(InputType.Rotate, Vector2.Zero));
    }

    [Fact]
    public void Hub_ChangingThePresetSwitchesAtTheNextUpdate_AndAnUnknownOneKeepsTheOld()
    {
        hub.AddComponent<OtherPreset>();
        // No component on the object offers the RTS preset, so the current one stays in place.
        hub.SetInputPreset(InputPreset.RTS);
        Assert.IsType<ThirdPersonInput>(hub.CurrentPreset);
        // Assigning the property only requests the change; the hub looks up the preset in its next
        // update, hence the frame before the check.
        hub.InputPreset = InputPreset.Custom;
        engine.Frame();
        Assert.IsType<OtherPreset>(hub.CurrentPreset);
        Assert.True(hub.GetInput(InputType.Die, false));
    }

    [Fact]
    public void Hub_AskingForTheWrongTypeOfAValidSlotFails()
    {
        engine.Frame();
        // Move holds a Vector2. Asking for it as a bool raises an error instead of quietly giving
        // the default, which is kept for unwritten slots.
        Assert.Throws<InvalidCastException>(() => hub.GetInput(InputType.Move, false));
    }
}
