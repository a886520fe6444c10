/*
 * Exercises trigger volumes that alter the camera, checking what each one does when a marked
 * object enters and leaves. The constructor builds the city rig and keeps the starting mode's
 * configuration, through which most effects are read back. A test sets up a volume at the origin,
 * makes a walker outside it, then moves the walker in and out. Each move also runs a few frames,
 * because the volume reacts to physics contacts and not to the position being written. Those
 * frames count towards the timeouts and glides that the tests measure.
 */
using System.Numerics;
using Game.Character;
using Game.Character.Events;
using Game.Content;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Camera;

public sealed class CameraEventTests : IDisposable
{
    /// <summary>
    /// One frame at 60 a second; Run divides by it to turn seconds into a number of frames.
    /// </summary>
    private const float Step = 1f / 60f;
    /// <summary>
    /// The volume reaches 2 m from the origin and a walker's sphere adds 0.5 m, so 30 m is well
    /// clear of contact.
    /// </summary>
    private static readonly Vector3 Outside = new(0f, 0f, 30f);

    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly CameraManager manager;
    /// <summary>
    /// The starting mode's configuration, fetched once. The tests see a volume's effect here and
    /// not in the picture, so a blending view cannot disturb them.
    /// </summary>
    private readonly Config set;

    public CameraEventTests()
    {
        var target = new SceneObject("Target");
        // Keeps the followed target away from both the volume and the waiting walkers, 30 m beyond
        // Outside.
        target.Transform.Position = new Vector3(0f, 0f, 60f);
        manager = CameraRigContent.Build(target.Transform);
        set = manager.GetCurrentCameraMode()!.Configuration!;
    }

    public void Dispose() => engine.Dispose();

    /// <summary>Receives the volume's messages.</summary>
    private sealed class Listener : Behaviour
    {
        public readonly List<string> Heard = [];

        /// <summary>
        /// Called through its name: the volume receives "Opened" and "Closed" as plain strings, so
        /// renaming either method means changing those strings too.
        /// </summary>
        public void Opened() => Heard.Add("Opened");

        public void Closed() => Heard.Add("Closed");
    }

    /// <summary>
    /// Makes a 4 m trigger box that stays at the origin, so moving a walker to Vector3.Zero puts it
    /// inside. The settings are applied before any further frame runs, so the volume has them by
    /// the time something can touch it.
    /// </summary>
    private CameraEvent Volume(Action<CameraEvent> setUp)
    {
        var o = new SceneObject("Volume");
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 4f, 4f);
        box.IsTrigger = true;
        var volume = o.AddComponent<CameraEvent>();
        setUp(volume);
        return volume;
    }

    /// <summary>
    /// Makes a sphere with a kinematic body, which stays where the test puts it instead of falling.
    /// The mark is the CameraTrigger component; without it the object still collides but should be
    /// ignored.
    /// </summary>
    private SceneObject Walker(bool marked = true)
    {
        var o = new SceneObject("Walker");
        o.Transform.Position = Outside;
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        o.AddComponent<Rigidbody>().IsKinematic = true;
        if (marked)
        {
            o.AddComponent<CameraTrigger>();
        }
        return o;
    }

    private void Run(float seconds)
    {
        // Rounds because the division may land a hair under a whole number, and a bare cast would
        // then lose a frame. Run(0.1f) gives 6 frames and Run(0.5f) gives 30.
        for (int i = 0; i < (int)MathF.Round(seconds / Step); i++)
        {
            engine.Frame(Step);
        }
    }

    private void Move(SceneObject walker, Vector3 where)
    {
        walker.Transform.Position = where;
        Run(0.1f);
    }

    private float Fov => set.GetFloat("Default", "FOV");

    /// <summary>
    /// A negative timeout means no timed restore, while zero or more switches it on. Smoothing is
    /// off by default, so the tests can expect exactly 90 straight after entry.
    /// </summary>
    private void FovVolume(bool smooth = false, bool onExit = true, float timeout = -1f) => Volume(v =>
    {
        v.Type = EventType.ConfigParam;
        v.StringParam0 = "FOV";
        v.ConfigParamValueType = ConfigValue.Range;
        v.ConfigParamFloat = 90f;
        v.RestoreOnExit = onExit;
        v.SmoothFloatParams = smooth;
        v.SmoothTimeout = 1f;
        v.RestoreOnTimeout = timeout >= 0f;
        v.RestoreTimeout = timeout;
    });

    [Fact]
    public void ConfigParam_ChangesTheValueOnEnter_AndPutsItBackOnExit()
    {
        float before = Fov;
        FovVolume();
        var walker = Walker();

        Move(walker, Vector3.Zero);
        Assert.Equal(90f, Fov);
        Run(0.5f);
        // The stored value is exact at once, but this read names no parameter mode and is checked
        // after a further half second, to three decimals.
        Assert.Equal(90f, set.GetFloat("FOV"), 3);

        Move(walker, Outside);
        Assert.Equal(before, Fov);
    }

    [Fact]
    public void ConfigParam_WithATimeoutPutsTheValueBackWhileTheObjectStaysInside()
    {
        float before = Fov;
        FovVolume(onExit: false, timeout: 1f);
        var walker = Walker();

        Move(walker, Vector3.Zero);
        // With the 0.1 s spent in Move this makes 0.6 s, short of the 1 s timeout; the next 0.6 s
        // brings it to 1.2 s and past it.
        Run(0.5f);
        Assert.Equal(90f, Fov);
        Run(0.6f);
        Assert.Equal(before, Fov);

        // Already restored: leaving changes nothing more, and a new entry sets the volume off again.
        Move(walker, Outside);
        Assert.Equal(before, Fov);
        Move(walker, Vector3.Zero);
        Assert.Equal(90f, Fov);
    }

    [Fact]
    public void ConfigParam_SmoothedGlidesAlongTheEaseCurve_AndGlidesBackOnExit()
    {
        float before = Fov;
        var volume = Volume(v =>
        {
            v.Type = EventType.ConfigParam;
            v.StringParam0 = "FOV";
            v.ConfigParamValueType = ConfigValue.Range;
            v.ConfigParamFloat = 90f;
            v.RestoreOnExit = true;
            v.SmoothFloatParams = true;
            v.SmoothTimeout = 1f;
        });
        var walker = Walker();
        walker.Transform.Position = Vector3.Zero;
        // Steps one frame at a time so that the glide's clock starts at a known frame. Move would
        // run on for several frames after the contact and blur the quarter-second reading below.
        while (volume.RecordedTrigger is null)
        {
            engine.Frame(Step);
        }
        Assert.Equal(1, volume.RunningTweens);

        Run(0.25f);
        // The ease curve t²(3 - 2t) at t = 0.25: 0.0625 × 2.5 = 0.156, about 16 % of the way,
        // where a straight line would give 25 %. The range of one degree each way absorbs a frame
        // of error.
        float eased = 0.25f * 0.25f * (3f - 0.5f);
        Assert.InRange(Fov, before + ((90f - before) * eased) - 1f, before + ((90f - before) * eased) + 1f);
        Run(0.8f);
        Assert.Equal(90f, Fov, 3);
        Assert.Equal(0, volume.RunningTweens);

        Move(walker, Outside);
        // Move has already run 0.1 s of the glide back, so the value must lie strictly between
        // both ends; a jump to either would fail.
        Assert.InRange(Fov, before + 0.01f, 90f - 0.01f);
        Run(1f);
        Assert.Equal(before, Fov, 3);
    }

    /// <summary>
    /// The volume records the first marked collider and holds it until that same collider leaves.
    /// Until then, other entries and exits must not send a message.
    /// </summary>
    [Fact]
    public void OnlyMarkedObjectsSetTheVolumeOff_AndASecondOneChangesNothing()
    {
        float before = Fov;
        var volume = FovVolumeWithListener(out var listener);
        var unmarked = Walker(marked: false);
        Move(unmarked, Vector3.Zero);
        Assert.Empty(listener.Heard);

        var first = Walker();
        var second = Walker();
        Move(first, Vector3.Zero);
        Move(second, Vector3.Zero);
        Assert.Equal(["Opened"], listener.Heard);

        // Neither the unmarked nor the second marked object's leaving ends the event; the first one's does.
        Move(unmarked, Outside);
        Move(second, Outside);
        Assert.Equal(["Opened"], listener.Heard);
        Assert.Same(first.GetComponent<SphereCollider>(), volume.RecordedTrigger);
        Move(first, Outside);
        Assert.Equal(["Opened", "Closed"], listener.Heard);
        Assert.Null(volume.RecordedTrigger);
        // This volume sends messages and has no parameter to change, so the field of view must not
        // have moved.
        Assert.Equal(before, Fov);
    }

    /// <summary>
    /// Sets up a message volume, not a field-of-view one: StringParam0 goes to the receiver on
    /// entry and StringParam1 on exit.
    /// </summary>
    private CameraEvent FovVolumeWithListener(out Listener listener)
    {
        var receiver = new SceneObject("Receiver");
        var l = receiver.AddComponent<Listener>();
        listener = l;
        return Volume(v =>
        {
            v.Type = EventType.CustomMessage;
            v.CustomObject = receiver;
            v.StringParam0 = "Opened";
            v.StringParam1 = "Closed";
            v.RestoreOnExit = true;
        });
    }

    [Fact]
    public void ConfigMode_SwitchesTheParameterModeWhileInside()
    {
        Volume(v =>
        {
            v.Type = EventType.ConfigMode;
            v.StringParam0 = "Aim";
            v.RestoreOnExit = true;
        });
        var walker = Walker();

        Move(walker, Vector3.Zero);
        Assert.Equal("Aim", set.GetCurrentMode());
        Move(walker, Outside);
        Assert.Equal("Default", set.GetCurrentMode());
    }

    /// <summary>
    /// The named configuration must not be applied on entry: inside, the mode still starts from
    /// "Default", and "Sprint" takes its place on leaving.
    /// </summary>
    [Fact]
    public void LookAt_OnExitMakesTheNamedConfigurationTheModesStart()
    {
        var from = new SceneObject("From").Transform;
        Volume(v =>
        {
            v.Type = EventType.LookAt;
            v.LookAtFrom = true;
            v.LookAtFromObject = from;
            v.RestoreOnExit = true;
            v.RestoreConfiguration = true;
            v.RestoreConfigurationName = "Sprint";
        });
        var walker = Walker();

        Move(walker, Vector3.Zero);
        Assert.Equal("Default", manager.GetCurrentCameraMode()!.DefaultConfiguration);
        Move(walker, Outside);
        // Looks the mode up by its type, so the check does not depend on which mode is active
        // after the exit.
        Assert.Equal("Sprint", manager.GetCameraModeByType(Modes.Type.ThirdPersonBig).DefaultConfiguration);
    }

    /// <summary>
    /// Each case fills in all three values and lets ConfigParamValueType choose the one that
    /// applies to the key.
    /// </summary>
    [Theory]
    [InlineData(ConfigValue.Bool, "Orthographic")]
    [InlineData(ConfigValue.Vector2, "DeadZone")]
    [InlineData(ConfigValue.Vector3, "TargetOffset")]
    public void ConfigParam_OfEveryKindIsPutBackExactly(ConfigValue kind, string key)
    {
        Volume(v =>
        {
            v.Type = EventType.ConfigParam;
            v.StringParam0 = key;
            v.ConfigParamValueType = kind;
            v.ConfigParamBool = true;
            v.ConfigParamVector2 = new Vector2(3f, 4f);
            v.ConfigParamVector3 = new Vector3(1f, 2f, 3f);
            v.RestoreOnExit = true;
        });
        var walker = Walker();
        string Read() => kind switch
        {
            ConfigValue.Bool => set.GetBool("Default", key).ToString(),
            ConfigValue.Vector2 => set.GetVector2("Default", key).ToString(),
            _ => set.GetVector3("Default", key).ToString(),
        };
        string before = Read();

        Move(walker, Vector3.Zero);
        string inside = Read();
        Move(walker, Outside);

        // Guards the next check: if the volume's value equalled the shipped one, finding it
        // unchanged afterwards would prove nothing.
        Assert.NotEqual(before, inside);
        Assert.Equal(before, Read());
    }

    [Fact]
    public void Effect_PlaysTheChosenCameraEffectOnEnter()
    {
        Volume(v =>
        {
            v.Type = EventType.Effect;
            // The global prefix is needed because inside this namespace a plain Game would resolve
            // to Overcity.Game.
            v.CameraEffect = global::Game.Character.CameraEffects.Type.Stomp;
        });
        var walker = Walker();
        var stomp = global::Game.Character.CameraEffects.EffectManager.Instance!.GetComponent<global::Game.Character.CameraEffects.Stomp>()!;
        Assert.False(stomp.Playing);
        Move(walker, Vector3.Zero);
        Assert.True(stomp.Playing);
    }
}
