using Game.Core;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

/// <summary>What lies around a sensor: ground below, water below, or water around it.</summary>
public sealed class SurfaceStatePack
{
    public bool AboveGround;
    public bool AboveWater;
    public bool InWater;
}

/// <summary>
/// Counts the water volumes (triggers on the "Water" layer) that the sensor's trigger collider is inside and
/// remembers the surface height of the one entered last.
/// </summary>
public class WaterSensor : Behaviour
{
    public const float defaultSurfaceHeight = -1000f;
    public const string WaterLayerName = "Water";

    public bool DebugLog;

    protected float waterHeight = defaultSurfaceHeight;
    protected SurfaceStatePack currSurfaceStatePack = new();
    protected int waterTriggersCount;
    protected Collider? lastEnteredTrigger;

    /// <summary>The layer named "Water", looked up once at creation; -1 until then.</summary>
    protected int WaterLayerNumber = -1;

    public bool InWater => currSurfaceStatePack.InWater;

    public bool AboveWater => currSurfaceStatePack.AboveWater;

    /// <summary>Height of the water surface last entered or seen, in metres; -1000 when none.</summary>
    public float CurrWaterSurfaceHeight => waterHeight;

    /// <summary>The water volumes the sensor is inside now.</summary>
    public int WaterTriggersCount => waterTriggersCount;

    protected override void Awake() => WaterLayerNumber = Engine.Layers.NameToLayer(WaterLayerName);

    /// <summary>One surface check.</summary>
    public virtual void Init() => CheckSurface();

    /// <summary>Forgets every volume and state.</summary>
    public virtual void Reset()
    {
        waterTriggersCount = 0;
        lastEnteredTrigger = null;
        currSurfaceStatePack.AboveGround = false;
        currSurfaceStatePack.AboveWater = false;
        currSurfaceStatePack.InWater = false;
        waterHeight = defaultSurfaceHeight;
    }

    protected override void FixedUpdate() => CheckSurface();

    public virtual void CheckSurface() => currSurfaceStatePack.InWater = waterTriggersCount > 0;

    public void CheckWaterTriggers()
    {
    }

    protected override void OnEnable()
    {
        if (DebugLog && GameManager.ShowDebugs)
        {
            Engine.Log.Debug("Сенсор воды проснулся.");
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Entering the volume entered last again (a second overlap of the same box) must not count twice.
        if (other.Layer != WaterLayerNumber || other == lastEnteredTrigger)
        {
            return;
        }
        waterHeight = other.Transform.Position.Y;
        lastEnteredTrigger = other;
        waterTriggersCount++;
        if (DebugLog)
        {
            Engine.Log.Debug("Вошел в триггер: " + waterTriggersCount + " " + other.Name);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Layer != WaterLayerNumber)
        {
            return;
        }
        if (other == lastEnteredTrigger)
        {
            lastEnteredTrigger = null;
        }
        waterTriggersCount = Math.Max(waterTriggersCount - 1, 0);
        if (DebugLog && GameManager.ShowDebugs)
        {
            Engine.Log.Debug("Вышел из триггера: " + waterTriggersCount);
        }
    }
}
