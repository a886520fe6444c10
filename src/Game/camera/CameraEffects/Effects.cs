using System.Numerics;
using Game.Character.Utils;
using Overcity.Engine.Maths;

namespace Game.Character.CameraEffects;

/// <summary>Base of the shakes: a smooth random turn of the view whose size follows the fades.</summary>
public abstract class ShakeEffect : CameraEffect
{
    public float Size = 1f;
    public float Speed = 10f;
    protected Vector3 diff;
    protected float size;

    public override void OnPlay() => diff = Vector3.Zero;

    public override void OnUpdate()
    {
        size = Level(Size);
        Shake(Camera!);
    }

    /// <summary>
    /// Turns the camera by this frame's shake. The last frame's shake comes off first, so the effect does not
    /// pile up while the mode leaves the rotation alone.
    /// </summary>
    protected void Shake(Overcity.Engine.Scene.Transform camera)
    {
        var shake = SmoothRandom.GetVector3(Speed) * size;
        camera.EulerAngles = camera.EulerAngles - diff + shake;
        diff = shake;
    }
}

/// <summary>An earthquake: the view trembles for the effect's length.</summary>
public sealed class Earthquake : ShakeEffect
{
}

/// <summary>The tremble of the view while the hero sprints; played looping.</summary>
public sealed class SprintShake : ShakeEffect
{
}

/// <summary>A blast: the view trembles and the camera is thrown towards the blast and springs back.</summary>
public sealed class ExplosionCFX : ShakeEffect
{
    public float Mass;
    public float Distance;
    public float Strength;
    public float Damping;

    /// <summary>Where the blast is, in world space.</summary>
    public Vector3 position;
    private readonly Spring posSpring = new();
    private Vector3 v0;

    /// <summary>The spring's distance this frame, in metres.</summary>
    public float SpringDistance => posSpring.distance;

    public override void OnPlay()
    {
        posSpring.Setup(Mass, Distance, Strength, Damping);
        v0 = Vec3.Normalize(position - Camera!.Position);
        diff = Vector3.Zero;
    }

    public override void OnUpdate()
    {
        var camera = Camera!;
        posSpring.Calculate(Time.DeltaTime);
        float d = posSpring.distance;
        float factor = SpringFactor(d);
        size = Level(Size);
        Shake(camera);
        camera.Position += v0 * d * factor;
    }
}

/// <summary>A stomp: the camera bounces up on a spring.</summary>
public sealed class Stomp : CameraEffect
{
    public float Mass;
    public float Distance;
    public float Strength;
    public float Damping;
    private Spring spring = new();

    public float SpringDistance => spring.distance;

    public override void Init()
    {
        base.Init();
        spring = new Spring();
    }

    public override void OnPlay() => spring.Setup(Mass, Distance, Strength, Damping);

    public override void OnUpdate()
    {
        spring.Calculate(Time.DeltaTime);
        float d = spring.distance;
        Camera!.Position += Vector3.UnitY * d * SpringFactor(d);
    }
}

/// <summary>
/// A hard landing: the camera is pushed down on a spring for a few frames and bounces back, deeper for a
/// faster landing (at most 2 m at 10 m/s and above).
/// </summary>
public sealed class Fall : CameraEffect
{
    /// <summary>Landing speed, in m/s, at which the dip reaches its deepest.</summary>
    public const float FullImpactVelocity = 10f;

    /// <summary>The deepest dip, in metres.</summary>
    public const float MaxDip = 2f;

    public float Mass;
    public float Distance;
    public float Strength;
    public float Damping;
    public float Force;
    public int ForceFrames;
    public float ImpactVelocity;
    private Spring spring = new();
    private float frameCounter;
    public float DistanceMax;

    public float SpringDistance => spring.distance;

    public override void Init()
    {
        base.Init();
        spring = new Spring();
        spring.Setup(Mass, Distance, Strength, Damping);
    }

    public override void OnPlay()
    {
        spring.Setup(Mass, Distance, Strength, Damping);
        frameCounter = ForceFrames;
    }

    public override void OnUpdate()
    {
        if (frameCounter > 0f)
        {
            spring.AddForce(Force);
            frameCounter -= 1f;
        }
        spring.Calculate(Time.DeltaTime);
        float d = spring.distance;
        float factor = SpringFactor(d);
        DistanceMax = Mathf.Clamp01(ImpactVelocity / FullImpactVelocity) * MaxDip;
        Camera!.Position -= Vector3.UnitY * MathF.Min(d, DistanceMax) * factor;
    }
}

/// <summary>Base of the nod and the head-shake: the camera is held where it started and swings on one axis.</summary>
public abstract class SwingEffect : CameraEffect
{
    public float Angle = 1f;
    public float Speed = 10f;
    protected float diff;
    protected float size;
    protected Vector3 origPos;
    protected Vector3 currPos;

    public override void OnPlay()
    {
        diff = 0f;
        origPos = Camera!.Position;
    }

    public override void OnUpdate()
    {
        var camera = Camera!;
        size = Level(Angle);
        // Held at the start; handed back to the mode's position during the fade-out.
        currPos = fadeState == FadeState.FadeOut ? Interpolation.LerpS2(origPos, camera.Position, fadeOutNormalized) : origPos;
        float w = MathF.Sin(timeout * Speed) * size;
        camera.Position = currPos;
        Swing(camera, w);
        diff = w;
    }

    protected abstract void Swing(Overcity.Engine.Scene.Transform camera, float w);
}

/// <summary>A nod: the view swings up and down.</summary>
public sealed class Yes : SwingEffect
{
    protected override void Swing(Overcity.Engine.Scene.Transform camera, float w)
    {
        var euler = camera.EulerAngles;
        camera.EulerAngles = new Vector3(euler.X - diff + w, euler.Y, euler.Z);
    }
}

/// <summary>A shake of the head: the view swings left and right.</summary>
public sealed class No : SwingEffect
{
    protected override void Swing(Overcity.Engine.Scene.Transform camera, float w)
    {
        var euler = camera.LocalEulerAngles;
        camera.LocalEulerAngles = new Vector3(euler.X, euler.Y - diff + w, euler.Z);
    }
}

/// <summary>The kick of a shot: the view jumps up by <see cref="KickAngle"/> degrees over <see cref="KickTime"/> and settles back.</summary>
public sealed class FireKick : CameraEffect
{
    public float KickTime;
    public float KickAngle;
    private float diff;
    public float kickTimeout;

    /// <summary>The kick this frame, in degrees (positive up).</summary>
    public float CurrentAngle => -diff;

    public override void OnPlay()
    {
        diff = 0f;
        KickTime = System.Math.Clamp(KickTime, 0f, MathF.Max(Length, 0f));
    }

    public override void OnUpdate()
    {
        var camera = Camera!;
        float t = timeout;
        float settle = Length - KickTime;
        // With no time left to settle in, the kick is over once it has peaked.
        float angle = t < KickTime ? Interpolation.LerpS2(0f, KickAngle, t / KickTime)
            : settle > 0f ? Interpolation.LerpS(KickAngle, 0f, Mathf.Clamp01((t - KickTime) / settle))
            : 0f;
        var euler = camera.EulerAngles;
        camera.EulerAngles = new Vector3(euler.X - diff - angle, euler.Y, euler.Z);
        diff = -angle;
    }
}
