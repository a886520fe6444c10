using System.Numerics;
using Game.Combat;
using Game.Npc;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Game.Quests;

/// <summary>Buy an item in the shop.</summary>
public class BuyGameItemTaskNode : TaskNode
{
    public int AddMoneyBeforeStartTask;
    public int ItemID;
    public bool InGems;

    public override BaseTask ToPo() =>
        ToPoBase(new BuyGameItemTask { AddMoneyBeforeStartTask = AddMoneyBeforeStartTask, ItemID = ItemID, InGems = InGems });
}

/// <summary>Collect quest items, some carried by people of a faction.</summary>
public class CollectItemTaskNode : TaskNode
{
    public int ItemCount;
    public QwestPickupType QwestPickupType;
    public Faction TagetFaction;
    public int MarksCount = 2;
    public string MarksTypeNPC = "Kill";
    public string MarksTypePickUp = "Pickup";

    public override BaseTask ToPo() => ToPoBase(new CollectItemsTask
    {
        InitialCountToCollect = ItemCount,
        PickupType = QwestPickupType,
        TargetFaction = TagetFaction,
        MarksCount = MarksCount,
        MarksTypeNPC = MarksTypeNPC,
        MarksTypePickUp = MarksTypePickUp,
    });
}

/// <summary>Reach a kill combo, with a given weapon or any.</summary>
public class ComboTaskNode : TaskNode
{
    public bool WeaponDependent = true;
    public WeaponNameList RequiredWeapon = WeaponNameList.Any;
    public int RequiredComboCount = 10;

    public override BaseTask ToPo() =>
        ToPoBase(new ComboTask { WeaponDependent = WeaponDependent, RequiredWeapon = RequiredWeapon, RequiredComboCount = RequiredComboCount });
}

/// <summary>Repeat the tasks from <see cref="ReturnTask"/> a number of times.</summary>
public class CounterTaskNode : TaskNode
{
    public int Counts;
    public TaskNode? ReturnTask;

    public override BaseTask ToPo() => ToPoBase(new CounterTask { TaskChecksCount = Counts });

    public override void ProceedTaskLinks(BaseTask task, List<BaseTask> tasks, List<TaskNode> nodes)
    {
        base.ProceedTaskLinks(task, tasks, nodes);
        ((CounterTask)task).ReturnTask = GetBaseTask(ReturnTask, tasks, nodes);
    }
}

/// <summary>Drive to a point; the node itself is the point when <see cref="PointPosition"/> is empty.</summary>
public class DriveToPointTaskNode : TaskNode
{
    public Transform? PointPosition;
    public VehicleList VehicleName;
    public float PointRadius = 2f;
    public VehicleType VehicleType = VehicleType.Any;

    public override BaseTask ToPo() => ToPoBase(Map(new DriveToPointTask()));

    protected T Map<T>(T task) where T : VehiclePointTask
    {
        task.SpecificVehicleName = VehicleName;
        task.PointPosition = PositionOf(PointPosition);
        task.VehicleType = VehicleType;
        task.PointRadius = PointRadius;
        return task;
    }
}

/// <summary>Drive to a point as a step of a quest that offers the car.</summary>
public class DriveToPointTaskNodeBuyItem : DriveToPointTaskNode
{
    public override BaseTask ToPo() => ToPoBase(Map(new DriveToPointBuyCarTask()));
}

/// <summary>Bring a vehicle to a point and get out within <see cref="LeaveRange"/>.</summary>
public class LeaveACarAtPointTaskNode : DriveToPointTaskNode
{
    public string AtPointDialog = string.Empty;
    public float LeaveRange = 10f;

    public override BaseTask ToPo()
    {
        var task = Map(new LeaveACarAtPointTask());
        task.Range = LeaveRange;
        task.AtPointDialog = AtPointDialog;
        return ToPoBase(task);
    }
}

/// <summary>The on-foot point kinds share their two fields.</summary>
public abstract class PointTaskNode : TaskNode
{
    public Transform? PointPosition;
    public float AdditionalPointRadius;

    protected T Map<T>(T task) where T : ReachPointTask
    {
        task.PointPosition = PositionOf(PointPosition);
        task.AdditionalPointRadius = AdditionalPointRadius;
        return ToPoBase(task);
    }
}

/// <summary>The last stop of a drive that ends with a car offered for sale.</summary>
public class FinishDrivingAndBuyingQuestNode : PointTaskNode
{
    public override BaseTask ToPo() => Map(new FinishDrivingBuyTask());
}

/// <summary>Walk to a point.</summary>
public class ReachPointTaskNode : PointTaskNode
{
    public override BaseTask ToPo() => Map(new ReachPointTask());
}

/// <summary>Walk to a point as a step of a quest that offers an item.</summary>
public class ReachPointTaskNodeBuyItem : PointTaskNode
{
    public override BaseTask ToPo() => Map(new ReachPointTaskBuyTask());
}

/// <summary>Take down a number of people.</summary>
public class MassacreTaskNode : TaskNode
{
    public int WeaponItemID;
    public int RequiredVictimsCount = 50;
    public int MarksCount = 5;
    public bool OfferWeapon = true;
    public string MarksTypeNPC = "Kill";

    public override BaseTask ToPo() => ToPoBase(new MassacreTask
    {
        WeaponItemID = WeaponItemID,
        RequiredVictimsCount = RequiredVictimsCount,
        OfferWeapon = OfferWeapon,
        MarksTypeNPC = MarksTypeNPC,
        MarksCount = MarksCount,
    });
}

/// <summary>Take down a number of people with the weapon the quest offers; the task takes the weapon at its start.</summary>
public class MassacareBuyItemNode : TaskNode
{
    public int RequiredVictimsCount = 50;
    public int MarksCount = 5;
    public string MarksTypeNPC = "Kill";

    public override BaseTask ToPo() => ToPoBase(new MassacreTaskBuyItem
    {
        RequiredVictimsCount = RequiredVictimsCount,
        MarksTypeNPC = MarksTypeNPC,
        MarksCount = MarksCount,
    });
}

/// <summary>Get into a vehicle of a model or kind.</summary>
public class StealAVehicleTaskNode : TaskNode
{
    public VehicleList VehicleName;
    public VehicleType VehicleType = VehicleType.Any;
    public int MarksCount;
    public string MarksType = string.Empty;

    public override BaseTask ToPo() => ToPoBase(new StealAVehicleTask
    {
        SpecificVehicleName = VehicleName,
        VehicleType = VehicleType,
        countVisualMarks = MarksCount,
        markVisualType = MarksType,
    });
}

/// <summary>Get into the car the spontaneous quest puts down; its model comes from that quest, not from here.</summary>
public class UseAVehicleTaskNode : TaskNode
{
    public VehicleList VehicleName;
    public VehicleType VehicleType = VehicleType.Any;
    public Transform? carSpawnPointPosition;
    public int MarksCount;
    public string MarksType = string.Empty;

    public override BaseTask ToPo() => ToPoBase(new CheckAVehicleTast
    {
        carSpawnPoint = PositionOf(carSpawnPointPosition),
        countVisualMarks = MarksCount,
        markVisualType = MarksType,
    });
}

/// <summary>Follow a car along its way points.</summary>
public class SpyingTaskNode : TaskNode
{
    public Transform[] WayPoints = [];
    public int MarksCount;
    public string MarksType = string.Empty;

    public override BaseTask ToPo()
    {
        var points = new Vector3[WayPoints.Length];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = WayPoints[i].Position;
        }
        return ToPoBase(new SpyingTask { WayPoints = points, countVisualMarks = MarksCount, markVisualType = MarksType });
    }
}

/// <summary>Move the hero to a place; the place may follow a target point each time the list is rebuilt.</summary>
public class TeleportPlayerToPositionTaskNode : TaskNode
{
    public bool m_LoadPositionFromTargetTransform;
    public Transform? m_TargetPoint;
    public Vector3 m_TargetPositon;
    public Quaternion m_TargetRotation = Quaternion.Identity;

    public override BaseTask ToPo()
    {
        UpdatePostions();
        return ToPoBase(new TeleportPlayerToPositionTask { targetPosition = m_TargetPositon, targetRotarion = m_TargetRotation });
    }

    /// <summary>Stores the target point's place when the node follows it.</summary>
    public void UpdatePostions()
    {
        if (m_LoadPositionFromTargetTransform && m_TargetPoint is not null)
        {
            m_TargetPositon = m_TargetPoint.Position;
            m_TargetRotation = m_TargetPoint.Rotation;
        }
    }
}

/// <summary>Survive an enemy wave.</summary>
public class BeatingWavesTaskNode : TaskNode
{
    public int waveNumber;

    public override BaseTask ToPo() => ToPoBase(new BeatingWavesTask { WaveNumber = waveNumber });
}
