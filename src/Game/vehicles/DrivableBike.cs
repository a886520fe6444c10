using System.Numerics;
using Game.Character.CharacterController;
using Overcity.Engine.Animation;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Vehicle;

/// <summary>
/// A pedalled bicycle, ridden by the player only. Its own animated rider skeleton takes the hero's place while he
/// rides; a hard knock, a knock with both wheels in the air, or anything entering the zone around the rider
/// throws him off.
/// </summary>
public class DrivableBike : DrivableVehicle
{
    /// <summary>The rider skeleton of the bicycle's model, played by the bicycle's animator.</summary>
    public Transform? metarig;

    public Transform? DriverStatPoint;
    public BikeTrigger? BikeTrigger;
    private Animator? ownAnimator;

    /// <summary>The animator on the bicycle's own object.</summary>
    public Animator? animator => ownAnimator ??= GetComponent<Animator>();

    public override VehicleType GetVehicleType() => VehicleType.Bicycle;

    public override bool HasExitAnimation() => false;

    public override bool HasEnterAnimation() => false;

    public override bool IsControlsPlayerAnimations() => true;

    /// <summary>A bicycle needs no set-up at spawn: its status is found when it is first ridden.</summary>
    public override void Init()
    {
    }

    public override void Drive(Player driver)
    {
        base.Drive(driver);
        if (BikeTrigger is not null)
        {
            BikeTrigger.Enabled = true;
            BikeTrigger.Init();
        }
    }

    public override void GetOut()
    {
        base.GetOut();
        if (BikeTrigger is not null)
        {
            BikeTrigger.Enabled = false;
        }
    }

    // No collision damage or effects for a bicycle: a contact only decides whether the rider is thrown off.
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0)
        {
            return;
        }
        if (PlayerInteractionsManager.Instance is { inVehicle: true } && Controller is BikeController bike)
        {
            bike.DropFromSpeed(Vector3.Dot(collision.RelativeVelocity, collision.GetContact(0).Normal));
        }
    }
}

/// <summary>
/// The zone around a two-wheeler's rider: whatever enters it, other than the hero himself, the bike itself or
/// another sensor, throws the rider off.
/// </summary>
public sealed class BikeTrigger : Behaviour
{
    public VehicleController? controller;

    // Resolved once per trigger rather than cached class-wide, so every engine resolves its own layer table.
    private int collisionSensorLayerNumber = -1;
    private DrivableVehicle? ownVehicle;

    protected override void Awake()
    {
        if (collisionSensorLayerNumber == -1)
        {
            collisionSensorLayerNumber = Engine.Layers.NameToLayer("CollisionSensor");
        }
    }

    /// <summary>Takes the controller of the vehicle the trigger belongs to.</summary>
    public void Init()
    {
        ownVehicle = Transform.Parent?.SceneObject.GetComponent<DrivableVehicle>() ?? GetComponentInParent<DrivableVehicle>();
        controller = ownVehicle?.Controller;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Other volumes (cutscene, sound and quest zones) are not knocks.
        if (other.IsTrigger || other.GetComponentInParent<Player>() is not null || other.Layer == collisionSensorLayerNumber)
        {
            return;
        }
        // The bike's own parts (its hull, the rider's hit target placed on it) sit inside the zone from the start.
        if (ownVehicle is not null && other.GetComponentInParent<DrivableVehicle>() == ownVehicle)
        {
            return;
        }
        if (PlayerInteractionsManager.Instance is { inVehicle: true } && controller is not null && controller.IsActiveAndEnabled)
        {
            controller.DropFrom();
        }
    }
}
