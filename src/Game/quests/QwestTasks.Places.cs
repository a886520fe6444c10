using System.Collections;
using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Game.Traffic;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Game.Quests;

/// <summary>Go to a place on foot: a point stands there, and the marks and the arrow lead to it.</summary>
[Storable("Game.GlobalComponent.Qwest.ReachPointTask")]
public class ReachPointTask : BaseTask
{
    public Vector3 PointPosition;
    public float AdditionalPointRadius;

    private QwestPoint? point;

    public QwestPoint? Point => point;

    public override void TaskStart()
    {
        base.TaskStart();
        PlacePoint();
    }

    private void PlacePoint()
    {
        if (GameEventManager.Instance is not { QwestPointTemplate: { } template } hub || PoolManager.InstanceOrNull is not { } pools)
        {
            return;
        }
        point = pools.GetFromPool(template).GetComponent<QwestPoint>();
        if (point is null)
        {
            return;
        }
        var placed = point;
        pools.AddBeforeReturnEvent(placed, _ =>
        {
            Target = null;
            if (point == placed)
            {
                placed.Task = null;
                point = null;
            }
        });
        float scale = AdditionalPointRadius + 1f;
        placed.Transform.LocalScale = new Vector3(scale, scale, scale);
        placed.Task = this;
        placed.Transform.SetParent(hub.Transform, true);
        placed.Transform.Position = PointPosition;
        Target = placed.SceneObject;
    }

    public override void PointReachedEvent(Vector3 position, BaseTask? task)
    {
        if (task != this)
        {
            return;
        }
        // The point goes back to its pool on its own.
        point = null;
        Advance();
    }

    /// <summary>Moves the quest on once the point is reached.</summary>
    protected virtual void Advance() => GoToNextTask();

    public override void Finished(bool onSucces)
    {
        ReturnPoint();
        base.Finished(onSucces);
    }

    public override void Cancel()
    {
        ReturnPoint();
        base.Cancel();
    }

    private void ReturnPoint()
    {
        if (point is { } held)
        {
            point = null;
            held.Task = null;
            PoolManager.InstanceOrNull?.ReturnToPool(held.SceneObject);
        }
    }
}

/// <summary>Reach a point as a step of a quest that ends with an item offered for sale.</summary>
[Storable("Game.GlobalComponent.Qwest.ReachPointTaskBuyTask")]
public class ReachPointTaskBuyTask : ReachPointTask
{
    private QuestForBuyItem? CurrentQwestBuy;

    public override void TaskStart()
    {
        CurrentQwestBuy = CurrentQwest as QuestForBuyItem;
        base.TaskStart();
    }

    protected override void Advance()
    {
        if (CurrentQwestBuy is { } quest)
        {
            quest.MoveToTask(NextTask);
        }
        else
        {
            GoToNextTask();
        }
    }
}

/// <summary>The last stop of a drive that ends with a car offered for sale; behaves as <see cref="ReachPointTaskBuyTask"/>.</summary>
[Storable("Game.GlobalComponent.Qwest.FinishDrivingBuyTask")]
public class FinishDrivingBuyTask : ReachPointTaskBuyTask
{
}

/// <summary>What the vehicle kinds share: a vehicle point at <see cref="PointPosition"/> and the vehicle match.</summary>
public abstract class VehiclePointTask : BaseTask
{
    public Vector3 PointPosition;
    public VehicleList SpecificVehicleName;
    public float PointRadius = 2f;
    public VehicleType VehicleType = VehicleType.Any;

    private QwestVehiclePoint? point;

    public QwestVehiclePoint? Point => point;

    /// <summary>Whether <paramref name="vehicle"/>'s model passes the name test.</summary>
    public bool NameMatches(DrivableVehicle? vehicle) =>
        SpecificVehicleName == VehicleList.None || (vehicle?.VehicleSpecificPrefab is { } specific && specific.Name == SpecificVehicleName);

    /// <summary>Whether <paramref name="vehicle"/> passes both the name and the kind test.</summary>
    public bool Matches(DrivableVehicle? vehicle) =>
        vehicle is not null && NameMatches(vehicle) && (VehicleType == VehicleType.Any || vehicle.GetVehicleType() == VehicleType);

    protected static bool PlayerDrives() => PlayerInteractionsManager.Instance is { IsDrivingAVehicle: true };

    /// <summary>The task waits on foot for a vehicle before it places its point.</summary>
    public bool WaitingForVehicle { get; private set; }

    /// <summary>
    /// Starts the task over: back to the previous task, or, for a first task, waiting for the hero to take a
    /// vehicle. Going back from a first task would move the quest to no task, which completes it.
    /// </summary>
    protected void Restart()
    {
        ReturnPoint();
        if (PrevTask is not null)
        {
            GoBack();
            return;
        }
        Target = null;
        WaitingForVehicle = true;
    }

    /// <summary>A first task that waited on foot goes on once the hero drives.</summary>
    protected void ResumeInVehicle(Action start)
    {
        if (!WaitingForVehicle)
        {
            return;
        }
        WaitingForVehicle = false;
        start();
    }

    protected void PlacePoint()
    {
        WaitingForVehicle = false;
        if (GameEventManager.Instance is not { QwestVehiclePointTemplate: { } template } hub || PoolManager.InstanceOrNull is not { } pools)
        {
            return;
        }
        point = pools.GetFromPool(template).GetComponent<QwestVehiclePoint>();
        if (point is null)
        {
            return;
        }
        var placed = point;
        pools.AddBeforeReturnEvent(placed, _ =>
        {
            Target = null;
            if (point == placed)
            {
                placed.Task = null;
                point = null;
            }
        });
        placed.SetRadius(PointRadius);
        placed.Task = this;
        placed.Transform.SetParent(hub.Transform, true);
        placed.Transform.Position = PointPosition;
        Target = placed.SceneObject;
    }

    protected void ReturnPoint()
    {
        if (point is { } held)
        {
            point = null;
            held.Task = null;
            PoolManager.InstanceOrNull?.ReturnToPool(held.SceneObject);
        }
    }

    public override void Finished(bool onSucces)
    {
        ReturnPoint();
        base.Finished(onSucces);
    }

    public override void Cancel()
    {
        ReturnPoint();
        base.Cancel();
    }
}

/// <summary>Drive to a place: started on foot, or left on foot on the way, the task goes back.</summary>
[Storable("Game.GlobalComponent.Qwest.DriveToPointTask")]
public class DriveToPointTask : VehiclePointTask
{
    public override void TaskStart()
    {
        if (!PlayerDrives())
        {
            Restart();
            return;
        }
        base.TaskStart();
        PlacePoint();
    }

    public override void PointReachedByVehicleEvent(Vector3 position, BaseTask? task, DrivableVehicle? vehicle)
    {
        if (task != this || !Matches(vehicle))
        {
            return;
        }
        ReturnPoint();
        Advance();
    }

    /// <summary>Moves the quest on once the point is reached in a matching vehicle.</summary>
    protected virtual void Advance() => GoToNextTask();

    public override void PlayerDeadEvent(SuicideAchievment.DethType i) => Restart();

    public override void GetOutVehicleEvent(DrivableVehicle vehicle) => Restart();

    public override void GetIntoVehicleEvent(DrivableVehicle vehicle) => ResumeInVehicle(() =>
    {
        base.TaskStart();
        PlacePoint();
    });
}

/// <summary>Drive to a place as a step of a quest that ends with a car offered for sale.</summary>
[Storable("Game.GlobalComponent.Qwest.DriveToPointBuyCarTask")]
public class DriveToPointBuyCarTask : DriveToPointTask
{
    private QuestForBuyItem? CurrentQwestBuy;

    public override void TaskStart()
    {
        CurrentQwestBuy = CurrentQwest as QuestForBuyItem;
        base.TaskStart();
    }

    protected override void Advance()
    {
        if (CurrentQwestBuy is { } quest)
        {
            quest.MoveToTask(NextTask);
        }
        else
        {
            GoToNextTask();
        }
    }
}

/// <summary>Bring a vehicle to a place and get out there; the vehicle is taken away once the hero has left it.</summary>
[Storable("Game.GlobalComponent.Qwest.LeaveACarAtPointTask")]
public class LeaveACarAtPointTask : VehiclePointTask
{
    public float Range = 10f;
    public string AtPointDialog = string.Empty;

    public override void TaskStart()
    {
        base.TaskStart();
        if (!PlayerDrives())
        {
            Restart();
            return;
        }
        PlacePoint();
    }

    public override void GetIntoVehicleEvent(DrivableVehicle vehicle) => ResumeInVehicle(PlacePoint);

    public override void PointReachedByVehicleEvent(Vector3 position, BaseTask? task, DrivableVehicle? vehicle)
    {
        if (task == this && NameMatches(vehicle))
        {
            Qwest.StartSelectedDialog(AtPointDialog);
        }
    }

    public override void GetOutVehicleEvent(DrivableVehicle vehicle)
    {
        var body = vehicle.MainRigidbody()?.Transform.Position ?? vehicle.Transform.Position;
        if (Vector3.Distance(body, PointPosition) < Range && Matches(vehicle))
        {
            PlayerInteractionsManager.Instance?.StartCoroutine(TakeAwayOnceLeft(vehicle));
            GoToNextTask();
        }
        else
        {
            Restart();
        }
    }

    public override void PlayerDeadEvent(SuicideAchievment.DethType i) => Restart();

    private static IEnumerator TakeAwayOnceLeft(DrivableVehicle vehicle)
    {
        while (PlayerManager.Instance?.Player is { } hero && hero.Transform.IsChildOf(vehicle.Transform))
        {
            yield return null;
        }
        if (PlayerManager.Instance?.Player is { IsTransformer: true })
        {
            yield break;
        }
        if (PoolManager.InstanceOrNull is not { } pools || !pools.ReturnToPool(vehicle.SceneObject))
        {
            Overcity.Engine.Engine.Current.Destroy(vehicle.SceneObject);
        }
    }
}

/// <summary>Get into a vehicle of a given model or kind; marks show the nearest ones.</summary>
[Storable("Game.GlobalComponent.Qwest.StealAVehicleTask")]
public class StealAVehicleTask : BaseTask
{
    public VehicleList SpecificVehicleName;
    public VehicleType VehicleType = VehicleType.Any;
    public int countVisualMarks;
    public string markVisualType = string.Empty;

    private SceneObject? searchObject;

    public bool Matches(DrivableVehicle? vehicle) =>
        vehicle is not null
        && (SpecificVehicleName == VehicleList.None || vehicle.VehicleSpecificPrefab?.Name == SpecificVehicleName)
        && (VehicleType == VehicleType.Any || vehicle.GetVehicleType() == VehicleType);

    public override void TaskStart()
    {
        searchObject = QwestSearch.Make(nameof(StealAVehicleTask));
        QwestSearch.Add(searchObject, new SearchProcess<DrivableVehicle>(Matches), countVisualMarks, markVisualType);
        base.TaskStart();
        // Only a vehicle he still drives counts: while he gets out he is in it without driving it, and the
        // next task, which asks for a driver, would send the quest straight back here again and again.
        if (PlayerInteractionsManager.Instance is { inVehicle: true, IsDrivingAVehicle: true, LastDrivableVehicle: { } vehicle })
        {
            GetIntoVehicleEvent(vehicle);
        }
    }

    public override void GetIntoVehicleEvent(DrivableVehicle vehicle)
    {
        if (Matches(vehicle))
        {
            GoToNextTask();
        }
    }

    public override void Finished(bool onSucces)
    {
        QwestSearch.Destroy(ref searchObject);
        base.Finished(onSucces);
    }

    public override void Cancel()
    {
        QwestSearch.Destroy(ref searchObject);
        base.Cancel();
    }
}

/// <summary>Get into the car the spontaneous quest puts down (any car of its model counts).</summary>
[Storable("Game.GlobalComponent.Qwest.CheckAVehicleTast")]
public class CheckAVehicleTast : BaseTask
{
    public int countVisualMarks;
    public string markVisualType = string.Empty;
    public Vector3 carSpawnPoint;

    private string questVehicleFromTaskname = string.Empty;
    private string neededVehicleName = string.Empty;
    private SceneObject? searchObject;

    public override void TaskStart()
    {
        var spontaneous = GameServices.Find<StartSpontaiousQuest>();
        spontaneous?.SummonCar(carSpawnPoint);
        var model = spontaneous?.questCar?.GetComponent<DrivableVehicle>()?.VehicleSpecificPrefab?.Name ?? VehicleList.None;
        questVehicleFromTaskname = model.ToString();
        string wanted = questVehicleFromTaskname;
        searchObject = QwestSearch.Make(nameof(CheckAVehicleTast));
        QwestSearch.Add(searchObject, new SearchProcess<DrivableVehicle>(v => ModelName(v) == wanted), countVisualMarks, markVisualType);
        base.TaskStart();
    }

    private static string ModelName(DrivableVehicle vehicle) => (vehicle.VehicleSpecificPrefab?.Name ?? VehicleList.None).ToString();

    public override void GetIntoVehicleEvent(DrivableVehicle vehicle)
    {
        neededVehicleName = ModelName(vehicle);
        if (neededVehicleName == questVehicleFromTaskname)
        {
            GoToNextTask();
        }
    }

    public override void Finished(bool onSucces)
    {
        QwestSearch.Destroy(ref searchObject);
        base.Finished(onSucces);
    }

    public override void Cancel()
    {
        QwestSearch.Destroy(ref searchObject);
        base.Cancel();
    }
}

/// <summary>Follow a car at a distance for the spying time; losing it or coming too close fails the quest.</summary>
[Storable("Game.GlobalComponent.Qwest.SpyingTask")]
public class SpyingTask : BaseTask
{
    public Vector3[] WayPoints = [];
    public int countVisualMarks = 1;
    public string markVisualType = string.Empty;

    public override void TaskStart()
    {
        if (WayPoints.Length < 2)
        {
            throw new InvalidDataException($"Spying task \"{TaskText}\" needs at least two way points");
        }
        base.TaskStart();
        if (GameEventManager.Instance is { SpyingCarTemplate: { } template } hub && TrafficManager.InstanceOrNull is { } traffic)
        {
            var heading = Vector3.Normalize(WayPoints[1] - WayPoints[0]);
            traffic.SpawnQuestCar(template, WayPoints[0], heading, WayPoints);
            Target = hub.GetSpyingQuestTarget();
        }
    }

    public override void ToFarFromQuestTargetEvent()
    {
        if (CurrentQwest is { } quest)
        {
            GameEventManager.Instance?.QwestFailed(quest);
        }
    }

    public override void QuestTimerEvent()
    {
        GoToNextTask();
        GameEventManager.Instance?.SpyingQuestFailed();
    }
}
