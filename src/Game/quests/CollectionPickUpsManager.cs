using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Scene;

namespace Game.Quests;

/// <summary>Marks a pickup as a collectible; a spawn point whose template carries it spawns a collectible.</summary>
public sealed class CollectionPickup : Component
{
}

/// <summary>The collectibles of the city and the spawn points that hold them, linked both ways.</summary>
public sealed class CollectionPickUpsManager : Behaviour, IEngineService
{
    private readonly Dictionary<SceneObject, ObjectRespawner> pointOfPickup = [];
    private readonly Dictionary<ObjectRespawner, SceneObject> pickupOfPoint = [];

    public static CollectionPickUpsManager? Instance => GameServices.Find<CollectionPickUpsManager>();

    /// <summary>Links a freshly spawned collectible and its point, dropping any older link of either.</summary>
    public void OnPickupCreate(ObjectRespawner respawner, SceneObject? pickup)
    {
        if (pickup is null)
        {
            return;
        }
        if (pickupOfPoint.TryGetValue(respawner, out var oldPickup))
        {
            pointOfPickup.Remove(oldPickup);
        }
        if (pointOfPickup.TryGetValue(pickup, out var oldPoint))
        {
            pickupOfPoint.Remove(oldPoint);
        }
        pickupOfPoint[respawner] = pickup;
        pointOfPickup[pickup] = respawner;
    }

    public ObjectRespawner? PointOf(SceneObject pickup) => pointOfPickup.GetValueOrDefault(pickup);

    public SceneObject? PickupOf(ObjectRespawner respawner) => pickupOfPoint.GetValueOrDefault(respawner);

    /// <summary>The collectible was collected: its point never spawns it again.</summary>
    public void OnCollected(SceneObject pickup)
    {
        if (pointOfPickup.TryGetValue(pickup, out var point))
        {
            point.SetIsTaken(true);
        }
    }
}
