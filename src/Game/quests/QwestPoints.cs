using System.Numerics;
using Game.Character.CharacterController;
using Game.GlobalComponent;
using Game.Items;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Game.Quests;

/// <summary>
/// A round place the hero walks (or drives) into. Its reach is <see cref="BaseRadius"/> times its scale, so a
/// quest's or task's extra radius grows the look and the reach alike; the height allows for a jump.
/// </summary>
public abstract class QwestZone : Behaviour
{
    /// <summary>Reach at scale 1, in metres.</summary>
    public const float BaseRadius = 1.5f;
    public const float ReachHeight = 3f;

    /// <summary>Whether <paramref name="position"/> is inside the place.</summary>
    public bool Contains(Vector3 position) => Contains(position, BaseRadius * Transform.LocalScale.X);

    protected bool Contains(Vector3 position, float radius)
    {
        var offset = position - Transform.Position;
        return offset.X * offset.X + offset.Z * offset.Z <= radius * radius && offset.Y > -1f && offset.Y < ReachHeight * MathF.Max(Transform.LocalScale.Y, 1f);
    }

    /// <summary>The hero's own body when he is on foot and active; null otherwise.</summary>
    protected static Player? HeroOnFoot()
    {
        var interactions = PlayerInteractionsManager.Instance;
        if (interactions is not null && interactions.inVehicle)
        {
            return null;
        }
        return PlayerManager.Instance?.Player is { } p && p.SceneObject.ActiveInHierarchy ? p : null;
    }

    protected void BackToPool()
    {
        if (PoolManager.InstanceOrNull is not { } pools || !pools.ReturnToPool(SceneObject))
        {
            SceneObject.SetActive(false);
        }
    }
}

/// <summary>Where an offered quest waits: walking in starts it, unless a time quest runs.</summary>
public sealed class QwestStart : QwestZone
{
    public Qwest? Qwest;

    protected override void FixedUpdate()
    {
        if (Qwest is not null && HeroOnFoot() is { } hero && Contains(hero.Transform.Position))
        {
            Entered();
        }
    }

    /// <summary>The hero stepped in.</summary>
    public void Entered()
    {
        if (Qwest is not { } quest || GameEventManager.Instance is not { } hub || hub.TimeQwestActive)
        {
            return;
        }
        hub.StartQwest(quest);
        BackToPool();
    }
}

/// <summary>A task's target on foot: reaching it tells the hub, then it goes back to its pool.</summary>
public sealed class QwestPoint : QwestZone
{
    public BaseTask? Task;

    protected override void FixedUpdate()
    {
        if (Task is not null && HeroOnFoot() is { } hero && Contains(hero.Transform.Position))
        {
            Entered();
        }
    }

    public void Entered()
    {
        var task = Task;
        Task = null;
        GameEventManager.Instance?.Event.PointReachedEvent(Transform.Position, task);
        BackToPool();
    }
}

/// <summary>A task's target by vehicle: driving in tells the hub each time; the task takes it away.</summary>
public sealed class QwestVehiclePoint : QwestZone
{
    public BaseTask? Task;

    private float radius = BaseRadius;
    private bool inside;

    public float Radius => radius;

    public void SetRadius(float value) => radius = value;

    protected override void OnEnable() => inside = false;

    protected override void FixedUpdate()
    {
        var interactions = PlayerInteractionsManager.Instance;
        bool now = interactions is { inVehicle: true, LastDrivableVehicle: { } vehicle } && Contains(vehicle.Transform.Position, radius);
        if (now && !inside)
        {
            GameEventManager.Instance?.Event.PointReachedByVehicleEvent(Transform.Position, Task, interactions!.LastDrivableVehicle);
        }
        inside = now;
    }
}
