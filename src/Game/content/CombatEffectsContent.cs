using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// What shooting and fighting look like: the shared muzzle flashes and shot trace, the laser line, and the blood
/// and sparks of hits. Each is one scene object reused hit after hit, its particles in world space so they stay
/// where they were emitted.
/// </summary>
public static class CombatEffectsContent
{
    /// <summary>Particles of one blood splash and of one spray of sparks.</summary>
    public const int BloodPerHit = 10;

    public const int SparksPerHit = 12;

    /// <summary>The muzzle flashes and the trace, under one object with the scene's <see cref="WeaponManager"/>.</summary>
    public static WeaponManager BuildShotEffects()
    {
        var root = new SceneObject("WeaponManager");
        var manager = root.AddComponent<WeaponManager>();
        manager.GunShotSfx = Flash(root, "GunShotSfx", Color.FromHex("#FFE08A"), Color.FromHex("#FF9A1F"));
        manager.LaserShotSfx = Flash(root, "LaserShotSfx", Color.FromHex("#B8FFC4"), Color.FromHex("#38E05A"));
        manager.AlternativeLaserShotSfx = Flash(root, "AlternativeLaserShotSfx", Color.FromHex("#B8E4FF"), Color.FromHex("#3A8DFF"));
        var trace = new SceneObject("TraceSFX");
        trace.Transform.SetParent(root.Transform, false);
        var streak = trace.CreateChild("Streak").AddComponent<ParticleSystem>();
        streak.PlayOnAwake = false;
        streak.Emitting = false;
        streak.Shape = ParticleShape.Point;
        streak.StartSpeed = new Vector2(260f, 260f);
        streak.StartLifetime = new Vector2(0.12f, 0.12f);
        streak.StartSize = new Vector2(0.07f, 0.07f);
        streak.StartColor = streak.StartColorMax = Color.FromHex("#FFF3B0");
        streak.SimulationSpace = ParticleSystemSimulationSpace.World;
        streak.MaxParticles = 64;
        trace.AddComponent<TraceSFX>();
        return manager;
    }

    // A flash: a burst of bright sparks out of the muzzle and a quick glow, fired once per shot.
    private static GunSFX Flash(SceneObject parent, string name, Color core, Color edge)
    {
        var o = parent.CreateChild(name);
        var glow = o.CreateChild("Glow").AddComponent<ParticleSystem>();
        glow.PlayOnAwake = false;
        glow.Loop = false;
        glow.Duration = 0.05f;
        glow.Emitting = false;
        glow.Bursts.Add(new ParticleBurst(0f, 2));
        glow.Shape = ParticleShape.Point;
        glow.StartSpeed = new Vector2(0.5f, 1f);
        glow.StartLifetime = new Vector2(0.06f, 0.08f);
        glow.StartSize = new Vector2(0.25f, 0.35f);
        glow.StartColor = core;
        glow.StartColorMax = edge;
        glow.SizeOverLifetime = ParticleSystem.Grow(1f, 0.4f);
        glow.SimulationSpace = ParticleSystemSimulationSpace.World;
        glow.MaxParticles = 16;
        var sparks = o.CreateChild("Sparks").AddComponent<ParticleSystem>();
        sparks.PlayOnAwake = false;
        sparks.Loop = false;
        sparks.Duration = 0.05f;
        sparks.Emitting = false;
        sparks.Bursts.Add(new ParticleBurst(0f, 6));
        sparks.ConeAngle = 18f;
        sparks.StartSpeed = new Vector2(4f, 9f);
        sparks.StartLifetime = new Vector2(0.05f, 0.12f);
        sparks.StartSize = new Vector2(0.04f, 0.08f);
        sparks.StartColor = core;
        sparks.StartColorMax = edge;
        sparks.SimulationSpace = ParticleSystemSimulationSpace.World;
        sparks.MaxParticles = 48;
        return o.AddComponent<GunSFX>();
    }

    /// <summary>The scene's blood and sparks: bursts that fall, hit the ground and leave drops or embers there.</summary>
    public static void BuildHitEffects(Transform parent)
    {
        var blood = new SceneObject("BloodHitEffect");
        blood.Transform.SetParent(parent, false);
        var spray = Splash(blood, "Spray", Color.FromHex("#B00E16"), Color.FromHex("#5E0409"), 0.04f, 0.09f, 1.2f);
        var drops = Splash(blood, "Drops", Color.FromHex("#7A0A10"), Color.FromHex("#4A0307"), 0.05f, 0.09f, 0f);
        drops.StartLifetime = new Vector2(1.2f, 1.8f);
        drops.StartSpeed = Vector2.Zero;
        drops.ColorOverLifetime = ParticleSystem.Fade(Color.White, new Color(1f, 1f, 1f, 0f));
        spray.SubEmitters.Add(new ParticleSubEmitter(ParticleSubEmitterType.Collision, drops));
        var effect = blood.AddComponent<BloodHitEffect>();
        effect.m_Particles = [spray];
        effect.countEmit = BloodPerHit;

        var metal = new SceneObject("SparksHitEffect");
        metal.Transform.SetParent(parent, false);
        var sparks = Splash(metal, "Sparks", Color.FromHex("#FFE9A0"), Color.FromHex("#FF8C1A"), 0.03f, 0.06f, 1f);
        sparks.StartSpeed = new Vector2(3f, 8f);
        sparks.StartLifetime = new Vector2(0.25f, 0.5f);
        sparks.Bounce = 0.5f;
        sparks.Dampen = 0.2f;
        var embers = Splash(metal, "Embers", Color.FromHex("#FFB347"), Color.FromHex("#FF6A00"), 0.04f, 0.05f, 0f);
        embers.StartSpeed = Vector2.Zero;
        embers.StartLifetime = new Vector2(0.3f, 0.5f);
        sparks.SubEmitters.Add(new ParticleSubEmitter(ParticleSubEmitterType.Death, embers));
        var sparksEffect = metal.AddComponent<SparksHitEffect>();
        sparksEffect.m_Particles = [sparks];
        sparksEffect.countEmit = SparksPerHit;
    }

    /// <summary>
    /// The older blood and sparks emitters beside the hit effects, for effects that ask for them by name; one
    /// small burst each.
    /// </summary>
    public static void BuildOlderHitEmitters(Transform parent)
    {
        var blood = new SceneObject("BloodSFX");
        blood.Transform.SetParent(parent, false);
        Burst(Splash(blood, "Burst", Color.FromHex("#B00E16"), Color.FromHex("#5E0409"), 0.04f, 0.08f, 1.2f), BloodPerHit);
        blood.AddComponent<BloodSFX>();
        var metal = new SceneObject("SparksSFX");
        metal.Transform.SetParent(parent, false);
        Burst(Splash(metal, "Burst", Color.FromHex("#FFE9A0"), Color.FromHex("#FF8C1A"), 0.03f, 0.06f, 1f), SparksPerHit);
        metal.AddComponent<SparksSFX>();
    }

    private static void Burst(ParticleSystem p, int count)
    {
        p.Loop = false;
        p.Duration = 0.05f;
        p.Bursts.Add(new ParticleBurst(0f, count));
    }

    /// <summary>Streaks of wind from the hero's body while he super-flies, pouring out behind him.</summary>
    public static VFXTriggerableOnFly AddFlightTrail(SceneObject hero)
    {
        var o = hero.CreateChild("FlightTrail", new Vector3(0f, 1f, -0.3f));
        o.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
        var streaks = o.AddComponent<ParticleSystem>();
        streaks.PlayOnAwake = false;
        streaks.Emitting = false;
        streaks.Shape = ParticleShape.Cone;
        streaks.ConeAngle = 12f;
        streaks.Radius = 0.25f;
        streaks.RateOverTime = 40f;
        streaks.StartSpeed = new Vector2(2f, 4f);
        streaks.StartLifetime = new Vector2(0.25f, 0.45f);
        streaks.StartSize = new Vector2(0.05f, 0.1f);
        streaks.StartColor = Color.FromHex("#E8F4FF") with { A = 0.7f };
        streaks.StartColorMax = Color.FromHex("#9CC8FF") with { A = 0.4f };
        streaks.ColorOverLifetime = ParticleSystem.Fade(Color.White, new Color(1f, 1f, 1f, 0f));
        streaks.SimulationSpace = ParticleSystemSimulationSpace.World;
        streaks.MaxParticles = 32;
        var vfx = o.AddComponent<VFXTriggerableOnFly>();
        vfx.ParticleSystems = [streaks];
        return vfx;
    }

    /// <summary>The pulsing spot that marks where the point-to-move hero is sent (white) or whom he goes for (red).</summary>
    public static RTSProjector BuildMoveMarker()
    {
        var o = new SceneObject("RTSProjector");
        o.Transform.Rotation = Quat.Euler(90f, 0f, 0f);
        var projector = o.AddComponent<Projector>();
        projector.Material = new Material(Color.White, "MoveMarker") { Unlit = true };
        projector.FarClipPlane = 20f;
        projector.Enabled = false;
        var marker = o.AddComponent<RTSProjector>();
        marker.AnimTimeout = 0.6f;
        marker.Distance = 3f;
        marker.FovMax = 40f;
        marker.FovMin = 20f;
        return marker;
    }

    // Particles thrown out of the hit point in every direction, pulled down and stopped by the physics world.
    private static ParticleSystem Splash(SceneObject parent, string name, Color from, Color to, float minSize, float maxSize, float gravity)
    {
        var p = parent.CreateChild(name).AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Emitting = false;
        p.Shape = ParticleShape.Sphere;
        p.StartSpeed = new Vector2(1.5f, 4f);
        p.StartLifetime = new Vector2(0.4f, 0.8f);
        p.StartSize = new Vector2(minSize, maxSize);
        p.StartColor = from;
        p.StartColorMax = to;
        p.GravityModifier = gravity;
        p.SimulationSpace = ParticleSystemSimulationSpace.World;
        p.CollisionMode = gravity > 0f ? ParticleCollisionMode.World : ParticleCollisionMode.None;
        p.CollisionLayerMask = HumanTemplates.GroundMask;
        p.Bounce = 0.1f;
        p.Dampen = 0.8f;
        p.MaxParticles = 96;
        return p;
    }

    /// <summary>The line a laser gun draws from its muzzle to where its ray ended.</summary>
    public static readonly Template LaserLine = new("LaserLine", root =>
    {
        var line = root.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.StartWidth = 0.05f;
        line.EndWidth = 0.03f;
        line.StartColor = Color.FromHex("#C8FFD2");
        line.EndColor = Color.FromHex("#38E05A") with { A = 0.6f };
        line.CastShadows = false;
        line.SharedMaterial = new Material(Color.FromHex("#38E05A"), "LaserLine") { Unlit = true };
        line.PositionCount = 0;
    });

    /// <summary>The hotter, thinner line of the fire eyes.</summary>
    public static readonly Template FireEyesLine = new("FireEyesLine", root =>
    {
        var line = root.AddComponent<LineRenderer>();
        line.StartWidth = 0.03f;
        line.EndWidth = 0.02f;
        line.StartColor = Color.FromHex("#FFE2B0");
        line.EndColor = Color.FromHex("#FF5A1F") with { A = 0.6f };
        line.CastShadows = false;
        line.SharedMaterial = new Material(Color.FromHex("#FF5A1F"), "FireEyesLine") { Unlit = true };
        line.PositionCount = 0;
    });

    /// <summary>Gives <paramref name="gun"/> a laser line.</summary>
    public static LaserTracer AddLaserTracer(RangedWeapon gun)
    {
        var tracer = gun.SceneObject.AddComponent<LaserTracer>();
        tracer.LaserTemplate = LaserLine;
        return tracer;
    }
}
