namespace Game.GlobalComponent;

/// <summary>Shared settings of one kind of pseudo-dynamic prop, and the enabled props that use them.</summary>
public sealed class PdoConfiguration
{
    private List<PseudoDynamicObject>? m_UpdateList;

    /// <summary>Mass given to a prop's body when it turns physical, kg.</summary>
    public int BodyMass = 190;

    /// <summary>Smallest contact impulse that knocks a prop loose, N·s.</summary>
    public float StayImpulse = 9000f;

    /// <summary>Speed limit of loose props, units/s.</summary>
    public float MaxVelocity = 75f;

    public float MaxSqrVelocity;

    public bool isAnimated;

    public bool IsDebug;

    public PdoConfiguration() => OnEnable();

    /// <summary>Starts an empty update list and refreshes the squared speed limit (call again after changing <see cref="MaxVelocity"/>).</summary>
    public void OnEnable()
    {
        m_UpdateList = [];
        MaxSqrVelocity = MaxVelocity * MaxVelocity;
    }

    public int Count => m_UpdateList?.Count ?? 0;

    public void Add(PseudoDynamicObject pdo)
    {
        if (m_UpdateList is not null && !m_UpdateList.Contains(pdo))
        {
            m_UpdateList.Add(pdo);
        }
    }

    public void Remove(PseudoDynamicObject pdo) => m_UpdateList?.Remove(pdo);

    /// <summary>Slows every loose prop that moves faster than <see cref="MaxVelocity"/>, keeping its direction.</summary>
    public void CallOnFixedUpdate()
    {
        if (m_UpdateList is null)
        {
            return;
        }
        foreach (var pdo in m_UpdateList)
        {
            var body = pdo.OwnRigidbody;
            if (body is null)
            {
                continue;
            }
            var v = body.Velocity;
            if (v.LengthSquared() > MaxSqrVelocity)
            {
                body.Velocity = System.Numerics.Vector3.Normalize(v) * MaxVelocity;
            }
        }
    }
}
