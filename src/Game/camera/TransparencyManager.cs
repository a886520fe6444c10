using Game.Core;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Character;

/// <summary>
/// Fades see-through occluders: an object the camera casts meet as see-through fades towards
/// <see cref="TransparencyMax"/> while they keep meeting it, fades back a tenth of a second after the last
/// meeting and is forgotten once its alpha is back. The alpha lives on the shared material, so every object
/// using that material fades with it.
/// </summary>
public sealed class TransparencyManager : Behaviour, IEngineService
{
    /// <summary>Seconds without a meeting after which an object starts fading back.</summary>
    public const float FadeOutDelay = 0.1f;

    /// <summary>How close to its stored alpha an object must come to be restored and forgotten.</summary>
    public const float RestoredEpsilon = 1e-3f;

    public float TransparencyMax = 0.5f;
    public float TransparencyFadeOut = 0.2f;
    public float TransparencyFadeIn = 0.1f;
    private float fadeVelocity;
    public float fadeoutTimerMax;
    private readonly Dictionary<SceneObject, TransObject> objects = [];

    /// <summary>One faded object: the alpha it had, whether it still blocks, and since when it has not.</summary>
    public sealed class TransObject
    {
        public float originalAlpha;
        public bool fadeIn;
        public float fadeoutTimer;
    }

    /// <summary>The registered manager; else a new one on a child "TransparencyManager" of the rig's root.</summary>
    public static TransparencyManager Instance =>
        GameServices.FindOrCreate(static () => CameraInstance.CreateInstance<TransparencyManager>("TransparencyManager"));

    /// <summary>Number of objects being faded or restored.</summary>
    public int Count => objects.Count;

    public bool Contains(SceneObject obj) => objects.ContainsKey(obj);


    /// <summary>Records that a cast met <paramref name="obj"/> as see-through this step.</summary>
    public void UpdateObject(SceneObject obj)
    {
        if (objects.TryGetValue(obj, out var entry))
        {
            entry.fadeIn = true;
            entry.fadeoutTimer = 0f;
            return;
        }
        objects.Add(obj, new TransObject { originalAlpha = GetAlpha(obj), fadeIn = true, fadeoutTimer = 0f });
    }

    /// <summary>Alpha of the object's shared material colour; 1 without a mesh renderer or material.</summary>
    public static float GetAlpha(SceneObject obj)
    {
        var material = MaterialOf(obj);
        return material is null ? 1f : material.Color.A;
    }

    /// <summary>Sets the alpha of the object's shared material colour (nothing without one).</summary>
    public static void SetAlpha(SceneObject obj, float alpha)
    {
        var material = MaterialOf(obj);
        if (material is not null)
        {
            material.Color = material.Color.WithAlpha(alpha);
        }
    }

    private static Material? MaterialOf(SceneObject obj) => obj.IsAlive ? obj.GetComponent<MeshRenderer>()?.SharedMaterial : null;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        SceneObject? gone = null;
        foreach (var (obj, entry) in objects)
        {
            if (!obj.IsAlive)
            {
                // Destroyed while faded: nothing left to restore.
                gone = obj;
                break;
            }
            entry.fadeoutTimer += dt;
            if (entry.fadeoutTimer > FadeOutDelay)
            {
                entry.fadeIn = false;
            }
            float current = GetAlpha(obj);
            float alpha;
            if (entry.fadeIn)
            {
                alpha = Mathf.SmoothDamp(current, TransparencyMax, ref fadeVelocity, TransparencyFadeIn, float.PositiveInfinity, dt);
            }
            else
            {
                alpha = Mathf.SmoothDamp(current, entry.originalAlpha, ref fadeVelocity, TransparencyFadeOut, float.PositiveInfinity, dt);
                if (MathF.Abs(alpha - entry.originalAlpha) < RestoredEpsilon)
                {
                    SetAlpha(obj, entry.originalAlpha);
                    // Later entries wait for the next frame.
                    gone = obj;
                    break;
                }
            }
            SetAlpha(obj, alpha);
        }
        if (gone is not null)
        {
            objects.Remove(gone);
        }
    }

    protected override void OnApplicationQuit() => RestoreAll();

    // The materials are shared and may outlive the scene: give them back as they were found.
    protected override void OnDestroy()
    {
        RestoreAll();
    }

    private void RestoreAll()
    {
        foreach (var (obj, entry) in objects)
        {
            SetAlpha(obj, entry.originalAlpha);
        }
        objects.Clear();
    }
}
