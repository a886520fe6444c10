using System.Collections;
using Overcity.Engine.Timing;

namespace Overcity.Engine.Scene;

/// <summary>
/// A component with a lifecycle. The engine calls, in this order of meaning:
/// <see cref="Awake"/> once when the object is first active (every component of a newly built tree is created
/// before any Awake runs), <see cref="OnEnable"/> each time it becomes active and enabled, <see cref="Start"/>
/// once before its first physics step or frame, then each frame 0..n <see cref="FixedUpdate"/> calls (one per
/// physics step), <see cref="Update"/> and <see cref="LateUpdate"/>; <see cref="OnDisable"/> when it stops being
/// active and enabled, and <see cref="OnDestroy"/> when it is destroyed. An exception thrown by a callback is
/// logged and abandons only that callback.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool enabled = true;

    internal bool StartCalled { get; set; }
    internal bool IsRegistered { get; set; }
    internal int[] Slots { get; } = [-1, -1, -1, -1];
    internal BehaviourTraits Traits { get; set; } = null!;

    /// <summary>Enabled behaviours on active objects receive their per-frame and per-step callbacks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (IsDestroyed || !AwakeCalled || !SceneObject.ActiveInHierarchy)
            {
                return;
            }
            if (value)
            {
                Engine.Behaviours.Enable(this);
            }
            else
            {
                Engine.Behaviours.Disable(this);
            }
        }
    }

    /// <summary>True when enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && AwakeCalled && SceneObject.ActiveInHierarchy;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>The window gained (true) or lost (false) the focus.</summary>
    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    // The engine calls the callbacks through these, so subclasses anywhere override them as plain protected members.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    internal override void InternalAwake()
    {
        Engine.Behaviours.Attach(this);
        Engine.Dispatch(this, static b => b.CallAwake(), AllocationSiteKind.Awake);
    }

    internal override void InternalActivated()
    {
        if (enabled)
        {
            Engine.Behaviours.Enable(this);
        }
    }

    internal override void InternalDeactivated()
    {
        if (enabled)
        {
            Engine.Behaviours.Disable(this);
        }
        // Routines and delayed calls end when their object stops being active.
        Engine.Routines.StopAll(this);
    }

    internal override void InternalDestroy()
    {
        Engine.Routines.StopAll(this);
        if (AwakeCalled)
        {
            Engine.Dispatch(this, static b => b.CallOnDestroy(), AllocationSiteKind.OnDestroy);
        }
        Engine.Behaviours.Detach(this);
    }

    // Routines --------------------------------------------------------------------------------------------

    /// <summary>
    /// Starts a routine: it runs at once up to its first <c>yield</c>, then resumes when the yielded wait is over
    /// (<c>null</c> for the next frame, or a <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
    /// <see cref="WaitForEndOfFrame"/>, <see cref="WaitForFixedUpdate"/>, <see cref="WaitUntil"/>, an
    /// <see cref="IYieldInstruction"/>, another <see cref="Routine"/> or a nested iterator).
    /// The routine ends with this component or with its object's deactivation.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine) => Engine.Routines.Start(this, routine, null);

    /// <summary>
    /// Starts a routine on <paramref name="reuse"/>, this component's own finished handle that nothing else waits
    /// on, so a routine started again and again makes no new handle (a new one when it is still running).
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine, Routine? reuse) => Engine.Routines.Restart(reuse, this, routine);

    /// <summary>Starts a method returning an iterator by name, so it can be stopped by name later.</summary>
    public Routine StartCoroutine(string methodName, object? argument = null)
    {
        var method = Engine.Reflection.FindMethod(GetType(), methodName)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        object?[]? args = method.GetParameters().Length == 0 ? null : [argument];
        var enumerator = method.Invoke(this, args) as IEnumerator
            ?? throw new InvalidOperationException($"{GetType().Name}.{methodName} does not return an iterator");
        return Engine.Routines.Start(this, enumerator, methodName);
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine is not null)
        {
            Engine.Routines.Stop(routine);
        }
    }

    public void StopCoroutine(string methodName) => Engine.Routines.StopByName(this, methodName);

    public void StopAllCoroutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> game seconds.</summary>
    public Routine Invoke(Action action, float delay) => Engine.Routines.StartDelayed(this, action, delay, -1f, null);

    /// <summary>Calls a method by name after <paramref name="delay"/> game seconds.</summary>
    public Routine Invoke(string methodName, float delay) =>
        Engine.Routines.StartDelayed(this, BindByName(methodName), delay, -1f, methodName);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/>, then every <paramref name="rate"/> game seconds.</summary>
    public Routine InvokeRepeating(Action action, float delay, float rate) =>
        Engine.Routines.StartDelayed(this, action, delay, Math.Max(rate, 0f), null);

    public Routine InvokeRepeating(string methodName, float delay, float rate) =>
        Engine.Routines.StartDelayed(this, BindByName(methodName), delay, Math.Max(rate, 0f), methodName);

    public bool IsInvoking(string methodName) => Engine.Routines.IsRunningByName(this, methodName, delayedOnly: true);

    public void CancelInvoke(string methodName) => Engine.Routines.StopByName(this, methodName, delayedOnly: true);

    public void CancelInvoke() => Engine.Routines.StopAllDelayed(this);

    private Action BindByName(string methodName)
    {
        var method = Engine.Reflection.FindMethod(GetType(), methodName)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        return (Action)Delegate.CreateDelegate(typeof(Action), this, method);
    }
}
