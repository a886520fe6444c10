/*
 * Spawns a quest's car from a pool and moves it along fixed way points without physics.
 * SpawnQuestCar takes the car, starts its QuestCarRoute and reports it to GameEventManager;
 * FixedUpdate then advances the car until the points run out. The return-to-pool callback stops
 * the route and tells GameEventManager, so the pooled body gets its physics back.
 */
using System.Numerics;
using Game.Core;
using Game.GlobalComponent;
using Game.Quests;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Game.Traffic;

public sealed partial class TrafficManager
{
    /// <summary>
    /// Puts a quest's car from <paramref name="template"/> at <paramref name="position"/> facing
    /// <paramref name="heading"/> and sends it along <paramref name="wayPoints"/>; the hub watches it until it
    /// goes back to its pool.
    /// </summary>
    public DrivableVehicle? SpawnQuestCar(Template template, Vector3 position, Vector3 heading, Vector3[] wayPoints)
    {
        if (PoolManager.InstanceOrNull is not { } pools)
        {
            return null;
        }
        var car = pools.GetFromPool(template, position, Quat.LookRotation(new Vector3(heading.X, 0f, heading.Z)));
        if (car.GetComponent<DrivableVehicle>() is not { } vehicle)
        {
            pools.ReturnToPool(car);
            return null;
        }
        // A pooled car may still carry the route from an earlier quest, so it is reused before one
        // is added.
        var route = car.GetComponent<QuestCarRoute>() ?? car.AddComponent<QuestCarRoute>();
        route.Follow(wayPoints);
        pools.AddBeforeReturnEvent(car, _ =>
        {
            route.Stop();
            GameEventManager.Instance?.ReturnQuestCar();
        });
        GameEventManager.Instance?.AddQuestCar(vehicle);
        return vehicle;
    }
}

/// <summary>Drives a quest car along its way points at an even pace; it waits at the last one.</summary>
public sealed class QuestCarRoute : Behaviour
{
    public const float Speed = 9f;
    private const float TurnRate = 3f;

    private Vector3[] points = [];
    private int next;

    public bool Arrived => next >= points.Length;

    public void Follow(Vector3[] wayPoints)
    {
        points = wayPoints;
        // Point 0 counts as the start and is skipped; with one point or none, next equals the
        // length and the route has already arrived.
        next = points.Length > 1 ? 1 : points.Length;
        if (SceneObject.GetComponent<DrivableVehicle>()?.MainRigidbody() is { } body)
        {
            body.IsKinematic = true;
        }
    }

    public void Stop()
    {
        // With no points and next at 0, Arrived is true, so FixedUpdate idles.
        points = [];
        next = 0;
        if (SceneObject.GetComponent<DrivableVehicle>()?.MainRigidbody() is { } body)
        {
            body.IsKinematic = false;
        }
    }

    protected override void FixedUpdate()
    {
        if (Arrived)
        {
            return;
        }
        var position = Transform.Position;
        var target = points[next];
        var offset = new Vector3(target.X - position.X, 0f, target.Z - position.Z);
        float step = Speed * Time.FixedDeltaTime;
        float length = offset.Length();
        // Snapping within one step (0.18 at a 0.02 s tick) prevents overshoot and keeps a zero
        // length out of the division below.
        if (length <= step)
        {
            Transform.Position = new Vector3(target.X, position.Y, target.Z);
            next++;
            return;
        }
        var direction = offset / length;
        Transform.Position = position + direction * step;
        var look = Quat.LookRotation(direction);
        // Turns by a fraction of the remaining angle each tick, so the car eases into bends.
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Min(1f, TurnRate * Time.FixedDeltaTime));
    }
}
