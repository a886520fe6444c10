/*
 * Defines explosions, projectiles and lingering areas as shared templates, built from a few
 * private helpers. A projectile template points to its explosion, the explosion to the fireball
 * effect, and the grenade also to a fire area, so one hit can lead through several templates.
 * Static fields are initialised in the order they are written, so templates that others refer to
 * are declared first. Build is the entry point for a scene: it creates the explosion player and
 * gives the hero his landing blast.
 */
using System.Numerics;
using Game.Combat;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// What blows up: the explosions and their fireball, the rocket, the homing missile and the fire grenade, the
/// fire and gas areas, and the scene's explosion player.
/// </summary>
public static class ExplosivesContent
{
    /// <summary>
    /// Pushes for a centre push of a few units: people and ragdoll bones take an impulse, props a larger one for their
    /// weight, vehicles a change of speed in metres per second.
    /// </summary>
    public static ForceMultipliers Pushes() => new() { car = 0.8f, motorcycle = 0.6f, human = 6f, ragdoll = 5f, PDO = 150f, hevyVehicle = 0.2f };

    /// <summary>Static geometry shields from a blast; the ground it goes off on does not.</summary>
    public const int BlockerMask = (1 << GameLayers.SimpleStaticObject) | (1 << GameLayers.ComplexStaticObject);

    public static readonly Template Fireball = new("ExplosionFireball", BuildFireball);

    /// <summary>
    /// The arguments are range, damage and force. Rocket repeats the same three numbers on its
    /// projectile, as the missile and grenade do with theirs, so a change here has to be made there
    /// too.
    /// </summary>
    public static readonly Template RocketExplosion = Blast("RocketExplosion", 7f, 150f, 8f);

    public static readonly Template MissileExplosion = Blast("MissileExplosion", 5f, 100f, 7f);

    /// <summary>
    /// Belongs to no projectile; Build hands it to the hero.
    /// </summary>
    public static readonly Template LandingExplosion = Blast("LandingExplosion", 6f, 60f, 6f);

    public static readonly Template GrenadeExplosion = Blast("FireGrenadeExplosion", 3f, 30f, 4f);

    public static readonly Template FireArea = new("FireArea", root => BuildArea(root, fire: true));

    public static readonly Template GasArea = new("GasArea", root => BuildArea(root, fire: false));

    public static readonly Template Rocket = new("Rocket", root =>
    {
        // Without gravity but not kinematic: physics carries the rocket along its velocity in a
        // straight line.
        var p = Body<BallisticProjectile>(root, gravity: false, kinematic: false, new Color(0.35f, 0.38f, 0.3f), new Vector3(0.12f, 0.12f, 0.6f));
        p.ExplosionPrefab = RocketExplosion;
        p.ExplosionRange = 7f;
        p.ExplosionDamage = 150f;
        p.ExplosionForce = 8f;
        p.Trail = Trail(root, new Color(0.9f, 0.9f, 0.88f, 0.8f), 0.8f, 0.3f);
    });

    public static readonly Template HomingMissile = new("HomingMissile", root =>
    {
        // Kinematic, unlike the rocket, so forces do not push it and its path is left to code,
        // which suits a missile that steers.
        var p = Body<HomingProjectile>(root, gravity: false, kinematic: true, new Color(0.75f, 0.75f, 0.78f), new Vector3(0.1f, 0.1f, 0.45f));
        p.ExplosionPrefab = MissileExplosion;
        p.ExplosionRange = 5f;
        p.ExplosionDamage = 100f;
        p.ExplosionForce = 7f;
        p.Speed = 28f;
        p.FirstPoint = new Vector3(0f, 2.5f, 3f);
        p.Trail = Trail(root, new Color(1f, 0.75f, 0.45f, 0.8f), 0.6f, 0.2f);
    });

    public static readonly Template FireGrenade = new("FireGrenade", root =>
    {
        // Gravity bends the throw into an arc. The paint box is a cube of equal sides, so the body
        // looks compact rather than like a rocket.
        var p = Body<EffectAreaProjectile>(root, gravity: true, kinematic: false, new Color(0.7f, 0.2f, 0.1f), new Vector3(0.16f, 0.16f, 0.16f));
        p.ExplosionPrefab = GrenadeExplosion;
        p.ExplosionRange = 3f;
        p.ExplosionDamage = 30f;
        p.ExplosionForce = 4f;
        p.AreaEffectPrefab = FireArea;
        p.Trail = Trail(root, new Color(1f, 0.5f, 0.2f, 0.7f), 0.4f, 0.12f);
    });

    /// <summary>The city's explosion player and the hero's landing blast.</summary>
    public static void Build(Scene scene, Game.Character.CharacterController.Player hero)
    {
        _ = scene;
        BuildExplosionPlayer();
        hero.LandingExplosionPrefab = LandingExplosion;
    }

    /// <summary>The scene's explosion player, with a fireball of its own for explosions that name none.</summary>
    public static ExplosionSFX BuildExplosionPlayer()
    {
        var root = new SceneObject("ExplosionSFX");
        var burst = root.CreateChild("Burst");
        var p = Flames(burst, 120);
        // Kept silent at start; otherwise a burst would appear at the scene's origin as soon as
        // the player is created.
        p.PlayOnAwake = false;
        p.Emitting = false;
        return root.AddComponent<ExplosionSFX>();
    }

    /// <summary>
    /// Returns a template whose builder captures these values, so the blasts differ in numbers
    /// alone. Pushes is called on each build, giving every explosion its own multipliers.
    /// </summary>
    private static Template Blast(string name, float range, float damage, float force) => new(name, root =>
    {
        var blast = root.AddComponent<Explosion>();
        blast.ExplosionFxPrefab = Fireball;
        blast.ExplosionRange = range;
        blast.MaxDamage = damage;
        blast.MaxForce = force;
        blast.ChangeHumanOnRagdoll = true;
        blast.ExplosionBlockerLayerMask = BlockerMask;
        blast.ForceMultipliers = Pushes();
    });

    private static void BuildFireball(SceneObject root)
    {
        var p = Flames(root, 90);
        p.Loop = false;
        p.Duration = 0.12f;
        // 700 a second for 0.12 seconds is about 84 flames, just under the cap of 90. Raising the
        // rate or duration without the cap would cut the burst short.
        p.RateOverTime = 700f;
        var smoke = root.CreateChild("Smoke").AddComponent<ParticleSystem>();
        smoke.Loop = false;
        smoke.Duration = 0.2f;
        smoke.Shape = ParticleShape.Sphere;
        smoke.StartLifetime = new Vector2(1.2f, 2f);
        smoke.StartSpeed = new Vector2(1f, 3f);
        smoke.StartSize = new Vector2(1.2f, 2f);
        smoke.StartColor = new Color(0.25f, 0.24f, 0.23f, 0.7f);
        smoke.StartColorMax = new Color(0.45f, 0.43f, 0.4f, 0.6f);
        smoke.ColorOverLifetime = ParticleSystem.Fade(Color.White, new Color(1f, 1f, 1f, 0f));
        smoke.SizeOverLifetime = ParticleSystem.Grow(1f, 2.2f);
        // Negative gravity makes the smoke drift upwards.
        smoke.GravityModifier = -0.05f;
        smoke.SimulationSpace = ParticleSystemSimulationSpace.World;
        // 150 a second for 0.2 seconds gives about 30 puffs, within the cap of 40. They live up to
        // 2 seconds, so smoke outlasts the flames, which are gone within one.
        smoke.RateOverTime = 150f;
        smoke.MaxParticles = 40;
    }

    /// <summary>
    /// Sets the look shared by the fireball and the explosion player. Looping, duration and rate
    /// are left to the caller, and max caps the live particles.
    /// </summary>
    private static ParticleSystem Flames(SceneObject root, int max)
    {
        var p = root.AddComponent<ParticleSystem>();
        p.Shape = ParticleShape.Sphere;
        p.StartLifetime = new Vector2(0.35f, 0.8f);
        p.StartSpeed = new Vector2(4f, 11f);
        p.StartSize = new Vector2(0.9f, 1.8f);
        p.StartColor = Color.FromHex("#FFF0A0");
        p.StartColorMax = Color.FromHex("#FF4A00");
        p.ColorOverLifetime = ParticleSystem.Fade(Color.FromHex("#FFD000"), new Color(0.2f, 0.1f, 0.05f, 0f));
        p.SizeOverLifetime = ParticleSystem.Grow(1f, 2.6f);
        // World space leaves particles where they were emitted, even if the object moves on or is
        // reused elsewhere.
        p.SimulationSpace = ParticleSystemSimulationSpace.World;
        p.MaxParticles = max;
        return p;
    }

    private static T Body<T>(SceneObject root, bool gravity, bool kinematic, Color paint, Vector3 size) where T : Projectile, new()
    {
        var engine = root.Engine;
        root.Layer = GameLayers.IgnoreRaycast;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 5f;
        body.UseGravity = gravity;
        body.IsKinematic = kinematic;
        var sphere = root.AddComponent<SphereCollider>();
        // The collision size is fixed and does not follow the size argument, which shapes the
        // visible model alone.
        sphere.Radius = 0.12f;
        var model = root.CreateChild("Model");
        model.Layer = GameLayers.IgnoreRaycast;
        // Scale goes on the child and not on the root, so it stretches neither the collider nor
        // the tip and trail.
        model.Transform.LocalScale = size;
        model.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Cube);
        model.AddComponent<MeshRenderer>().SharedMaterial = new Material(paint) { Name = "Projectile" };
        // Puts the tip's centre on the model's front face: a rocket 0.6 long gets it at z = 0.3.
        var tip = root.CreateChild("Tip", new Vector3(0f, 0f, size.Z * 0.5f));
        tip.Layer = GameLayers.IgnoreRaycast;
        tip.Transform.LocalScale = size * 0.7f;
        tip.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Sphere);
        tip.AddComponent<MeshRenderer>().SharedMaterial = new Material(Color.FromHex("#C0392B")) { Name = "ProjectileTip" };
        // The projectile is added last, when the rigidbody, collider and model it works with
        // already exist.
        return root.AddComponent<T>();
    }

    private static TrailRenderer Trail(SceneObject root, Color colour, float lifeTime, float width)
    {
        var trail = root.CreateChild("Trail").AddComponent<TrailRenderer>();
        trail.LifeTime = lifeTime;
        trail.StartWidth = width;
        // The trail widens as it ages, from 0.3 to 0.75 for the rocket, while its colour fades to
        // transparent.
        trail.EndWidth = width * 2.5f;
        trail.StartColor = colour;
        trail.EndColor = colour with { A = 0f };
        trail.SharedMaterial = new Material(colour, "ProjectileTrail") { Unlit = true };
        // Off until switched on through the projectile's Trail reference, so an idle projectile
        // draws no streak.
        trail.Emitting = false;
        return trail;
    }

    // A sphere trigger that burns (or poisons) what stands in it, with flames (or a haze) over its ground.
    private static void BuildArea(SceneObject root, bool fire)
    {
        root.Layer = GameLayers.IgnoreRaycast;
        var sphere = root.AddComponent<SphereCollider>();
        // Matches MinRadius below, the size at which the area starts.
        sphere.Radius = fire ? 3f : 1.5f;
        var look = root.CreateChild("Flames");
        var p = look.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Shape = ParticleShape.Sphere;
        p.Radius = fire ? 2.5f : 3f;
        p.StartLifetime = fire ? new Vector2(0.5f, 1.1f) : new Vector2(1.5f, 2.5f);
        p.StartSpeed = fire ? new Vector2(0.5f, 1.5f) : new Vector2(0.2f, 0.6f);
        p.StartSize = fire ? new Vector2(0.5f, 1.1f) : new Vector2(1.2f, 2.2f);
        p.StartColor = fire ? Color.FromHex("#FFD23F") : new Color(0.55f, 0.75f, 0.25f, 0.45f);
        p.StartColorMax = fire ? Color.FromHex("#F25C05") : new Color(0.35f, 0.55f, 0.15f, 0.35f);
        p.ColorOverLifetime = ParticleSystem.Fade(Color.White, new Color(1f, 1f, 1f, 0f));
        p.GravityModifier = fire ? -0.4f : -0.02f;
        p.SimulationSpace = ParticleSystemSimulationSpace.World;
        // Rate times longest lifetime stays below the cap of 160: 120 × 1.1 = 132 flames, 40 × 2.5
        // = 100 puffs of gas. Keep that in mind when raising either.
        p.RateOverTime = fire ? 120f : 40f;
        p.MaxParticles = 160;
        var vfx = root.AddComponent<BaseParticlesVFX>();
        vfx.ParticleEffects = [p];
        DamageOverTimeArea area = root.AddComponent<DamageOverTimeArea>();
        area.TriggerCollider = sphere;
        area.VisualEffects = vfx;
        area.EffectDuration = fire ? 8f : 10f;
        // A bit mask with one bit per layer: people and movable objects are affected, while static
        // geometry and terrain are left out.
        area.AffectedLayers = (1 << GameLayers.Character) | (1 << GameLayers.BigDynamic) | (1 << GameLayers.SmallDynamic);
        area.TicPeriod = fire ? 0.5f : 1f;
        // Fire deals 8 every half second, 16 a second, or about 128 over its 8 seconds; gas deals
        // 5 a second, about 50 over 10 seconds.
        area.DamagePerTic = fire ? 8f : 5f;
        area.DamageType = fire ? Game.Character.CharacterController.DamageType.Explosion : Game.Character.CharacterController.DamageType.Energy;
        area.MinRadius = fire ? 3f : 1.5f;
        area.MaxRadius = fire ? 3f : 5f;
        // Fire keeps its radius of 3. Gas spreads from 1.5 to 5 at 0.5 a second, which takes 7 of
        // its 10 seconds.
        area.GrowPerSecond = fire ? 0f : 0.5f;
    }
}
