using System.Numerics;
using Game.Core;
using Game.GlobalComponent;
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
        GoToNextTask();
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
