using Game.Character;
using Game.Character.CharacterController;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Vehicle;

/// <summary>The damageable status of a vehicle body: its health and armour, and who drives it.</summary>
public class VehicleStatus : HitEntity
{
    public DrivableVehicle? rootDrivableVehicle;

    /// <summary>Armoured bodies shield their driver from hits.</summary>
    public bool IsArmored;

    private readonly List<IgnoreCollision> cameraIgnoreMarkers = [];

    protected override void Awake()
    {
        base.Awake();
        rootDrivableVehicle ??= GetComponentInParent<DrivableVehicle>();
    }

    /// <summary>The hit entity of the current driver, or null.</summary>
    public HitEntity? GetVehicleDriver() => rootDrivableVehicle?.CurrentDriver;

    /// <summary>Keeps the camera's collision from pushing in against the vehicle the player sits in.</summary>
    public void SetCameraIgnoreCollision()
    {
        RemoveCameraIgnoreCollision();
        var root = rootDrivableVehicle?.SceneObject ?? SceneObject;
        Mark(root);
        foreach (var collider in root.GetComponentsInChildren<Collider>(true))
        {
            if (collider.SceneObject != root && collider.GetComponent<IgnoreCollision>() is null)
            {
                Mark(collider.SceneObject);
            }
        }
    }

    public void RemoveCameraIgnoreCollision()
    {
        foreach (var marker in cameraIgnoreMarkers)
        {
            if (marker)
            {
                Engine.Destroy(marker);
            }
        }
        cameraIgnoreMarkers.Clear();
    }

    private void Mark(SceneObject o)
    {
        if (o.GetComponent<IgnoreCollision>() is null)
        {
            cameraIgnoreMarkers.Add(o.AddComponent<IgnoreCollision>());
        }
    }
}
