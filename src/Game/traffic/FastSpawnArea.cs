using Game.Core;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Traffic;

/// <summary>A trigger zone in which robot cars appear at once: the player counts as inside for a second after he last stayed in it.</summary>
public sealed class FastSpawnArea : Behaviour
{
    /// <summary>Seconds the player counts as inside after his last physics step in the trigger.</summary>
    public const float dt = 1.0f;

    public bool DebugLog;

    private sealed class Shared
    {
        public float lastTimeTriggerStay;
    }

    private static Shared State => GameServices.Current.Get<Shared>();

    /// <summary>Game time of the last physics step in which the player stayed in any fast-spawn area.</summary>
    public static float lastTimeTriggerStay
    {
        get => State.lastTimeTriggerStay;
        set => State.lastTimeTriggerStay = value;
    }

    public static bool PlayerInArea
    {
        get
        {
            float last = lastTimeTriggerStay;
            return last != 0f && Overcity.Engine.Engine.Current.Time.Elapsed - last < dt;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (DebugLog)
        {
            Engine.Log.Info(other.SceneObject.Name);
        }
        if (other.SceneObject.CompareTag("Player"))
        {
            if (DebugLog)
            {
                Engine.Log.Info("Игрок в зоне.");
            }
            lastTimeTriggerStay = Time.Elapsed;
        }
    }
}
