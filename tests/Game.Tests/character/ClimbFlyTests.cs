/*
 * Runs the hero through vaulting, wall climbing, gliding and super flight on a live engine, and
 * checks his animation state, velocity, camera requests and immunity flags. Each test gets its own
 * engine with a flat ground and a shared set of scripted keys. A test first builds its walls or
 * boxes, then places the hero with Hero, Falling or Flying, and then sets keys and advances time
 * with Press and Run. Frame length and fixed step are the same, so one frame is one physics step
 * and times turn directly into step counts. Obstacle search, wall sensors and speed lines are also
 * tested on bare objects without a hero.
 */
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Character.CharacterController.Enums;
using Game.Character.Flight;
using Game.Content;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Character;

/// <summary>The hero on walls, over obstacles, gliding and in super flight, on flat ground with walls and boxes.</summary>
public sealed class ClimbFlyTests : IDisposable
{
    /// <summary>
    /// Used both as the fixed step and as the length of each frame. If the two differed, a frame
    /// could run no physics step or several, and the frame counts in the tests would be off.
    /// </summary>
    private const float Step = 0.02f;

    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly HeroTemplates templates;
    private readonly Scripted keys;

    public ClimbFlyTests()
    {
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = Step;
        templates = new HeroTemplates();
        keys = ScriptedInput.Create<Scripted>(engine);
        // The top of the ground is at y 0 and it reaches 200 to each side, far enough that fast
        // flight does not leave it. The hero is not placed here, since tests need walls or a
        // camera in the scene before him.
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f), GameLayers.Terrain);
    }

    public void Dispose() => engine.Dispose();

    private sealed class Scripted : GameInput
    {
        public Vector2 Move;
        public bool Sprint, Jump, Fly;

        public override InputPreset PresetType => InputPreset.ThirdPerson;

        /// <summary>
        /// Copies the fields into the input slots on each update, so a key stays held for as long
        /// as its field stays true.
        /// </summary>
        public override void UpdateInput(global::Game.Character.Input[] inputs)
        {
            SetInput(inputs, InputType.Move, Move);
            SetInput(inputs, InputType.Sprint, Sprint);
            SetInput(inputs, InputType.Jump, Jump);
            SetInput(inputs, InputType.Fly, Fly);
        }
    }

    private static SceneObject Box(string name, Vector3 center, Vector3 size, int layer = GameLayers.SimpleStaticObject)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A 3 × 3 box standing on the ground whose near face is at z = <paramref name="face"/>.</summary>
    private static SceneObject Block(float height, float face = 1.5f) =>
        Box("Block", new Vector3(0f, height / 2f, face + 1.5f), new Vector3(3f, height, 3f));

    /// <summary>A wall 20 high and wide whose face is at z = <paramref name="face"/>, facing the hero.</summary>
    private static SceneObject Wall(float face = 0.45f) => Box("Wall", new Vector3(0f, 10f, face + 0.5f), new Vector3(20f, 20f, 1f));

    /// <summary>
    /// Settles for half a second by default, so that he is standing before the test acts. A settle
    /// of 0 runs no frame and hands him back exactly where he was put.
    /// </summary>
    private Player Hero(Vector3 position, float settle = 0.5f)
    {
        var player = HeroTemplates.Place(engine, templates.Hero, position, 0f);
        Run(settle);
        return player;
    }

    private void Run(float seconds)
    {
        // Rounds up to whole frames, so 0.05 s gives 3. The small subtraction keeps a float
        // quotient just above a whole number, such as 15.000001 for 0.3 s, from costing an extra
        // frame. Zero seconds give zero frames.
        int frames = (int)MathF.Ceiling(seconds / Step - 1e-3f);
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(Step);
        }
    }

    /// <summary>
    /// Holds one of the fields of keys for the given time, 3 frames by default. The game sees the
    /// release only on the next frame, because none runs after the field is cleared.
    /// </summary>
    private void Press(ref bool key, float seconds = 0.06f)
    {
        key = true;
        Run(seconds);
        key = false;
    }

    // ---- Obstacles -------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0.99f, ObstacleType.ObstacleLow)]
    [InlineData(1.2f, ObstacleType.ObstacleMedium)]
    [InlineData(2f, ObstacleType.ObstacleHigh)]
    [InlineData(3f, ObstacleType.None)]
    [InlineData(3.4f, ObstacleType.None)]
    public void FindObstacle_ClassifiesByTheTopsHeightAboveTheFeet(float height, ObstacleType expected)
    {
        Block(height);
        // A frame runs before the query, so that the new box is known to the physics world.
        engine.Frame(Step);
        var found = ObstacleHelper.FindObstacle(Vector3.Zero, Vector3.UnitZ, 3f, 3f, HumanTemplates.GroundMask);
        Assert.Equal(expected, found.Type);
        // Only blocks below 3 count as obstacles here, so the contact details are checked for them
        // alone. The wall point lies at the top's height, the distance runs to the face at z 1.5,
        // and the normal points back at the searcher.
        if (height < 3f)
        {
            Assert.Equal(height, found.WallPoint.Y, 2);
            Assert.Equal(1.5f, found.Distance, 2);
            Assert.Equal(-1f, found.WallNormal.Z, 2);
        }
    }

    [Fact]
    public void FindObstacle_NeedsRoomToStandOnTop_AndASteepFace()
    {
        // A slab 1.9 above a top leaves no room to stand; 2.1 does.
        var slab = Box("Slab", new Vector3(0f, 1.2f + 1.9f + 0.1f, 3f), new Vector3(3f, 0.2f, 3f));
        engine.Frame(Step);
        var top = new Vector3(0f, 1.2f, 3f);
        // GetType is asked about a bare point with no box beneath it, so the headroom alone
        // decides. The slab is centred at 3.2 and 0.2 thick, which puts its underside at 3.1, 1.9
        // above the point.
        Assert.Equal(ObstacleType.None, ObstacleHelper.GetType(Vector3.Zero, top));
        slab.Transform.Position = new Vector3(0f, 1.2f + 2.1f + 0.1f, 3f);
        engine.Frame(Step);
        Assert.Equal(ObstacleType.ObstacleMedium, ObstacleHelper.GetType(Vector3.Zero, top));

        // A slope (its normal 0.26 toward up) is no face to vault.
        var ramp = Box("Ramp", new Vector3(5f, 0.5f, 3f), new Vector3(3f, 0.2f, 6f));
        ramp.Transform.Rotation = Overcity.Engine.Maths.Quat.Euler(-75f, 0f, 0f);
        engine.Frame(Step);
        Assert.Equal(ObstacleType.None, ObstacleHelper.FindObstacle(new Vector3(5f, 0f, 0f), Vector3.UnitZ, 3f, 3f, HumanTemplates.GroundMask).Type);
    }

    [Theory]
    [InlineData(0.99f, true)]
    [InlineData(1.2f, true)]
    [InlineData(2f, false)]
    public void JumpInFrontOfABox_VaultsOntoLowAndMediumOnes_AndJumpsAtHighOnes(float height, bool vaults)
    {
        Block(height, face: 1.2f);
        var hero = Hero(Vector3.Zero);
        var motor = hero.AnimationController!;
        Press(ref keys.Jump);
        // Read straight after the key press, before either move has ended. The 2 high box counts
        // as an obstacle in the search test above, yet a standing jump does not vault it.
        Assert.Equal(vaults ? AnimState.Obstacle : AnimState.Jump, motor.CurAnimState);
        Run(1.5f);
        if (vaults)
        {
            // On top of the box, standing again, with gravity and the capsule back.
            Assert.Equal(AnimState.Move, motor.CurAnimState);
            Assert.InRange(hero.Transform.Position.Y, height - 0.05f, height + 0.15f);
            // The box is 3 deep from its face at 1.2, so z 1.2 to 4.2 is the area of its top.
            Assert.InRange(hero.Transform.Position.Z, 1.2f, 4.2f);
            Assert.True(hero.GetComponent<CapsuleCollider>()!.Enabled);
            Assert.True(motor.AnimOnGround);
        }
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    // ---- Walls -----------------------------------------------------------------------------------------------

    [Fact]
    public void JumpAtAWall_CatchesIt_WithoutGravity_AndTheStickClimbsIt()
    {
        Wall();
        var hero = Hero(Vector3.Zero);
        var motor = hero.AnimationController!;
        var body = hero.GetComponent<Rigidbody>()!;
        // Held for a single frame, because a second jump on the wall lets go of it. The key has to
        // be up again by the time he catches hold.
        Press(ref keys.Jump, Step);
        Run(0.3f);
        Assert.Equal(AnimState.WallClimb, motor.CurAnimState);
        // These checks describe the wall state as a whole: a wall is known, gravity is off, super
        // flight cannot start, and the normal points from the wall to the hero.
        Assert.True(motor.hasWall);
        Assert.False(body.UseGravity);
        Assert.False(motor.CanStartSuperFly);
        Assert.Equal(-1f, motor.WallNormal.Z, 2);

        // Hanging still: no fall.
        Run(0.5f);
        // The height is taken after half a second of hanging, so the movement of the catch itself
        // is not counted as a fall.
        float hanging = hero.Transform.Position.Y;
        Run(0.5f);
        Assert.InRange(hero.Transform.Position.Y, hanging - 0.1f, hanging + 0.1f);

        keys.Move = Vector2.UnitY;
        Run(2f);
        Assert.Equal(AnimState.WallClimb, motor.CurAnimState);
        // About two metres a second once the climb is under way.
        Assert.InRange(hero.Transform.Position.Y - hanging, 2.5f, 4.5f);
        // The wall's face is at z 0.45, so he must neither sink into it nor drift away while
        // climbing.
        Assert.InRange(hero.Transform.Position.Z, 0f, 0.3f);
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Fact]
    public void JumpOffTheWall_PushesAwayAlongItsNormal_AndTheSensorsRestForASecond()
    {
        Wall();
        var hero = Hero(Vector3.Zero);
        var motor = hero.AnimationController!;
        var sensors = hero.GetComponentInChildren<ClimbingSensors>()!;
        Press(ref keys.Jump, Step);
        Run(0.8f);
        Assert.Equal(AnimState.WallClimb, motor.CurAnimState);

        Press(ref keys.Jump, 2 * Step);
        Assert.Equal(AnimState.Move, motor.CurAnimState);
        Assert.True(sensors.Disabled);
        // 500 N·s on 75 kg: about 6.7 m/s away from the wall, against the 3 m/s that pressed him to it.
        Assert.InRange(hero.GetComponent<Rigidbody>()!.Velocity.Z, -4f, -3f);
        Run(0.3f);
        Assert.True(hero.Transform.Position.Z < -0.3f);
        // He is still close to the wall shortly after the push. Without the resting sensors he
        // could catch it again at once.
        Assert.NotEqual(AnimState.WallClimb, motor.CurAnimState);
        // Together with the 0.3 s above this makes 1.1 s since the jump, just past the second of
        // rest.
        Run(0.8f);
        Assert.False(sensors.Disabled);
    }

    [Fact]
    public void WallSensors_BridgeShortGaps_WithOneGraceCounterForAllGaps()
    {
        // The wall covers y −1 to 3, so the top ray at 1.6 and the bottom ray at 0.8 both hit it
        // while it is active.
        var wall = Box("Wall", new Vector3(0f, 1f, 0.8f), new Vector3(4f, 4f, 0.2f));
        var o = new SceneObject("Sensors");
        var sensors = o.AddComponent<ClimbingSensors>();
        sensors.TopPoint = o.CreateChild("Top", new Vector3(0f, 1.6f, 0f)).Transform;
        sensors.BottomPoint = o.CreateChild("Bottom", new Vector3(0f, 0.8f, 0f)).Transform;
        engine.Frame(Step);

        // Runs one frame and then asks the sensors, so checks are 0.02 s apart and count as
        // consecutive.
        bool Check()
        {
            engine.Frame(Step);
            return sensors.CheckWall().hasWall;
        }

        Assert.True(Check());
        wall.SetActive(false);
        // Six checks on a missing wall still report it, each using up one of ten grace checks.
        for (int i = 0; i < 6; i++)
        {
            Assert.True(Check());
        }
        wall.SetActive(true);
        // Seeing the wall again does not refill the grace, which is why only four checks are left
        // below.
        Assert.True(Check());
        wall.SetActive(false);
        // Six grace checks are spent already: four more, then the wall is gone.
        for (int i = 0; i < 4; i++)
        {
            Assert.True(Check());
        }
        Assert.False(Check());

        // A check more than half a second after the last starts afresh: no grace.
        wall.SetActive(true);
        Assert.True(Check());
        wall.SetActive(false);
        Run(0.6f);
        // Asks the sensors directly. Run made no check of its own, so the last one lies 0.6 s
        // back.
        Assert.False(sensors.CheckWall().hasWall);
    }

    [Fact]
    public void WallSensors_SeeTheTopWhenOnlyTheWaistRayHits()
    {
        // The ledge covers y 0.2 to 1.0, so the ray at 0.8 hits it and the one at 1.6 passes over.
        // That reports the top of a wall and not a wall to climb.
        Box("Ledge", new Vector3(0f, 0.6f, 0.8f), new Vector3(4f, 0.8f, 0.2f));
        var o = new SceneObject("Sensors");
        var sensors = o.AddComponent<ClimbingSensors>();
        sensors.TopPoint = o.CreateChild("Top", new Vector3(0f, 1.6f, 0f)).Transform;
        sensors.BottomPoint = o.CreateChild("Bottom", new Vector3(0f, 0.8f, 0f)).Transform;
        engine.Frame(Step);
        var (hasWall, toTop) = sensors.CheckWall();
        Assert.False(hasWall);
        Assert.True(toTop);
        sensors.DisableSensorsForJumpOffTheWall();
        // The ledge is still there, but disabled sensors report neither a wall nor a top.
        Assert.Equal((false, false), sensors.CheckWall());
    }

    [Fact]
    public void ClimbingToTheTopOfAWall_PullsTheHeroOntoIt()
    {
        // Centred at 2.5 and 5 high, the wall ends at y 5. Its face is at z 0.45 and its top is 1
        // deep.
        Box("LowWall", new Vector3(0f, 2.5f, 0.95f), new Vector3(20f, 5f, 1f));
        var hero = Hero(Vector3.Zero);
        var motor = hero.AnimationController!;
        Press(ref keys.Jump, Step);
        Run(0.3f);
        Assert.Equal(AnimState.WallClimb, motor.CurAnimState);
        keys.Move = Vector2.UnitY;
        // Climbs until he stands on something, for at most 400 frames or 8 seconds, so a failed
        // climb ends in the checks below and not in an endless loop.
        for (int i = 0; i < 400 && !motor.AnimOnGround; i++)
        {
            engine.Frame(Step);
        }
        // Released before he settles, since he would otherwise walk on over a top that is only 1
        // deep.
        keys.Move = Vector2.Zero;
        Run(1f);
        Assert.InRange(hero.Transform.Position.Y, 4.9f, 5.3f);
        Assert.True(hero.Transform.Position.Z > 0.45f);
        Assert.True(motor.AnimOnGround);
        Assert.Equal(AnimState.Move, motor.CurAnimState);
    }

    /// <summary>A camera mode that only notes the parameter sets asked of it.</summary>
    private sealed class RecordingMode : CameraMode
    {
        public Modes.Type Kind = Modes.Type.ThirdPersonBig;
        public readonly List<string> Asked = [];

        public override Modes.Type Type => Kind;

        public override void SetCameraConfigMode(string modeName) => Asked.Add(modeName);
    }

    /// <summary>A rig with an on-foot mode (the start mode) and a fly mode.</summary>
    private (CameraManager Manager, RecordingMode OnFoot, RecordingMode Fly) RecordingRig()
    {
        var root = new SceneObject(CameraInstance.RootName);
        RecordingMode onFoot, fly;
        CameraManager manager;
        // The kinds, camera, target and start mode are all assigned inside the construction scope,
        // so the rig is complete when the scope closes.
        using (engine.BeginConstruction())
        {
            onFoot = root.CreateChild("OnFoot").AddComponent<RecordingMode>();
            fly = root.CreateChild("Fly").AddComponent<RecordingMode>();
            fly.Kind = Modes.Type.Fly;
            var managerObject = root.CreateChild("Manager");
            manager = managerObject.AddComponent<CameraManager>();
            var stack = managerObject.AddComponent<MultiCamera>();
            stack.stackCameras.Add(managerObject.AddComponent<Overcity.Engine.Rendering.Camera>());
            manager.ViewCamera = stack;
            manager.CameraTarget = new SceneObject("Target").Transform;
            manager.ActivateModeOnStart = onFoot;
        }
        return (manager, onFoot, fly);
    }

    [Fact]
    public void CatchingAWall_AsksTheCameraForWallParameters_AndLeavingItForTheDefault()
    {
        // The rig is built before the hero, so that a current camera mode exists when he starts to
        // ask for parameters.
        var (manager, onFoot, _) = RecordingRig();
        Wall();
        var hero = Hero(Vector3.Zero);
        Assert.Same(onFoot, manager.GetCurrentCameraMode());
        // Drops whatever was asked for during start-up, so the lists below hold only requests made
        // by the climb.
        onFoot.Asked.Clear();
        Press(ref keys.Jump, Step);
        Run(0.5f);
        Assert.True(hero.AnimationController!.IsWallClimbing);
        // Half a second on the wall leaves a single entry, so the request is made on the change of
        // state and not on each step.
        Assert.Equal(["WallClimb"], onFoot.Asked);
        Press(ref keys.Jump, 2 * Step);
        Run(0.2f);
        Assert.Equal(["WallClimb", "Default"], onFoot.Asked);
    }

    // ---- Gliding ---------------------------------------------------------------------------------------------

    private Player Falling(float height, float speed)
    {
        // Places him without running a frame and sets the fall speed directly, so the first step
        // already sees this height and speed.
        var hero = Hero(new Vector3(0f, height, 0f), settle: 0f);
        hero.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, -speed, 0f);
        return hero;
    }

    /// <summary>
    /// A fall at 10.5 starts a glide from 6 up but not from 4, and a fall at 9 starts none even
    /// from 30. Both conditions have to hold, and one step is enough to decide.
    /// </summary>
    [Theory]
    [InlineData(6f, 10.5f, true)]
    [InlineData(4f, 10.5f, false)]
    [InlineData(30f, 9f, false)]
    public void Gliding_StartsOnlyWhenFallingFast_WithFreeHeightBelow(float height, float speed, bool glides)
    {
        var hero = Falling(height, speed);
        engine.Frame(Step);
        Assert.Equal(glides, hero.AnimationController!.IsGliding);
    }

    [Fact]
    public void Gliding_LastsUntilTheFallSlows_EvenCloseToTheGround()
    {
        var hero = Falling(30f, 10.5f);
        var motor = hero.AnimationController!;
        var body = hero.GetComponent<Rigidbody>()!;
        engine.Frame(Step);
        Assert.True(motor.IsGliding);
        // Follows the glide down to 2, lower than the height of 4 that was too little to start
        // one. The free height therefore matters only at the start.
        while (hero.Transform.Position.Y > 2f)
        {
            engine.Frame(Step);
            Assert.True(motor.IsGliding);
        }
        Assert.True(hero.GetComponent<Overcity.Engine.Animation.Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Gliding"));
        // Only the vertical speed is changed, to the 9 that was too slow to start a glide, so the
        // slower fall alone must end this one.
        body.Velocity = new Vector3(body.Velocity.X, -9f, body.Velocity.Z);
        engine.Frame(Step);
        Assert.False(motor.IsGliding);
    }

    [Fact]
    public void Gliding_TurnsToTheFlyCamera_AndBackToTheStartModeWhenItEnds()
    {
        var (manager, onFoot, fly) = RecordingRig();
        var hero = Falling(12f, 10.5f);
        Run(2 * Step);
        Assert.True(hero.AnimationController!.IsGliding);
        Assert.True(hero.AnimationController.flyCameraEnabled);
        Assert.Same(fly, manager.GetCurrentCameraMode());
        // Falling 12 at more than 10 a second takes little over a second, so he has landed well
        // within these two.
        Run(2f);
        Assert.False(hero.AnimationController.IsGliding);
        Assert.False(hero.AnimationController.flyCameraEnabled);
        Assert.Same(onFoot, manager.GetCurrentCameraMode());
    }

    /// <summary>
    /// A neutral stick leaves a forward speed of 5. A full push adds 0.8 × 10 = 8, which makes 13.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(1f, 5f + 0.8f * 10f)]
    public void Gliding_RebuildsTheHorizontalVelocity_FromTheFacingAndTheStick(float stick, float forward)
    {
        var hero = Falling(40f, 12f);
        var body = hero.GetComponent<Rigidbody>()!;
        // The sideways 3 and backward −2 are there to be thrown away. If the glide kept them, both
        // velocity checks would fail.
        body.Velocity = new Vector3(3f, -12f, -2f);
        keys.Move = new Vector2(0f, stick);
        Run(0.1f);
        Assert.True(hero.AnimationController!.IsGliding);
        // Compared as a rounded whole number, so the velocity may still be slightly off its target
        // after five frames.
        Assert.Equal(forward, body.Velocity.Z, 0);
        Assert.InRange(body.Velocity.X, -0.2f, 0.2f);
    }

    // ---- Super flight ----------------------------------------------------------------------------------------

    private Player Flying(float height = 20f)
    {
        // Lets him fall from the given height for 18 frames, then taps the fly key and gives the
        // start two more frames. He therefore ends up somewhat below that height.
        var hero = Hero(new Vector3(0f, height, 0f), settle: 0.35f);
        Press(ref keys.Fly, 0.04f);
        Run(0.04f);
        // Checked here so that a failed take-off shows up at once and not as a puzzling number in
        // the calling test.
        Assert.True(hero.AnimationController!.IsSuperFlying);
        return hero;
    }

    /// <summary>
    /// Forward speed is 0.8 × 10 × mult. Backward and sideways reach half of that, as with 1.5
    /// giving 7.5 against 15. Sprinting forward gives 30 × mult without the 0.8, so 45 at 1.5 and
    /// 60 at 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, false, 0f, 0.8f * 10f)]
    [InlineData(1.5f, 0f, 1f, false, 0f, 0.8f * 15f)]
    [InlineData(1.5f, 0f, -1f, false, 0f, -0.8f * 7.5f)]
    [InlineData(1.5f, 1f, 0f, false, 0.8f * 7.5f, 0f)]
    [InlineData(1.5f, 0f, 1f, true, 0f, 45f)]
    [InlineData(2f, 0f, 1f, true, 0f, 60f)]
    public void SuperFlight_FliesAtTheSpeedsScaledBySuperFlySpeedMult(float mult, float x, float y, bool sprint, float right, float forward)
    {
        var hero = Flying();
        var motor = hero.AnimationController!;
        // Set before the keys, so the whole measured run flies with the scaled speeds.
        motor.UpdateFlyStats(mult);
        keys.Move = new Vector2(x, y);
        keys.Sprint = sprint;
        Run(0.2f);
        var v = hero.GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(right, v.X, 1);
        Assert.Equal(forward, v.Z, 1);
        Assert.InRange(v.Y, -0.3f, 0.3f);
    }

    [Fact]
    public void SuperFlight_WithTheStickReleased_DriftsOnWithoutGravity()
    {
        var hero = Flying();
        var body = hero.GetComponent<Rigidbody>()!;
        keys.Move = Vector2.UnitY;
        Run(0.2f);
        keys.Move = Vector2.Zero;
        float height = hero.Transform.Position.Y;
        Run(0.5f);
        Assert.False(body.UseGravity);
        // Below the full 8 and still above 1, so he has slowed down without being stopped dead.
        Assert.InRange(body.Velocity.Z, 1f, 7.9f);
        Assert.InRange(hero.Transform.Position.Y, height - 0.2f, height + 0.2f);
    }

    [Fact]
    public void SuperFlight_StartsAndStops_WithTheFlyToggle_AndItsEvents()
    {
        var hero = Hero(new Vector3(0f, 20f, 0f), settle: 0.35f);
        var motor = hero.AnimationController!;
        int starts = 0, stops = 0;
        motor.StartSuperFlyEvent += () => starts++;
        motor.StopSuperFlyEvent += () => stops++;
        var body = hero.GetComponent<Rigidbody>()!;
        Press(ref keys.Fly, 0.04f);
        Run(0.04f);
        Assert.True(motor.IsSuperFlying);
        Assert.Equal(AnimState.Fly, motor.CurAnimState);
        Assert.Equal(1f, body.Drag);
        // Leaves time between the two taps, so the second is taken as a toggle of its own.
        Run(0.4f);
        Press(ref keys.Fly, 0.04f);
        Run(0.04f);
        Assert.False(motor.IsSuperFlying);
        Assert.True(body.UseGravity);
        Assert.Equal(AnimState.Move, motor.CurAnimState);
        // Each tap lasts two frames yet fires its event once, so the toggle reacts to the press
        // and not to the held key.
        Assert.Equal((1, 1), (starts, stops));
    }

    [Fact]
    public void FirstFlightStep_AfterResetCollisionNormal_ReportsFlyingNearWallsOnce()
    {
        var hero = Flying();
        var motor = hero.AnimationController!;
        Run(0.1f);
        Assert.False(motor.FlyNearWalls);
        // The reset makes the next step alone report a wall nearby, even in open air, and the step
        // after that clears it again.
        motor.ResetCollisionNormal();
        engine.Frame(Step);
        Assert.True(motor.FlyNearWalls);
        engine.Frame(Step);
        Assert.False(motor.FlyNearWalls);
    }

    [Fact]
    public void FlyingIntoAWall_RecordsItsNormal_AndLeavingItForgetsIt()
    {
        // The face is at z 2 and the tower covers y 0 to 40, so flying forward at 8 a second
        // reaches it within the first run.
        Box("Tower", new Vector3(0f, 20f, 3f), new Vector3(10f, 40f, 2f));
        var hero = Flying();
        var motor = hero.AnimationController!;
        keys.Move = Vector2.UnitY;
        Run(1f);
        Assert.True(motor.FlyNearWalls);
        Assert.True(motor.CollisionNormal.Z < -0.7f);
        keys.Move = -Vector2.UnitY;
        Run(1f);
        // Flying back into the open clears both the flag and the stored normal. A leftover normal
        // would keep bending the flight as if the wall were still there.
        Assert.False(motor.FlyNearWalls);
        Assert.Equal(Vector3.Zero, motor.CollisionNormal);
    }

    /// <summary>A bare camera rig whose view the test turns by hand.</summary>
    private Transform ViewCamera(float pitch, float yaw = 0f)
    {
        // Builds a manager with a camera and a target but no mode, so nothing in the rig turns the
        // view away from the given angles. Returns the camera's transform.
        var o = new SceneObject("ViewCamera");
        o.Transform.Rotation = Overcity.Engine.Maths.Quat.Euler(pitch, yaw, 0f);
        var stack = o.AddComponent<MultiCamera>();
        stack.stackCameras.Add(o.AddComponent<Overcity.Engine.Rendering.Camera>());
        var manager = o.AddComponent<CameraManager>();
        manager.ViewCamera = stack;
        manager.CameraTarget = new SceneObject("Target").Transform;
        return o.Transform;
    }

    /// <summary>
    /// With the camera 30 degrees down, the hero follows fully at height 20 but only 5 degrees at
    /// the ground. Looking up 30 degrees reads as 330, because the angle is reported between 0 and
    /// 360.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f, 5f)]
    [InlineData(20f, 30f, 30f)]
    [InlineData(20f, -30f, 330f)]
    public void FlySprint_NearTheGround_KeepsTheNoseAtMostFiveDegreesDown(float height, float cameraPitch, float heroPitch)
    {
        ViewCamera(cameraPitch);
        var hero = Flying(height);
        var body = hero.GetComponent<Rigidbody>()!;
        keys.Move = Vector2.UnitY;
        keys.Sprint = true;
        Run(0.2f);
        Assert.Equal(heroPitch, hero.Transform.EulerAngles.X, 0);
        if (height == 0f)
        {
            // Looking down at the ground the flight skims it instead of diving in.
            Assert.InRange(body.Velocity.Y, -0.3f, 0.3f);
            Assert.True(body.Velocity.Z > 20f);
        }
        else
        {
            // A positive pitch looks down, so the vertical speed must have the opposite sign to
            // the camera's pitch.
            Assert.Equal(MathF.Sign(-cameraPitch), MathF.Sign(body.Velocity.Y));
        }
    }

    [Fact]
    public void FlyingAtAWallAtAnAngle_SlidesAlongIt()
    {
        Box("Tower", new Vector3(0f, 20f, 3f), new Vector3(40f, 40f, 2f));
        // A yaw of 45 degrees makes the forward stick point half into the wall and half along it.
        ViewCamera(0f, 45f);
        var hero = Flying();
        var body = hero.GetComponent<Rigidbody>()!;
        keys.Move = Vector2.UnitY;
        Run(1.5f);
        Assert.True(hero.AnimationController!.FlyNearWalls);
        Assert.InRange(body.Velocity.Z, -0.3f, 0.3f);
        // The whole flight speed goes along the wall: 0.8 × 10.
        Assert.InRange(body.Velocity.X, 7f, 8.5f);
    }

    // ---- Knock-down immunity in flight -----------------------------------------------------------------------

    [Fact]
    public void FlightImmunity_IsReleasedOnce_AtTheStop_EvenAfterAReset()
    {
        var hero = Hero(new Vector3(0f, 20f, 0f), settle: 0.35f);
        var motor = hero.AnimationController!;
        // Both switches are set before take-off, since the start of the flight is what takes the
        // counts.
        motor.RDCollInvulOnFly = true;
        motor.RDExpInvulOnFly = true;
        // Another holder keeps its own count throughout.
        hero.RDExpInvul = true;
        // Setting the hero's flag to true adds a holder and setting it to false takes one away, so
        // it reads true while anyone still holds it.
        Press(ref keys.Fly, 0.04f);
        Run(0.04f);
        Assert.True(hero.RDCollInvul);
        Assert.True(motor.HoldsCollisionInvul);

        // A reset restarts the flight without taking new counts.
        motor.Reset();
        Run(0.1f);
        Assert.True(motor.IsSuperFlying);
        Run(0.3f);
        Press(ref keys.Fly, 0.04f);
        Run(0.04f);
        Assert.False(motor.IsSuperFlying);
        // Collision immunity was held by the flight alone, so it ends here. Explosion immunity
        // lives on through the other holder and ends only when that one lets go, which shows that
        // the flight gave back exactly one count.
        Assert.False(hero.RDCollInvul);
        Assert.True(hero.RDExpInvul);
        hero.RDExpInvul = false;
        Assert.False(hero.RDExpInvul);
    }

    [Fact]
    public void FlightImmunity_IsReleased_WhenTheAbilityIsSwitchedOffByAReset()
    {
        var hero = Flying();
        var motor = hero.AnimationController!;
        // Switched on in mid-flight, the immunity takes its count at once and does not wait for
        // the next start.
        motor.SetCollisionInvulStatus(true);
        Assert.True(hero.RDCollInvul);
        // The flight item switched off: no flight, a reset, the move state back on foot.
        motor.UseSuperFly = false;
        motor.Reset();
        hero.ResetMoveState();
        Run(0.1f);
        Assert.False(motor.IsSuperFlying);
        Assert.False(hero.RDCollInvul);
        Assert.False(motor.HoldsCollisionInvul);
    }

    [Fact]
    public void SwitchingTheImmunityOffInFlight_ReleasesAtOnce_AndTheStopReleasesNone()
    {
        var hero = Hero(new Vector3(0f, 20f, 0f), settle: 0.35f);
        var motor = hero.AnimationController!;
        motor.RDCollInvulOnFly = true;
        hero.RDCollInvul = true;
        Press(ref keys.Fly, 0.04f);
        Run(0.04f);
        // The flight gives its count back immediately, while still in the air.
        motor.SetCollisionInvulStatus(false);
        // The other holder's count is still there.
        Assert.True(hero.RDCollInvul);
        Run(0.4f);
        Press(ref keys.Fly, 0.04f);
        Run(0.04f);
        Assert.False(motor.IsSuperFlying);
        // If the stop gave back a second count, it would take the other holder's and this would
        // read false.
        Assert.True(hero.RDCollInvul);
        hero.RDCollInvul = false;
        Assert.False(hero.RDCollInvul);
    }

    // ---- Steady state -----------------------------------------------------------------------------------------

    public enum Motion
    {
        Climbing,
        Gliding,
        Flying,
        FlySprint,
    }

    /// <summary>
    /// A single allocation in any of these steps would recur with each physics step, so the test
    /// demands none at all after a warm-up.
    /// </summary>
    [Theory]
    [InlineData(Motion.Climbing)]
    [InlineData(Motion.Gliding)]
    [InlineData(Motion.Flying)]
    [InlineData(Motion.FlySprint)]
    public void StepsOnWallsAndInTheAir_AllocateNothing_OnceRunning(Motion motion)
    {
        Player hero;
        switch (motion)
        {
            case Motion.Climbing:
                Wall();
                hero = Hero(Vector3.Zero);
                Press(ref keys.Jump, Step);
                Run(0.3f);
                keys.Move = Vector2.UnitY;
                break;
            case Motion.Gliding:
                // High enough that the glide outlasts both the warm-up and the measured runs.
                hero = Falling(300f, 12f);
                keys.Move = Vector2.UnitY;
                break;
            // Plain flight and sprint share this branch and differ only in the sprint key.
            default:
                hero = Flying();
                keys.Move = Vector2.UnitY;
                keys.Sprint = motion == Motion.FlySprint;
                break;
        }
        // Allocations made once when a motion starts fall into this half second and are not
        // counted.
        Run(0.5f);
        Assert.Equal(0, Allocations.LeastOf3(() => Run(0.2f)));
        var motor = hero.AnimationController!;
        // Makes sure the motion was still going at the end. Otherwise the zero could come from
        // steps on foot.
        Assert.True(motion switch
        {
            Motion.Climbing => motor.IsWallClimbing,
            Motion.Gliding => motor.IsGliding,
            _ => motor.IsSuperFlying,
        });
    }

    // ---- Fly buttons -----------------------------------------------------------------------------------------

    [Fact]
    public void FlyButtons_FlipAfterTheirCoolDown_AndComeBackBySelf()
    {
        var hero = Hero(Vector3.Zero);
        var motor = hero.AnimationController!;
        var fly = new SceneObject("FlyButton");
        var land = new SceneObject("LandButton");
        SceneObject?[] buttons = [fly, land];
        // Waits out the cool-down of 1 s, measured from the start value 0 passed below, so the
        // first switch is allowed.
        Run(1.1f);
        float now = engine.Time.Elapsed;
        // Flips both buttons and returns the current time as the start of the next cool-down. The
        // caller keeps that value and passes it to later calls.
        float start = motor.SwitchButtonsState(buttons, 0f, 1f);
        Assert.Equal(now, start, 3);
        Assert.False(fly.ActiveSelf);
        Assert.False(land.ActiveSelf);
        // Within the cool-down nothing flips and the old start comes back.
        Assert.Equal(start, motor.SwitchButtonsState(buttons, start, 1f));
        motor.AutoResetButtonsState(buttons, start, 1f);
        Assert.False(fly.ActiveSelf);
        Run(1.1f);
        // Now 1.1 s have passed since the switch, so the same call that did nothing before turns
        // both buttons back on.
        motor.AutoResetButtonsState(buttons, start, 1f);
        Assert.True(fly.ActiveSelf);
        Assert.True(land.ActiveSelf);
    }

    // ---- Speed lines -----------------------------------------------------------------------------------------

    [Theory]
    [InlineData(5f, false, 0f)]
    [InlineData(12.5f, true, -6.6f)]
    [InlineData(20f, true, -4f)]
    [InlineData(40f, true, -4f)]
    public void SpeedLines_ShowAboveFive_AndCloseInOnTheSquaredSpeed(float speed, bool shows, float depth)
    {
        // Exactly 5 still shows nothing. The other rows fit a line in the squared speed from −8 at
        // 25 to −4 at 400: 12.5 squared is 156.25, which is 0.35 of the way and gives −8 + 4 ×
        // 0.35 = −6.6. From 20 upward the depth stays at −4.
        var mover = new SceneObject("Mover");
        mover.Transform.Position = new Vector3(0f, 100f, 0f);
        var body = mover.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var rig = new SceneObject("Rig");
        var effect = rig.AddComponent<SpeedEffect>();
        var root = rig.CreateChild("Lines");
        effect.m_RootLines = root;
        effect.lines = [root.CreateChild("Line0").Transform, root.CreateChild("Line1").Transform];
        effect.Body = body;
        body.Velocity = new Vector3(0f, 0f, speed);
        engine.Frame(Step);
        // Set again for the second frame, so that both frames see the exact speed even if the
        // first step changed it.
        body.Velocity = new Vector3(0f, 0f, speed);
        engine.Frame(Step);
        Assert.Equal(shows, root.ActiveSelf);
        if (shows)
        {
            Assert.Equal(depth, root.Transform.LocalPosition.Z, 2);
            foreach (var line in effect.lines)
            {
                // The closing-in is done by the root alone. The lines keep their own local depth,
                // within half a unit of 10.
                Assert.InRange(line.LocalPosition.Z, 9.5f, 10.5f);
            }
        }
    }
}
