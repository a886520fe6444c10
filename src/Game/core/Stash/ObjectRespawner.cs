using Game.Character.CharacterController;
using Game.Items;
using Game.Npc;
using Overcity.Engine.Scene;

namespace Game.GlobalComponent;

public enum RespawnedObjectType
{
    None = -1,
    Entity = 0,
    Pickup = 1,
    CollectionItem = 2,
}

/// <summary>
/// A spawn point that keeps one pooled NPC or pickup alive at its place. It spawns only when enabled (at scene
/// start and whenever its sector is unstashed); a killed or taken object comes back no sooner than
/// <see cref="RespawnTime"/> seconds later.
/// </summary>
public class ObjectRespawner : Behaviour
{
    public Template? ObjectPrefab;
    public RespawnedObjectType ObjectType;
    public float RespawnTime = 60f;
    public bool SpawnGuardNpc;
    public bool SpawnManiacNpc;
    public bool isTaken;
    public bool DebugVal;

    protected SceneObject? controlledObject;
    protected float lostControllTime;
    private bool awaked;
    private HitEntity? controlledEntity;
    private PickUp? controlledPickup;

    /// <summary>The object the point keeps out now; null when none.</summary>
    public SceneObject? SpawnedObject => controlledObject;

    public void SetCollectionRespawner() => ObjectType = RespawnedObjectType.CollectionItem;

    public void SetIsTaken(bool taken) => isTaken = taken;

    protected override void OnEnable() => Spawn();

    // A point built in code gets its template after it was first enabled; its first spawn then waits for the start.
    protected override void Start()
    {
        if (!awaked)
        {
            Spawn();
        }
    }

    protected void Spawn()
    {
        if (!awaked)
        {
            if (ObjectPrefab is null)
            {
                return;
            }
            awaked = true;
            if (Transform.ChildCount > 0)
            {
                Engine.Destroy(Transform.GetChild(0).SceneObject);
            }
            if (ObjectPrefab.Prototype.GetComponent<Game.Quests.CollectionPickup>() is not null)
            {
                ObjectType = RespawnedObjectType.CollectionItem;
                if (DebugVal)
                {
                    Engine.Log.Info("isTaken = " + isTaken);
                }
            }
        }
        if (ObjectPrefab is null)
        {
            return;
        }
        if (controlledObject is null && Time.Elapsed >= lostControllTime)
        {
            if (ObjectType == RespawnedObjectType.CollectionItem && isTaken)
            {
                return;
            }
            var pools = PoolManager.Instance;
            var spawned = pools.GetFromPool(ObjectPrefab, Transform.Position, Transform.Rotation);
            controlledObject = spawned;
            if (ObjectType == RespawnedObjectType.Entity)
            {
                controlledEntity = spawned.GetComponentInChildren<HitEntity>(true);
                if (spawned.GetComponent<BaseNPC>() is { } npc)
                {
                    SetUpNpc(npc);
                }
            }
            else
            {
                controlledPickup = spawned.GetComponent<PickUp>();
            }
            pools.AddBeforeReturnEvent(spawned, OnReturned);
        }
        if (controlledObject is not null)
        {
            controlledObject.Transform.SetParent(Transform.Parent, true);
            controlledObject.SetActive(true);
        }
        if (ObjectType == RespawnedObjectType.CollectionItem)
        {
            Game.Quests.CollectionPickUpsManager.Instance?.OnPickupCreate(this, controlledObject);
        }
        if (DebugVal)
        {
            Engine.Log.Info("controlledObject = " + controlledObject?.Name);
            Engine.Log.Info("respawner = " + SceneObject.Name);
        }
    }

    // A guard fights from the start; anyone else stays quiet until disturbed. A maniac (or any guard) takes
    // friends for targets too.
    private void SetUpNpc(BaseNPC npc)
    {
        npc.QuietControllerType = BaseNPC.NPCControllerType.Simple;
        npc.ChangeController(SpawnGuardNpc ? BaseNPC.NPCControllerType.Smart : BaseNPC.NPCControllerType.Simple, out var controller);
        if (controller is SmartHumanoidController smart)
        {
            smart.IsFCKingManiac = SpawnGuardNpc || SpawnManiacNpc;
        }
    }

    private void OnReturned(SceneObject pooled)
    {
        bool lost = ObjectType == RespawnedObjectType.Entity
            ? controlledEntity is not null && Game.Combat.EntityManager.Instance.EntityWasKilled(controlledEntity)
            : controlledPickup is not null && PickUpManager.Instance.PickupWasTaked(controlledPickup);
        if (lost)
        {
            lostControllTime = Time.Elapsed + RespawnTime;
        }
        controlledObject = null;
        controlledEntity = null;
        controlledPickup = null;
    }
}

/// <summary>A spawn point whose template the garage and the shop can change while the game runs.</summary>
public sealed class ControlableObjectRespawner : ObjectRespawner
{
    public SceneObject? GetControlledObject() => controlledObject;

    public void SetNewObject(Template? prefab, RespawnedObjectType type, bool instantReturn)
    {
        if (prefab is null)
        {
            return;
        }
        if (controlledObject is not null && instantReturn)
        {
            PoolManager.Instance.ReturnToPool(controlledObject);
        }
        ObjectPrefab = prefab;
        if (type != RespawnedObjectType.None)
        {
            ObjectType = type;
        }
        lostControllTime = Time.Elapsed - 2f * RespawnTime;
        if (SceneObject.ActiveInHierarchy && Enabled)
        {
            Spawn();
        }
    }
}
