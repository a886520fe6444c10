using Game.Core;
using Game.Npc;
using Game.Vehicle;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

/// <summary>The sight trigger of a combat NPC: whatever damageable comes into it becomes a target, and leaves the list as it goes.</summary>
public class NPCSensor : Behaviour
{
    public bool DebugLog;
    public SmartHumanoidController? SmartNpcController;

    private bool Ready => SmartNpcController is not null && SmartNpcController.IsInited;

    protected override void OnTriggerEnter(Collider other) => Seen(other);

    protected override void OnTriggerExit(Collider other) => Lost(other);

    /// <summary>Something came into sight: its entity, its vehicle's driver or the vehicle become targets.</summary>
    public void Seen(Collider other)
    {
        if (!Ready)
        {
            return;
        }
        var controller = SmartNpcController!;
        var entity = other.GetComponentInParent<HitEntity>();
        if (entity is not null)
        {
            controller.AddTarget(entity, false);
        }
        var vehicle = other.GetComponentInParent<DrivableVehicle>();
        if (vehicle is null)
        {
            return;
        }
        // A driver the shots can reach is the target; an armoured vehicle itself is.
        if (vehicle.CurrentDriver is { } driver)
        {
            if (vehicle.DriverIsVulnerable)
            {
                controller.AddTarget(driver, true);
            }
            else
            {
                controller.AddTarget(vehicle.GetVehicleStatus(), false);
            }
        }
        if (controller.VehiclesAsTargets)
        {
            controller.AddTarget(vehicle.GetVehicleStatus(), true);
        }
    }

    /// <summary>Something went out of sight.</summary>
    public void Lost(Collider other)
    {
        if (!Ready)
        {
            return;
        }
        var entity = other.GetComponentInParent<HitEntity>();
        if (entity is null)
        {
            return;
        }
        SmartNpcController!.RemoveTarget(entity, true);
        if (DebugLog && GameManager.ShowDebugs)
        {
            Engine.Log.Debug(entity.SceneObject.Name);
        }
    }
}
