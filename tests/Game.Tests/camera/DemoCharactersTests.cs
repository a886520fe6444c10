/*
 * Drives the demo's zombies, worms, health bar, kill counter and camera panel inside a test engine
 * and checks how they behave frame by frame. The first class prepares layers and managers in its
 * constructor; its enemy tests then place a registered player and some enemies, advance time
 * through Run or engine.Frame and read the enemy's state. Tests in which an enemy has to walk lay
 * a floor and bake navigation first. The second class builds a camera rig with a DemoMain panel
 * and calls the panel's methods directly. xUnit creates a new instance for each case, so an engine
 * lives for one case and Dispose ends it.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Character.Demo;
using Game.Combat;
using Game.Content;
using Game.GlobalComponent;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Camera;

public sealed class DemoCharactersTests : IDisposable
{
    private const float Step = 1f / 60f;

    /// <summary>
    /// Inside this namespace a bare Engine means Overcity.Engine and a bare Game means
    /// Overcity.Game. That is why game types spelled out with their namespace in the method bodies
    /// need the global:: prefix.
    /// </summary>
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public DemoCharactersTests()
    {
        GameLayers.Apply(engine);
        // Both managers are in the scene before a test places its first character, so keep them
        // ahead of calls to Victim and Zombie.
        new SceneObject("PoolManager").AddComponent<PoolManager>();
        new SceneObject("PickUpManager").AddComponent<global::Game.Items.PickUpManager>().Pickups = HumanTargets.PickupTemplates();
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Turns seconds into whole frames by rounding to the nearest: 0.1 s gives 6 frames and 3.05 s
    /// gives 183.
    /// </summary>
    private void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Step); i++)
        {
            engine.Frame(Step);
        }
    }

    /// <summary>
    /// Placing the human does not make him the player; the RegisterPlayer call does, and the
    /// registered player is whom the enemies in these tests go for.
    /// </summary>
    private Human Victim(Vector3 at)
    {
        var victim = HumanTemplates.Place(engine, new HumanTemplates(HumanoidLookDefault, "Victim").Human, at, 0f);
        EntityManager.Instance.RegisterPlayer(victim);
        return victim;
    }

    private static Overcity.Engine.Animation.HumanoidLook HumanoidLookDefault => Overcity.Engine.Animation.HumanoidLook.Default;

    /// <summary>
    /// Shares its name with the type it returns. In an expression in this class, Zombie therefore
    /// means this method, and a static member of the type has to be reached through its full name,
    /// as the ground speed test does.
    /// </summary>
    private Zombie Zombie(Vector3 at)
    {
        var o = engine.Instantiate(DemoContent.Zombie(engine.Animation.HumanoidClips), at, Quaternion.Identity);
        return o.GetComponent<Zombie>()!;
    }

    /// <summary>
    /// Lays a square floor reaching half units from the origin along X and Z and bakes the
    /// navigation mesh over it. The box is 1 high and centred at -0.5, so its top lies at height 0,
    /// where the characters are placed. Positions used by a test must stay within half: Ground(20)
    /// covers -20 to 20.
    /// </summary>
    private void Ground(float half)
    {
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(half * 2f, 1f, half * 2f);
        // The engine processes the new collider for a frame before the bake; the bake has to come
        // last because it works on the scene as it stands at that moment.
        engine.Frame(Step);
        engine.Navigation.Bake(new Overcity.Engine.Navigation.NavBakeSettings { Region = Bounds.FromMinMax(new Vector3(-half, -1f, -half), new Vector3(half, 3f, half)) });
    }

    /// <summary>
    /// Up to 0.5 the samples fit twice the animation speed, so 0.25 gives 0.5. Above it they fit
    /// 0.5 + 7 * (speed - 0.5): 0.51 gives 0.57 and 1 gives 4. The pair 0.5 and 0.51 pins the jump
    /// between the pieces.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    // Just above a walk the ground speed drops back to 0.5 before rising steeply.
    [InlineData(0.51f, 0.57f)]
    [InlineData(1f, 4f)]
    public void ZombieGroundSpeed_FollowsItsTwoPieces(float animationSpeed, float groundSpeed) =>
        Assert.Equal(groundSpeed, global::Game.Character.Demo.Zombie.AgentSpeedFor(animationSpeed), 3);

    /// <summary>
    /// The bar is 200 high for 100 health, so a point of health is worth 2 units. At 50 the filled
    /// part starts 100 below the top, and the cut of 2.5 shortens it from 100 to 97.5. The sliver
    /// of 0.2 corresponds to a stored health of 0.1.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 200f, 0f)]
    [InlineData(50f, 100f, 100f, 2.5f)]
    // A negative health is stored as a sliver: a nearly empty bar, nothing trimmed.
    [InlineData(-5f, 199.8f, 0.2f, 0f)]
    public void HealthBar_FillsFromTheBottom_TrimmedAsHealthFalls(float health, float fullTop, float fullHeight, float cut)
    {
        var bar = new SceneObject("Bar").AddComponent<HealthBar>();
        bar.SetHealth(health);
        // Layout gets the stored health rather than the argument, so the case with -5 also covers
        // what SetHealth makes of a negative value.
        var (empty, full) = HealthBar.Layout(bar.health, 10f, 20f);
        Assert.Equal(new Rect(10f, 20f, 50f, 200f), empty);
        Assert.Equal(20f + fullTop, full.Y, 3);
        Assert.Equal(fullHeight - cut, full.Height, 3);
        Assert.Equal(50f, full.Width);
    }

    /// <summary>
    /// IsAlive here tells whether the component still exists, not whether the zombie has health
    /// left: zombies that have died still report true until their corpse is removed. The player
    /// stands far off at (50, 0, 50), away from the row of zombies.
    /// </summary>
    [Fact]
    public void Corpses_StayUntilMoreThanTenLie_ThenOnlyThoseDeadFiveSecondsGo()
    {
        Victim(new Vector3(50f, 0f, 50f));
        var zombies = new List<Zombie>();
        for (int i = 0; i < 11; i++)
        {
            zombies.Add(Zombie(new Vector3(i * 2f, 0f, 0f)));
        }
        engine.Frame(Step);
        for (int i = 0; i < 10; i++)
        {
            zombies[i].Die();
        }
        // The counter is static and is compared with an absolute number, so the test relies on it
        // standing at zero when the first zombie dies.
        Assert.Equal(10, EnemyAI.corpseCounter);
        // Six seconds take the ten corpses past the five-second age, which shows that age alone
        // removes nothing while the count is not above ten.
        Run(6f);
        Assert.All(zombies, z => Assert.True(z.IsAlive));

        zombies[10].Die();
        Assert.Equal(11, EnemyAI.corpseCounter);
        Run(0.1f);
        // One old corpse goes and the count is back at ten; the fresh one stays although the count is high.
        Assert.Equal(10, EnemyAI.corpseCounter);
        Assert.Equal(1, zombies.Count(z => !z.IsAlive));
        Assert.True(zombies[10].IsAlive);
        // By now the eleventh corpse is older than five seconds too, but with the count back at
        // ten it stays.
        Run(6f);
        Assert.Equal(10, EnemyAI.corpseCounter);
        Assert.True(zombies[10].IsAlive);
    }

    /// <summary>
    /// Follows one zombie through its states: it walks 14 units to the player, attacks within
    /// AttackDistance, then runs once it has been hurt and the player is moved away.
    /// </summary>
    [Fact]
    public void AZombie_WalksToThePlayer_HitsHimTenEverySecond_AndRunsOnceHurt()
    {
        Ground(20f);
        var victim = Victim(new Vector3(0f, 0f, 8f));
        var zombie = Zombie(new Vector3(0f, 0f, -6f));
        Run(0.5f);
        Assert.Equal(EnemyAI.AnimationState.Walk, zombie.AnimState);
        // Read before the approach, so a first hit that lands during the loop below is counted in
        // the total loss.
        float health = victim.Health.Current;
        float t = 0f;
        // The 30-second cap ends the loop if the attack never starts; the assertion after it then
        // fails instead of the test hanging.
        while (zombie.AnimState != EnemyAI.AnimationState.Attack && t < 30f)
        {
            engine.Frame(Step);
            t += Step;
        }
        Assert.Equal(EnemyAI.AnimationState.Attack, zombie.AnimState);
        Assert.True(Vector3.Distance(zombie.Transform.Position, victim.Transform.Position) < zombie.AttackDistance);
        // Just over three seconds at one hit of ten a second gives three or four hits, depending
        // on where the first one falls. The range of 29 to 41 admits a loss of 30 or 40.
        Run(3.05f);
        Assert.InRange(health - victim.Health.Current, 29f, 41f);

        // Hurt, it becomes aggressive: once the player is out of reach it runs after him.
        zombie.OnHit(DamageType.Bullet, victim, 1f, zombie.Transform.Position, Vector3.Zero);
        Assert.True(zombie.Aggresive);
        // The new place at Z 15 is out of reach but still on the baked floor, which ends at 20, so
        // a path to it exists.
        victim.Transform.Position = new Vector3(0f, 0f, 15f);
        Run(1f);
        Assert.Equal(EnemyAI.AnimationState.Run, zombie.AnimState);
        Assert.True(zombie.TargetSpeed > 0.6f);
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    /// <summary>
    /// Player and enemy start 45 units apart, so even the worm, at 2 units a second, is still
    /// walking when the four seconds are over.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 2f)]
    public void EachKind_ClosesInAtItsOwnWalkingSpeed(bool worm, float speed)
    {
        Ground(30f);
        Victim(new Vector3(0f, 0f, 25f));
        var template = worm ? DemoContent.Worm() : DemoContent.Zombie(engine.Animation.HumanoidClips);
        var enemy = engine.Instantiate(template, new Vector3(0f, 0f, -20f), Quaternion.Identity).GetComponent<EnemyAI>()!;
        // The first two seconds let the enemy get up to speed; the average is then taken over the
        // next two, so the start does not lower it.
        Run(2f);
        float z = enemy.Transform.Position.Z;
        Run(2f);
        Assert.Equal(EnemyAI.AnimationState.Walk, enemy.AnimState);
        Assert.Equal(speed, enemy.AgentSpeed, 1);
        // Distance over time has to lie between 85% and 105% of the nominal speed, which for the
        // worm means 1.7 to 2.1 units a second.
        Assert.InRange((enemy.Transform.Position.Z - z) / 2f, speed * 0.85f, speed * 1.05f);
    }

    /// <summary>
    /// The player stands 1.5 units away, close enough to keep the zombie busy if it still cared, so
    /// an idle state with almost no target speed shows that it dropped him.
    /// </summary>
    [Fact]
    public void Enemies_LeaveADeadPlayerAlone()
    {
        Ground(20f);
        var victim = Victim(new Vector3(0f, 0f, 1.5f));
        var zombie = Zombie(Vector3.Zero);
        Run(0.5f);
        victim.Die();
        Run(1f);
        Assert.Equal(EnemyAI.AnimationState.Idle, zombie.AnimState);
        Assert.True(zombie.TargetSpeed < 0.01f);
    }

    /// <summary>
    /// The HUD exists before the death, so it is there to count it. The second Die call on the same
    /// zombie must add nothing to either the corpse count or the HUD.
    /// </summary>
    [Fact]
    public void AZombiesDeath_CountsOnTheKillCounter_AndStopsIt()
    {
        var hud = new SceneObject("Hud").AddComponent<ZombieHUD>();
        Victim(new Vector3(30f, 0f, 30f));
        var zombie = Zombie(Vector3.Zero);
        engine.Frame(Step);
        // Compared relative to its earlier value because the counter is static and may already
        // hold corpses.
        int before = EnemyAI.corpseCounter;
        zombie.Die();
        zombie.Die();
        Assert.Equal(before + 1, EnemyAI.corpseCounter);
        Assert.Equal(1, hud.zombies);
        Assert.Equal(0, hud.worms);
        Assert.Equal(EnemyAI.AnimationState.Dead, zombie.AnimState);
        Assert.False(zombie.MainCollider!.Enabled);
    }
}

/// <summary>
/// Covers the demo's camera panel: which modes it can select, and that its effect names reach the
/// right camera effect.
/// </summary>
public sealed class DemoPanelTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The rig starts in ThirdPersonBig, and the test adds LookAt by hand, so these two can be
    /// selected. Status must be empty exactly when the selection succeeds.
    /// </summary>
    [Theory]
    // The rig's on-foot camera stands in for the plain third-person one.
    [InlineData("ThirdPerson", true, global::Game.Character.Modes.Type.ThirdPersonBig)]
    [InlineData("LookAt", true, global::Game.Character.Modes.Type.LookAt)]
    // A mode the rig does not carry is reported, and the camera stays as it was.
    [InlineData("Orbit", false, global::Game.Character.Modes.Type.ThirdPersonBig)]
    public void SelectMode_SwitchesToModesTheRigHas_AndReportsTheOthers(string name, bool selected, global::Game.Character.Modes.Type current)
    {
        var target = new SceneObject("Target");
        var rig = CameraRigContent.Build(target.Transform);
        var o = new SceneObject("LookAt");
        o.Transform.SetParent(global::Game.Character.CameraInstance.GetCameraRoot().Transform, false);
        o.AddComponent<global::Game.Character.LookAtCameraMode>();
        o.AddComponent<global::Game.Character.LookAtConfig>();
        rig.RegisterMode(o.GetComponent<global::Game.Character.LookAtCameraMode>()!);
        var panel = new SceneObject("Panel").AddComponent<DemoMain>();
        panel.Target = target.Transform;
        engine.Frames(2);

        Assert.Equal(selected, panel.SelectMode(name));
        Assert.Equal(current, rig.GetCurrentCameraMode()!.Type);
        Assert.Equal(selected, panel.Status.Length == 0);
    }

    /// <summary>
    /// Compares exact types, so an effect derived from the expected one does not count, and Single
    /// also fails if the registry holds two of a kind.
    /// </summary>
    [Theory]
    [InlineData("Earthquake", typeof(global::Game.Character.CameraEffects.Earthquake))]
    [InlineData("Yes", typeof(global::Game.Character.CameraEffects.Yes))]
    [InlineData("No", typeof(global::Game.Character.CameraEffects.No))]
    [InlineData("FireKick", typeof(global::Game.Character.CameraEffects.FireKick))]
    [InlineData("Stomp", typeof(global::Game.Character.CameraEffects.Stomp))]
    [InlineData("Fall", typeof(global::Game.Character.CameraEffects.Fall))]
    [InlineData("Explosion", typeof(global::Game.Character.CameraEffects.ExplosionCFX))]
    [InlineData("Sprint", typeof(global::Game.Character.CameraEffects.SprintShake))]
    public void EffectButtons_PlayTheirCameraEffect(string name, Type kind)
    {
        var target = new SceneObject("Target");
        var rig = CameraRigContent.Build(target.Transform);
        var panel = new SceneObject("Panel").AddComponent<DemoMain>();
        engine.Frames(2);

        panel.PlayEffect(name);

        var registry = global::Game.Character.CameraEffects.EffectManager.Instance!;
        var effect = Assert.Single(registry.Effects, e => e.GetType() == kind);
        Assert.True(effect.Playing);
        if (effect is global::Game.Character.CameraEffects.ExplosionCFX blast)
        {
            // The blast must be placed near the camera but not on it; the extra 0.01 above the
            // range absorbs float rounding.
            Assert.InRange(Vector3.Distance(blast.position, rig.ViewCamera!.Transform.Position), 1.9f, DemoMain.ExplosionRange + 0.01f);
        }
        // A few more frames let the started effect run its updates, so an error logged there fails
        // the case as well.
        engine.Frames(5);
        Assert.Equal(0, engine.Log.ErrorCount);
    }
}
