using System.Collections;
using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;
using Overcity.Engine.UI;

namespace Game.UI;

/// <summary>
/// A particle emitter of plain interface images, so particles (coins after a casino win) draw inside the canvas
/// in its order. A fixed pool of images lives under the emitter; each is flown, scaled, turned and coloured over
/// its life. Unscaled time throughout, so it runs while the game is paused.
/// </summary>
public sealed class UIParticleSystem : Behaviour
{
    public Sprite? Particle;
    public float Duration = 5f;
    public bool Looping = true;
    public float Lifetime = 5f;

    /// <summary>Movement per frame along the direction, in canvas units, scaled by the speed curve.</summary>
    public float Speed = 5f;

    public float Size = 1f;

    /// <summary>Degrees per second of the particle's age.</summary>
    public float Rotation;

    public bool PlayOnAwake = true;
    public float Gravity = -9.81f;
    public float EmissionsPerSecond = 10f;
    public Vector2 EmissionDirection = new(0f, 1f);

    /// <summary>The spread, ± half this angle around the direction, in degrees.</summary>
    public float EmissionAngle = 90f;

    public Gradient ColorOverLifetime = new();
    public AnimationCurve SizeOverLifetime = AnimationCurve.Constant(0f, 1f, 1f);
    public AnimationCurve SpeedOverLifetime = AnimationCurve.Constant(0f, 1f, 1f);

    private float Playtime;
    private Image[] ParticlePool = [];
    private int ParticlePoolPointer;
    private bool isPlaying;

    public bool IsPlaying => isPlaying;

    /// <summary>The pool's images, for the interface to style and for tests.</summary>
    public IReadOnlyList<Image> Pool => ParticlePool;

    /// <summary>How many pool images are flying now.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var p in ParticlePool)
            {
                if (p.SceneObject.ActiveSelf)
                {
                    n++;
                }
            }
            return n;
        }
    }

    protected override void Awake()
    {
        if (ParticlePool.Length == 0)
        {
            BuildPool();
        }
        if (PlayOnAwake)
        {
            Play();
        }
    }

    private void BuildPool()
    {
        ParticlePoolPointer = 0;
        int size = (int)((Lifetime * EmissionsPerSecond * 1.1f) + 1f);
        ParticlePool = new Image[size];
        for (int i = 0; i < size; i++)
        {
            var o = new SceneObject("Particle " + i, new RectTransform());
            o.Transform.SetParent(Transform, false);
            o.SetActive(false);
            var image = o.AddComponent<Image>();
            image.RaycastTarget = false;
            image.Sprite = Particle;
            o.Transform.LocalRotation = Quaternion.Identity;
            o.Transform.LocalPosition = Vector3.Zero;
            ParticlePool[i] = image;
        }
    }

    public void Play()
    {
        isPlaying = true;
        StartCoroutine(Emit());
    }

    /// <summary>Hides every particle; emission goes on while playing.</summary>
    public void Stop()
    {
        foreach (var p in ParticlePool)
        {
            p.SceneObject.SetActive(false);
        }
    }

    protected override void OnDisable() => Stop();

    private IEnumerator Emit()
    {
        Playtime = 0f;
        float accumulator = 0f;
        var frame = new WaitForEndOfFrame();
        while (true)
        {
            if (!isPlaying)
            {
                yield break;
            }
            if (Playtime >= Duration && !Looping)
            {
                isPlaying = false;
                yield break;
            }
            Playtime += Time.UnscaledDeltaTime;
            accumulator += Time.UnscaledDeltaTime;
            float interval = 1f / EmissionsPerSecond;
            while (accumulator > interval)
            {
                accumulator -= interval;
                ParticlePoolPointer = (ParticlePoolPointer + 1) % ParticlePool.Length;
                var image = ParticlePool[ParticlePool.Length - 1 - ParticlePoolPointer];
                // A particle still flying is not recycled: that emission is lost.
                if (!image.SceneObject.ActiveSelf)
                {
                    StartCoroutine(Fly(image));
                }
            }
            yield return frame;
        }
    }

    private IEnumerator Fly(Image image)
    {
        var o = image.SceneObject;
        o.SetActive(true);
        o.Transform.LocalPosition = Vector3.Zero;
        float age = 0f;
        float angle = Random.Range(-EmissionAngle / 2f, EmissionAngle / 2f) * (MathF.PI / 180f);
        var direction = Vector3.Normalize(Vector3.Transform(new Vector3(EmissionDirection.X, EmissionDirection.Y, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle)));
        var frame = new WaitForEndOfFrame();
        while (true)
        {
            if (age >= Lifetime)
            {
                o.SetActive(false);
                yield break;
            }
            age += Time.UnscaledDeltaTime;
            float u = age / Lifetime;
            var gravity = Vector3.UnitY * Gravity * age;
            o.Transform.Position += (direction * SpeedOverLifetime.Evaluate(u) * Speed) + gravity;
            float size = SizeOverLifetime.Evaluate(u) * Size;
            o.Transform.LocalScale = new Vector3(size, size, size);
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rotation * age * (MathF.PI / 180f));
            image.Color = ColorOverLifetime.Evaluate(u);
            yield return frame;
        }
    }
}
