namespace Game.Core;

/// <summary>
/// A designer-filled list asset. The content builder makes one and fills it; the four hooks run when the asset
/// is created, enabled, disabled and destroyed (<see cref="Create"/>, <see cref="Enable"/>, <see cref="Disable"/>,
/// <see cref="Destroy"/> drive them).
/// </summary>
public abstract class BaseListScriptable<T>
{
    protected List<T>? m_Details;

    protected BaseListScriptable(List<T>? details = null) => m_Details = details;

    public T this[int i] => m_Details![i];

    public int Count => m_Details?.Count ?? 0;

    public void Clear() => m_Details?.Clear();

    /// <summary>Appends; nothing when the list does not exist.</summary>
    public void Add(T item) => m_Details?.Add(item);

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    public void Create() => Awake();

    public void Enable() => OnEnable();

    public void Disable() => OnDisable();

    public void Destroy() => OnDestroy();
}

/// <summary>The base of the interface's badge counters; the badge polls it every <see cref="UpdateDelay"/> seconds.</summary>
public abstract class CountScriptable
{
    protected float updateDelay;

    protected CountScriptable(float updateDelay = 1f) => this.updateDelay = updateDelay;

    public float UpdateDelay => updateDelay;

    public abstract bool NeedShow();

    public abstract string GetValue();
}
