/*
 * Applies a camera change when a marked collider enters a volume and can undo it when that
 * collider leaves or a timer runs out. OnTriggerEnter records the collider, acts according to Type
 * and keeps what is needed for undoing in the oldParam fields. Update steps the running glides,
 * then the restore timer; both the timer and OnTriggerExit end in Exit, which clears the record
 * and restores if the matching flag is set. The recorded collider doubles as the sign that the
 * event is active, so one object at a time drives a volume. Glides live in their own list and run
 * on after the event has ended.
 */
using System.Numerics;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Character.Events;

/// <summary>What a camera event volume does to the camera while a marked object is inside it.</summary>
public enum EventType
{
    Effect = 0,
    ConfigParam = 1,
    ConfigMode = 2,
    LookAt = 3,
    CustomMessage = 4,
}

/// <summary>Marks an object whose entering sets camera event volumes off; nothing else does.</summary>
public sealed class CameraTrigger : Component
{
}

/// <summary>
/// A trigger volume that changes the camera while a marked object is inside it: it plays a camera effect, or
/// changes one parameter of the active mode's set (optionally gliding), the set's parameter mode, the
/// configuration a mode starts with, or sends a message to a chosen object. On leaving, or after a timeout, it
/// puts back what it changed.
/// </summary>
public sealed class CameraEvent : Behaviour
{
    /// <summary>
    /// Holds at most one glide per pair of mode and key, a rule AddTween keeps.
    /// </summary>
    private readonly List<ITween> tweens = [];
    public EventType Type;
    public Modes.Type CameraMode;
    /// <summary>
    /// Its meaning follows Type: the message sent on entering, the parameter mode to switch to, or
    /// the key of the parameter to change. When empty, those actions are skipped.
    /// </summary>
    public string StringParam0 = "";
    /// <summary>
    /// Either the message sent on restoring, or the new value for a String or Selection parameter.
    /// </summary>
    public string StringParam1 = "";
    /// <summary>
    /// Chooses which value field is applied and which type the saved value must have on restoring;
    /// Range goes with ConfigParamFloat.
    /// </summary>
    public ConfigValue ConfigParamValueType;
    public bool ConfigParamBool;
    public string ConfigParamString = "";
    public float ConfigParamFloat;
    public Vector2 ConfigParamVector2;
    public Vector3 ConfigParamVector3;
    public CameraEffects.Type CameraEffect;
    public SceneObject? CustomObject;
    /// <summary>
    /// Without this flag, leaving still ends the event: the change stays in place and a pending
    /// restore timer stops, since it runs only while a collider is recorded.
    /// </summary>
    public bool RestoreOnExit;
    /// <summary>
    /// Affects Range, Vector2 and Vector3 parameters, both on applying and on restoring; the other
    /// kinds switch at once.
    /// </summary>
    public bool SmoothFloatParams;
    /// <summary>
    /// Length of a glide in seconds. At zero or below, the first Update writes the end value
    /// directly.
    /// </summary>
    public float SmoothTimeout;
    public bool LookAtFrom;
    public bool LookAtTo;
    public Transform? LookAtFromObject;
    public Transform? LookAtToObject;
    public bool RestoreOnTimeout;
    public float RestoreTimeout;
    public bool RestoreConfiguration;
    public string RestoreConfigurationName = "";
    /// <summary>
    /// Non-null from a marked object's entry until Exit, and the guard that keeps a second entry
    /// from overwriting the saved values.
    /// </summary>
    private Collider? cameraTrigger;
    /// <summary>
    /// What the three saved objects hold depends on Type. ConfigMode keeps the previous parameter
    /// mode here, LookAt the active camera mode's type, and ConfigParam the key here, the old value
    /// in oldParam1 and the parameter mode in oldParam2. Exit checks their types before using them.
    /// </summary>
    private object? oldParam0;
    private object? oldParam1;
    private object? oldParam2;
    private float restorationTimeout;
    /// <summary>
    /// Result of the last SetCameraMode call made on entering; Exit switches back only when it is
    /// true.
    /// </summary>
    private bool paramChanged;

    /// <summary>The marked collider that set the volume off, or null.</summary>
    public Collider? RecordedTrigger => cameraTrigger;

    /// <summary>Number of parameter glides still running.</summary>
    public int RunningTweens => tweens.Count;

    /// <summary>One running glide of a parameter of the active mode's set.</summary>
    public abstract class ITween
    {
        /// <summary>
        /// Together with key it names the parameter, and AddTween compares both to find a glide
        /// that must give way.
        /// </summary>
        public string mode = "";
        public string key = "";
        public float time;
        /// <summary>
        /// Seconds left, counted down from time; the glide is dropped once this falls below zero.
        /// </summary>
        public float timeout;

        /// <summary>
        /// Takes linear progress from 0 to 1; the subclasses apply the easing themselves.
        /// </summary>
        public virtual void Interpolate(float t)
        {
        }

        /// <summary>
        /// Starts and stops gently: a quarter of the time covers 0.15625 of the way, half the time
        /// exactly half.
        /// </summary>
        protected static float Ease(float t) => t * t * (3f - (2f * t));

        /// <summary>
        /// Looked up at each step, so a glide writes to the configuration of whichever camera mode
        /// is active at that moment, and writes nothing while there is none.
        /// </summary>
        protected static Config? ActiveConfig => CameraManager.Instance?.GetCurrentCameraMode()?.Configuration;
    }

    public sealed class FloatTween : ITween
    {
        public float t0;
        public float t1;

        /// <summary>
        /// The end points are fixed when the glide starts, so other writes to the same parameter
        /// are overwritten while it runs. From 10 to 20, progress 0.25 writes 11.5625.
        /// </summary>
        public override void Interpolate(float t) => ActiveConfig?.SetFloat(mode, key, t0 + ((t1 - t0) * Ease(t)));
    }

    public sealed class Vector2Tween : ITween
    {
        public Vector2 t0;
        public Vector2 t1;

        public override void Interpolate(float t) => ActiveConfig?.SetVector2(mode, key, Vector2.Lerp(t0, t1, Ease(t)));
    }

    public sealed class Vector3Tween : ITween
    {
        public Vector3 t0;
        public Vector3 t1;

        public override void Interpolate(float t) => ActiveConfig?.SetVector3(mode, key, Vector3.Lerp(t0, t1, Ease(t)));
    }

    /// <summary>
    /// Null when there is no manager, no active mode or no configuration. Callers then change
    /// nothing, though the entering collider stays recorded.
    /// </summary>
    private static Config? ActiveSet => CameraManager.Instance?.GetCurrentCameraMode()?.Configuration;

    /// <summary>
    /// Only queues the glide; the parameter is first written when Update next steps the list.
    /// </summary>
    public void SmoothParam(string mode, string key, float from, float to, float time) =>
        AddTween(new FloatTween { mode = mode, key = key, t0 = from, t1 = to, time = time, timeout = time });

    public void SmoothParam(string mode, string key, Vector2 from, Vector2 to, float time) =>
        AddTween(new Vector2Tween { mode = mode, key = key, t0 = from, t1 = to, time = time, timeout = time });

    public void SmoothParam(string mode, string key, Vector3 from, Vector3 to, float time) =>
        AddTween(new Vector3Tween { mode = mode, key = key, t0 = from, t1 = to, time = time, timeout = time });

    // A glide back that started while the glide out still ran would otherwise fight it every frame, and the
    // glide out, ending later, would leave its value behind.
    private void AddTween(ITween tween)
    {
        // Runs backwards so that removing an entry does not shift one that is still to be checked.
        for (int i = tweens.Count - 1; i >= 0; i--)
        {
            if (tweens[i].mode == tween.mode && tweens[i].key == tween.key)
            {
                tweens.RemoveAt(i);
            }
        }
        tweens.Add(tween);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Besides unmarked objects, this turns away every entry while a collider is recorded. A
        // second marked object is not remembered, so it does not take over when the first one
        // leaves.
        if (other is null || other.SceneObject is null || other.SceneObject.GetComponent<CameraTrigger>() is null || cameraTrigger is not null)
        {
            return;
        }
        // Recorded before the action runs, so the volume counts as set off even if the action
        // finds nothing to change.
        cameraTrigger = other;
        switch (Type)
        {
            case EventType.Effect:
                CameraEffects.EffectManager.Instance?.Create(CameraEffect)?.Play();
                break;
            case EventType.CustomMessage:
                if (CustomObject is not null && !string.IsNullOrEmpty(StringParam0))
                {
                    CustomObject.SendMessage(StringParam0);
                }
                break;
            case EventType.ConfigMode:
                EnterConfigMode();
                break;
            case EventType.LookAt:
                // Requires a source object, and a destination object too if LookAtTo is set.
                // Entering only notes the active camera mode's type, which Exit uses to choose
                // whose starting configuration to set.
                if (LookAtFrom && LookAtFromObject is not null && (!LookAtTo || LookAtToObject is not null))
                {
                    oldParam0 = CameraManager.Instance?.GetCurrentCameraMode()?.Type;
                }
                break;
            case EventType.ConfigParam:
                EnterConfigParam();
                break;
        }
        if (RestoreOnTimeout)
        {
            // Starts afresh on every accepted entry; Update counts it down.
            restorationTimeout = RestoreTimeout;
        }
    }

    private void EnterConfigMode()
    {
        var set = ActiveSet;
        if (set is null || string.IsNullOrEmpty(StringParam0))
        {
            return;
        }
        var current = set.GetCurrentMode();
        // Read before the switch, since afterwards the set would report the new mode.
        oldParam0 = current;
        if (current != StringParam0)
        {
            paramChanged = set.SetCameraMode(StringParam0);
        }
    }

    private void EnterConfigParam()
    {
        var set = ActiveSet;
        if (set is null || string.IsNullOrEmpty(StringParam0))
        {
            return;
        }
        string mode = set.GetCurrentMode();
        string key = StringParam0;
        // The parameter mode is saved with the key because the set may be in another mode by the
        // time of restoring, and the old value belongs to this one.
        oldParam2 = mode;
        oldParam0 = key;
        switch (ConfigParamValueType)
        {
            case ConfigValue.Bool:
                // In each case the old value is read before the new one is written or a glide
                // begins, as restoring depends on it.
                oldParam1 = set.GetBool(mode, key);
                set.SetBool(mode, key, ConfigParamBool);
                break;
            case ConfigValue.String:
                oldParam1 = set.GetString(mode, key);
                set.SetString(mode, key, StringParam1);
                break;
            case ConfigValue.Selection:
                oldParam1 = set.GetSelection(mode, key);
                set.SetSelection(mode, key, StringParam1);
                break;
            case ConfigValue.Range:
                float oldFloat = set.GetFloat(mode, key);
                oldParam1 = oldFloat;
                if (SmoothFloatParams)
                {
                    // The glide starts from the value just read, so the parameter does not jump.
                    SmoothParam(mode, key, oldFloat, ConfigParamFloat, SmoothTimeout);
                }
                else
                {
                    set.SetFloat(mode, key, ConfigParamFloat);
                }
                break;
            case ConfigValue.Vector2:
                var oldVector2 = set.GetVector2(mode, key);
                oldParam1 = oldVector2;
                if (SmoothFloatParams)
                {
                    SmoothParam(mode, key, oldVector2, ConfigParamVector2, SmoothTimeout);
                }
                else
                {
                    set.SetVector2(mode, key, ConfigParamVector2);
                }
                break;
            case ConfigValue.Vector3:
                var oldVector3 = set.GetVector3(mode, key);
                oldParam1 = oldVector3;
                if (SmoothFloatParams)
                {
                    SmoothParam(mode, key, oldVector3, ConfigParamVector3, SmoothTimeout);
                }
                else
                {
                    set.SetVector3(mode, key, ConfigParamVector3);
                }
                break;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < tweens.Count; i++)
        {
            var tween = tweens[i];
            tween.timeout -= dt;
            // Share of the time left. With time 2 and a first step of 0.5, timeout is 1.5, the
            // share 0.75 and the progress passed on 0.25. A time of zero skips the division and
            // gives full progress.
            float share = tween.time > 0f ? Math.Clamp(tween.timeout / tween.time, 0f, 1f) : 0f;
            tween.Interpolate(1f - share);
            // The clamp above means the exact end value was written before the glide is removed.
            // The loop then stops, and glides later in the list take their next step in the
            // following frame.
            if (tween.timeout < 0f)
            {
                tweens.RemoveAt(i);
                break;
            }
        }
        // Runs after the glides, so a glide back started by the timeout takes its first step in
        // the next frame. Exit clears cameraTrigger, which keeps the timer from firing again.
        if (cameraTrigger is not null && RestoreOnTimeout)
        {
            restorationTimeout -= dt;
            if (restorationTimeout < 0f)
            {
                Exit(null, true);
            }
        }
    }

    protected override void OnTriggerExit(Collider other) => Exit(other, false);

    private void Exit(Collider? other, bool timeout)
    {
        // Only the recorded object's leaving ends the event: an unmarked object passing out of the volume
        // must not orphan a change that the marked one, still inside, would otherwise put back.
        if (!timeout && (cameraTrigger is null || other != cameraTrigger))
        {
            return;
        }
        // Each way of ending has its own flag, so a volume can restore on leaving, on timeout, on
        // both or on neither.
        bool restore = timeout ? RestoreOnTimeout : RestoreOnExit;
        // Cleared even when nothing is restored, so that a later entry can set the volume off
        // again. After a timeout, the object's eventual leaving finds no record and does nothing.
        cameraTrigger = null;
        if (!restore)
        {
            return;
        }
        switch (Type)
        {
            case EventType.Effect:
                break;
            case EventType.CustomMessage:
                if (CustomObject is not null && !string.IsNullOrEmpty(StringParam1))
                {
                    CustomObject.SendMessage(StringParam1);
                }
                break;
            case EventType.ConfigMode:
                var modeSet = ActiveSet;
                // Switches back only if entering really changed the mode and the set is not
                // already in the old one.
                if (paramChanged && modeSet is not null && oldParam0 is string oldMode && oldMode.Length > 0 && oldMode != modeSet.GetCurrentMode())
                {
                    modeSet.SetCameraMode(oldMode);
                }
                break;
            case EventType.LookAt:
                if (oldParam0 is Modes.Type type && RestoreConfiguration && !string.IsNullOrEmpty(RestoreConfigurationName))
                {
                    var manager = CameraManager.Instance;
                    // SetDefaultConfiguration throws for a mode type that is not registered, so
                    // this check has to come first.
                    if (manager is not null && manager.HasMode(type))
                    {
                        manager.SetDefaultConfiguration(type, RestoreConfigurationName);
                    }
                }
                break;
            case EventType.ConfigParam:
                RestoreConfigParam();
                break;
        }
    }

    private void RestoreConfigParam()
    {
        var set = ActiveSet;
        // Needs the key, old value and mode that EnterConfigParam saved; if any is missing, or no
        // configuration is active, nothing is written.
        if (set is null || oldParam0 is not string key || oldParam1 is null || oldParam2 is not string mode)
        {
            return;
        }
        switch (ConfigParamValueType)
        {
            // The type test on each case unboxes the saved value; if its type does not fit
            // ConfigParamValueType, no case matches and the parameter stays as it is.
            case ConfigValue.Bool when oldParam1 is bool b:
                set.SetBool(mode, key, b);
                break;
            case ConfigValue.String when oldParam1 is string s:
                set.SetString(mode, key, s);
                break;
            case ConfigValue.Selection when oldParam1 is string option:
                set.SetSelection(mode, key, option);
                break;
            case ConfigValue.Range when oldParam1 is float f:
                if (SmoothFloatParams)
                {
                    // Starts from the present value, not from the event's target, so leaving
                    // halfway turns back smoothly. If a glide from 10 to 20 has reached 14, this
                    // one runs from 14 to 10 over the full SmoothTimeout and replaces the first.
                    SmoothParam(mode, key, set.GetFloat(mode, key), f, SmoothTimeout);
                }
                else
                {
                    set.SetFloat(mode, key, f);
                }
                break;
            case ConfigValue.Vector2 when oldParam1 is Vector2 v2:
                if (SmoothFloatParams)
                {
                    SmoothParam(mode, key, set.GetVector2(mode, key), v2, SmoothTimeout);
                }
                else
                {
                    set.SetVector2(mode, key, v2);
                }
                break;
            case ConfigValue.Vector3 when oldParam1 is Vector3 v3:
                if (SmoothFloatParams)
                {
                    SmoothParam(mode, key, set.GetVector3(mode, key), v3, SmoothTimeout);
                }
                else
                {
                    set.SetVector3(mode, key, v3);
                }
                break;
        }
    }
}
