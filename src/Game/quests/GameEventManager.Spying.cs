using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Game.Vehicle;

namespace Game.Quests;

public partial class GameEventManager
{
    /// <summary>Nearest allowed distance to the spied car, in metres.</summary>
    public float MinDistance = 20f;

    /// <summary>Farthest allowed distance to the spied car, in metres.</summary>
    public float MaxDistance = 100f;

    /// <summary>Seconds of spying that count as success.</summary>
    public int SpyingQuestDuration = 120;

    /// <summary>The car a spying task has traffic spawn.</summary>
    public Overcity.Engine.Scene.Template? SpyingCarTemplate;

    /// <summary>The gauge of the distance to the spied car and of the spying time.</summary>
    public SpyingSlider? SpyingSlider;

    private DrivableVehicle? spyingQuestVehicle;
    private float spyingQuestTimer;

    /// <summary>Seconds spent spying since the last timer event.</summary>
    public float SpyingQuestTimer => spyingQuestTimer;

    /// <summary>Traffic has spawned the spying quest's car.</summary>
    public void AddQuestCar(DrivableVehicle vehicle)
    {
        spyingQuestVehicle = vehicle;
        vehicle.QuestTarget = true;
    }

    /// <summary>The spied car went back to its pool: spying is over, which a spying task hears as the target lost.</summary>
    public void ReturnQuestCar()
    {
        if (spyingQuestVehicle is not null)
        {
            spyingQuestVehicle.QuestTarget = false;
        }
        spyingQuestVehicle = null;
        spyingQuestTimer = 0f;
        Event.ToFarFromQuestTargetEvent();
    }

    /// <summary>Sends the spied car, if any, back to its pool, which ends the spying.</summary>
    public void SpyingQuestFailed()
    {
        if (spyingQuestVehicle is not { } car)
        {
            return;
        }
        var pools = GameServices.Find<PoolManager>();
        if (pools is null || !pools.ReturnToPool(car.SceneObject) || spyingQuestVehicle is not null)
        {
            // A car the pool did not take (or whose return nobody reported) still ends the spying.
            ReturnQuestCar();
        }
    }

    public Overcity.Engine.Scene.SceneObject? GetSpyingQuestTarget() => spyingQuestVehicle?.SceneObject;

    private void WatchSpiedCar()
    {
        if (spyingQuestVehicle is not { } car || PlayerManager.Instance?.Player is not { } player)
        {
            if (SpyingSlider is { } idle && idle.SceneObject.ActiveSelf)
            {
                idle.SceneObject.SetActive(false);
            }
            return;
        }
        float distance = System.Numerics.Vector3.Distance(car.Transform.Position, player.Transform.Position);
        if (distance > MaxDistance || distance < MinDistance)
        {
            SpyingQuestFailed();
        }
        if (SpyingSlider is { } gauge)
        {
            if (!gauge.SceneObject.ActiveSelf)
            {
                gauge.SceneObject.SetActive(true);
            }
            gauge.SetValue((distance - MinDistance) / (MaxDistance - MinDistance), spyingQuestTimer / SpyingQuestDuration);
        }
    }

    protected override void FixedUpdate()
    {
        if (spyingQuestVehicle is null)
        {
            return;
        }
        spyingQuestTimer += Time.FixedDeltaTime;
        if (spyingQuestTimer >= SpyingQuestDuration)
        {
            Event.QuestTimerEvent();
            spyingQuestTimer = 0f;
        }
    }
}
