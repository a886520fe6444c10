using System.Numerics;
using Game.Content.City;
using Game.GlobalComponent;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// The player's garage in front of the garage building: a marked bay with its trigger volume, the respawn point of
/// the main vehicle and the manager that keeps the choice.
/// </summary>
public static class GarageContent
{
    /// <summary>The bay's size on the ground and its height, in metres: room for one car and a walk round it.</summary>
    public static readonly Vector3 BaySize = new(6f, 3f, 8f);

    /// <summary>How far the bay's centre stands out from the garage's place, in metres.</summary>
    public const float BayOffset = 2.5f;

    public static GarageManager Build(CityLayout layout)
    {
        // The bay stands out in the street, clear of the ramp up to the building's door behind the place.
        var place = layout.Place("Garage");
        var outward = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, place.Yaw, 0f));
        return Build(place.Position + (outward * BayOffset), place.Yaw);
    }

    /// <summary>The garage's bay at <paramref name="position"/>, its open side toward <paramref name="yaw"/>.</summary>
    public static GarageManager Build(Vector3 position, float yaw)
    {
        var engine = Overcity.Engine.Engine.Current;
        var bay = new SceneObject("Garage");
        bay.Transform.SetPositionAndRotation(position, Quat.Euler(0f, yaw, 0f));

        // The painted bay: a dark pad with yellow lines at its sides and its back.
        var paint = new Material(Color.FromHex("#F2C14E"));
        VehicleContent.Part(engine, bay, PrimitiveType.Cube, new Vector3(0f, 0.01f, 0f), new Vector3(BaySize.X, 0.02f, BaySize.Z), new Material(Color.FromHex("#3A3D33")));
        foreach (float x in new[] { -BaySize.X / 2f, BaySize.X / 2f })
        {
            VehicleContent.Part(engine, bay, PrimitiveType.Cube, new Vector3(x, 0.025f, 0f), new Vector3(0.15f, 0.02f, BaySize.Z), paint);
        }
        VehicleContent.Part(engine, bay, PrimitiveType.Cube, new Vector3(0f, 0.025f, -BaySize.Z / 2f), new Vector3(BaySize.X, 0.02f, 0.15f), paint);

        var volume = bay.CreateChild("GarageVolume", new Vector3(0f, BaySize.Y / 2f, 0f));
        volume.Layer = GameLayers.CollisionSensor;
        var box = volume.AddComponent<BoxCollider>();
        box.Size = BaySize;
        box.IsTrigger = true;
        var sensor = volume.AddComponent<GarageSensor>();

        // The car stands on its wheels, its origin above the pad, facing out of the bay.
        var point = bay.CreateChild("MainVehicleRespawner", new Vector3(0f, 0.45f, 0f));
        var respawner = point.AddComponent<ControlableObjectRespawner>();
        respawner.ObjectType = RespawnedObjectType.Entity;
        sensor.GarageRespawner = respawner;

        var manager = new SceneObject("GarageManager").AddComponent<GarageManager>();
        manager.MainRespawner = respawner;
        manager.GarageSensor = sensor;
        return manager;
    }
}
