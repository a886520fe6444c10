using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Animation;
using Overcity.Engine.Audio;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Vehicle;

/// <summary>
/// A helicopter body: it spins its rotors, plays the rotor sound and thickens the air's drag with the blade speed,
/// also after the pilot has left (the blades then wind down); while flown it carries a pooled gun holder.
/// </summary>
public class DrivableHelicopter : DrivableVehicle
{
    /// <summary>Template of the gun holder; none makes an unarmed helicopter.</summary>
    public Template? GunController;

    public SceneObject? MinigunPoint;
    public SceneObject[] RocketsPoints = [];
    public SceneObject? BigBlade;
    public SceneObject? SmallBlade;
    public SceneObject? AdditionalObstacles;

    /// <summary>The body's drag at full blade speed.</summary>
    public float RigidbodyMaxDrag = 1f;

    private float bladesRotateSpeed;
    private float maxBladeRotateSpeed;
    private HelicopterGunController? gunController;
    private AudioSource? rotorSound;
    private float tipOverForce;
    private readonly Action tipOver;

    public DrivableHelicopter() => tipOver = TipOver;

    /// <summary>The rotor speed: 0 at rest, raised by the controller, lowered by the body while nobody flies.</summary>
    public float CurrentBladesRotateSpeed
    {
        get => bladesRotateSpeed;
        set => bladesRotateSpeed = value;
    }

    /// <summary>The blade speed the controller template spins up to.</summary>
    public float MaxBladeRotateSpeed => maxBladeRotateSpeed;

    /// <summary>The gun holder while flown, or null.</summary>
    public HelicopterGunController? Guns => gunController;

    /// <summary>Grounded by definition while nobody flies; otherwise the controller's ground test.</summary>
    public bool IsGrounded => Controller is not HelicopterController copter || copter.isGrounded;

    public override VehicleType GetVehicleType() => VehicleType.Copter;

    public override bool HasGPS() => false;

    protected override void Awake()
    {
        base.Awake();
        maxBladeRotateSpeed = VehicleControllerPrefab?.Prototype.GetComponent<HelicopterController>()?.MaxBladesRotateSpeed ?? 0f;
        rotorSound = GetComponentInChildren<AudioSource>(true);
        rotorSound?.Stop();
    }

    public override void Init()
    {
        base.Init();
        bladesRotateSpeed = 0f;
    }

    public override void Drive(Player driver)
    {
        base.Drive(driver);
        if (GunController is null || gunController is not null)
        {
            return;
        }
        var o = VehiclePool.Take(Engine, GunController, Transform.Position, Transform.Rotation);
        gunController = o.GetComponent<HelicopterGunController>()
            ?? throw new InvalidOperationException($"{GunController.Name} holds no HelicopterGunController");
        var guns = gunController;
        VehiclePool.BeforeReturn(o, guns.DeInit);
        o.Transform.SetParent(Transform, false);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        guns.Init(this, driver);
    }

    public override void GetOut()
    {
        base.GetOut();
        if (gunController is not null)
        {
            var o = gunController.SceneObject;
            gunController = null;
            // Without a pool the holder is taken apart here; a pool runs the same through its before-return hook.
            if (PoolManager.InstanceOrNull is null)
            {
                o.GetComponent<HelicopterGunController>()?.DeInit();
            }
            VehiclePool.Give(o);
        }
    }

    /// <summary>
    /// A helicopter left in the air: after <paramref name="delay"/> seconds gravity takes it again and a push to its
    /// right with a spin about its backward axis tips it over.
    /// </summary>
    public void TipOverLater(float delay, float force)
    {
        tipOverForce = force;
        Invoke(tipOver, delay);
    }

    private void TipOver()
    {
        if (Controller is not null || MainRigidbody() is not { } body)
        {
            return;
        }
        body.UseGravity = true;
        body.AngularDrag = HelicopterController.ParkedAngularDrag;
        body.AddForce(Transform.Right * tipOverForce, ForceMode.VelocityChange);
        body.AddTorque(-Transform.Forward * 2f, ForceMode.Acceleration);
    }

    public override bool AddObstacle()
    {
        bool added = base.AddObstacle();
        if (added)
        {
            AdditionalObstacles?.SetActive(true);
        }
        return added;
    }

    public override void RemoveObstacle()
    {
        base.RemoveObstacle();
        if (AdditionalObstacles is { ActiveSelf: true })
        {
            AdditionalObstacles.SetActive(false);
        }
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        float dt = Time.FixedDeltaTime;
        if (bladesRotateSpeed > 0f)
        {
            if (Controller is null)
            {
                bladesRotateSpeed = MathF.Max(bladesRotateSpeed - dt, 0f);
            }
            BigBlade?.Transform.Rotate(Vector3.UnitY, bladesRotateSpeed);
            SmallBlade?.Transform.Rotate(Vector3.UnitX, bladesRotateSpeed);
        }
        float share = maxBladeRotateSpeed > 0f ? bladesRotateSpeed / maxBladeRotateSpeed : 0f;
        if (rotorSound is not null)
        {
            if (bladesRotateSpeed > 0f)
            {
                rotorSound.Pitch = share;
                if (!rotorSound.IsPlaying)
                {
                    rotorSound.Play();
                }
            }
            else if (rotorSound.IsPlaying)
            {
                rotorSound.Stop();
            }
        }
        if (MainRigidbody() is { } body)
        {
            body.Drag = share * RigidbodyMaxDrag;
        }
    }
}

/// <summary>The helicopter's per-model data: the cabin's animator and how long getting out takes.</summary>
public class HelicopterSpecific : VehicleSpecific
{
    public const string OpenCabineTrigger = "Open";
    public const string EnterAnimatorBool = "EnterIn";

    public Animator? CabinAnimator;

    /// <summary>Seconds from the start of getting out until the controller is let go.</summary>
    public float GetOutAnimationTime;
}

/// <summary>Shows the helicopter panel's get-out button only while the helicopter stands on the ground.</summary>
public sealed class HelicopterGroundedExitButton : Behaviour
{
    public const string ButtonPath = "Copter/GetOutButton";

    private DrivableHelicopter? helicopter;
    private SceneObject? button;

    protected override void Awake() => helicopter = GetComponent<DrivableHelicopter>();

    protected override void Update()
    {
        // Looked up again only while there is none, so the frame does no search once the panel is found.
        if (!button)
        {
            button = Engine.Find(ButtonPath);
        }
        if (helicopter is null || button is null || !button)
        {
            return;
        }
        button.Transform.LocalScale = helicopter.IsGrounded ? Vector3.One : Vector3.Zero;
    }
}
