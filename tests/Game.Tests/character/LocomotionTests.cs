/*
 * Drives a hero through the real engine with scripted keys and checks where he ends up, in which
 * state, and what it cost him in stamina and health. The constructor builds an engine, its layers,
 * the scripted input and a flat ground; a test then places a hero, sets key fields, and runs
 * frames before it asserts. Key changes and moves of the hero show up only once frames have run,
 * so the lengths of the runs are part of what is tested. Dispose ends the engine that the test
 * used.
 */
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Character.CharacterController.Enums;
using Game.Content;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Character;

public sealed class LocomotionTests : IDisposable
{
    /// <summary>
    /// Serves as both the physics step and the frame length, so one frame covers the time of one
    /// fixed step.
    /// </summary>
    private const float Step = 0.02f;

    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly HeroTemplates templates;
    private readonly Scripted keys;

    public LocomotionTests()
    {
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = Step;
        templates = new HeroTemplates();
        keys = ScriptedInput.Create<Scripted>(engine);
        // One metre thick and centred at -0.5, so its top is at y = 0 and a standing hero's height
        // reads as about 0.
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f));
    }

    public void Dispose() => engine.Dispose();

    /// <summary>The keys a test holds down.</summary>
    private sealed class Scripted : GameInput
    {
        public Vector2 Move;
        public bool Sprint, Jump, Crouch, Fly, Walk;

        public override InputPreset PresetType => InputPreset.ThirdPerson;

        /// <summary>
        /// Copies the fields as they are at the time of the call, so a test holds a key by leaving
        /// its field set and lets go by clearing it.
        /// </summary>
        public override void UpdateInput(global::Game.Character.Input[] inputs)
        {
            SetInput(inputs, InputType.Move, Move);
            SetInput(inputs, InputType.Sprint, Sprint);
            SetInput(inputs, InputType.Jump, Jump);
            SetInput(inputs, InputType.Crouch, Crouch);
            SetInput(inputs, InputType.Fly, Fly);
            SetInput(inputs, InputType.Walk, Walk);
        }
    }

    private static void Box(string name, Vector3 center, Vector3 size)
    {
        var o = new SceneObject(name) { Layer = GameLayers.Terrain };
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>
    /// Runs half a second after placing him so that he settles before the test looks. A hero placed
    /// in the air has therefore already fallen for 25 frames when this returns.
    /// </summary>
    private Player Hero(Vector3 position)
    {
        var player = HeroTemplates.Place(engine, templates.Hero, position, 0f);
        Run(0.5f);
        return player;
    }

    /// <summary>
    /// Rounds up to whole frames: 0.04 s is 2 frames, and 0.05 s would be 3. A part of a frame is
    /// never dropped.
    /// </summary>
    private void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(Step);
        }
    }

    /// <summary>
    /// Divides the straight horizontal distance between start and end by the time. Height is left
    /// out, and a curved path would read slower than the hero really moved.
    /// </summary>
    private float SpeedOver(Player hero, float seconds)
    {
        var start = hero.Transform.Position;
        Run(seconds);
        var moved = hero.Transform.Position - start;
        return new Vector2(moved.X, moved.Z).Length() / seconds;
    }

    [Fact]
    public void Hero_StandsOnTheGround_InTheGroundedState()
    {
        var hero = Hero(Vector3.Zero);
        var motor = hero.AnimationController!;
        Assert.True(motor.AnimOnGround);
        Assert.Equal(AnimState.Move, motor.CurAnimState);
        Assert.InRange(hero.Transform.Position.Y, -0.05f, 0.05f);
        // Enemies and the alarm rules find the hero through the entity registry.
        Assert.Same(hero, global::Game.Combat.EntityManager.Instance.Player);
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    /// <summary>
    /// The rows are run, walk and sprint, each with its band in m/s. Walking keeps the Default move
    /// state, so only the measured speed tells it from running.
    /// </summary>
    [Theory]
    [InlineData(false, false, 4.2f, 6.2f)]
    [InlineData(false, true, 1.3f, 3.2f)]
    [InlineData(true, false, 6.3f, 7.5f)]
    public void RootMotion_CarriesTheHeroForward_AtTheSpeedOfItsGait(bool sprint, bool walk, float min, float max)
    {
        var hero = Hero(Vector3.Zero);
        keys.Move = Vector2.UnitY;
        keys.Sprint = sprint;
        keys.Walk = walk;
        // Leaves time to get up to speed, so the start from rest does not pull the average down.
        Run(1.5f);
        float speed = SpeedOver(hero, 2f);
        Assert.InRange(speed, min, max);
        Assert.InRange(MathF.Abs(hero.Transform.Position.X), 0f, 0.2f);
        Assert.Equal(sprint ? Player.MoveState.Sprint : Player.MoveState.Default, hero.CurrentMoveState);
    }

    [Fact]
    public void HeroStep_AllocatesNothing_OnceRunning()
    {
        var hero = Hero(Vector3.Zero);
        keys.Move = Vector2.UnitY;
        // The first second takes the one-off allocations of starting to run, which would otherwise
        // count against the steps measured next.
        Run(1f);
        Assert.Equal(0, Allocations.LeastOf3(() => Run(0.2f)));
        Assert.Equal(Player.MoveState.Default, hero.CurrentMoveState);
    }

    [Fact]
    public void Sprint_SpendsStamina_AndStandingStillRefillsItAfterThePause()
    {
        var hero = Hero(Vector3.Zero);
        keys.Move = Vector2.UnitY;
        keys.Sprint = true;
        Run(2f);
        float spent = hero.stamina.Max - hero.stamina.Current;
        // The bounds are 0.64 and 0.84: a drain of 0.4 per second over 1.6 to 2.1 s, which leaves
        // room for the start of the two-second run.
        Assert.InRange(spent, 0.4f * 1.6f, 0.4f * 2.1f);
        keys.Sprint = false;
        keys.Move = Vector2.Zero;
        // Two frames let the released keys take effect before the level is read as the baseline.
        Run(0.04f);
        float before = hero.stamina.Current;
        Run(1f);
        // Still unchanged 1.04 s after letting go, yet higher at 2.54 s, so the refill has to
        // begin between those two times.
        Assert.Equal(before, hero.stamina.Current, 3);
        Run(1.5f);
        Assert.True(hero.stamina.Current > before);
    }

    [Fact]
    public void Jump_RisesAndLands_OnceAndCostsStamina()
    {
        var hero = Hero(Vector3.Zero);
        var motor = hero.AnimationController!;
        int jumps = 0;
        // Counts take-offs over the whole flight, so a second jump on landing would show up as 2.
        motor.JumpEvent += () => jumps++;
        keys.Jump = true;
        Run(0.1f);
        // Let go while he is still rising, so the key is no longer down when he lands.
        keys.Jump = false;
        Assert.Equal(AnimState.Jump, motor.CurAnimState);
        Assert.False(motor.AnimOnGround);
        Assert.Equal(hero.stamina.Max - hero.StaminaPerJump, hero.stamina.Current, 1);
        float top = 0f;
        // 150 frames are 3 s. With g near 9.8, a 12 m/s jump peaks at 144 / 19.6, about 7.3 m, and
        // is back down after about 2.4 s, so the loop sees both the top and the landing.
        for (int i = 0; i < 150; i++)
        {
            engine.Frame(Step);
            top = MathF.Max(top, hero.Transform.Position.Y);
        }
        // v² / 2g with the jump's 12 m/s.
        Assert.InRange(top, 6f, 7.8f);
        Assert.True(motor.AnimOnGround);
        Assert.Equal(AnimState.Move, motor.CurAnimState);
        Assert.Equal(1, jumps);
        // Landing at about the take-off speed of 12 m/s just passes the 10 m/s threshold: a scratch.
        Assert.InRange(hero.Health.Max - hero.Health.Current, 0f, 5f);
    }

    [Fact]
    public void Ramp_TheHeroWalksUpIt_AndStaysOnTheGround()
    {
        var ramp = new SceneObject("Ramp") { Layer = GameLayers.Terrain };
        // Centred at ground height and tilted 15 degrees, so the near half lies buried and the
        // slope leaves the ground a little before z = 10. The far end rises by 6 × sin 15°, about
        // 1.5 m, so a height above 0.8 m means he climbed well past the middle.
        ramp.Transform.SetPositionAndRotation(new Vector3(0f, 0f, 10f), Overcity.Engine.Maths.Quat.Euler(-15f, 0f, 0f));
        ramp.AddComponent<BoxCollider>().Size = new Vector3(6f, 0.2f, 12f);
        var hero = Hero(Vector3.Zero);
        keys.Move = Vector2.UnitY;
        Run(3f);
        Assert.True(hero.Transform.Position.Z > 8f);
        Assert.True(hero.Transform.Position.Y > 0.8f);
        Assert.True(hero.AnimationController!.AnimOnGround);
    }

    [Fact]
    public void Jump_IsRefused_UnderALowCeiling_AndRightAfterLanding()
    {
        // The underside is at 2.3 - 0.1 = 2.2 m, low over the hero's head. With jump held for ten
        // frames he must still be grounded at height 0.
        Box("Ceiling", new Vector3(0f, 2.3f, 0f), new Vector3(4f, 0.2f, 4f));
        var hero = Hero(Vector3.Zero);
        keys.Jump = true;
        Run(0.2f);
        Assert.True(hero.AnimationController!.AnimOnGround);
        Assert.InRange(hero.Transform.Position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void Crouch_LowersTheCapsule_AndSlowsTheWalk()
    {
        var hero = Hero(Vector3.Zero);
        keys.Crouch = true;
        Run(1f);
        // The same collider is read twice: at 0.6 of the full height while crouched, and at full
        // height again once the key is let go.
        var capsule = hero.GetComponent<CapsuleCollider>()!;
        Assert.Equal(Player.MoveState.Crouch, hero.CurrentMoveState);
        Assert.Equal(AnimState.Crouch, hero.AnimationController!.CurAnimState);
        Assert.Equal(HeroTemplates.Height * 0.6f, capsule.Height, 2);
        keys.Crouch = false;
        Run(1f);
        Assert.Equal(HeroTemplates.Height, capsule.Height, 2);
        Assert.Equal(Player.MoveState.Default, hero.CurrentMoveState);
    }

    [Fact]
    public void TallDrop_HurtsByTheSquareOfTheExcessSpeed()
    {
        var hero = Hero(new Vector3(0f, 20f, 0f));
        // A 20 m fall takes about 2 s, and Hero has already used half a second of it, so 4 s
        // leaves ample time to land.
        Run(4f);
        Assert.True(hero.AnimationController!.AnimOnGround);
        // About 19 m/s at the ground: (19 - 10)² × 75 / 75 ≈ 80.
        Assert.InRange(hero.Health.Max - hero.Health.Current, 50f, 100f);
    }

    /// <summary>
    /// Calls the impact handler directly, with no fall. At 15 m/s the excess over 10 is 5, and 5² =
    /// 25 damage; at exactly 10 m/s the excess is 0 and nothing is lost.
    /// </summary>
    [Theory]
    [InlineData(15f, 25f)]
    [InlineData(10f, 0f)]
    public void FallImpact_FollowsTheExcessSpeedRule(float speed, float damage)
    {
        var hero = Hero(Vector3.Zero);
        hero.OnFallImpact(new Vector3(0f, -speed, 0f));
        Assert.Equal(damage, hero.Health.Max - hero.Health.Current, 3);
    }

    [Fact]
    public void SprintInTheAir_GivesTheDefaultState()
    {
        // High enough that the half second in Hero and the 0.1 s below use up only a couple of
        // metres, so he is still falling when the state is read.
        var hero = Hero(new Vector3(0f, 30f, 0f));
        keys.Sprint = true;
        Run(0.1f);
        Assert.False(hero.AnimationController!.AnimOnGround);
        Assert.Equal(Player.MoveState.Default, hero.CurrentMoveState);
    }

    [Fact]
    public void Fly_TogglesAtMostOncePerPress_AndTakesEffectWhenLetGo()
    {
        var hero = Hero(Vector3.Zero);
        hero.AnimationController!.UseSuperFly = true;
        keys.Fly = true;
        Run(0.1f);
        // The flag flips while the key is down, but the move state stays Default until the key is
        // released.
        Assert.True(hero.IsFlying);
        Assert.Equal(Player.MoveState.Default, hero.CurrentMoveState);
        keys.Fly = false;
        Run(0.04f);
        Assert.Equal(Player.MoveState.Fly, hero.CurrentMoveState);
        // A second press within 0.3 s of the toggle does not toggle back.
        keys.Fly = true;
        // The whole sequence from the first press lasts 0.1 + 0.04 + 0.1 + 0.04 = 0.28 s, so the
        // second press falls inside the 0.3 s window. A longer run here could let it toggle back.
        Run(0.1f);
        keys.Fly = false;
        Run(0.04f);
        Assert.True(hero.IsFlying);
    }

    [Fact]
    public void PlayerManager_FindsTheHero_AndSwitchingModelsKeepsItsPlace()
    {
        HeroTemplates.Place(engine, templates.Hero, new Vector3(3f, 0f, 3f), 0f);
        var manager = new SceneObject("PlayerManager").AddComponent<PlayerManager>();
        // Gives the manager frames in which to find the hero that was placed before it.
        Run(0.2f);
        Assert.Same(PlayerManager.Instance, manager);
        var first = manager.Player!;
        Assert.Same(first, manager.DefaulPlayer);
        Assert.True(manager.IsOriginalPlayer);
        // With the original hero already in control, a reset must leave him in place.
        manager.ResetPlayer();
        Assert.Same(first, manager.Player);

        manager.SwitchPlayer(templates.SecondHero);
        Run(0.2f);
        Assert.False(manager.IsOriginalPlayer);
        Assert.NotSame(first, manager.Player);
        // The first hero is switched off rather than destroyed, which is what lets the later reset
        // bring back the same object.
        Assert.False(first.SceneObject.ActiveSelf);
        var place = manager.Player!.Transform.Position;
        Assert.InRange(Vector3.Distance(place, new Vector3(3f, 0f, 3f)), 0f, 0.2f);

        manager.ResetPlayer();
        Assert.True(manager.IsOriginalPlayer);
        Assert.Same(first, manager.Player);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Fact]
    public void ASwimmingHero_KeepsHisHealthWhileHeHasStamina_AndDrownsOnlyOnceItIsGone()
    {
        var water = new SceneObject("Water") { Layer = GameLayers.Water };
        water.Transform.Position = new Vector3(30f, 0f, 0f);
        var volume = water.AddComponent<BoxCollider>();
        volume.Size = new Vector3(20f, 6f, 20f);
        // The box is 6 m high and centred 3 m down, so the water reaches from y = -6, the top of
        // the seabed, up to y = 0. As a trigger it does not block the hero.
        volume.Center = new Vector3(0f, -3f, 0f);
        volume.IsTrigger = true;
        Box("Seabed", new Vector3(30f, -6.5f, 0f), new Vector3(20f, 1f, 20f));
        var hero = Hero(new Vector3(30f, -2f, 0f));

        Run(3f);

        Assert.True(hero.IsSwiming);
        Assert.InRange(hero.stamina.Current, 1f, hero.stamina.Max);
        Assert.Equal(hero.Health.Max, hero.Health.Current);

        // Minus the full maximum leaves no stamina, however much the swim has used. The health
        // loss that follows can then be put down to drowning.
        hero.stamina.SetAmount(-hero.stamina.Max);
        Run(1f);
        Assert.True(hero.IsDrowning);
        Assert.True(hero.Health.Current < hero.Health.Max);
        Assert.Equal(DamageType.Water, hero.LastDamageType);
    }

    [Fact]
    public void AHeroTeleportedInTheAir_LandsWhereHeWasPut_NotAtTheWallBetween()
    {
        Box("Wall", new Vector3(10f, 10f, 0f), new Vector3(0.4f, 20f, 20f));
        var hero = Hero(new Vector3(0f, 0f, 0f));
        // Lifted off the ground first, because the case under test is a teleport while airborne;
        // the assertion below confirms that he is.
        hero.Transform.Position = new Vector3(0f, 6f, 0f);
        Run(0.1f);
        Assert.False(hero.AnimationController!.AnimOnGround);

        CheatManager.TeleportPlayerToPosition(hero, new Vector3(20f, 6f, 0f), Quaternion.Identity);
        Run(0.1f);

        // The wall stands at x = 10, between the two places. A move swept through the world would
        // stop him near there, far outside this range around 20.
        Assert.InRange(hero.Transform.Position.X, 19.5f, 20.5f);
    }
}
