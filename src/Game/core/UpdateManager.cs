using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Game.Core;

// A self-contained example of driving many objects from one per-frame loop instead of one callback each.

/// <summary>The units one <see cref="UpdateManager"/> drives; the list exists while the asset is enabled.</summary>
public sealed class UpdateContainer : BaseListScriptable<SimpleUnit>
{
    /// <summary>Adds a unit once.</summary>
    public new void Add(SimpleUnit unit)
    {
        if (m_Details is not null && !m_Details.Contains(unit))
        {
            m_Details.Add(unit);
        }
    }

    public void Remove(SimpleUnit unit) => m_Details?.Remove(unit);

    protected override void OnEnable() => m_Details = [];

    protected override void OnDisable() => m_Details = null;
}

/// <summary>A unit moving at a random velocity, driven by its container's manager.</summary>
public sealed class SimpleUnit : Behaviour
{
    public Vector3 velocity;
    public bool UpdateMe = true;
    public UpdateContainer? m_Container;
    private Transform ownTransform = null!;

    protected override void Awake()
    {
        ownTransform = Transform;
        velocity = Random.InsideUnitSphere * 10f;
        m_Container?.Add(this);
    }

    protected override void OnEnable() => UpdateMe = true;

    protected override void OnDisable() => UpdateMe = false;

    protected override void OnDestroy() => m_Container?.Remove(this);

    public void DoUpdate(float deltaTime, float val) => ownTransform.Position += velocity * val * deltaTime;

    public void NewParam()
    {
    }
}

/// <summary>A transform with its velocity.</summary>
public readonly struct SimpleStruct(Transform tr, Vector3 velocity)
{
    public readonly Transform tr = tr;
    public readonly Vector3 velocity = velocity;
}

/// <summary>Moves every unit of its container once per frame.</summary>
public sealed class UpdateManager : Behaviour
{
    public UpdateContainer? m_container;

    /// <summary>Set in the scene; the loop does not read it.</summary>
    public AnimationCurve? m_Curve;

    protected override void Update()
    {
        if (m_container is null)
        {
            return;
        }
        int count = m_container.Count;
        float deltaTime = Time.DeltaTime;
        for (int i = 0; i < count; i++)
        {
            var unit = m_container[i];
            if (unit.UpdateMe)
            {
                unit.DoUpdate(deltaTime, 1f);
            }
        }
    }
}
