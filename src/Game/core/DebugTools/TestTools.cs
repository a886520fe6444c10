using System.Numerics;
using Game.Ads;
using Game.Character.CharacterController;
using Game.GlobalComponent;
using Overcity.Engine.Scene;

namespace Game.Core;

/// <summary>Deals damage to, or knocks down, a chosen entity (the hero when none is chosen).</summary>
public sealed class TestsHelper : Behaviour
{
    public HitEntity? CurrentHitEntity;
    public float dmg = 100f;
    public bool CanWakeUp = true;

    protected override void Awake()
    {
        // The hero stands in for a missing choice; the scene's one player is the hero.
        CurrentHitEntity ??= Engine.FindObjectOfType<Player>();
    }

    public void SetDamage()
    {
        if (CurrentHitEntity is null)
        {
            throw new InvalidOperationException("Don't have hit entity for set damage");
        }
        CurrentHitEntity.OnHit(DamageType.Instant, null, dmg, Vector3.Zero, Vector3.Zero, 0f);
    }

    public void ChangeOnRagdoll()
    {
        if (CurrentHitEntity is null)
        {
            throw new InvalidOperationException("Don't have hit entity for change on ragdoll");
        }
        if (CurrentHitEntity is not Human human)
        {
            throw new InvalidOperationException("Can't change on ragdoll");
        }
        human.ReplaceOnRagdoll(CanWakeUp);
    }

    /// <summary>Takes away the pause between rewarded-help offers, so the next offer comes at once.</summary>
    public void HelpfulAds()
    {
        var ads = HelpfullAdsManager.Instance;
        if (ads is not null)
        {
            ads.HelpTimerLength = 0f;
        }
    }
}

/// <summary>Copies position, rotation and scale from one transform tree onto another, matching children by name.</summary>
public sealed class TransformTweaker : Behaviour
{
    public Transform? TargetTransform;
    public Transform? ChangeableTransform;
    public bool recursive;
    public bool copyLocalValue;
    public int howDeep;
    public bool copyPosition;
    public bool copyRotation;
    public bool copyScale;
    public int counterDepth;

    public void Tweak()
    {
        if (TargetTransform is null || ChangeableTransform is null)
        {
            Engine.Log.Warning("Not set target transform or changable transform");
            return;
        }
        if (!copyPosition && !copyRotation && !copyScale)
        {
            Engine.Log.Warning("At least one option should be selected in 'what to copy'");
            return;
        }
        counterDepth = 0;
        Visit(TargetTransform, ChangeableTransform);
    }

    private void Visit(Transform target, Transform changeable)
    {
        if (copyPosition)
        {
            if (copyLocalValue)
            {
                changeable.LocalPosition = target.LocalPosition;
            }
            else
            {
                changeable.Position = target.Position;
            }
        }
        if (copyRotation)
        {
            if (copyLocalValue)
            {
                changeable.LocalRotation = target.LocalRotation;
            }
            else
            {
                changeable.Rotation = target.Rotation;
            }
        }
        if (copyScale)
        {
            changeable.LocalScale = target.LocalScale;
        }
        // The depth counts visited parents in visiting order and is not lowered on return.
        if (!recursive || counterDepth > howDeep)
        {
            return;
        }
        counterDepth++;
        for (int i = 0; i < changeable.ChildCount; i++)
        {
            var child = changeable.GetChild(i);
            var match = FindChild(target, child.SceneObject.Name);
            if (match is not null)
            {
                Visit(match, child);
            }
        }
    }

    private static Transform? FindChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.Name == name)
            {
                return child;
            }
        }
        return null;
    }
}

/// <summary>Stress test: many copies of one object, a hundred of which flip their active state each frame.</summary>
public sealed class Spawner : Behaviour
{
    public const int TogglesPerFrame = 100;

    public int count = 10000;
    public Template? Prefab;
    public readonly List<SceneObject> m_Objects = [];

    protected override void Start()
    {
        if (Prefab is null)
        {
            return;
        }
        for (int i = 0; i < count; i++)
        {
            m_Objects.Add(Engine.Instantiate(Prefab));
        }
    }

    protected override void Update()
    {
        if (m_Objects.Count == 0)
        {
            return;
        }
        for (int i = 0; i < TogglesPerFrame; i++)
        {
            var o = m_Objects[Engine.Random.Range(0, m_Objects.Count)];
            o.SetActive(!o.ActiveSelf);
        }
    }
}

/// <summary>Exercises the message feed and turns interface objects, for checking the interface's layout.</summary>
public sealed class TestUI : Behaviour
{
    public Transform? UIObject;
    public Transform? UIObjectOnCanvas;
    public bool work;
    public bool rotate;
    public bool rotateCanvas;
    public float timer;

    protected override void Update()
    {
        if (work)
        {
            timer += Time.DeltaTime;
            if (timer >= 1f)
            {
                timer = 0f;
                InGameLogManager.Instance.RegisterNewMessage(MessageType.Gems, "geeeeems");
            }
        }
        if (rotate && UIObject is not null)
        {
            UIObject.Rotate(new Vector3(0f, 0f, 15f));
        }
        if (rotateCanvas && UIObjectOnCanvas is not null)
        {
            UIObjectOnCanvas.Rotate(new Vector3(0f, 0f, 10f));
        }
    }

    public void Work() => work = !work;

    public void Rotate() => rotate = !rotate;

    public void RotateCanvas() => rotateCanvas = !rotateCanvas;
}

/// <summary>Marks an object that a developer's test scene drives by hand.</summary>
public sealed class DebugController : Component
{
}

/// <summary>Marks a transform a developer wants to see in the scene.</summary>
public sealed class DrawGizmoOnTransform : Component
{
}
