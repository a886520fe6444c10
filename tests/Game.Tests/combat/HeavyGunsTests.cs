/*
 * Drives two special guns through a real engine without a player's input. The constructor sets a
 * physics step of 0.02 s equal to the frame time used below, so a count of frames stands for a
 * count of steps. The minigun test lets a small behaviour play the holder and reads back the
 * states it recorded, while the energy gun test calls the gun directly. xUnit builds a new
 * instance for each test, so neither sees the other's engine.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Combat;

/// <summary>The minigun's spin-up and spin-down, the energy gun paid from stamina.</summary>
public sealed class HeavyGunsTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public HeavyGunsTests()
    {
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = 0.02f;
        engine.Frame(0.02f);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>Asks the gun for its state once a physics step, as a holder with fire held does.</summary>
    private sealed class Trigger : Behaviour
    {
        /// <summary>
        /// Stays null until the test assigns it, and FixedUpdate records nothing while it is null
        /// or Held is false.
        /// </summary>
        public RangedWeapon? Gun;
        public bool Held;
        /// <summary>
        /// One entry per physics step with the trigger held, so an index in this list is a number
        /// of steps.
        /// </summary>
        public readonly List<RangedAttackState> States = [];

        protected override void FixedUpdate()
        {
            if (Held && Gun is not null)
            {
                var state = Gun.GetRangedAttackState();
                States.Add(state);
                if (state == RangedAttackState.Shoot)
                {
                    // The shot a holder would fire.
                    Gun.lastAttackTime = Time.Elapsed;
                }
            }
        }
    }

    [Fact]
    public void AMinigunFiresOnlyOnceItsSpinPassesTheLimit_AndSlowsASecondAfterTheTriggerIsLetGo()
    {
        var o = new SceneObject("Minigun");
        var gun = (MinigunRangedWeapon)GunsContent.BuildGun(o, GunsContent.Minigun, ownKind: true);
        gun.RotateToShooting = 10f;
        gun.CrankingCounter = 20f;
        gun.IsFiniteAmmo = false;
        gun.Init();
        var trigger = o.AddComponent<Trigger>();
        trigger.Gun = gun;
        trigger.Held = true;

        // 60 frames are 1.2 s, well past the 25 steps of spin-up, so the list holds idle steps
        // first and then a shot.
        for (int i = 0; i < 60; i++)
        {
            engine.Frame(0.02f);
        }
        // FindIndex gives -1 when no shot came, which the range check below also rejects.
        int idle = trigger.States.FindIndex(s => s == RangedAttackState.Shoot);
        trigger.Held = false;
        float spinning = gun.currentRotateSpeed;
        // Waits the shot delay plus 0.9 s, just short of the second after which the barrel slows,
        // so the speed must still match the one read at release.
        for (int i = 0; i < (int)((gun.AttackDelay + 0.9f) / 0.02f); i++)
        {
            engine.Frame(0.02f);
        }
        float beforeSlowing = gun.currentRotateSpeed;
        // Another 0.5 s carries the gun past that second and leaves time to lose more than 5 units
        // of speed.
        for (int i = 0; i < 25; i++)
        {
            engine.Frame(0.02f);
        }

        // 10 / (20 per second × 0.02 s) = 25 steps of spinning up, then the shot delay counted from the last of them.
        Assert.InRange(idle, 26, 30);
        Assert.All(trigger.States.Take(idle), s => Assert.Equal(RangedAttackState.Idle, s));
        Assert.Equal(spinning, beforeSlowing, 3);
        Assert.True(gun.currentRotateSpeed < beforeSlowing - 5f, $"still at {gun.currentRotateSpeed}");
    }

    [Fact]
    public void AnEnergyGunShowsAndFiresTheShotsItsOwnersStaminaPaysFor()
    {
        var hero = new SceneObject("Hero").AddComponent<Player>();
        hero.stats.stamina.Setup(12f, 100f);
        var o = new SceneObject("EnergyGun");
        o.Transform.SetParent(hero.Transform, false);
        var gun = (EnergyAmmoRangedWeapon)GunsContent.BuildGun(o, GunsContent.EnergyGun, ownKind: true);
        gun.EnergyPerShot = 5f;
        // With no delay between shots, the Idle at the end can only come from stamina too low for
        // a shot, not from a cooldown.
        gun.AttackDelay = 0f;
        gun.SetWeaponOwner(hero);

        // 12 stamina at 5 a shot pays for 2 whole shots. The first leaves 7, enough for 1 more,
        // and the second leaves 2, enough for none.
        Assert.Equal("2", gun.AmmoCountText);
        gun.ChangeAmmo(-1);
        Assert.Equal(1, gun.AmmoInCartridgeCount);
        gun.ChangeAmmo(-1);
        Assert.Equal(2f, hero.stats.stamina.Current, 3);
        Assert.Equal(RangedAttackState.Idle, gun.GetRangedAttackState());
    }
}
