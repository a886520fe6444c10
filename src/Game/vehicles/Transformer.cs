using System.Numerics;
using Game.Character;
using Game.Character.CameraEffects;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Npc;
using Overcity.Engine.Animation;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Game.Vehicle;

public enum TransformerForm
{
    Robot = 0,
    Car = 1,
}

/// <summary>
/// A character that turns into a car and back: the hero's robot or a robot NPC. Each way plays the
/// transformation model's animation for <see cref="timeToTransformation"/> seconds; on the way into the car a
/// car-shaped box grows where the car will stand. The car form shares the robot's health record, so the
/// car's damage is the robot's. A transformation needs room: a car's box free of things, a robot's height free
/// above the car.
/// </summary>
public partial class Transformer : Behaviour
{
    public const float transformationTryCD = 1f;

    /// <summary>Height a robot needs above its car to stand up, in metres.</summary>
    public const float RobotHeadroom = 4f;

    public const string SpeedMultiplerParameter = "SpeedMultipler";
    public const string TransformatingParameter = "Transformating";

    public bool DebugLog;
    public TransformerForm currentForm = TransformerForm.Robot;
    public SceneObject? robotModel;
    public SceneObject? transformationModel;

    /// <summary>A transformation is under way.</summary>
    public bool transformating;

    public float timeToTPose = 0.3f;
    public float timeToTransformation = 3.54f;

    /// <summary>The car the robot becomes, taken from the pool.</summary>
    public Template? CarPrefab;

    /// <summary>Where the car stands relative to the character, on its right, up and forward axes.</summary>
    public Vector3 carOffset;

    public BoxCollider? transformationCollider;
    public bool isPlayer;
    public float animationDirection = 1f;
    public int SpaceCheckMask = LayerMasks.DefaultRaycastLayers;
    public Animator? mainAnimator;
    public Animator? transformAnimator;
    public AnimationController? mainController;
    public BaseNPC? baseNpc;
    public Vector3 trColSize;
    public Vector3 trColCenter;
    public HitEntity? owner;
    public DontGoThroughThings? dontGoThroughThings;
    public SceneObject? car;
    public float transformationStartTime;
    public Rigidbody? rb;
    public bool inited;
    public float hitTimer = 1f;
    public int bigDynamicLayer;

    private readonly RaycastHit[] ceilingHits = new RaycastHit[8];
    private float transformationTryTime = float.NegativeInfinity;
    private Routine? transformationRoutine;
    private int terrainLayer = -1;
    private int characterLayer = -1;
    private int smallDynamicLayer = -1;

    /// <summary>The car of the current car form, while there is one.</summary>
    public DrivableVehicle? CarVehicle => car?.GetComponent<DrivableVehicle>();

    /// <summary>The sound of the last attempt: the transformation's, or "Fail" when there was no room.</summary>
    public TypeOfSound LastAttemptSound { get; private set; } = TypeOfSound.None;

    /// <summary>Time of the last attempt, refused or not.</summary>
    public float TransformationTryTime => transformationTryTime;

    protected override void Start()
    {
        var layers = Engine.Layers;
        int terrain = layers.NameToLayer("Terrain");
        bigDynamicLayer = terrain >= 0 ? 1 << terrain : 0;
        terrainLayer = terrain;
        characterLayer = layers.NameToLayer("Character");
        smallDynamicLayer = layers.NameToLayer("SmallDynamic");
        Init(TransformerForm.Robot);
        // The robot gets in and out of nothing: the action key is his transformation.
        if (isPlayer && PlayerInteractionsManager.Instance is { } interactions)
        {
            interactions.GetInVehicleButton?.SetActive(false);
            interactions.GetOutVehicleButton?.SetActive(false);
        }
    }

    /// <summary>One-time set-up in <paramref name="form"/>; nothing when already set up.</summary>
    public void Init(TransformerForm form)
    {
        if (inited)
        {
            return;
        }
        if (DebugLog)
        {
            Engine.Log.Info("Заинициэйтился");
        }
        robotModel?.SetActive(true);
        currentForm = form;
        mainAnimator ??= GetComponent<Animator>();
        transformAnimator ??= transformationModel?.GetComponentInChildren<Animator>(true);
        mainController ??= GetComponent<AnimationController>();
        baseNpc ??= GetComponentInParent<BaseNPC>();
        owner ??= GetComponent<HitEntity>();
        dontGoThroughThings ??= GetComponent<DontGoThroughThings>();
        rb ??= GetComponent<Rigidbody>();
        transformationModel?.SetActive(false);
        if (transformationCollider is not null)
        {
            trColSize = transformationCollider.Size;
            trColCenter = transformationCollider.Center;
            transformationCollider.Size = Vector3.Zero;
            transformationCollider.SceneObject.SetActive(false);
        }
        inited = true;
    }

    /// <summary>Stops any transformation and hides its collider and model; the next <see cref="Init"/> sets up again.</summary>
    public void DeInit()
    {
        StopCoroutine(transformationRoutine);
        transformationRoutine = null;
        transformating = false;
        if (transformationCollider is not null)
        {
            transformationCollider.SceneObject.SetActive(false);
        }
        transformationModel?.SetActive(false);
        inited = false;
    }

    protected override void Update()
    {
        if (isPlayer && !transformating && Game.Character.Controls.GetButtonDown("Action"))
        {
            DoTransform();
        }
        if (transformating && mainAnimator is not null)
        {
            mainAnimator.ApplyRootMotion = false;
        }
    }

    protected override void FixedUpdate()
    {
        if (hitTimer > -1f)
        {
            hitTimer -= 2f * Time.DeltaTime;
        }
        if (currentForm != TransformerForm.Robot || !transformating || transformationCollider is null || !transformationCollider.SceneObject.ActiveSelf)
        {
            return;
        }
        float k = Math.Clamp((Time.Elapsed - transformationStartTime) / timeToTransformation, 0f, 1f);
        transformationCollider.Size = Vector3.Lerp(Vector3.Zero, trColSize, k);
        transformationCollider.Center = Vector3.Lerp(Vector3.Zero, trColCenter, k);
    }

    /// <summary>Tries the other form (the interface's binding).</summary>
    public void DoTransform() => DoTransform(null, null);

    /// <summary>
    /// Tries the other form: from a car form into the robot, with <paramref name="existingCar"/> as the car when a
    /// robot NPC is made for a car that drives, and <paramref name="target"/> as the robot's enemy. Refused within
    /// a second of the previous try and while a transformation runs; without room it plays "Fail".
    /// </summary>
    public void DoTransform(SceneObject? existingCar, HitEntity? target)
    {
        float now = Time.Elapsed;
        if (now - transformationTryTime < transformationTryCD || transformating)
        {
            return;
        }
        transformationTryTime = now;
        bool started = false;
        if (currentForm == TransformerForm.Car)
        {
            if (EnoughSpaceForRobot())
            {
                transformating = true;
                transformationRoutine = StartCoroutine(CarToRobot(existingCar, target));
                started = true;
            }
        }
        else if (EnoughSpaceForCar())
        {
            transformating = true;
            transformationRoutine = StartCoroutine(RobotToCar());
            started = true;
        }
        LastAttemptSound = started ? TypeOfSound.TransformationMain : TypeOfSound.Fail;
        PointSoundManager.Instance?.PlaySoundAtPoint(Transform.Position, LastAttemptSound);
    }

    /// <summary>Whether a car fits where the robot stands: the car's box overlaps nothing of the check's layers.</summary>
    public bool EnoughSpaceForCar()
    {
        if (currentForm == TransformerForm.Car)
        {
            return true;
        }
        if (transformationCollider is null)
        {
            return true;
        }
        var t = transformationCollider.Transform;
        var centre = t.Position + trColCenter;
        var half = t.LocalScale * trColSize * 0.5f;
        return !Engine.Physics.CheckBox(centre, half, t.Rotation, SpaceCheckMask & ~bigDynamicLayer, QueryTriggerInteraction.Ignore);
    }

    /// <summary>Whether a robot can stand up from the car: nothing within 4 m straight above the car's spot.</summary>
    public bool EnoughSpaceForRobot()
    {
        if (currentForm == TransformerForm.Robot || Transform.Parent is not { } parent)
        {
            return true;
        }
        var origin = parent.Position - Offset(Transform) + Vector3.UnitY * 0.2f;
        // The ray starts inside the car form itself, which is no ceiling.
        var carBody = parent.SceneObject.GetComponent<Rigidbody>();
        var hits = ceilingHits;
        int n = Engine.Physics.RaycastNonAlloc(origin, Vector3.UnitY, hits, RobotHeadroom, SpaceCheckMask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            if (hits[i].Rigidbody is null || hits[i].Rigidbody != carBody)
            {
                return false;
            }
        }
        return true;
    }

    // carOffset on the character's right, up and forward axes.
    private Vector3 Offset(Transform t) => t.Right * carOffset.X + t.Up * carOffset.Y + t.Forward * carOffset.Z;

    private IEnumerator<object?> RobotToCar()
    {
        transformating = true;
        if (isPlayer)
        {
            if (mainController is not null)
            {
                mainController.useIKLook = false;
            }
            CameraManager.Instance?.GetCurrentCameraMode()?.SetCameraConfigMode("Default");
            HeroCameraEffects.StopSprintShake();
        }
        yield return new WaitForSeconds(timeToTPose);

        if (mainAnimator is not null)
        {
            mainAnimator.Enabled = false;
        }
        transformationStartTime = Time.Elapsed;
        if (transformationCollider is not null)
        {
            transformationCollider.Size = Vector3.Zero;
            transformationCollider.Center = Vector3.Zero;
            transformationCollider.SceneObject.SetActive(true);
        }
        if (rb is not null)
        {
            rb.Velocity = Vector3.Zero;
            rb.IsKinematic = true;
        }
        robotModel?.SetActive(false);
        transformationModel?.SetActive(true);
        transformAnimator?.SetFloat(SpeedMultiplerParameter, -animationDirection);
        transformAnimator?.SetBool(TransformatingParameter, true);
        yield return new WaitForSeconds(timeToTransformation);

        transformAnimator?.SetBool(TransformatingParameter, false);
        transformationModel?.SetActive(false);
        currentForm = TransformerForm.Car;
        transformationCollider?.SceneObject.SetActive(false);
        if (isPlayer)
        {
            mainController?.ExitAnimEnd();
        }
        var pools = PoolManager.InstanceOrNull;
        if (CarPrefab is not null && pools is not null)
        {
            var t = Transform;
            var newCar = pools.GetFromPool(CarPrefab, t.Position + Offset(t), t.Rotation);
            newCar.SetActive(false);
            car = newCar;
            var vehicle = newCar.GetComponent<DrivableVehicle>();
            // The car's damage is the robot's: one health record for both forms.
            if (vehicle?.GetVehicleStatus() is { } status && owner is not null)
            {
                status.Health = owner.Health;
                var defence = new Defence();
                defence.Set(owner.Defence);
                status.Defence = defence;
                status.Faction = owner.Faction;
            }
            newCar.SetActive(true);
            if (vehicle?.MainRigidbody() is { } carBody && rb is not null)
            {
                carBody.Velocity = rb.Velocity;
            }
            t.SetParent(newCar.Transform, true);
            if (isPlayer && vehicle is not null)
            {
                PlayerInteractionsManager.Instance?.InstantEnterVehicle(vehicle, true);
            }
        }
        transformating = false;
        if (isPlayer)
        {
            mainController?.ExitAnimStart();
        }
        else if (baseNpc?.CurrentController is { } controller)
        {
            controller.Enabled = false;
        }
        transformationRoutine = null;
    }

    private IEnumerator<object?> CarToRobot(SceneObject? existingCar, HitEntity? target)
    {
        transformating = true;
        if (existingCar is not null)
        {
            Init(TransformerForm.Robot);
            car = existingCar;
        }
        bool wasKinematic = rb?.IsKinematic ?? false;
        if (rb is not null)
        {
            rb.IsKinematic = true;
        }
        if (isPlayer)
        {
            if (mainController is not null)
            {
                mainController.useIKLook = false;
            }
        }
        else if (baseNpc?.CurrentController is { } controller)
        {
            controller.Enabled = false;
        }
        robotModel?.SetActive(false);
        transformationModel?.SetActive(true);
        transformAnimator?.SetFloat(SpeedMultiplerParameter, animationDirection);
        transformAnimator?.SetBool(TransformatingParameter, true);
        LeaveCar();
        if (DebugLog)
        {
            Engine.Log.Info("Начал проигрывать трансформацию");
        }
        yield return new WaitForSeconds(timeToTransformation);

        if (DebugLog)
        {
            Engine.Log.Info("Закончил проигрывать трансформацию");
        }
        transformAnimator?.SetBool(TransformatingParameter, false);
        robotModel?.SetActive(true);
        transformationModel?.SetActive(false);
        if (mainAnimator is not null)
        {
            mainAnimator.Enabled = true;
        }
        currentForm = TransformerForm.Robot;
        // The hero's body is dynamic on foot; an NPC's stays kinematic, its animation carries it.
        if (rb is not null)
        {
            rb.IsKinematic = !isPlayer && wasKinematic;
        }
        if (isPlayer)
        {
            if (mainController is not null)
            {
                mainController.useIKLook = true;
                mainController.ExitAnimEnd();
            }
        }
        else if (baseNpc is not null)
        {
            if (baseNpc.CurrentController is { } controller)
            {
                controller.Enabled = true;
            }
            if (target is not null)
            {
                baseNpc.ChangeController(BaseNPC.NPCControllerType.Smart, out var smart);
                if (smart is SmartHumanoidController fighter)
                {
                    fighter.AddTarget(target, false);
                    fighter.InitBackToDummyLogic();
                }
            }
        }
        transformating = false;
        transformationRoutine = null;
    }

    /// <summary>Out of the car form at once, without the animation.</summary>
    public void ResetToRobotForm()
    {
        LeaveCar();
        if (mainAnimator is not null)
        {
            mainAnimator.Enabled = true;
        }
        currentForm = TransformerForm.Robot;
        if (isPlayer)
        {
            mainController?.ExitAnimEnd();
        }
        else if (baseNpc?.CurrentController is { } controller)
        {
            controller.Enabled = true;
        }
    }

    // Out of the car, beside where it stood and facing its way; the car stops sharing the robot's health and
    // goes back to its pool.
    private void LeaveCar()
    {
        var t = Transform;
        if (isPlayer)
        {
            mainController?.ExitAnimStart();
            dontGoThroughThings?.SetPrevPostion(t.Position);
            PlayerInteractionsManager.Instance?.InstantExitVehicle(true);
        }
        else
        {
            t.SetParent(null, true);
        }
        if (car is not { } oldCar)
        {
            return;
        }
        var carTransform = oldCar.Transform;
        var forward = carTransform.Forward;
        forward.Y = 0f;
        var facing = forward.LengthSquared() > 1e-6f ? Quat.LookRotation(Vector3.Normalize(forward)) : t.Rotation;
        t.Rotation = facing;
        t.Position = carTransform.Position - Offset(t);
        if (oldCar.GetComponent<DrivableVehicle>()?.GetVehicleStatus() is { } status)
        {
            status.TakeOwnHealth();
        }
        if (PoolManager.InstanceOrNull is not { } pools || !pools.ReturnToPool(oldCar))
        {
            Engine.Destroy(oldCar);
        }
        car = null;
    }

    // The robot's body sounds as it hits things: people and light props thud, the rest clangs.
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0 || collision.SceneObject is not { } other || other.Layer == terrainLayer)
        {
            return;
        }
        var contact = collision.GetContact(0);
        float v = MathF.Abs(Vector3.Dot(collision.RelativeVelocity, contact.Normal));
        if (v <= 7f || PointSoundManager.Instance is not { } sounds)
        {
            return;
        }
        if (other.Layer == characterLayer)
        {
            sounds.PlaySoundAtPoint(contact.Point, TypeOfSound.CarHitHuman);
        }
        else if (other.Layer == smallDynamicLayer)
        {
            var body = collision.Rigidbody;
            if (body is null)
            {
                sounds.PlaySoundAtPoint(contact.Point, v < 30f ? TypeOfSound.CarHit : TypeOfSound.StrongCarHit);
            }
            else if (body.Mass < 5f && hitTimer < 0f)
            {
                hitTimer = 1f;
                sounds.PlaySoundAtPoint(contact.Point, TypeOfSound.CarHitHuman);
            }
        }
    }
}

/// <summary>
/// On the root of a car that traffic spawns as a robot in car form: the car takes the robot's health, defence
/// and kill reward, and names the robot it turns into.
/// </summary>
public class CarTransformer : Behaviour
{
    /// <summary>The robot NPC the car becomes.</summary>
    public Template? RobotTemplate;

    protected override void Awake()
    {
        if (RobotTemplate?.Prototype.GetComponentInChildren<HumanoidStatusNPC>(true) is not { } robot
            || GetComponentInChildren<VehicleStatus>(true) is not { } status)
        {
            return;
        }
        // The template's own record: every such car shares it, as the robots of that template do.
        status.Health = robot.Health;
        var defence = new Defence();
        defence.Set(robot.Defence);
        status.Defence = defence;
        status.ExperienceForAKill = robot.ExperienceForAKill;
    }
}
