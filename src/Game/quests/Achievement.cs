using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.Items;
using Game.Npc;
using Game.Vehicle;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Quests;

/// <summary>
/// A long-term goal that counts game events across runs. It sits under the event hub, which gives it its events
/// while it is open, loads it at start and saves it; on completion it pays its reward and opens the pop-up.
/// </summary>
public class Achievement : Behaviour, IEvent
{
    /// <summary>The saved state of one achievement.</summary>
    [Storable]
    public struct SaveLoadAchievmentStruct
    {
        public bool isDone;
        public int achiveCounter;

        /// <summary>The progress that completes it; 0 where the kind does not count.</summary>
        public int achiveTarget;

        public SaveLoadAchievmentStruct(bool complite, int counter, int target)
        {
            isDone = complite;
            achiveCounter = counter;
            achiveTarget = target;
        }
    }

    /// <summary>The shown title, and the key its state is kept under.</summary>
    public string achievementName = "NoNameAchievment";

    /// <summary>The description's localization key.</summary>
    public string achievementDiscription = "NoNameAchievment";

    public Sprite? achievementPicture;
    public SaveLoadAchievmentStruct achiveParams;
    public UniversalReward Rewards = new();

    public bool IsDone => achiveParams.isDone;

    // The fifteen events; eleven go to the overridable handlers of the same name.
    void IEvent.PlayerDeadEvent(SuicideAchievment.DethType i) => PlayerDeadEvent(i);

    void IEvent.NpcKilledEvent(Vector3 position, Faction npcFaction, HitEntity victim, HitEntity? killer) =>
        NpcKilledEvent(position, npcFaction, victim, killer);

    void IEvent.PickedQwestItemEvent(Vector3 position, QwestPickupType pickupType, BaseTask? relatedTask) =>
        PickedQwestItemEvent(position, pickupType, relatedTask);

    void IEvent.PointReachedEvent(Vector3 position, BaseTask? task) => PointReachedEvent(position, task);

    void IEvent.PointReachedByVehicleEvent(Vector3 position, BaseTask? task, DrivableVehicle? vehicle) =>
        PointReachedByVehicleEvent(position, task, vehicle);

    void IEvent.GetIntoVehicleEvent(DrivableVehicle vehicle) => GetIntoVehicleEvent(vehicle);

    void IEvent.GetOutVehicleEvent(DrivableVehicle vehicle) => GetOutVehicleEvent(vehicle);

    void IEvent.PickUpCollectionEvent(string CollectionName) => PickUpCollectionEvent(CollectionName);

    void IEvent.GetLevelEvent(int level) => GetLevelEvent(level);

    void IEvent.GetShopEvent() => GetShopEvent();

    void IEvent.VehicleDrawingEvent(DrivableVehicle vehicle) => VehicleDrawingEvent(vehicle);

    void IEvent.BuyItemEvent(GameItem? item)
    {
    }

    void IEvent.ToFarFromQuestTargetEvent()
    {
    }

    void IEvent.QuestTimerEvent()
    {
    }

    void IEvent.QuestAreaPlayerPresenceEvent(bool value)
    {
    }

    /// <summary>Sets the state a fresh achievement of this kind starts from.</summary>
    public virtual void Init() => achiveParams = new SaveLoadAchievmentStruct(false, 0, 0);

    public virtual void SaveAchiev() => BaseProfile.StoreValue(achiveParams, achievementName);

    /// <summary>Reads the saved state (a missing one is stored as the current state); an unreadable one starts over.</summary>
    public virtual void LoadAchiev()
    {
        try
        {
            achiveParams = BaseProfile.ResolveValue(achievementName, achiveParams);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            OnUnreadable();
            Init();
            SaveAchiev();
        }
    }

    /// <summary>A kind's note that its record could not be read (before it starts over).</summary>
    protected virtual void OnUnreadable()
    {
    }

    /// <summary>Done: leaves the hub's open list, is saved, pays and shows its pop-up. Only the first call counts.</summary>
    public virtual void AchievComplite()
    {
        if (achiveParams.isDone)
        {
            return;
        }
        achiveParams.isDone = true;
        GameEventManager.Instance?.RemoveReceiver(this);
        SaveAchiev();
        Rewards.GiveReward();
        AchievmentCompleteViewController.InstanceOrNull?.Show(achievementPicture, achievementName, Rewards);
    }

    public virtual void PlayerDeadEvent(SuicideAchievment.DethType i)
    {
    }

    public virtual void NpcKilledEvent(Vector3 position, Faction npcFaction, HitEntity victim, HitEntity? killer)
    {
    }

    public virtual void PickedQwestItemEvent(Vector3 position, QwestPickupType pickupType, BaseTask? relatedTask)
    {
    }

    public virtual void PointReachedEvent(Vector3 position, BaseTask? task)
    {
    }

    public virtual void PointReachedByVehicleEvent(Vector3 position, BaseTask? task, DrivableVehicle? vehicle)
    {
    }

    public virtual void GetIntoVehicleEvent(DrivableVehicle vehicle)
    {
    }

    public virtual void GetOutVehicleEvent(DrivableVehicle vehicle)
    {
    }

    public virtual void PickUpCollectionEvent(string CollectionName)
    {
    }

    public virtual void GetLevelEvent(int level)
    {
    }

    public virtual void GetShopEvent()
    {
    }

    public virtual void VehicleDrawingEvent(DrivableVehicle vehicle)
    {
    }

    /// <summary>Adds one and completes at the target.</summary>
    protected void CountOne()
    {
        achiveParams.achiveCounter++;
        if (achiveParams.achiveCounter >= achiveParams.achiveTarget)
        {
            AchievComplite();
        }
    }

    /// <summary>The model of <paramref name="vehicle"/>; <see cref="VehicleList.None"/> when it has none.</summary>
    protected static VehicleList ModelOf(DrivableVehicle vehicle) => vehicle.VehicleSpecificPrefab?.Name ?? VehicleList.None;
}

/// <summary>Kills by the hero's own hand (not of vehicles).</summary>
public class KillAchievement : Achievement
{
    public const int ACHIEVTARGERT = 100;

    public override void Init() => achiveParams = new SaveLoadAchievmentStruct(false, 0, ACHIEVTARGERT);

    public override void NpcKilledEvent(Vector3 position, Faction npcFaction, HitEntity victim, HitEntity? killer)
    {
        if (killer is Player && victim is not VehicleStatus)
        {
            CountOne();
        }
    }
}

/// <summary>The hero's deaths.</summary>
public class DieAchievment : Achievement
{
    public const int ACHIEVTARGERT = 10;

    public override void Init() => achiveParams = new SaveLoadAchievmentStruct(false, 0, ACHIEVTARGERT);

    public override void PlayerDeadEvent(SuicideAchievment.DethType i) => CountOne();
}

/// <summary>Reaching a level; the counter shows the level of the last level-up.</summary>
public class GetLevellAchievement : Achievement
{
    public const int ACHIEVTARGERT = 20;

    public override void Init() => achiveParams = new SaveLoadAchievmentStruct(false, 0, ACHIEVTARGERT);

    public override void GetLevelEvent(int level)
    {
        achiveParams.achiveCounter = level;
        if (level >= achiveParams.achiveTarget)
        {
            AchievComplite();
        }
    }
}

/// <summary>Purchases in the shop.</summary>
public class GetStoreAchievement : Achievement
{
    public const int ACHIEVTARGERT = 10;

    public override void Init() => achiveParams = new SaveLoadAchievmentStruct(false, 0, ACHIEVTARGERT);

    public override void GetShopEvent() => CountOne();
}

/// <summary>Dying once each way of a list; the ways still to go are kept with the record.</summary>
public class SuicideAchievment : Achievement
{
    /// <summary>How the player died, as quests and achievements count it.</summary>
    [Storable]
    public enum DethType
    {
        None = 0,
        Drowing = 1,
        Falling = 2,
        Explosion = 3,
        CarAccident = 4,
        Shooting = 5,
    }

    public List<DethType> DeathList = [];

    /// <summary>The ways of dying still to go (set in the scene).</summary>
    public List<DethType> deathYouNeed = [];

    private string ListKey => achievementName + "deathYouNeed";

    public override void Init()
    {
        DeathList = deathYouNeed;
        achiveParams = new SaveLoadAchievmentStruct(false, 0, deathYouNeed.Count);
    }

    public override void SaveAchiev()
    {
        base.SaveAchiev();
        BaseProfile.StoreArray(deathYouNeed.ToArray(), ListKey);
    }

    public override void LoadAchiev()
    {
        base.LoadAchiev();
        var stored = BaseProfile.ResolveArray<DethType>(ListKey);
        if (stored is null)
        {
            Engine.Log.Info("Oops, No dethYouNeed");
            return;
        }
        deathYouNeed.Clear();
        foreach (var kind in stored)
        {
            deathYouNeed.Add(kind);
        }
    }

    protected override void OnUnreadable() => Engine.Log.Info("Oops achiveParams");

    public override void PlayerDeadEvent(DethType i)
    {
        if (GameManager.ShowDebugs)
        {
            Engine.Log.Info("deth = " + i);
        }
        if (!deathYouNeed.Remove(i))
        {
            return;
        }
        achiveParams.achiveCounter++;
        if (deathYouNeed.Count == 0)
        {
            AchievComplite();
        }
    }
}

/// <summary>Getting into each model of a list; the models still to go survive a restart.</summary>
public class CarThiefAchievement : Achievement
{
    public List<VehicleList> vehicleList = [];

    /// <summary>The models still to steal (set in the scene).</summary>
    public List<VehicleList> carsYouNeed = [];

    private string ListKey => achievementName + "CarsList";

    public override void Init()
    {
        vehicleList = carsYouNeed;
        achiveParams = new SaveLoadAchievmentStruct(false, 0, carsYouNeed.Count);
    }

    public override void SaveAchiev()
    {
        base.SaveAchiev();
        BaseProfile.StoreArray(carsYouNeed.ToArray(), ListKey);
    }

    public override void LoadAchiev()
    {
        base.LoadAchiev();
        if (achiveParams.isDone)
        {
            return;
        }
        var stored = BaseProfile.ResolveArray<VehicleList>(ListKey);
        if (stored is { Length: > 0 })
        {
            carsYouNeed.Clear();
            foreach (var model in stored)
            {
                carsYouNeed.Add(model);
            }
        }
    }

    protected override void OnUnreadable()
    {
        if (GameManager.ShowDebugs)
        {
            Engine.Log.Info("Oops achiveParams");
        }
    }

    public override void GetIntoVehicleEvent(DrivableVehicle vehicle)
    {
        var model = ModelOf(vehicle);
        if (!carsYouNeed.Remove(model))
        {
            return;
        }
        if (GameManager.ShowDebugs)
        {
            Engine.Log.Info("Dude, You stole my " + model);
        }
        achiveParams.achiveCounter++;
        if (carsYouNeed.Count == 0)
        {
            AchievComplite();
        }
    }
}

/// <summary>Time at the wheel of a taxi, added up across runs through the saved counter.</summary>
public class TaxiDriverAchievement : Achievement
{
    public const int ACHIEVTARGERT = 600;
    public const float StartTime = 600f;

    /// <summary>Seconds still to drive.</summary>
    public float timeLeft = StartTime;

    public bool isTimerOn;

    public override void Init()
    {
        achiveParams = new SaveLoadAchievmentStruct(false, 0, ACHIEVTARGERT);
        timeLeft = StartTime;
    }

    public override void SaveAchiev()
    {
        // Whole seconds driven: a part second is driven again after a restart.
        achiveParams.achiveCounter = (int)(StartTime - timeLeft);
        base.SaveAchiev();
    }

    public override void LoadAchiev()
    {
        base.LoadAchiev();
        timeLeft = StartTime - achiveParams.achiveCounter;
    }

    protected override void OnUnreadable() => Engine.Log.Info("Oops achiveParams");

    public override void GetIntoVehicleEvent(DrivableVehicle vehicle)
    {
        if (ModelOf(vehicle) == VehicleList.Taxi)
        {
            isTimerOn = true;
        }
    }

    public override void GetOutVehicleEvent(DrivableVehicle vehicle) => isTimerOn = false;

    public override void PlayerDeadEvent(SuicideAchievment.DethType i) => isTimerOn = false;

    protected override void LateUpdate()
    {
        if (!isTimerOn)
        {
            return;
        }
        timeLeft -= Time.DeltaTime;
        if (timeLeft <= 0f)
        {
            isTimerOn = false;
            AchievComplite();
        }
    }

    protected override void OnDestroy() => isTimerOn = false;
}

/// <summary>A tank sinking with its driver.</summary>
public class DrownTankAchievement : Achievement
{
    public override void VehicleDrawingEvent(DrivableVehicle vehicle)
    {
        if (vehicle.GetVehicleType() == VehicleType.Tank)
        {
            AchievComplite();
        }
    }
}

/// <summary>The base of the collection goals; by itself it counts nothing and never completes.</summary>
public class CollectionAchievement : Achievement
{
}

/// <summary>
/// One collection gathered whole: its target and count come from the collectibles once they are set up, each
/// find adds one, and the collection's completion event completes it.
/// </summary>
public abstract class CollectionTypeAchievement(CollectionPickUpsManager.CollectionTypes type) : CollectionAchievement
{
    public readonly CollectionPickUpsManager.CollectionTypes collectionType = type;

    private CollectionPickUpsManager? followed;

    public override void Init()
    {
        base.Init();
        Follow(CollectionPickUpsManager.Instance);
    }

    /// <summary>Listens to <paramref name="manager"/> (and no longer to any earlier one); a manager set up after the hub calls it.</summary>
    public void Follow(CollectionPickUpsManager? manager)
    {
        if (followed == manager && manager is not null)
        {
            return;
        }
        if (followed is not null)
        {
            followed.OnManagerInitAction -= OnManagerInit;
            followed.OnElementTakenEvent -= OnElementTaken;
        }
        followed = manager;
        if (manager is null)
        {
            return;
        }
        manager.OnManagerInitAction += OnManagerInit;
        manager.OnElementTakenEvent += OnElementTaken;
    }

    private void OnManagerInit()
    {
        if (followed is null)
        {
            return;
        }
        achiveParams.achiveTarget = followed.TotalOf(collectionType);
        achiveParams.achiveCounter = followed.CountOf(collectionType);
    }

    private void OnElementTaken(CollectionPickUpsManager.CollectionTypes type)
    {
        if (type == collectionType)
        {
            achiveParams.achiveCounter++;
        }
    }

    public override void PickUpCollectionEvent(string CollectionName)
    {
        if (CollectionName == collectionType.ToString())
        {
            AchievComplite();
        }
    }

    protected override void OnDestroy() => Follow(null);
}

public class GetQuobarCollectionAchievement() : CollectionTypeAchievement(CollectionPickUpsManager.CollectionTypes.Quobar);

public class GetVantorCollectionAchievement() : CollectionTypeAchievement(CollectionPickUpsManager.CollectionTypes.Vantor);

public class GetMarvelloCollectionAchievement() : CollectionTypeAchievement(CollectionPickUpsManager.CollectionTypes.Marvello);
