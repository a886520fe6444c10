/*
 * Runs the hero's grappling rope in a small test world and checks where a shot lands, when each
 * phase starts and what forces it gives. The constructor builds the engine, a tagged camera, a
 * sound source and flat ground; a test then adds walls or crates, calls Hero, turns the camera
 * with Aim, fires with Press and lets time pass with Run. Input goes through the shared Scripted
 * keys, which the hero reads frame by frame, and results are read from the motor and its rope.
 * Other tests skip the hero and call the force curve, the drag receivers, the coil maker or the
 * rope component directly. Frames are one physics step long, so the delays can be pinned down to a
 * few frames.
 */
using System.Numerics;
using Code.Game.Character.CharacterController.Abilities;
using Game.Character;
using Game.Character.CharacterController;
using Game.Character.CharacterController.Enums;
using Game.Content;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using RopeNamespace;

namespace Overcity.Game.Tests.Character;

/// <summary>
/// xUnit makes a new instance for each test case and disposes it afterwards, so every row of a
/// theory starts with its own engine, keys and empty scene.
/// </summary>
public sealed class RopeTests : IDisposable
{
    /// <summary>
    /// Used both as the fixed step and as the frame length, so one frame advances physics by one
    /// step and 50 frames make a second.
    /// </summary>
    private const float Step = 0.02f;

    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly HeroTemplates templates;
    private readonly Scripted keys;
    /// <summary>
    /// The transform that Aim moves; shots are cast from this camera, not from the hero.
    /// </summary>
    private readonly Transform camera;

    /// <summary>
    /// Layers come first because the ground box made at the end already uses one. The camera
    /// carries the main camera tag and stands in the scene before any test places a hero.
    /// </summary>
    public RopeTests()
    {
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = Step;
        templates = new HeroTemplates();
        keys = ScriptedInput.Create<Scripted>(engine);
        var view = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        view.AddComponent<Engine.Rendering.Camera>().FieldOfView = 60f;
        camera = view.Transform;
        var sounds = new SceneObject("PointSounds").AddComponent<PointSoundManager>();
        sounds.AudioClips.Add(new PointSoundManager.AudioClipConfig { name = "Rope", type = TypeOfSound.RopeShoot });
        // One metre thick and centred at -0.5, which puts the top face at y = 0, the height at
        // which heroes and crates are placed.
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f), GameLayers.Terrain);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Stands in for a control scheme. The flags are copied into the input array on each update, so
    /// a key stays held until the test clears it, and a press has to last a whole frame to be read.
    /// </summary>
    private sealed class Scripted : GameInput
    {
        public bool ShootRope, Jump;

        public override InputPreset PresetType => InputPreset.ThirdPerson;

        public override void UpdateInput(global::Game.Character.Input[] inputs)
        {
            SetInput(inputs, InputType.ShootRope, ShootRope);
            SetInput(inputs, InputType.Jump, Jump);
        }
    }

    /// <summary>
    /// The box is centred on the object's position, so a face lies half the size away: a centre at
    /// z = 35 with a depth of 10 puts the near face at z = 30.
    /// </summary>
    private static SceneObject Box(string name, Vector3 center, Vector3 size, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A tower face at z = 30, 40 high, facing the hero at the origin.</summary>
    private static void Tower() => Box("Tower", new Vector3(0f, 20f, 35f), new Vector3(20f, 40f, 10f), GameLayers.SimpleStaticObject);

    /// <summary>
    /// Runs 60 frames before handing the hero back, so that it has been set up and stands on the
    /// ground before the first key press. The ground from the constructor must already exist.
    /// </summary>
    private Player Hero()
    {
        var player = HeroTemplates.Place(engine, templates.Hero, Vector3.Zero, 0f);
        Run(1.2f);
        return player;
    }

    /// <summary>The camera just behind the hero's head, its centre looking at <paramref name="point"/>.</summary>
    private void Aim(Vector3 point)
    {
        // A fixed spot near the origin, not one that follows the hero: when a later Aim comes
        // after a flight, the shot still starts here while the hero hangs on the tower.
        camera.Position = new Vector3(0f, 1.7f, -2.5f);
        camera.LookAt(point);
    }

    private void Run(float seconds)
    {
        // Takes off a thousandth before rounding up, so a quotient that floating point leaves just
        // above a whole number does not add a frame. 0.46 s gives 23 frames, and 0.05 s, being 2.5
        // steps, gives 3.
        int frames = (int)MathF.Ceiling(seconds / Step - 1e-3f);
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(Step);
        }
    }

    /// <summary>Presses the rope button for one physics step: the hub reads it in one frame, the hero steps on it in the next.</summary>
    private void Press()
    {
        // The two frames make 0.04 s, which pass before any Run that follows; the delays timed in
        // these tests are counted from the end of this call.
        keys.ShootRope = true;
        engine.Frame(Step);
        keys.ShootRope = false;
        engine.Frame(Step);
    }

    /// <summary>
    /// The rows lie on the curve d - d²/100 - 1: 50 - 25 - 1 = 24 at the peak, 10 - 1 - 1 = 8
    /// closer in. Just under 99 metres, and again at about one metre, it crosses zero, and a
    /// negative scale pushes away where a positive one pulls.
    /// </summary>
    [Theory]
    [InlineData(50f, 24f)]
    [InlineData(10f, 8f)]
    [InlineData(1f, -0.01f)]
    [InlineData(100f, -1f)]
    public void ForceScale_PeaksAtFifty_AndPushesBeyondAboutNinetyNine(float distance, float scale) =>
        Assert.Equal(scale, RopeDragAbility.ForceScale(distance), 3);

    /// <summary>
    /// The reach is 100 divided by the horizontal length of the direction: 100 / 0.5 = 200 and 100
    /// / 0.6 = 166.67. Straight up or down that length is zero, and the expected result is 1000
    /// rather than infinity.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 100f)]
    [InlineData(0f, 0.8660254f, 0.5f, 200f)]
    [InlineData(0f, 1f, 0f, 1000f)]
    [InlineData(0f, -1f, 0f, 1000f)]
    [InlineData(0.6f, 0.8f, 0f, 166.6667f)]
    public void Reach_KeepsTheHorizontalReach_AndStaysFiniteStraightUpOrDown(float x, float y, float z, float reach)
    {
        float got = AnimationController.RopeReach(new Vector3(x, y, z), 100f);
        Assert.True(float.IsFinite(got));
        Assert.Equal(reach, got, 2);
    }

    [Fact]
    public void Shot_PassesHitsNearerThanOneAndThePlayer_AndAnchorsOneBelowTheWallPoint()
    {
        Tower();
        var hero = Hero();
        var motor = hero.AnimationController!;
        // A pane half a metre in front of the lens, and a body tagged as the player on the drag layer.
        var shot = new Vector3(0f, 10f, 30f);
        // The camera has to be aimed before the obstacles are made, since both are placed along
        // its line to the shot point.
        Aim(shot);
        var along = Vector3.Normalize(shot - camera.Position);
        Box("Pane", camera.Position + along * 0.5f, new Vector3(2f, 2f, 0.05f), GameLayers.SimpleStaticObject);
        Box("Twin", camera.Position + along * 12f, Vector3.One, GameLayers.SmallDynamic).Tag = Tags.Player;
        // Proves the set-up: pane, twin and tower all lie on the ray. Without this, a misplaced
        // obstacle would let the test pass while showing nothing about skipped hits.
        Assert.Equal(3, engine.Physics.RaycastAll(camera.Position, along, 100f, HeroRopeContent.WallsLayerMask | HeroRopeContent.DragLayerMask).Length);
        Press();
        Assert.True(motor.IsRopeFlying);
        Assert.Equal(RopeShootState.FlyStarting, motor.RopeState);
        Assert.Equal(Tags.Untagged, motor.RopeTarget.Collider.SceneObject.Tag);
        Assert.Equal("Tower", motor.RopeTarget.Collider.SceneObject.Name);
        // The ray meets the tower at (0, 10, 30), so the anchor is expected near (0, 9, 30).
        Assert.True(Vector3.Distance(shot - Vector3.UnitY, motor.RopeTarget.Point) < 0.3f, $"anchor {motor.RopeTarget.Point}");
        Assert.True(motor.rope!.RopeEnabled);
        Assert.Equal(State.increasing, motor.rope.state);
    }

    [Fact]
    public void Shot_StopsAtAGroundLayer_EvenWithAWallBehindIt()
    {
        Tower();
        var hero = Hero();
        var motor = hero.AnimationController!;
        // The ray reaches the kerb's near face at z = 14.5 about 6 metres up, well inside its span
        // from -5 to 15. The tower behind it would be a valid target, so a failed shot shows that
        // the ray ended at the kerb.
        Box("Kerb", new Vector3(0f, 5f, 15f), new Vector3(4f, 20f, 1f), GameLayers.Terrain);
        Aim(new Vector3(0f, 10f, 30f));
        Press();
        Assert.False(motor.IsRopeFlying);
        Assert.Equal(RopeShootState.Default, motor.RopeState);
        Assert.True(motor.rope!.failShoot);
    }

    [Fact]
    public void Shot_PassesAFlatRoof_AndMissesWhenNothingElseIsThere()
    {
        var hero = Hero();
        var motor = hero.AnimationController!;
        // A roof slab the ray meets from below: its face looks down, no climbing angle.
        Box("Roof", new Vector3(0f, 12f, 10f), new Vector3(20f, 1f, 20f), GameLayers.SimpleStaticObject);
        // The line climbs 28.3 over 12.5 forward, so it meets the slab's underside at y = 11.5
        // near z = 1.8, inside its extent of 0 to 20.
        Aim(new Vector3(0f, 30f, 10f));
        Press();
        Assert.False(motor.IsRopeFlying);
        Assert.True(motor.rope!.failShoot);
        // A miss still shows the rope: it shoots out as a failed shot instead of staying hidden.
        Assert.Equal(State.increasing, motor.rope.state);
    }

    [Fact]
    public void Flight_EndsOnTheWall_HalfAMetreOff_OneBelowTheShotPoint_FacingIt()
    {
        Tower();
        var hero = Hero();
        var motor = hero.AnimationController!;
        var shot = new Vector3(2f, 12f, 30f);
        Aim(shot);
        Press();
        bool flew = false;
        // The limit of 400 frames, eight seconds, ends the loop if the flight never does; the
        // assertion after it then fails instead of the test hanging.
        for (int i = 0; i < 400 && motor.IsRopeFlying; i++)
        {
            engine.Frame(Step);
            flew |= motor.RopeState == RopeShootState.Flying;
        }
        // Shows that the hero passed through the flying state, so an end position reached by
        // skipping straight from the start delay would not count.
        Assert.True(flew);
        Assert.False(motor.IsRopeFlying);
        Assert.Equal(AnimState.WallClimb, motor.CurAnimState);
        // From the shot at (2, 12, 30), one down and half a metre out from the face, which looks
        // toward negative z, gives (2, 11, 29.5).
        var expected = shot - Vector3.UnitY + new Vector3(0f, 0f, -0.5f);
        Assert.True(Vector3.Distance(expected, hero.Transform.Position) < 0.1f, $"ended at {hero.Transform.Position}");
        Assert.True(Vector3.Dot(hero.Transform.Forward, Vector3.UnitZ) > 0.999f);
        Assert.False(motor.rope!.RopeEnabled);
        Assert.True(engine.Log.ErrorCount == 0, engine.Log.LastError);
    }

    [Fact]
    public void Flight_WaitsForTheStartDelay_WithTheHeroHoppingOffTheGround()
    {
        Tower();
        var hero = Hero();
        var motor = hero.AnimationController!;
        Aim(new Vector3(0f, 12f, 30f));
        Press();
        Assert.False(motor.AnimOnGround);
        // 19 frames still fall inside the start delay and three more carry the hero past it, so
        // the delay ends between 0.38 and 0.44 s after the press.
        Run(0.38f);
        Assert.Equal(RopeShootState.FlyStarting, motor.RopeState);
        Run(0.06f);
        Assert.Equal(RopeShootState.Flying, motor.RopeState);
    }

    [Fact]
    public void Jump_CancelsAFlight_AndTheHeroStandsUprightWithoutTheRope()
    {
        Tower();
        var hero = Hero();
        var motor = hero.AnimationController!;
        Aim(new Vector3(0f, 20f, 30f));
        Press();
        // Long enough to outlast the start delay, so the jump interrupts a real flight and not the
        // wait before it.
        Run(0.6f);
        Assert.Equal(RopeShootState.Flying, motor.RopeState);
        // As with the rope button, one frame lets the key be read and a second lets the hero act
        // on it.
        keys.Jump = true;
        engine.Frame(Step);
        keys.Jump = false;
        engine.Frame(Step);
        Assert.False(motor.IsRopeFlying);
        Assert.Equal(RopeShootState.Default, motor.RopeState);
        Assert.False(motor.rope!.RopeEnabled);
        // A forward axis without a vertical part means that no pitch from the flight toward a high
        // anchor is left in the body.
        Assert.True(MathF.Abs(hero.Transform.Forward.Y) < 1e-3f);
    }

    [Fact]
    public void FailedShot_ExpandsForTwoTenths_StraightensForTwoTenths_ThenVanishes()
    {
        var hero = Hero();
        var motor = hero.AnimationController!;
        var rope = motor.rope!;
        // Points up into empty space, where the shot has nothing to hit and fails.
        Aim(new Vector3(0f, 40f, 60f));
        Press();
        Assert.True(rope.failShoot);
        Assert.False(motor.IsRopeFlying);
        var line = rope.GetComponent<LineRenderer>()!;
        Run(0.1f);
        Assert.Equal(State.increasing, rope.state);
        // Halfway through the 0.2 s expansion about half of the line is revealed; the wide range
        // absorbs the frames spent in Press.
        Assert.InRange(line.RevealedShare, 0.35f, 0.65f);
        // Brings the time to 0.26 s, past the expansion but short of 0.4 s; the next 0.2 s lead
        // beyond the end of the straightening.
        Run(0.16f);
        Assert.Equal(State.straightening, rope.state);
        Assert.True(rope.RopeEnabled);
        Run(0.2f);
        Assert.Equal(State.disabled, rope.state);
        Assert.False(rope.RopeEnabled);
    }

    [Fact]
    public void Presses_InsideTheCooldown_AreIgnored()
    {
        var hero = Hero();
        var rope = hero.AnimationController!.rope!;
        Aim(new Vector3(0f, 40f, 60f));
        Press();
        Run(0.6f);
        // The first rope must be gone by now, otherwise the check after the second press could not
        // tell a refused shot from an old rope still showing.
        Assert.False(rope.RopeEnabled);
        Press();
        Assert.False(rope.RopeEnabled);
        // The refused press came about 0.64 s after the first and this wait brings the next to
        // about 1.18 s, so the cooldown ends between the two. It also shows that an ignored press
        // does not start the cooldown again.
        Run(0.5f);
        Press();
        Assert.True(rope.RopeEnabled);
    }

    [Fact]
    public void Shot_AtACrate_YanksItTowardTheHero_AfterTheDragDelay()
    {
        var hero = Hero();
        var motor = hero.AnimationController!;
        // 1.2 high and centred at 0.6, so the crate rests on the ground.
        var crate = Box("Crate", new Vector3(0f, 0.6f, 20f), new Vector3(1.2f, 1.2f, 1.2f), GameLayers.SmallDynamic);
        var prop = crate.AddComponent<PseudoDynamicObject>();
        prop.m_Config = new PdoConfiguration { BodyMass = 90, StayImpulse = 3000f };
        Aim(crate.Transform.Position);
        Press();
        Assert.Equal(RopeShootState.DragStarting, motor.RopeState);
        Assert.Equal(crate.Transform, motor.rope!.movingTarget);
        // The crate must stay static through 0.46 s and be moving 0.1 s later, which places the
        // end of the drag delay between those times.
        Run(0.46f);
        Assert.False(prop.AlreadyDynamic);
        Run(0.1f);
        Assert.True(prop.AlreadyDynamic);
        Assert.False(motor.IsRopeFlying);
        Assert.Equal(State.dragDecreasing, motor.rope.state);
        var v = prop.OwnRigidbody!.Velocity;
        // At roughly 20 metres the force curve gives about 15 toward the hero, so a bound of 10
        // leaves room for what physics takes off in the frames since the pull. The same holds for
        // the lift of 5 and its bound of 2.
        Assert.True(v.Z < -10f, $"velocity {v}");
        Assert.True(v.Y > 2f, $"velocity {v}");
    }

    [Fact]
    public void PropDrag_IsAVelocityChangeOfThePullPlusFiveUp_WithoutStoppingItFirst()
    {
        var crate = Box("Crate", new Vector3(0f, 0f, 50f), Vector3.One, GameLayers.SmallDynamic);
        var prop = crate.AddComponent<PseudoDynamicObject>();
        var source = new SceneObject("Source").AddComponent<Rigidbody>();
        source.IsKinematic = true;
        engine.Frame(Step);
        // Makes the prop dynamic before the drag, so the drag works on a body that exists and the
        // velocity just before it can be recorded.
        prop.ReplaceOnDynamic(new Vector3(0f, 0f, 90f), Vector3.Zero);
        var before = prop.OwnRigidbody!.Velocity;
        var hit = new RaycastHit { Point = new Vector3(0f, 0f, 50f), Collider = crate.GetComponent<Collider>()! };
        prop.Drag(hit, source);
        var change = prop.OwnRigidbody.Velocity - before;
        // The source sits at the origin and the hit is 50 metres out, the peak of the curve, so
        // the pull is 24 back along z. Comparing velocities just before and after keeps the
        // earlier motion out of the numbers.
        Assert.Equal(-24f, change.Z, 2);
        Assert.Equal(5f, change.Y, 2);
        Assert.Equal(0f, change.X, 2);
    }

    [Fact]
    public void HumanDrag_KnocksThePersonDown_AndYanksTheRagdollSixfold()
    {
        var human = HumanTemplates.Place(engine, new HumanTemplates(HumanoidLook.Default).Human, new Vector3(0f, 0f, 10f), 180f);
        var source = new SceneObject("Source").AddComponent<Rigidbody>();
        source.IsKinematic = true;
        Run(0.2f);
        var hit = new RaycastHit { Point = new Vector3(0f, 1f, 10f), Collider = human.GetComponent<Collider>()! };
        ((IDraggable)human).Drag(hit, source);
        Assert.False(human.SceneObject.ActiveSelf);
        var ragdoll = Assert.IsType<SceneObject>(human.CurrentRagdoll);
        var body = ragdoll.GetComponentInChildren<Rigidbody>()!;
        var dir = Vector3.Normalize(hit.Point);
        // The hit is √101 ≈ 10.05 metres from the source at the origin, where the curve gives
        // about 8.04. Six times that is 48.2 along the line, and six times the usual lift of 5 is
        // 30, so the velocity comes to about (0, 25.2, -48).
        var expected = -dir * (RopeDragAbility.ForceScale(hit.Point.Length()) * 6f) + Vector3.UnitY * 30f;
        Assert.True(Vector3.Distance(expected, body.Velocity) < 0.05f, $"velocity {body.Velocity}, expected {expected}");
    }

    [Fact]
    public void Push_StopsTheBodyFirst_AndScalesPullAndLiftSeparately()
    {
        var body = new SceneObject("Body").AddComponent<Rigidbody>();
        body.Transform.Position = new Vector3(30f, 0f, 40f);
        var source = new SceneObject("Source").AddComponent<Rigidbody>();
        source.IsKinematic = true;
        engine.Frame(Step);
        // A starting velocity on all three axes: any part of it that survived the push would show
        // up in the result.
        body.Velocity = new Vector3(7f, 7f, 7f);
        var hit = new RaycastHit { Point = new Vector3(30f, 0f, 40f) };
        RopeDragAbility.Push(body, 1.5f, 1f, Vector3.Zero, hit, source);
        // The point (30, 0, 40) is 50 metres away in direction (0.6, 0, 0.8). The pull is 24 × 1.5
        // = 36 and the lift 5 × 1, which gives (-21.6, 5, -28.8) with nothing left of the 7s.
        var expected = -new Vector3(0.6f, 0f, 0.8f) * (24f * 1.5f) + Vector3.UnitY * 5f;
        Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-3f, $"velocity {body.Velocity}");
    }

    [Fact]
    public void RopeButtons_ShowOneAtATimeOnASharedDelay_AndHideWithoutStaminaForAShot()
    {
        Tower();
        var hero = Hero();
        var motor = hero.AnimationController!;
        var first = new SceneObject("RopeA");
        var second = new SceneObject("RopeB");
        var sprint = new SceneObject("Sprint");
        // Both buttons start hidden, since only hidden ones feed the delay.
        first.SetActive(false);
        second.SetActive(false);
        motor.ShootRopeButtons = [first, second];
        motor.SprintButton = sprint;
        motor.StaminaCost = 10f;
        // One shared delay, fed once per hidden button: with two hidden, one shows after a quarter second.
        Run(0.24f);
        Assert.False(first.ActiveSelf || second.ActiveSelf);
        Run(0.04f);
        Assert.True(first.ActiveSelf ^ second.ActiveSelf);
        // With one button left hidden the delay fills at half the rate, so the second takes about
        // half a second: still missing at 0.74 s, there by 0.8 s.
        Run(0.46f);
        Assert.False(first.ActiveSelf && second.ActiveSelf);
        Run(0.06f);
        Assert.True(first.ActiveSelf && second.ActiveSelf);
        Assert.True(sprint.ActiveSelf);

        Aim(new Vector3(0f, 12f, 30f));
        Press();
        engine.Frame(Step);
        Assert.False(sprint.ActiveSelf);
        float spent = hero.stamina.Max - hero.stamina.Current;
        // The shot costs the 10 set above; the upper bound leaves room for one jump's cost, as the
        // flight begins with a hop.
        Assert.InRange(spent, 10f, 10f + hero.StaminaPerJump + 0.01f);

        // Leaves less stamina than the 10 a shot costs, and both buttons must go in the very next
        // frame, with no delay as on showing.
        hero.stamina.SetAmount(-hero.stamina.Max);
        engine.Frame(Step);
        Assert.False(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
    }

    /// <summary>
    /// A point falls every 0.1 along the coil, plus the start and the far end: 10 / 0.1 + 2 = 102.
    /// At 30 metres only the first 20 coil, giving 202, and at 0.05 no full step fits, so just the
    /// two ends remain.
    /// </summary>
    [Theory]
    [InlineData(10f, 102, 10f)]
    [InlineData(30f, 202, 20f)]
    [InlineData(0.05f, 2, 0f)]
    public void Coil_WindsOnceEveryTenPoints_AndRunsStraightPastTwentyMetres(float distance, int count, float coilEnd)
    {
        var maker = new RopePointsMaker(MathF.PI / 5f, 0.1f, 20f, 0.1f);
        var points = maker.CreateCurve(distance);
        Assert.Equal(count, points.Length);
        Assert.Equal(Vector3.Zero, points[0]);
        Assert.Equal(new Vector3(0f, 0f, distance), points[^1]);
        Assert.Equal(coilEnd, points[^2].Z, 3);
        if (count > 11)
        {
            // Ten turns of π/5 come round to the start angle, at the coil's radius for that length.
            float length = MathF.Min(distance, 20f);
            // The radius grows with the coil's length: tan(0.005) × 9 ≈ 0.045 for 10 metres and ×
            // 19 ≈ 0.095 for 20 or more.
            float radius = MathF.Tan(0.1f / 20f) * (length - 1f);
            Assert.Equal(radius, points[10].X, 4);
            Assert.Equal(0f, points[10].Y, 4);
        }
        // Straightening by a share shrinks only the sideways offsets: at 0.5 they are halved while
        // z stays, and at 1 every point lies on the axis.
        var half = maker.straighteningPoints(0.5f);
        int mid = count / 2;
        Assert.Equal(points[mid].X * 0.5f, half[mid].X, 5);
        Assert.Equal(points[mid].Z, half[mid].Z, 5);
        var straight = maker.straighteningPoints(1f);
        Assert.All(straight, p => Assert.Equal(0f, p.X * p.X + p.Y * p.Y, 6));
    }

    [Fact]
    public void ShootTarget_OneMetreOrNearer_DrawsNothing()
    {
        var o = new SceneObject("Rope");
        o.AddComponent<LineRenderer>();
        var rope = o.AddComponent<Rope>();
        // The rope stands at the origin, so the target's z is the distance; exactly one metre
        // still counts as too near.
        rope.ShootTarget(new Vector3(0f, 0f, 1f), 0.2f, 0.2f);
        Assert.False(rope.RopeEnabled);
        Assert.Equal(State.disabled, rope.state);
        rope.ShootTarget(new Vector3(0f, 0f, 1.5f), 0.2f, 0.2f);
        Assert.True(rope.RopeEnabled);
        Assert.Equal(State.increasing, rope.state);
    }

    [Fact]
    public void RopeLine_UncoilsAndFollowsItsEnd_WithoutAllocatingPerFrame()
    {
        var o = new SceneObject("Rope");
        o.AddComponent<LineRenderer>();
        var rope = o.AddComponent<Rope>();
        var end = new SceneObject("End").Transform;
        end.Position = new Vector3(3f, 4f, 30f);
        engine.Frame(Step);
        // No expansion time and 1000 s of straightening hold the rope in the straightening state
        // for the whole measurement, so the points are recomputed in the frames being measured.
        rope.ShootMovingTarget(end, Vector3.UnitY, 0f, 1000f);
        engine.Frame(Step);
        Assert.Equal(State.straightening, rope.state);
        Assert.Equal(0, Allocations.LeastOf3(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                engine.Frame(Step);
            }
        }));
        // With both times at zero the rope runs through its first phases within two frames and
        // reaches the state where it is a plain line to its target.
        rope.ShootMovingTarget(end, Vector3.UnitY, 0f, 0f);
        engine.Frame(Step);
        engine.Frame(Step);
        Assert.Equal(State.decreasing, rope.state);
        Assert.Equal(0, Allocations.LeastOf3(() =>
        {
            // Moving the end inside the measured call makes the line update its far point, not
            // merely redraw an unchanged one.
            end.Position += Vector3.UnitX;
            engine.Frame(Step);
        }));
        var line = o.GetComponent<LineRenderer>()!;
        Assert.Equal(2, line.PositionCount);
        // The offset given with the target, one up, is still added after the end has moved.
        Assert.True(Vector3.Distance(end.Position + Vector3.UnitY, line.WorldPosition(1)) < 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WallMetInFlight_ASteepFaceEndsItOnTheWall_AFlatOneBreaksItOff(bool steep)
    {
        Tower();
        var hero = Hero();
        var motor = hero.AnimationController!;
        // In the hero's path but beside the camera's ray, which comes in from the right.
        if (steep)
        {
            // Spans x from -0.95 to 0.45, across the hero's path near x = 0. The camera's ray
            // passes z = 15 at x ≈ 1.4, so the shot still reaches the tower.
            Box("Slab", new Vector3(-0.25f, 7.5f, 15f), new Vector3(1.4f, 15f, 0.2f), GameLayers.SimpleStaticObject);
        }
        else
        {
            // An overhang whose underside faces down toward the hero, too flat to climb.
            var overhang = Box("Overhang", new Vector3(-0.25f, 8f, 15f), new Vector3(1.4f, 0.3f, 14f), GameLayers.SimpleStaticObject);
            overhang.Transform.Rotation = Quat.Euler(30f, 0f, 0f);
        }
        camera.Position = new Vector3(3f, 1.7f, -2.5f);
        camera.LookAt(new Vector3(0f, 12f, 30f));
        Press();
        // Confirms that the ray missed the obstacle; had it been the target, the flight would end
        // there by plan and not by meeting it.
        Assert.Equal("Tower", motor.RopeTarget.Collider.SceneObject.Name);
        for (int i = 0; i < 300 && motor.IsRopeFlying; i++)
        {
            engine.Frame(Step);
        }
        Assert.False(motor.IsRopeFlying);
        Assert.False(motor.rope!.RopeEnabled);
        if (steep)
        {
            Assert.Equal(AnimState.WallClimb, motor.CurAnimState);
            // The slab's near face is at z = 14.9, so the hero has to stop just in front of it and
            // not get through.
            Assert.InRange(hero.Transform.Position.Z, 13.8f, 14.9f);
        }
        else
        {
            Assert.True(motor.CurAnimState != AnimState.WallClimb, $"at {hero.Transform.Position}");
            Assert.InRange(hero.Transform.Position.Z, 5f, 16f);
        }
    }

    [Fact]
    public void PressOnAWall_LeavesTheWallFirst_AndDragsNothing()
    {
        Tower();
        var hero = Hero();
        var motor = hero.AnimationController!;
        Aim(new Vector3(0f, 12f, 30f));
        Press();
        for (int i = 0; i < 400 && motor.IsRopeFlying; i++)
        {
            engine.Frame(Step);
        }
        Assert.Equal(AnimState.WallClimb, motor.CurAnimState);
        var crate = Box("Crate", new Vector3(4f, 0.6f, 10f), new Vector3(1.2f, 1.2f, 1.2f), GameLayers.SmallDynamic);
        var prop = crate.AddComponent<PseudoDynamicObject>();
        Aim(crate.Transform.Position);
        // Outlasts the cooldown, so the press is acted on and not ignored.
        Run(1f);
        Press();
        Assert.NotEqual(AnimState.WallClimb, motor.CurAnimState);
        Assert.NotEqual(RopeShootState.DragStarting, motor.RopeState);
        Assert.True(motor.rope!.failShoot);
        // Waits longer than the drag delay, so a drag that had started after all would have made
        // the crate dynamic by now.
        Run(0.6f);
        Assert.False(prop.AlreadyDynamic);
    }

    [Fact]
    public void InSuperFlight_AWallStartsNoFlight_ButTheRopeStillDrags()
    {
        Tower();
        var hero = Hero();
        var motor = hero.AnimationController!;
        // Puts the hero into super flight by hand. With useRope off and UseRopeWhileFlying on, the
        // shots below still go off.
        motor.UseSuperFly = false;
        motor.IsSuperFlying = true;
        motor.UseRopeWhileFlying = true;
        motor.useRope = false;
        Run(0.2f);
        Aim(new Vector3(0f, 12f, 30f));
        Press();
        Assert.False(motor.IsRopeFlying);
        // The rope did fire, so the missing flight comes from the wall being refused as a target,
        // not from an ignored press.
        Assert.True(motor.rope!.failShoot);

        var crate = Box("Crate", new Vector3(4f, 0.6f, 10f), new Vector3(1.2f, 1.2f, 1.2f), GameLayers.SmallDynamic);
        crate.AddComponent<PseudoDynamicObject>();
        Aim(crate.Transform.Position);
        Run(1f);
        Press();
        Assert.Equal(RopeShootState.DragStarting, motor.RopeState);
    }
}
