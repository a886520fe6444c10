using System.Numerics;
using Game.Character;
using Game.Character.CameraEffects;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using EngineCamera = Overcity.Engine.Rendering.Camera;
using Type = Game.Character.CameraEffects.Type;

namespace Overcity.Game.Tests.Camera;

public sealed class CameraEffectTests : IDisposable
{
    private const float Step = 0.05f;
    private static readonly Vector3 Where = new(0f, 10f, 0f);

    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly CameraManager manager;
    private readonly PoseMode pose;
    private readonly EffectManager effects;

    public CameraEffectTests()
    {
        // A bare rig: a mode that parks the camera looking along +z, and the effect registry.
        using (engine.BeginConstruction())
        {
            var root = new SceneObject(CameraInstance.RootName);
            var managerObject = Child(root, "CameraManager");
            var camera = Child(managerObject, "MainCamera").AddComponent<EngineCamera>();
            var stack = managerObject.AddComponent<MultiCamera>();
            stack.stackCameras.Add(camera);
            pose = Child(root, "Pose").AddComponent<PoseMode>();
            manager = managerObject.AddComponent<CameraManager>();
            manager.ViewCamera = stack;
            manager.CameraTarget = new SceneObject("Target").Transform;
            manager.ActivateModeOnStart = pose;
            effects = Child(root, "EffectManager").AddComponent<EffectManager>();
        }
        engine.Frame(Step);
    }

    public void Dispose() => engine.Dispose();

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>Places the camera each frame; either part may be left alone, as some modes do.</summary>
    private sealed class PoseMode : CameraMode
    {
        public bool PlacePosition = true;
        public bool PlaceRotation = true;
        public Vector3 Position = Where;
        public Vector3 Drift;

        public override Modes.Type Type => Modes.Type.Debug;

        public override void PostUpdate()
        {
            var t = ViewCamera!.Transform;
            Position += Drift;
            if (PlacePosition)
            {
                t.Position = Position;
            }
            if (PlaceRotation)
            {
                t.Rotation = Quaternion.Identity;
            }
        }
    }

    /// <summary>Counts the calls the base makes.</summary>
    private sealed class Counting : CameraEffect
    {
        public int Plays, Stops, Updates;

        public override void OnPlay() => Plays++;

        public override void OnStop() => Stops++;

        public override void OnUpdate() => Updates++;
    }

    private Transform View => manager.ViewCamera!.Transform;

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            engine.Frame(Step);
        }
    }

    private static float Pitch(Transform t) => MathF.Asin(Math.Clamp(t.Forward.Y, -1f, 1f)) * Quat.Rad2Deg;

    private static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * Quat.Rad2Deg;

    public static TheoryData<Type, System.Type> Kinds => new()
    {
        { Type.Explosion, typeof(ExplosionCFX) },
        { Type.Stomp, typeof(Stomp) },
        { Type.Earthquake, typeof(Earthquake) },
        { Type.Yes, typeof(Yes) },
        { Type.No, typeof(No) },
        { Type.FireKick, typeof(FireKick) },
        { Type.SprintShake, typeof(SprintShake) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Create_MakesOneEffectPerKind_OnTheRegistrysObject(Type type, System.Type kind)
    {
        var effect = effects.Create(type)!;
        Assert.IsType(kind, effect);
        Assert.Same(effect, effects.Create(type));
        Assert.Same(effects.SceneObject, effect.SceneObject);
        Assert.Single(effects.Effects);
        Assert.True(effect.Initialized);
    }

    [Fact]
    public void Create_OfAValueOutsideTheKinds_GivesNothing() => Assert.Null(effects.Create((Type)99));

    [Theory]
    [InlineData(0.5f, 0.5f, 5, CameraEffect.FadeState.FadeIn, 0.5f, 0f)]
    [InlineData(0.5f, 0.5f, 15, CameraEffect.FadeState.FadeOut, 1f, 0.5f)]
    [InlineData(0.2f, 0.2f, 10, CameraEffect.FadeState.Full, 1f, 0f)]
    [InlineData(0.8f, 0.5f, 12, CameraEffect.FadeState.FadeOut, 0.75f, 0.2f)]
    public void TheEnvelope_FadesInHoldsAndFadesOut_AndTheFadeOutWinsWhereTheyOverlap(float fadeIn, float fadeOut, int frames,
        CameraEffect.FadeState state, float fadeInShare, float fadeOutShare)
    {
        var effect = effects.Create<Counting>();
        (effect.Length, effect.FadeIn, effect.FadeOut) = (1f, fadeIn, fadeOut);
        effect.Play();
        Frames(frames);
        Assert.Equal(state, effect.CurrentFadeState);
        Assert.Equal(fadeInShare, effect.FadeInNormalized, 3);
        Assert.Equal(fadeOutShare, effect.FadeOutNormalized, 3);
        Assert.Equal(frames * Step, effect.Timeout, 3);
    }

    [Fact]
    public void Play_ClampsTheFadesToTheLength()
    {
        var effect = effects.Create<Counting>();
        (effect.Length, effect.FadeIn, effect.FadeOut) = (1f, 3f, 2f);
        effect.Play();
        Assert.Equal(1f, effect.FadeIn);
        Assert.Equal(1f, effect.FadeOut);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AtItsEnd_AnEffectStops_OrALoopingOneStartsAgain(bool loop)
    {
        var effect = effects.Create<Counting>();
        (effect.Length, effect.FadeIn, effect.FadeOut, effect.Loop) = (0.52f, 0f, 0f, loop);
        effect.Play();
        Frames(10);
        Assert.Equal(1, effect.Plays);
        Assert.True(effect.Playing);
        Frames(1);
        // The frame that passes the length still moves the camera once.
        Assert.Equal(11, effect.Updates);
        Assert.Equal(loop, effect.Playing);
        Assert.Equal(loop ? 2 : 1, effect.Plays);
        Assert.Equal(loop ? 0 : 1, effect.Stops);
        Frames(5);
        Assert.Equal(loop ? 16 : 11, effect.Updates);
    }

    [Theory]
    [InlineData(4f, 0.8f)]
    [InlineData(1f, 0.2f)]
    [InlineData(10f, 2f)]
    [InlineData(25f, 2f)]
    public void Fall_DipsDeeperForHarderLandings_UpToTwoMetres(float impact, float deepest)
    {
        var fall = effects.Create<Fall>();
        // A soft spring pushed hard: its distance soon passes any limit.
        (fall.Mass, fall.Strength, fall.Damping, fall.Force, fall.ForceFrames) = (1f, 1f, 0f, 100f, 1);
        (fall.Length, fall.FadeIn, fall.FadeOut) = (1f, 0f, 0f);
        fall.ImpactVelocity = impact;
        fall.Play();
        Frames(3);
        Assert.Equal(deepest, fall.DistanceMax, 4);
        Assert.Equal(Where.Y - deepest, View.Position.Y, 3);
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(false, 10)]
    [InlineData(false, 17)]
    [InlineData(true, 3)]
    [InlineData(true, 10)]
    [InlineData(true, 17)]
    public void SpringEffects_DuringAFade_MoveByTheDistanceTimesAnEasedShareOfItself(bool fall, int frames)
    {
        CameraEffect effect;
        Func<float> distance;
        if (fall)
        {
            var f = effects.Create<Fall>();
            (f.Mass, f.Distance, f.Strength, f.Damping, f.ImpactVelocity) = (1f, 0.5f, 40f, 2f, 10f);
            (effect, distance) = (f, () => f.SpringDistance);
        }
        else
        {
            var s = effects.Create<Stomp>();
            (s.Mass, s.Distance, s.Strength, s.Damping) = (1f, 0.5f, 40f, 2f);
            (effect, distance) = (s, () => s.SpringDistance);
        }
        (effect.Length, effect.FadeIn, effect.FadeOut) = (1f, 0.3f, 0.3f);
        effect.Play();
        Frames(frames);
        float d = distance();
        // Halfway through either fade both eased curves stand at 0.375.
        float expected = effect.CurrentFadeState == CameraEffect.FadeState.Full ? d : 0.375f * d * d;
        Assert.Equal(frames == 10 ? CameraEffect.FadeState.Full : frames < 10 ? CameraEffect.FadeState.FadeIn : CameraEffect.FadeState.FadeOut, effect.CurrentFadeState);
        Assert.Equal(fall ? -expected : expected, View.Position.Y - Where.Y, 4);
    }

    [Fact]
    public void Explosion_ThrowsTheCameraTowardsTheBlast()
    {
        var blast = effects.Create<ExplosionCFX>();
        (blast.Mass, blast.Distance, blast.Strength, blast.Damping) = (1f, 0.6f, 60f, 5f);
        (blast.Length, blast.FadeIn, blast.FadeOut, blast.Size) = (1f, 0f, 0f, 1f);
        blast.position = Where + new Vector3(10f, 0f, 0f);
        blast.Play();
        Frames(2);
        var moved = View.Position - Where;
        Assert.Equal(blast.SpringDistance, moved.X, 4);
        Assert.Equal(0f, moved.Y, 4);
        Assert.Equal(0f, moved.Z, 4);
        Assert.True(MathF.Abs(blast.SpringDistance) > 0.1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shakes_TurnTheViewWithoutPilingUp_AndLeaveItWhereItWasOnceFadedOut(bool sprint)
    {
        pose.PlaceRotation = false;
        ShakeEffect shake = sprint ? effects.Create<SprintShake>() : effects.Create<Earthquake>();
        (shake.Size, shake.Speed, shake.Length, shake.FadeIn, shake.FadeOut) = (3f, 200f, 1f, 0.2f, 0.4f);
        shake.Play();
        float largest = 0f;
        for (int i = 0; i < 19; i++)
        {
            Frames(1);
            largest = MathF.Max(largest, Quat.Angle(Quaternion.Identity, View.Rotation));
        }
        Assert.InRange(largest, 0.05f, 3f * 3f);
        Frames(3);
        Assert.False(shake.Playing);
        Assert.True(Quat.Angle(Quaternion.Identity, View.Rotation) < 1e-3f, $"left at {View.EulerAngles}");
    }

    [Fact]
    public void ALoopingShakeWithFades_IsAlmostAtRestAtEachRestart_SoNoTurnBuildsUp()
    {
        pose.PlaceRotation = false;
        var shake = effects.Create<SprintShake>();
        (shake.Size, shake.Speed, shake.Length, shake.FadeIn, shake.FadeOut, shake.Loop) = (3f, 200f, 0.52f, 0.1f, 0.1f, true);
        shake.Play();
        for (int loop = 0; loop < 3; loop++)
        {
            Frames(5);
            Assert.True(Quat.Angle(Quaternion.Identity, View.Rotation) > 1e-3f);
            // The frame that passes the length restarts the loop; what little the fade had left of the last
            // frame's turn stays behind (without the fade-out it would be the whole turn).
            Frames(6);
            Assert.True(shake.Timeout < Step);
            Assert.True(Quat.Angle(Quaternion.Identity, View.Rotation) < 0.05f * (loop + 1), $"loop {loop}: {View.EulerAngles}");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NodAndHeadShake_SwingOnTheirAxis_HeldWhereTheyStarted_UntilTheFadeOutHandsBack(bool nod)
    {
        pose.PlaceRotation = false;
        pose.Drift = new Vector3(0.1f, 0f, 0f);
        SwingEffect swing = nod ? effects.Create<Yes>() : effects.Create<No>();
        (swing.Angle, swing.Speed, swing.Length, swing.FadeIn, swing.FadeOut) = (5f, 10f, 1f, 0f, 0.5f);
        var start = View.Position;
        swing.Play();
        Frames(6);
        float w = MathF.Sin(6 * Step * 10f) * 5f;
        // The view turns down for a positive pitch angle.
        Assert.Equal(nod ? -w : 0f, Pitch(View), 2);
        Assert.Equal(nod ? 0f : w, Yaw(View), 2);
        Assert.Equal(start, View.Position);
        Frames(9);
        // Halfway through the fade-out: LerpS2 at 0.5 hands back 0.625 of the way to the mode's position.
        Assert.Equal(start.X + 0.625f * (pose.Position.X - start.X), View.Position.X, 3);
    }

    [Theory]
    [InlineData(2, 6.25f)]
    [InlineData(4, 10f)]
    [InlineData(12, 5f)]
    [InlineData(19, 0.1125f)]
    public void FireKick_KicksTheViewUpAndSettlesBack(int frames, float angle)
    {
        pose.PlaceRotation = false;
        var kick = effects.Create<FireKick>();
        (kick.Length, kick.FadeIn, kick.FadeOut, kick.KickTime, kick.KickAngle) = (1f, 0f, 0f, 0.2f, 10f);
        kick.Play();
        Frames(frames);
        Assert.Equal(angle, kick.CurrentAngle, 2);
        Assert.Equal(angle, Pitch(View), 2);
    }

    [Fact]
    public void FireKick_WithNoTimeLeftToSettle_EndsWithoutALostView()
    {
        pose.PlaceRotation = false;
        var kick = effects.Create<FireKick>();
        (kick.Length, kick.FadeIn, kick.FadeOut, kick.KickTime, kick.KickAngle) = (0.2f, 0f, 0f, 0.5f, 10f);
        kick.Play();
        Assert.Equal(0.2f, kick.KickTime);
        Frames(6);
        Assert.False(kick.Playing);
        Assert.True(float.IsFinite(View.Rotation.W));
        Assert.Equal(0f, Pitch(View), 3);
    }

    [Fact]
    public void WhilePaused_AnEffectLeavesTheCameraWhereItIs()
    {
        var stomp = effects.Create<Stomp>();
        (stomp.Mass, stomp.Distance, stomp.Strength, stomp.Damping, stomp.Length) = (1f, 0.5f, 1f, 0f, 5f);
        stomp.Play();
        Frames(2);
        engine.Time.TimeScale = 0f;
        Frames(1);
        var paused = View.Position;
        Frames(10);
        Assert.Equal(paused, View.Position);
        Assert.True(stomp.Playing);
    }

    [Fact]
    public void ASpringWithoutMass_LeavesTheCameraWhereTheModePutIt()
    {
        var stomp = effects.Create<Stomp>();
        (stomp.Mass, stomp.Distance, stomp.Strength, stomp.Damping) = (0f, 0f, 40f, 2f);
        stomp.Play();
        Frames(5);
        Assert.Equal(Where, View.Position);
    }

    [Fact]
    public void TheNoise_IsZeroOnTheLattice_BoundedAndSmooth()
    {
        var perlin = new Perlin(new RandomSource(7));
        float previous = perlin.Noise(0.3f, 15.73f);
        for (int i = 0; i < 400; i++)
        {
            float x = 0.3f + i * 0.01f;
            Assert.Equal(0f, perlin.Noise(i, 3f), 5);
            float n = perlin.Noise(x, 15.73f);
            Assert.InRange(n, -1f, 1f);
            Assert.True(MathF.Abs(n - previous) < 0.05f);
            previous = n;
        }
        var a = SmoothRandom.GetVector3(10f);
        Frames(1);
        var b = SmoothRandom.GetVector3(10f);
        Frames(200);
        var c = SmoothRandom.GetVector3(10f);
        Assert.True(Vector3.Distance(a, b) < 0.05f);
        Assert.True(Vector3.Distance(a, c) > 1e-3f);
        Assert.NotEqual(c.X, c.Y);
    }

    [Fact]
    public void PlayingEffects_AllocateNothingPerFrame()
    {
        var shake = effects.Create<SprintShake>();
        shake.Loop = true;
        shake.Play();
        var fall = effects.Create<Fall>();
        (fall.Mass, fall.Length, fall.Loop) = (1f, 0.5f, true);
        fall.Play();
        var blast = effects.Create<ExplosionCFX>();
        (blast.Mass, blast.Distance, blast.Loop) = (1f, 0.5f, true);
        blast.Play();
        effects.Create<No>().Play();
        Frames(2);
        Assert.Equal(0, Allocations.LeastOf3(effects.PostUpdate));
    }
}
