/*
 * Checks the sensors that tell a character whether it touches water, what lies below it and
 * whether it is drowning. Helpers build water, ground and sensor objects; most tests then move the
 * sensor or wait some frames, and read back its counts, heights and flags. Water volumes are
 * triggers, so those results appear only after physics has stepped, while the probe sensor lets
 * one test call the callbacks directly. Further tests cover how ground checks are spread over
 * steps far from the camera, how often drowning is checked and that the surface check allocates
 * nothing.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Content;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Character;

/// <summary>
/// xUnit builds a new instance for each case, so no water, ground or sensor is left over from
/// another one.
/// </summary>
public sealed class SensorTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public SensorTests() => GameLayers.Apply(engine);

    public void Dispose() => engine.Dispose();

    /// <summary>A water sensor whose trigger callbacks a test can call directly.</summary>
    private sealed class ProbeSensor : WaterSensor
    {
        public void Enter(Collider c) => OnTriggerEnter(c);

        public void Exit(Collider c) => OnTriggerExit(c);
    }

    /// <summary>
    /// Records the height passed with each call and does not call the base method, so a long stay
    /// under water has no further effect on the entity during a test.
    /// </summary>
    private sealed class DrowningProbe : HitEntity
    {
        public readonly List<float> Drownings = [];

        public override void Drowning(float waterHeight, float drowningDamageCounter = 1f) => Drownings.Add(waterHeight);
    }

    /// <summary>A water volume whose object stands at the surface, the box reaching <paramref name="depth"/> below it.</summary>
    private static BoxCollider Water(string name, Vector3 surfaceCentre, Vector3 size)
    {
        var o = new SceneObject(name) { Layer = GameLayers.Water };
        o.Transform.Position = surfaceCentre;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        // Shifts the box down by half its height so that the object's own y is the surface: at -1
        // with a height of 6 the water spans -7 to -1. The tests expect sensors to report that
        // object height.
        box.Center = new Vector3(0f, -size.Y / 2f, 0f);
        box.IsTrigger = true;
        return box;
    }

    /// <summary>
    /// Trigger callbacks need a collider and a body, here a kinematic one so the sensor stays where
    /// a test puts it. The sensor component goes on last, when both are already there.
    /// </summary>
    private static T Sensor<T>(Vector3 position) where T : WaterSensor, new()
    {
        var o = new SceneObject("Sensor") { Layer = GameLayers.CollisionSensor };
        o.Transform.Position = position;
        var body = o.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var sphere = o.AddComponent<SphereCollider>();
        sphere.Radius = 0.3f;
        sphere.IsTrigger = true;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// The box is one metre thick, so its centre lies half a metre below the requested top.
    /// </summary>
    private static BoxCollider Ground(float top)
    {
        var o = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        o.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        o.AddComponent<BoxCollider>().Size = new Vector3(50f, 1f, 50f);
        return o.GetComponent<BoxCollider>()!;
    }

    [Fact]
    public void EnteringTheSameVolumeTwiceInARow_CountsOnceAndLeavingNeverGoesBelowZero()
    {
        var a = Water("A", new Vector3(0f, -1f, 0f), new Vector3(10f, 5f, 10f));
        var b = Water("B", new Vector3(0f, 2f, 0f), new Vector3(10f, 5f, 10f));
        // Has no water layer, so entering it must change neither the count nor the height.
        var dry = new SceneObject("Dry").AddComponent<BoxCollider>();
        var sensor = new SceneObject("Sensor").AddComponent<ProbeSensor>();

        sensor.Enter(a);
        sensor.Enter(a);
        Assert.Equal(1, sensor.WaterTriggersCount);
        sensor.Enter(dry);
        sensor.Enter(b);
        // The surface height follows the volume entered last, here b at 2, not a at -1.
        Assert.Equal((2, 2f), (sensor.WaterTriggersCount, sensor.CurrWaterSurfaceHeight));
        sensor.Exit(a);
        sensor.Exit(b);
        // A second exit from the same volume arrives with the count already at zero and must leave
        // it there.
        sensor.Exit(b);
        Assert.Equal(0, sensor.WaterTriggersCount);
        // b was also the last volume entered, so this counts only if leaving it cleared the memory
        // that filters repeated entries.
        sensor.Enter(b);
        Assert.Equal(1, sensor.WaterTriggersCount);
    }

    [Fact]
    public void MovingThroughAVolume_CountsItOnEnteringAndLeaving()
    {
        Water("Harbour", new Vector3(0f, -1f, 0f), new Vector3(10f, 6f, 10f));
        // Deep enough to be under the surface but 15 metres to the side of the volume, so only the
        // sideways move brings it in.
        var sensor = Sensor<WaterSensor>(new Vector3(20f, -2f, 0f));
        engine.Frames(3);
        Assert.False(sensor.InWater);

        sensor.Transform.Position = new Vector3(0f, -2f, 0f);
        engine.Frames(3);
        Assert.Equal(1, sensor.WaterTriggersCount);
        Assert.True(sensor.InWater);
        Assert.Equal(-1f, sensor.CurrWaterSurfaceHeight);

        sensor.Transform.Position = new Vector3(20f, -2f, 0f);
        engine.Frames(3);
        Assert.Equal(0, sensor.WaterTriggersCount);
        Assert.False(sensor.InWater);

        // Brings the height back to the default, so a surface from an earlier swim is not taken
        // for a current one.
        sensor.Reset();
        Assert.Equal(WaterSensor.defaultSurfaceHeight, sensor.CurrWaterSurfaceHeight);
    }

    [Fact]
    public void SurfaceCheck_SeesGroundAndWaterBelowAndNoWaterBelowWhileInside()
    {
        Ground(-3f);
        Water("Pond", new Vector3(0f, -1f, 0f), new Vector3(10f, 2f, 10f));
        var sensor = Sensor<SurfaceSensor>(new Vector3(0f, 0.5f, 0f));
        // From y = 0.5 a ray of 5 reaches down to -4.5, past the water at -1 and the ground at -3.
        sensor.CheckingRayLenght = 5f;
        engine.Frames(2);

        Assert.True(sensor.AboveGround);
        Assert.True(sensor.AboveWater);
        Assert.Equal(-1f, sensor.CurrWaterSurfaceHeight, 3);
        Assert.Equal(-3f, sensor.CurrGroundSurfaceHeight, 3);

        // Between surface and bottom: the water now counts as around the sensor and no longer as
        // below it, while the ground is still found.
        sensor.Transform.Position = new Vector3(0f, -1.5f, 0f);
        engine.Frames(3);
        Assert.True(sensor.InWater);
        Assert.False(sensor.AboveWater);
        Assert.True(sensor.AboveGround);
    }

    /// <summary>
    /// Near the camera the ground is looked for every step; far off, every few steps, so a ground gone from
    /// under a far sensor is noticed a few steps late but never missed.
    /// </summary>
    [Theory]
    [InlineData(5f, 1, 1)]
    [InlineData(80f, 1, SurfaceSensor.FarCheckInterval)]
    public void GroundGoneFromUnderASensor_IsNoticedAtOnceNearTheCameraAndWithinAFewStepsFarOff(float distance, int earliest, int latest)
    {
        // Only the camera's distance differs between the rows; it decides whether the sensor
        // checks each step or once per round.
        var eye = new SceneObject("Main Camera") { Tag = Overcity.Engine.Scene.Tags.MainCamera };
        eye.AddComponent<Overcity.Engine.Rendering.Camera>();
        eye.Transform.Position = new Vector3(0f, 2f, -distance);
        var ground = Ground(-1f);
        var sensor = Sensor<SurfaceSensor>(new Vector3(0f, 0.5f, 0f));
        var noticed = new List<int>();
        // One trial for each step of the round, so the late and the early cases both come up.
        for (int trial = 0; trial < SurfaceSensor.FarCheckInterval; trial++)
        {
            ground.Enabled = true;
            engine.Frames(10);
            // The sensor must have found the ground again, or the count below would start from a
            // state that was already false.
            Assert.True(sensor.AboveGround);
            // The removal falls on a different step of the far sensor's round each trial.
            for (int wait = 0; wait < trial; wait++)
            {
                StepOnce();
            }
            ground.Enabled = false;
            int steps = 0;
            // Stops at 20 steps, so a sensor that never notices fails the range check instead of
            // looping for ever.
            while (sensor.AboveGround && steps < 20)
            {
                StepOnce();
                steps++;
            }
            noticed.Add(steps);
        }

        Assert.All(noticed, steps => Assert.InRange(steps, earliest, latest));
        if (latest > 1)
        {
            // Without one late notice the far row would also pass if the sensor checked on every
            // step, and the saving would go untested.
            Assert.Contains(noticed, steps => steps > 1);
        }
    }

    /// <summary>
    /// Bodies made one after another take ids a fixed stride apart: whatever the stride, the far sensors split
    /// about evenly over the steps of the round, so no step casts every far ray at once.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(64)]
    [InlineData(97)]
    [InlineData(128)]
    public void FarSensorsMadeInARow_SplitEvenlyOverTheRound(int stride)
    {
        var perStep = new int[SurfaceSensor.FarCheckInterval];
        const int Sensors = 300;
        for (int i = 0; i < Sensors; i++)
        {
            // Ids start at 1000 and grow by the stride. A plain remainder would put them all on
            // one step whenever the stride is a multiple of the round's length, so the phase has
            // to mix the id more than that.
            perStep[SurfaceSensor.RoundPhase(1000 + i * stride)]++;
        }
        // Each step may hold from two thirds to four thirds of the average. The average is an
        // integer division done first, so the bounds are rounded down.
        Assert.All(perStep, n => Assert.InRange(n, Sensors / SurfaceSensor.FarCheckInterval * 2 / 3, Sensors / SurfaceSensor.FarCheckInterval * 4 / 3));
    }

    /// <summary>A frame as long as one fixed step: the behaviours' step, then physics.</summary>
    private void StepOnce() => engine.Frame(engine.Time.FixedDeltaTime);

    [Fact]
    public void WithNoHitBelow_BothHeightsKeepTheirValuesWhileTheStatesTurnFalse()
    {
        Ground(-3f);
        Water("Pond", new Vector3(0f, -1f, 0f), new Vector3(10f, 2f, 10f));
        var sensor = Sensor<SurfaceSensor>(new Vector3(0f, 0.5f, 0f));
        sensor.CheckingRayLenght = 5f;
        engine.Frames(2);

        // The ground ends at x = 25 and the pond at x = 5, so nothing is left under the sensor;
        // the last heights stay readable, and only the flags tell that they are out of date.
        sensor.Transform.Position = new Vector3(200f, 0.5f, 0f);
        engine.Frames(2);

        Assert.False(sensor.AboveGround);
        Assert.False(sensor.AboveWater);
        Assert.Equal(-1f, sensor.CurrWaterSurfaceHeight, 3);
        Assert.Equal(-3f, sensor.CurrGroundSurfaceHeight, 3);
    }

    /// <summary>
    /// The limit is 1.6 metres of water above the entity's position, and the exact value already
    /// drowns.
    /// </summary>
    [Theory]
    [InlineData(1.6f, true)]
    [InlineData(2.5f, true)]
    [InlineData(1.55f, false)]
    public void CharacterWaterSensor_DrownsItsEntityOnlyUnderEnoughWater(float depth, bool drowns)
    {
        Water("Canal", new Vector3(0f, 0f, 0f), new Vector3(10f, 8f, 10f));
        var entity = new SceneObject("Swimmer").AddComponent<DrowningProbe>();
        entity.Transform.Position = new Vector3(0f, -depth, 0f);
        var sensor = Sensor<CharacterWaterSensor>(new Vector3(0f, -depth + 1f, 0f));
        sensor.Init(entity);
        // Set beforehand, so that finding it false in the shallow case shows that the sensor
        // cleared it.
        entity.IsInWater = true;

        engine.Frames(20);

        Assert.Equal(drowns, entity.Drownings.Count > 0);
        if (!drowns)
        {
            Assert.False(entity.IsInWater);
        }
        if (drowns)
        {
            // The height passed on is the surface minus 1.6, here 0 - 1.6, and not the entity's
            // own depth: the row at 2.5 gives the same number.
            Assert.All(entity.Drownings, h => Assert.Equal(-1.6f, h, 4));
        }
    }

    [Fact]
    public void CharacterWaterSensor_ChecksFourTimesASecond()
    {
        engine.Time.FixedDeltaTime = 0.02f;
        Water("Canal", Vector3.Zero, new Vector3(10f, 8f, 10f));
        var entity = new SceneObject("Swimmer").AddComponent<DrowningProbe>();
        entity.Transform.Position = new Vector3(0f, -3f, 0f);
        var sensor = Sensor<CharacterWaterSensor>(new Vector3(0f, -2f, 0f));
        sensor.Init(entity);
        engine.Frames(2);
        // Taken after the first frames, so checks made while starting up do not count toward the
        // second that follows.
        int before = entity.Drownings.Count;

        for (int i = 0; i < 50; i++)
        {
            engine.Frame(0.02f);
        }

        // 50 frames of 0.02 s make one second, so four checks are expected; one either way allows
        // for where in the interval the count began.
        Assert.InRange(entity.Drownings.Count - before, 3, 5);
    }

    /// <summary>
    /// At 0.1 the sensor's sphere spans -0.1 to 0.5 and still touches the water, yet no splash is
    /// due: the depth over the feet decides, not the contact.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.1f, false)]
    public void Splashes_ShowAtTheSurfaceOnceTheWaterReachesAboveTheFeet(float depth, bool splashing)
    {
        Water("Canal", Vector3.Zero, new Vector3(10f, 8f, 10f));
        var entity = new SceneObject("Wader").AddComponent<DrowningProbe>();
        entity.Transform.Position = new Vector3(1f, -depth, 2f);
        var o = new SceneObject("Sensor") { Layer = GameLayers.CollisionSensor };
        // Built while inactive, so the sensor does not come alive before its splash object is
        // assigned.
        o.SetActive(false);
        o.Transform.Position = new Vector3(1f, -depth + 0.3f, 2f);
        o.AddComponent<Rigidbody>().IsKinematic = true;
        var sphere = o.AddComponent<SphereCollider>();
        sphere.Radius = 0.3f;
        sphere.IsTrigger = true;
        var sensor = o.AddComponent<CharacterWaterSensor>();
        var splash = new SceneObject("Splash");
        sensor.WaterEffect = splash;
        o.SetActive(true);
        sensor.Init(entity);

        engine.Frames(20);

        Assert.Equal(splashing, splash.ActiveSelf);
        // Half a metre is far below the drowning depth, so splashing alone must not report any
        // drowning.
        Assert.Empty(entity.Drownings);
        if (splashing)
        {
            // The splash takes x and z from the entity and its height from the surface, so it lies
            // on the water above the feet.
            Assert.Equal(new Vector3(1f, 0f, 2f), splash.Transform.Position);
        }
    }

    [Fact]
    public void TheSurfaceCheck_AllocatesNothingInTheSteadyState()
    {
        Ground(-3f);
        Water("Pond", new Vector3(0f, -1f, 0f), new Vector3(10f, 2f, 10f));
        var sensor = Sensor<SurfaceSensor>(new Vector3(0f, 0.5f, 0f));
        sensor.CheckingRayLenght = 5f;
        engine.Frames(3);
        // A call before measuring gets any one-time set-up out of the way. Ground and water both
        // lie within the ray, so the measured calls go through the hits as well.
        sensor.CheckSurface();

        Assert.Equal(0, Allocations.LeastOf3(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                sensor.CheckSurface();
            }
        }));
    }
}
