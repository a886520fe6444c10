/*
 * Checks several small scene components by building a bare scene for each test, letting simulated
 * time pass and reading the resulting state. The constructor makes the physics step as long as the
 * frame that Run hands to the engine, so a number of seconds becomes a known count of frames. The
 * engine belongs to the test instance and is disposed with it, so the time scale or sky values set
 * by one test are gone before another starts.
 */
using System.Numerics;
using Game.GlobalComponent;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Core;

public sealed class SmallWorldBehavioursTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public SmallWorldBehavioursTests() => engine.Time.FixedDeltaTime = Step;

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Rounds instead of truncating because 0.02 has no exact float form: 4.9 / 0.02 may land just
    /// under 245, and a plain cast would then lose a frame. Spans shorter than half a step run no
    /// frame.
    /// </summary>
    private void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(Step);
        }
    }

    [Fact]
    public void TurnOffIn10sec_SwitchesItsObjectOffFiveSecondsAfterEachEnabling()
    {
        var o = new SceneObject("Flash");
        o.AddComponent<TurnOffIn10sec>();
        // The two runs bracket the five second mark: 245 frames end at 4.9 s, ten more at 5.1 s.
        // The margin of 0.1 s absorbs the error of the summed steps.
        Run(4.9f);
        Assert.True(o.ActiveSelf);
        Run(0.2f);
        Assert.False(o.ActiveSelf);

        // The second round shows that the count starts afresh on enabling; a timer counted from
        // creation would already have run out here.
        o.SetActive(true);
        Run(4.9f);
        Assert.True(o.ActiveSelf);
        Run(0.2f);
        Assert.False(o.ActiveSelf);
    }

    [Fact]
    public void SpriteSheet_ShowsFrameFiveBetweenHalfASecondAndSixTenths_AtItsCell()
    {
        var o = new SceneObject("Sheet");
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Overcity.Engine.Maths.Color.White);
        var sheet = o.AddComponent<sprite_sheet>();
        sheet._uvTieX = 4;
        sheet._uvTieY = 2;
        // Stops in the middle of the frame's time window, so float error in the summed time cannot
        // tip the result into a neighbouring frame. With 4 columns and 2 rows, frame 5 is column 5
        // % 4 = 1 and row 5 / 4 = 1, which gives the X offset 1 × 0.25 and, in the lower row, the
        // Y offset 0.
        while (engine.Time.TimeSinceLevelLoad < 0.55f)
        {
            engine.Frame(Step);
        }
        var material = o.GetComponent<MeshRenderer>()!.Material;

        Assert.Equal(0.25f, material.MainTextureOffset.X, 4);
        Assert.Equal(0f, material.MainTextureOffset.Y, 4);
        Assert.Equal(new Vector2(0.25f, 0.5f), material.MainTextureScale);
    }

    [Fact]
    public void SpriteSheet_WithoutARenderer_TurnsItselfOff()
    {
        var sheet = new SceneObject("Sheet").AddComponent<sprite_sheet>();
        engine.Frame(Step);
        Assert.False(sheet.Enabled);
    }

    [Fact]
    public void TransformMover_MovesAlongTheTargetsOwnAxes_AndTurnsByTheRateInDegrees()
    {
        var target = new SceneObject("Ferry");
        // A quarter turn about Y carries the local Z axis onto world X, so 2 units a second along
        // local Z must show up as X = 2 and Z = 0 after one second.
        target.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var mover = new SceneObject("Mover").AddComponent<TransformMover>();
        mover.Target = target.Transform;
        mover.Speed = new Vector3(0f, 0f, 2f);
        mover.MoveInFixedUpdate = true;
        Run(1f);
        Assert.Equal(2f, target.Transform.Position.X, 2);
        Assert.Equal(0f, target.Transform.Position.Z, 2);

        mover.Speed = Vector3.Zero;
        mover.Rotation = new Vector3(0f, 90f, 0f);
        // The target already stands at 90 degrees, so one second at 90 degrees a second ends at
        // 180.
        Run(1f);
        Assert.Equal(180f, target.Transform.EulerAngles.Y, 0);
    }

    [Fact]
    public void DontGoTrowBuilding_PutsThePlayerOnGroundBesideTheBuilding()
    {
        var ground = new SceneObject("Ground") { Layer = 8 };
        ground.AddComponent<BoxCollider>().Size = new Vector3(1000f, 1f, 1000f);
        // Half the box's height below zero, which puts the walking surface at exactly Y = 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var building = new SceneObject("Building") { Layer = 9 };
        building.Transform.Position = new Vector3(0f, 3f, 0f);
        building.AddComponent<BoxCollider>().Size = new Vector3(12f, 6f, 12f);
        var inside = new SceneObject("Inside");
        inside.Transform.Position = new Vector3(0f, 3f, 0f);
        var trigger = inside.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(8f, 4f, 8f);
        trigger.IsTrigger = true;
        inside.AddComponent<DontGoTrowBuilding>();
        var player = new SceneObject("Player") { Tag = Tags.Player };
        player.AddComponent<SphereCollider>().Radius = 0.4f;
        player.AddComponent<Rigidbody>().IsKinematic = true;
        // Starts well outside the trigger, so that the later move to the centre is seen as an
        // entry. The body is kinematic and so does not fall in the meantime.
        player.Transform.Position = new Vector3(40f, 1f, 0f);
        Run(0.1f);

        player.Transform.Position = new Vector3(0f, 3f, 0f);
        Run(0.1f);

        var p = player.Transform.Position;
        Assert.Equal(1f, p.Y, 2);
        // The building is 12 wide around the origin, so its walls stand at 6; being past them on
        // one axis is enough.
        Assert.True(MathF.Abs(p.X) > 6f || MathF.Abs(p.Z) > 6f, $"still in the building at {p}");
    }

    /// <summary>
    /// At scale 0.01 half a real second is 0.005 s of game time, worth 100 × 0.005 = 0.5 of a
    /// particle, so none appears unless the component adds unscaled time.
    /// </summary>
    [Theory]
    [InlineData(0.01f, false)]
    [InlineData(0f, true)]
    public void UnscaledTimeParticle_AdvancesItsEffectOnlyWhileTheGameIsPaused(float timeScale, bool emits)
    {
        var o = new SceneObject("Sparks");
        var particles = o.AddComponent<ParticleSystem>();
        particles.RateOverTime = 100f;
        o.AddComponent<UnscaledTimeParticle>();
        engine.Time.TimeScale = timeScale;
        particles.Clear();
        Run(0.5f);

        Assert.Equal(emits, particles.ParticleCount > 0);
    }

    [Fact]
    public void SkyboxRotate_TurnsTheSkyWithGameTime()
    {
        new SceneObject("Sky").AddComponent<SkyboxRotate>();
        Run(2f);
        Assert.Equal(2f * 0.35f, engine.RenderSettings.Skybox.GetFloat("_Rotation"), 1);
    }
}
