using Game.Npc;
using Game.Traffic;
using Game.Vehicle;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

/// <summary>
/// The hero's trigger sensor: talking people greet him as they come near, vehicles around him are offered for
/// getting in, and a metro entrance he stands at (not flying) offers its button.
/// </summary>
public class CharacterSensor : Behaviour
{
    private Player? player;

    protected override void OnTriggerEnter(Collider other) => ProceedOnEnter(other);

    protected override void OnTriggerStay(Collider other) => ProceedOnStay(other);

    /// <summary>A collider came in: a talking NPC whose greeting is available says it.</summary>
    public virtual void ProceedOnEnter(Collider other)
    {
        var talking = other.GetComponentInParent<TalkingObject>();
        if (talking is not null && talking.IsGreetingAvaible)
        {
            talking.TalkPhraseOfType(TalkingObject.PhraseType.Greeting);
        }
    }

    /// <summary>
    /// A collider stays inside: a vehicle is offered for getting in (or, while the hero walks to a car, blocks
    /// his way); a metro entrance, while the hero is not flying, shows the metro button.
    /// </summary>
    public virtual void ProceedOnStay(Collider other)
    {
        var vehicle = other.GetComponentInParent<DrivableVehicle>();
        if (vehicle is not null && PlayerInteractionsManager.Instance is { } nearby)
        {
            player ??= GetComponentInParent<Player>();
            if (player is not null && player.MoveToCar)
            {
                nearby.AddObstacle(vehicle);
            }
            else
            {
                nearby.NewNearestVehicle(vehicle);
            }
        }
        var metro = other.GetComponentInParent<Metro>();
        if (metro is null)
        {
            return;
        }
        player ??= GetComponentInParent<Player>();
        if (player is not null && player.IsFlying)
        {
            return;
        }
        var interactions = PlayerInteractionsManager.Instance;
        interactions?.GetInMetroButton?.SetActive(true);
        var manager = MetroManager.InstanceOrNull;
        if (manager is not null)
        {
            manager.CurrentMetro = metro;
        }
    }
}

/// <summary>A character sensor that reacts to nothing, for hero models that neither greet nor travel.</summary>
public class CharacterSensorLight : CharacterSensor
{
    public override void ProceedOnEnter(Collider other)
    {
    }

    public override void ProceedOnStay(Collider other)
    {
    }
}
