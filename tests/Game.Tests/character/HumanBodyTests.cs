/*
 * Places humans or the hero on a flat ground, knocks them down or kills them, and checks which
 * ragdoll stands in for the body. The hero tests add a camera rig and a PlayerManager, because his
 * ragdoll is shared and the camera has to follow its hips and come back when he rises. Two further
 * tests cover a muzzle flash and the change of weapon when swimming. The engine is stepped by Run,
 * and only where the result needs time to pass.
 */
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Content;
using Game.Npc;
using Game.Vehicle;
using Overcity.Engine.Animation;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Character;

/// <summary>Who falls into which ragdoll: death ragdolls by the killing blow, robots in car form, the hero and his camera.</summary>
public sealed class HumanBodyTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly HumanTemplates templates;

    public HumanBodyTests()
    {
        // Layers and the fixed step are set before any template is placed, so that bodies are
        // created under the game's collision rules.
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = 0.02f;
        templates = new HumanTemplates(HumanoidLook.Default);
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
    }

    public void Dispose() => engine.Dispose();

    private void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / 0.02f); i++)
        {
            engine.Frame(0.02f);
        }
    }

    private Human Place() => HumanTemplates.Place(engine, templates.Human, Vector3.Zero, 0f);

    /// <summary>
    /// Builds only a rig and a mark. The template's name is what the tests look for on the ragdoll
    /// that appears.
    /// </summary>
    private static Template Burnt() => new("BurntRagdoll", root =>
    {
        HumanoidRig.Build(root, HumanoidLook.Default with { Shirt = new(0.1f, 0.1f, 0.1f) });
        root.AddComponent<RagdollMark>();
    });

    /// <summary>
    /// Only an explosion that kills a non-robot gives the burnt ragdoll. A bullet, a mere
    /// knock-down and a robot's death all end with the ordinary one.
    /// </summary>
    [Theory]
    [InlineData(DamageType.Explosion, false, false, "BurntRagdoll")]
    [InlineData(DamageType.Bullet, false, false, "HumanRagdoll")]
    [InlineData(DamageType.Explosion, true, false, "HumanRagdoll")]
    [InlineData(DamageType.Explosion, false, true, "HumanRagdoll")]
    public void ADeath_TakesTheRagdollOfTheKillingBlowsKind(DamageType kind, bool onlyKnockedDown, bool robot, string ragdoll)
    {
        var deaths = new SceneObject("Deaths").AddComponent<PlayerDieManager>();
        // An entry with a null ragdoll matches the bullet but must fall back to the human's own
        // ragdoll.
        deaths.RagdolChangers.Add(new PlayerDieManager.RagdolChanger { LastHitDamageType = DamageType.Bullet, ChangedRagdoll = null });
        deaths.RagdolChangers.Add(new PlayerDieManager.RagdolChanger { LastHitDamageType = DamageType.Explosion, ChangedRagdoll = Burnt() });
        var human = Place();
        human.IsTransformer = robot;

        if (onlyKnockedDown)
        {
            // Ten damage leaves him alive, so the knock-down has to be asked for. The 500 in the
            // other branch kills and brings the ragdoll by itself.
            human.OnHit(kind, null, 10f, Vector3.Zero, Vector3.UnitZ, 0f);
            human.ReplaceOnRagdoll(true, false);
        }
        else
        {
            human.OnHit(kind, null, 500f, Vector3.Zero, Vector3.UnitZ, 0f);
        }

        // Only the start of the name is compared, as a placed copy may carry a suffix. The next
        // check reads the template itself and so can compare the full name.
        Assert.StartsWith(ragdoll, human.CurrentRagdoll!.Name);
        Assert.Equal(onlyKnockedDown || robot ? null : kind == DamageType.Explosion ? "BurntRagdoll" : null, human.specificRagdoll?.Name);
    }

    [Theory]
    [InlineData(TransformerForm.Robot, true)]
    [InlineData(TransformerForm.Car, false)]
    public void ARobotKilledAsACar_IsNotLaidDownAsARagdoll(TransformerForm form, bool ragdoll)
    {
        var human = Place();
        human.IsTransformer = true;
        human.Transformer = human.SceneObject.AddComponent<Transformer>();
        human.Transformer.currentForm = form;

        // While the transformer lives, this request does nothing in either form. The form matters
        // only at death: a robot falls, a car does not.
        human.ReplaceOnRagdoll(true, Vector3.UnitY, false);
        Assert.Null(human.CurrentRagdoll);
        human.Die();

        Assert.True(human.IsDead);
        Assert.Equal(ragdoll, human.CurrentRagdoll is not null);
    }

    [Fact]
    public void TheHerosKnockDown_UsesHisSharedRagdollAndTheCameraFollowsItsHips()
    {
        var heroes = new HeroTemplates();
        var heroObject = engine.Instantiate(heroes.Hero, Vector3.Zero, Quaternion.Identity);
        var camera = CameraRigContent.Build(heroObject.Transform);
        var manager = new SceneObject("PlayerManager").AddComponent<PlayerManager>();
        var hero = manager.Player!;
        // The shared ragdoll is read after some frames, so the manager has had time to prepare it.
        Run(0.5f);
        var shared = manager.PlayerRagdoll;
        Assert.NotNull(shared);

        hero.ReplaceOnRagdoll(true, false);
        Assert.Same(shared, hero.CurrentRagdoll);
        Assert.Same(Human.GetHipsTransform(shared!), camera.CameraTarget);
        Assert.Equal("Ragdoll", camera.GetCurrentCameraMode()!.Configuration!.GetCurrentMode());

        // Up again, the hero has the camera back with its default set, and his ragdoll is only switched off.
        for (int i = 0; i < 500 && hero.CurrentRagdoll is not null; i++)
        {
            engine.Frame(0.02f);
        }
        Assert.Null(hero.CurrentRagdoll);
        Assert.True(hero.SceneObject.ActiveSelf);
        Assert.Same(hero.Transform, camera.CameraTarget);
        Assert.Equal("Default", camera.GetCurrentCameraMode()!.Configuration!.GetCurrentMode());
        // The shared ragdoll must survive as an inactive object, because the next fall uses the
        // same instance. Destroying it here would leave the manager with a dead reference.
        Assert.True(shared!.IsAlive);
        Assert.False(shared.ActiveSelf);
        Assert.Same(shared, manager.PlayerRagdoll);

        // A second fall takes the same ragdoll again.
        hero.ReplaceOnRagdoll(true, false);
        Assert.Same(shared, hero.CurrentRagdoll);
    }

    [Fact]
    public void TheHerosDeath_SwitchesTheCameraToItsDeathModeOnHisRagdoll()
    {
        var heroes = new HeroTemplates();
        var heroObject = engine.Instantiate(heroes.Hero, Vector3.Zero, Quaternion.Identity);
        var camera = CameraRigContent.Build(heroObject.Transform);
        var manager = new SceneObject("PlayerManager").AddComponent<PlayerManager>();
        var hero = manager.Player!;
        Run(0.5f);

        hero.Die();
        // The camera is checked a few frames after the death, which gives it time to change its
        // mode.
        Run(0.1f);

        Assert.Equal(Modes.Type.Dead, camera.GetCurrentCameraMode()!.Type);
        Assert.Same(Human.GetHipsTransform(hero.CurrentRagdoll!), camera.CameraTarget);
    }

    [Fact]
    public void AMuzzleFlash_MovesToTheMuzzleFacesTheShotAndFiresEachEmitterOnce()
    {
        var o = new SceneObject("GunSFX");
        var emitters = new List<ParticleSystem>();
        // The emitters and their settings are in place before GunSFX is added, and it finds both
        // children without being told about them.
        using (engine.BeginConstruction())
        {
            for (int i = 0; i < 2; i++)
            {
                var p = o.CreateChild("Flash" + i).AddComponent<ParticleSystem>();
                p.Loop = false;
                p.PlayOnAwake = false;
                emitters.Add(p);
            }
            o.AddComponent<GunSFX>();
        }
        var flash = o.GetComponent<GunSFX>()!;
        Assert.Equal(2, flash.Emmiters.Count);
        // Nothing may play yet, or the same check after Emit would prove nothing.
        Assert.All(emitters, p => Assert.False(p.IsPlaying));

        // The direction is four units long on purpose: the flash must face along it as a unit
        // vector, which is -Z.
        flash.Emit(new Vector3(1f, 2f, 3f), new Vector3(0f, 0f, -4f));

        Assert.Equal(new Vector3(1f, 2f, 3f), o.Transform.Position);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, o.Transform.Forward) < 1e-4f);
        Assert.All(emitters, p => Assert.True(p.IsPlaying));
    }

    /// <summary>
    /// Adds nothing to the melee weapon and serves as both the fists and the bat, so the two differ
    /// only by object and name.
    /// </summary>
    private sealed class Bat : global::Game.Combat.MeleeWeapon
    {
    }

    [Fact]
    public void Swimming_PutsTheWeaponAwayForTheFists()
    {
        var human = Place();
        var holder = human.SceneObject.AddComponent<global::Game.Combat.WeaponController>();
        var fists = human.SceneObject.CreateChild(global::Game.Combat.WeaponController.FistsName).AddComponent<Bat>();
        var bat = human.SceneObject.CreateChild("Bat").AddComponent<Bat>();
        // The order sets the indexes: the fists are 0 and the bat is 1, which is what
        // InitWeapon(1) selects below.
        holder.Weapons.AddRange([fists, bat]);
        human.Initialization(true, true);
        holder.Initialization();
        Assert.Same(fists, holder.CurrentWeapon);
        holder.InitWeapon(1);
        Assert.Same(bat, holder.CurrentWeapon);

        human.Swim();

        Assert.Same(fists, holder.CurrentWeapon);
        Assert.False(bat.SceneObject.ActiveSelf);
    }
}
