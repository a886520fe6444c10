using System.Numerics;
using Game.Character.CharacterController;
using Game.GlobalComponent;
using Game.Vehicle;

namespace Game.Combat;

// Clearing the surroundings of the hero's body while his death screen is dark.
public sealed partial class EntityManager
{
    private readonly List<HitEntity> clearing = [];

    /// <summary>
    /// Returns every registered, active entity within <paramref name="radius"/> metres of <paramref name="point"/>
    /// to its pool: a person directly, a vehicle's status through its vehicle. The hero and whatever no pool
    /// handed out stay.
    /// </summary>
    public void ReturnToPoolAllEnemiesAroundPoint(Vector3 point, float radius)
    {
        var pools = PoolManager.InstanceOrNull;
        if (pools is null)
        {
            return;
        }
        clearing.Clear();
        float r2 = radius * radius;
        foreach (var e in enemies)
        {
            if (e && e is not Game.Character.CharacterController.Player && e.SceneObject.ActiveInHierarchy && Vector3.DistanceSquared(e.Transform.Position, point) <= r2)
            {
                clearing.Add(e);
            }
        }
        foreach (var e in clearing)
        {
            var pooled = e is VehicleStatus status ? status.rootDrivableVehicle?.SceneObject ?? e.Transform.Parent?.SceneObject : e.SceneObject;
            pools.ReturnToPool(pooled);
        }
        clearing.Clear();
    }
}
