using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Maths;
using Overcity.Engine.Navigation;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;
using Overcity.Engine.UI;

namespace Game.Vehicle;

/// <summary>The get-in button's icon for each vehicle kind.</summary>
public sealed class SpritesForGetInButton
{
    public Sprite? Car;
    public Sprite? Motorbike;
    public Sprite? Bicycle;
    public Sprite? Tank;
    public Sprite? Copter;
    public Sprite? Mech;
    public Sprite? Boat;
    public Sprite? Aircraft;
}

/// <summary>
/// The player's side of the vehicles: which vehicle is chosen, the get-in sequence (walk to the door, glide to the
/// seat, get-in animation, the skeleton fitted onto the driver's), the get-out, jump-out and death-in-vehicle
/// sequences, the instant entry and exit, the get-in and get-out buttons and the teleport.
/// </summary>
public partial class PlayerInteractionsManager : Behaviour
{
    public const float DropFromSpeedCar = 15f;
    public const float DropFromSpeedMoto = 7f;
    public const float DropFromSpeedFastMoto = 20f;
    public const float waitingTimeForVehicleButtons = 5f;
    public const float distanceForDisableGetIn = 6f;
    public const float JumpOutFromCarAnimationLenght = 1.05f;
    public const float JumpOutFromMotoAnimationLenght = 0.2f;
    public const float JumpOutFromHelicopterAnimationLenght = 2.7f;
    public const float JumpOutFromAircraftAnimationLenght = 1.05f;
    public const int GetInMotorcycleAnimationLength = 2;

    public DrivableVehicle? LastDrivableVehicle;
    public float MovePlayerToVehicleSpeed = 10f;
    public float RotatePlayerToVehicleSpeed = 1f;
    public bool MovePlayerToVehicle;
    private Routine? teleportRoutine;
    public SceneObject? GetInVehicleButton;
    public SpritesForGetInButton GetInSprites = new();
    public SceneObject? GetOutVehicleButton;
    public Image? m_EnterButtonIcon;
    public SceneObject? GetInMetroButton;
    private Transform? skeletonOfCharacter;
    private Transform? characterHips;
    private Transform? skeletonInVehicle;
    private Transform? driverHips;
    private Transform? skeletonInVehicleHome;
    public float TweakingTic = 0.2f;
    private float tweakTimer;
    private float tweakTimeOut = 3f;
    private bool forceEnter;

    // The motorbike side the hero walks to, kept for the glide onto the seat: taken afresh each frame, it would
    // flip as he crosses the bike's middle and send him back and forth.
    private int motoEntry;
    private readonly List<DrivableVehicle> vehiclesWithObstacles = [];
    private readonly List<DrivableVehicle> nearestVehicles = [];
    private bool outFromCar;
    private bool currentStateForGetInButton;
    private SlowUpdateProc? slowUpdateProc;

    /// <summary>True while the hero is entering, driving or being fitted into a vehicle.</summary>
    public bool inVehicle;

    /// <summary>True while the hero sits in a vehicle.</summary>
    public bool sitInVehicle;

    private Player? assignedPlayer;
    private readonly List<object> triggerArgument = new(1);
    private readonly List<DrivableVehicle> farCandidates = [];

    /// <summary>The scene's manager, found on first use and cached; null when the scene has none.</summary>
    public static PlayerInteractionsManager? Instance => GameServices.Find<PlayerInteractionsManager>();

    /// <summary>The current player body: the player manager's when there is one, else the one set here.</summary>
    public Player? Player
    {
        get => PlayerManager.Instance?.Player ?? assignedPlayer;
        set => assignedPlayer = value;
    }

    public AnimationController? animationController => Player?.AnimationController;

    public Transform? SkeletonOfCharacter => skeletonOfCharacter;

    public Transform? CharacterHips => characterHips;

    public Transform? SkeletonInVehicle => skeletonInVehicle;

    public Transform? DriverHips => driverHips;

    /// <summary>Whether the hero may interact with vehicles now (no reload under way).</summary>
    public bool InteractionsAllowed =>
        Player?.WeaponController?.CurrentWeapon is not Game.Combat.RangedWeapon gun || gun.GetRangedAttackState() != Game.Combat.RangedAttackState.Recharge;

    /// <summary>The vehicle the hero drives now, when it has a driving controller attached.</summary>
    public bool IsDrivingAVehicle => LastDrivableVehicle is not null && LastDrivableVehicle.Controller is not null;

    /// <summary>The candidates reported near the hero, in the order they came.</summary>
    public IReadOnlyList<DrivableVehicle> NearestVehicles => nearestVehicles;


    protected override void Start() => slowUpdateProc = new SlowUpdateProc(ChooseNearestVehicle, 0.1f);

    protected override void FixedUpdate()
    {
        if (!inVehicle)
        {
            ReportVehiclesAround();
        }
        slowUpdateProc?.ProceedOnFixedUpdate();
    }

    protected override void Update()
    {
        // A robot hero's action key transforms him instead; his car form is entered and left by the transformation.
        if (Controls.GetButtonDown("Action") && Player is not { IsTransformer: true })
        {
            if (inVehicle)
            {
                GetOutFromVehicle(false);
            }
            else
            {
                GetIntoVehicle();
            }
        }
        if (MovePlayerToVehicle)
        {
            GlideToEntryPoint();
        }
    }

    protected override void LateUpdate()
    {
        var controller = animationController;
        if (controller is not null && controller.tweakStart)
        {
            // A get-in clip cut short by getting out still sends its cue; there is no seat to fit into then.
            if (inVehicle)
            {
                FitIntoSeat(controller);
            }
            else
            {
                StopTweakingSkeleton();
            }
        }
    }

    // ---------------------------------------------------------------- get in

    /// <summary>The get-in button: starts the get-in sequence for the chosen vehicle.</summary>
    public void GetIntoVehicle()
    {
        var vehicle = LastDrivableVehicle;
        var player = Player;
        var controller = animationController;
        if (vehicle is null || player is null || controller is null || controller.tweakStart || inVehicle || MovePlayerToVehicle
            || !vehicle.IsAbleToEnter() || !controller.AnimOnGround || !player.IsActiveAndEnabled
            || Game.Character.Superpowers.SuperKick.isInKickState)
        {
            return;
        }
        switch (vehicle.GetVehicleType())
        {
            case VehicleType.Car:
                GetInOutCar(true);
                break;
            case VehicleType.Motorbike:
                GetInOutMoto(true, false);
                break;
            case VehicleType.Bicycle:
                GetInOutBike(true);
                break;
            case VehicleType.Tank:
                GetInOutTank(true);
                return;
            case VehicleType.Mech:
                GetInOutMech(true);
                return;
            case VehicleType.Copter:
                if (vehicle.WaterSensor is { InWater: true })
                {
                    return;
                }
                GetInOutHelicopter(true);
                break;
            case VehicleType.Aircraft:
                if (vehicle.WaterSensor is { InWater: true })
                {
                    return;
                }
                GetInOutAircraft(true);
                break;
            default:
                return;
        }
        AddObstacle(vehicle);
    }

    /// <summary>The seating step, once the walk has reached the door (or given up after 10 s).</summary>
    public void InteractionWithVehicle()
    {
        var vehicle = LastDrivableVehicle;
        var player = Player;
        if (!InteractionsAllowed || vehicle is null || player is null)
        {
            return;
        }
        RemoveObstacles();
        var npcDriver = vehicle.GetComponentInChildren<DummyDriver>(true);
        forceEnter = npcDriver is { DriverDead: false, HaveDriver: true };
        if (vehicle.VehicleSpecificPrefab is { HasRadio: true })
        {
            RadioManager.Instance?.EnableRadio();
        }
        MovePlayerToVehicle = true;
        vehicle.Drive(player);
        FindSkeletons(player, vehicle);
        player.Transform.SetParent(vehicle.Transform, true);
        player.GetInOutVehicle(true, forceEnter, vehicle, false);
        vehicle.Controller?.Animate(vehicle);
        // A rider taken off a motorbike is still falling clear for a moment.
        bool heldRider = vehicle is DrivableMotorcycle && npcDriver is not null;
        player.ProceedDriverStatus(vehicle, true, heldRider ? GetInMotorcycleAnimationLength : 0f);
        ClearNearestVehicle();
        SwitchInOutVehicleButtons(false, true, true);
        // A living driver is pulled out and turns on the hero; a motorbike's rider ends on the road.
        npcDriver?.InitOutOfVehicle(forceEnter, player, IsReplaceOnRagdollAfterAnimation());
        PostSitInCar(vehicle);
        inVehicle = true;
        PullActionTrigger(PlayerActionTriggerTypes.OnVehicleEnterStart, vehicle);
    }

    private void FindSkeletons(Player player, DrivableVehicle vehicle)
    {
        skeletonOfCharacter = player.GetMetarig();
        characterHips = skeletonOfCharacter?.Find("hips");
        if (vehicle is DrivableBike bike)
        {
            skeletonInVehicle = bike.metarig;
        }
        else
        {
            var sample = vehicle.Controller?.VehicleSpecific?.PlayerSkeleton ?? vehicle.VehicleSpecificPrefab?.PlayerSkeleton;
            skeletonInVehicle = sample?.Find("metarig");
        }
        driverHips = skeletonInVehicle?.Find("hips");
    }

    /// <summary>A car: walk to the main door, then the seat; out: step out, or jump out at speed.</summary>
    public void GetInOutCar(bool isIn)
    {
        var vehicle = LastDrivableVehicle;
        var player = Player;
        if (vehicle is null || player is null)
        {
            return;
        }
        if (isIn)
        {
            skeletonOfCharacter = player.GetMetarig();
            tweakTimeOut = 3f;
            WalkToFirstDoor(vehicle, player);
            return;
        }
        bool crash = vehicle.Controller is null || !vehicle.Controller.EnabledToExit();
        float speed = vehicle.MainRigidbody()?.Velocity.Length() ?? 0f;
        if (speed >= DropFromSpeedCar && vehicle.HasExitAnimation())
        {
            HipsBack();
            player.JumpOutFromVehicle(true, JumpOutFromCarAnimationLenght, true, true, false, false, vehicle);
            return;
        }
        vehicle.Controller?.StopVehicle(true);
        HipsBack();
        player.GetInOutVehicle(false, false, vehicle, crash);
        player.ResetRotation();
    }

    /// <summary>
    /// A bicycle: stood upright with its roll frozen, then the walk to its main side; out: the hero's own skeleton
    /// back, and he steps off.
    /// </summary>
    public void GetInOutBike(bool isIn)
    {
        var vehicle = LastDrivableVehicle;
        var player = Player;
        if (vehicle is null || player is null)
        {
            return;
        }
        if (isIn)
        {
            var e = vehicle.Transform.EulerAngles;
            vehicle.Transform.Rotation = Quat.Euler(e.X, e.Y, 0f);
            vehicle.FreezeRoll(true);
            tweakTimeOut = 3f;
            WalkToFirstDoor(vehicle, player);
            return;
        }
        HipsBack();
        SwitchSkeletons(false, true);
        player.GetInOutVehicle(false, false, vehicle, false);
    }

    /// <summary>
    /// A motorbike: lifted back onto its wheels and held upright, then the walk to the nearer side; out: step off,
    /// or jump off at speed (into a ragdoll when very fast).
    /// </summary>
    public void GetInOutMoto(bool isIn, bool isRagdoll)
    {
        var vehicle = LastDrivableVehicle;
        var player = Player;
        if (vehicle is null || player is null)
        {
            return;
        }
        var t = vehicle.Transform;
        var body = vehicle.MainRigidbody();
        if (isIn)
        {
            if (Vector3.Dot(t.Up, Vector3.UnitY) <= 0.2f)
            {
                t.Position += Vector3.UnitY;
            }
            foreach (var wheel in vehicle.GetComponentsInChildren<SimpleWheelController>(true))
            {
                wheel.ResetWheelCollider();
            }
            var ahead = t.Forward;
            ahead.Y = 0f;
            if (ahead.LengthSquared() > 1e-6f)
            {
                t.Rotation = Quat.LookRotation(Vector3.Normalize(ahead));
            }
            if (body is not null)
            {
                if (!body.IsKinematic)
                {
                    body.Velocity = Vector3.Zero;
                }
            }
            vehicle.FreezeRoll(true);
            tweakTimeOut = 3f;
            var points = vehicle.VehiclePoints.EnterFromPositions;
            if (points.Length == 0)
            {
                InteractionWithVehicle();
                return;
            }
            // The nearer side: "left" is the side of the second point, as for getting off.
            motoEntry = vehicle.PointOnTheLeft(player.Transform.Position) && points.Length >= 2 ? 1 : 0;
            WalkTo(player, points[motoEntry]);
            return;
        }
        float speed = body?.Velocity.Length() ?? 0f;
        if (speed >= DropFromSpeedMoto && !isRagdoll)
        {
            player.Transform.SetParent(null, true);
            HipsBack();
            player.ResetRotation();
            player.JumpOutFromVehicle(true, JumpOutFromMotoAnimationLenght, speed >= DropFromSpeedFastMoto, true, false, false, vehicle);
            if (body is not null)
            {
                body.Constraints = Overcity.Engine.Physics.RigidbodyConstraints.None;
            }
            vehicle.FreezeRoll(false);
            return;
        }
        HipsBack();
        player.ResetRotation();
        vehicle.StopVehicle();
        player.GetInOutVehicle(false, false, vehicle, isRagdoll);
    }

    /// <summary>Walks the hero to the vehicle's first door, or gets him straight in when it has none.</summary>
    private void WalkToFirstDoor(DrivableVehicle vehicle, Player player)
    {
        if (vehicle.VehiclePoints.EnterFromPositions.Length == 0)
        {
            InteractionWithVehicle();
            return;
        }
        WalkTo(player, vehicle.VehiclePoints.EnterFromPositions[0]);
    }

    /// <summary>
    /// A helicopter: levelled, then the walk to its door; out: on the ground a step out, in the air a jump out
    /// that leaves the hero falling clear of it.
    /// </summary>
    public void GetInOutHelicopter(bool isIn)
    {
        var vehicle = LastDrivableVehicle;
        var player = Player;
        if (vehicle is null || player is null)
        {
            return;
        }
        if (isIn)
        {
            LevelForBoarding(vehicle);
            WalkToFirstDoor(vehicle, player);
            return;
        }
        HipsBack();
        if (vehicle is not DrivableHelicopter { IsGrounded: false })
        {
            player.GetInOutVehicle(false, false, vehicle, false);
            return;
        }
        player.JumpOutFromVehicle(true, JumpOutFromHelicopterAnimationLenght, false, false, true, true, vehicle);
    }

    /// <summary>
    /// A plane: levelled, then the walk to its door; out: on the ground and slower than 7 m/s a step out,
    /// otherwise a jump out.
    /// </summary>
    public void GetInOutAircraft(bool isIn)
    {
        var vehicle = LastDrivableVehicle;
        var player = Player;
        if (vehicle is null || player is null)
        {
            return;
        }
        if (isIn)
        {
            LevelForBoarding(vehicle);
            tweakTimeOut = 3f;
            WalkToFirstDoor(vehicle, player);
            return;
        }
        HipsBack();
        float speed = vehicle.MainRigidbody()?.Velocity.Length() ?? 0f;
        if (vehicle is DrivableAircraft { IsGrounded: true } && speed < AircraftStepOutSpeed)
        {
            player.GetInOutVehicle(false, false, vehicle, false);
            return;
        }
        player.JumpOutFromVehicle(true, JumpOutFromAircraftAnimationLenght, false, false, true, true, vehicle);
    }

    // A plane still rolling faster than this is jumped out of, in m/s.
    private const float AircraftStepOutSpeed = 7f;

    // Pitch and heading kept, the roll taken off, before the hero walks to the door.
    private static void LevelForBoarding(DrivableVehicle vehicle)
    {
        var e = vehicle.Transform.EulerAngles;
        vehicle.Transform.Rotation = Quat.Euler(e.X, e.Y, 0f);
    }

    /// <summary>
    /// Swaps the hero's skeleton with a bicycle's rider skeleton: on, the hero's bones take the rider's place and
    /// the bicycle's animator plays them; off, they go back under the hero's model.
    /// </summary>
    public void SwitchSkeletons(bool on, bool isAnimatorRebind)
    {
        var player = Player;
        if (skeletonOfCharacter is null || skeletonInVehicle is null || player is null)
        {
            return;
        }
        if (on)
        {
            if (skeletonOfCharacter.Parent == skeletonInVehicle.Parent)
            {
                return;
            }
            var riderPlace = skeletonInVehicle.Parent;
            var heroPlace = skeletonOfCharacter.Parent;
            skeletonInVehicleHome = riderPlace;
            // The hero's bones take the rider skeleton's exact place on the seat.
            skeletonOfCharacter.SetParent(riderPlace, false);
            skeletonOfCharacter.LocalPosition = skeletonInVehicle.LocalPosition;
            skeletonOfCharacter.LocalRotation = skeletonInVehicle.LocalRotation;
            skeletonInVehicle.SetParent(Transform, false);
            skeletonInVehicle.SetParent(heroPlace, false);
            if (isAnimatorRebind && LastDrivableVehicle is DrivableBike { animator: { } bikeAnimator })
            {
                bikeAnimator.Rebind();
            }
            return;
        }
        var model = player.rootModel?.Transform;
        if (model is null)
        {
            return;
        }
        // A throw-off has put the bones back already; the rebind asked for on the way out must still happen.
        if (skeletonOfCharacter.Parent != model)
        {
            skeletonOfCharacter.SetParent(model, false);
        }
        // The rider skeleton goes home to its bicycle too, or the next ride would find it under the hero.
        if (skeletonInVehicleHome is not null && skeletonInVehicle.Parent != skeletonInVehicleHome)
        {
            skeletonInVehicle.SetParent(skeletonInVehicleHome, false);
            skeletonInVehicle.LocalPosition = Vector3.Zero;
            skeletonInVehicle.LocalRotation = Quaternion.Identity;
        }
        if (isAnimatorRebind)
        {
            animationController?.MainAnimator?.Rebind();
            skeletonOfCharacter.LocalPosition = Vector3.Zero;
            skeletonOfCharacter.LocalRotation = Quaternion.Identity;
        }
    }

    /// <summary>A tank or a mech: the hero's model is hidden and he is seated at once; out, the model shows again.</summary>
    public void GetInOutTank(bool isIn)
    {
        var player = Player;
        if (player is null)
        {
            return;
        }
        if (isIn)
        {
            player.rootModel?.SetActive(false);
            InteractionWithVehicle();
            return;
        }
        HipsBack();
        player.rootModel?.SetActive(true);
        player.GetInOutVehicle(false, false, LastDrivableVehicle, false);
    }

    /// <summary>A mech: boarded as a tank; on the way out the camera's mode goes back to its default set.</summary>
    public void GetInOutMech(bool isIn)
    {
        GetInOutTank(isIn);
        if (!isIn)
        {
            CameraManager.Instance?.GetCurrentCameraMode()?.SetCameraConfigMode("Default");
        }
    }

    private static void WalkTo(Player player, Transform door)
    {
        player.CarToMove = door;
        player.MoveToCar = true;
    }

    private void GlideToEntryPoint()
    {
        var vehicle = LastDrivableVehicle;
        var player = Player;
        if (vehicle is null || player is null)
        {
            MovePlayerToVehicle = false;
            return;
        }
        var points = vehicle.VehiclePoints.EnterFromPositions;
        int index = vehicle.GetVehicleType() == VehicleType.Motorbike ? motoEntry : forceEnter ? 3 : 0;
        if (index >= points.Length)
        {
            index = 0;
        }
        if (points.Length == 0)
        {
            MovePlayerToVehicle = false;
            return;
        }
        var target = points[index];
        var t = player.Transform;
        t.Position = Vector3.Lerp(t.Position, target.Position, Math.Clamp(Time.DeltaTime * MovePlayerToVehicleSpeed, 0f, 1f));
        t.Rotation = Quat.Slerp(t.Rotation, target.Rotation, RotatePlayerToVehicleSpeed);
        if (Vector3.DistanceSquared(t.Position, target.Position) < 0.1f)
        {
            MovePlayerToVehicle = false;
            t.SetPositionAndRotation(target.Position, target.Rotation);
            if (player.GetComponent<NavMeshAgent>() is { } agent)
            {
                agent.Enabled = false;
            }
        }
    }

    private void FitIntoSeat(AnimationController controller)
    {
        var vehicle = LastDrivableVehicle;
        if (controller.MainAnimator is { } animator)
        {
            animator.Enabled = false;
        }
        if (tweakTimer > tweakTimeOut)
        {
            controller.tweakStart = false;
            tweakTimer = 0f;
        }
        else
        {
            tweakTimer += Time.DeltaTime;
        }
        if (vehicle is null || characterHips is null || driverHips is null)
        {
            return;
        }
        TweakingTic = vehicle.ToSitPositionLerpTic;
        MoveCharacterToSitPosition(characterHips, driverHips, TweakingTic);
        TweakingSkeleton(characterHips, driverHips, TweakingTic);
        var type = vehicle.GetVehicleType();
        if (type != VehicleType.Bicycle && type != VehicleType.Motorbike)
        {
            sitInVehicle = true;
            PullActionTrigger(PlayerActionTriggerTypes.OnVehicleEnterEnd, vehicle);
        }
    }

    /// <summary>Puts <paramref name="character"/> beside <paramref name="sample"/> and moves it there by <paramref name="tic"/> (1 or more: at once).</summary>
    public void MoveCharacterToSitPosition(Transform character, Transform sample, float tic)
    {
        character.SetParent(sample.Parent, true);
        if (tic >= 1f)
        {
            character.SetPositionAndRotation(sample.Position, sample.Rotation);
            return;
        }
        character.SetPositionAndRotation(Vector3.Lerp(character.Position, sample.Position, tic), Quat.Slerp(character.Rotation, sample.Rotation, tic));
    }

    /// <summary>Turns each bone of <paramref name="character"/> toward the same-named bone of <paramref name="sample"/>, depth first.</summary>
    public void TweakingSkeleton(Transform character, Transform sample, float tic)
    {
        character.Rotation = tic >= 1f ? sample.Rotation : Quat.Slerp(character.Rotation, sample.Rotation, tic);
        for (int i = 0; i < character.ChildCount; i++)
        {
            var child = character.GetChild(i);
            var match = DirectChild(sample, child.Name);
            if (match is not null)
            {
                TweakingSkeleton(child, match, tic);
            }
        }
    }

    private static Transform? DirectChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.Name == name)
            {
                return c;
            }
        }
        return null;
    }

    public void StopTweakingSkeleton()
    {
        if (animationController is { } controller)
        {
            controller.tweakStart = false;
        }
        tweakTimer = 0f;
    }

    /// <summary>Hips back: the hero's hip bone under his own skeleton again.</summary>
    public void ResetCharacterHipsPlace() => HipsBack();

    private void HipsBack()
    {
        if (characterHips is not null && skeletonOfCharacter is not null && characterHips.Parent != skeletonOfCharacter)
        {
            characterHips.SetParent(skeletonOfCharacter, false);
            characterHips.LocalPosition = new Vector3(0f, Overcity.Engine.Animation.HumanoidRig.HipsHeight, 0f);
            characterHips.LocalRotation = Quaternion.Identity;
        }
    }

    // ---------------------------------------------------------------- get out

    /// <summary>Whether the hero can leave now: a vehicle chosen, not being fitted, inside and not gliding.</summary>
    public bool IsPossibleGetOut() =>
        LastDrivableVehicle is not null && !(animationController?.tweakStart ?? false) && inVehicle && !MovePlayerToVehicle;

    /// <summary>The get-out button, and the exit of a death or a fall (<paramref name="isRaggdol"/>).</summary>
    public void GetOutFromVehicle(bool isRaggdol)
    {
        if (!IsPossibleGetOut())
        {
            return;
        }
        var vehicle = LastDrivableVehicle!;
        var player = Player;
        if (player is null)
        {
            return;
        }
        if (vehicle.DeepInWater)
        {
            player.Transform.SetParent(null, true);
            HipsBack();
            player.rootModel?.SetActive(true);
            if (!player.Dead)
            {
                player.GetInOutVehicle(false, false, vehicle, true);
            }
            player.ResetRotation();
        }
        else
        {
            switch (vehicle.GetVehicleType())
            {
                case VehicleType.Car:
                    GetInOutCar(false);
                    break;
                case VehicleType.Motorbike:
                    GetInOutMoto(false, isRaggdol);
                    break;
                case VehicleType.Bicycle:
                    GetInOutBike(false);
                    break;
                case VehicleType.Tank:
                    GetInOutTank(false);
                    break;
                case VehicleType.Mech:
                    GetInOutMech(false);
                    break;
                case VehicleType.Copter:
                    GetInOutHelicopter(false);
                    break;
                case VehicleType.Aircraft:
                    GetInOutAircraft(false);
                    break;
            }
        }
        if (vehicle.VehicleSpecificPrefab is { HasRadio: true })
        {
            RadioManager.Instance?.DisableRadio();
        }
        var camera = CameraManager.Instance;
        if (camera is not null)
        {
            camera.ResetCameraMode();
            camera.GetCurrentCameraMode()?.SetCameraConfigMode("Default");
            if (!isRaggdol)
            {
                camera.SetCameraTarget(player.Transform);
            }
        }
        SetCharacterControls();
        vehicle.GetOut();
        player.ProceedDriverStatus(vehicle, false, 0f);
        if (vehicle.IsAbleToEnter())
        {
            SwitchInOutVehicleButtons(true, false, true);
        }
        FinishExit(vehicle);
    }

    private void FinishExit(DrivableVehicle vehicle)
    {
        outFromCar = true;
        inVehicle = false;
        Game.Navigation.MiniMap.Instance?.ResetTarget();
        PullActionTrigger(PlayerActionTriggerTypes.OnVehicleExitStart, vehicle);
        sitInVehicle = false;
        PullActionTrigger(PlayerActionTriggerTypes.OnVehicleExitEnd, vehicle);
    }

    private static void SetCharacterControls()
    {
        if (ControlsPanelManager.Instance is not null)
        {
            Controls.SetControlsSubPanel(ControlsType.Character, 0);
        }
    }

    /// <summary>The hero died inside a vehicle: the death sequence, the death camera, then out by jump or ragdoll.</summary>
    public void DieInCar()
    {
        if (!inVehicle)
        {
            return;
        }
        var player = Player;
        var vehicle = LastDrivableVehicle;
        var dieManager = PlayerDieManager.Instance;
        if (dieManager is not null)
        {
            dieManager.dieInCar = true;
            dieManager.OnPlayerDie();
        }
        CameraManager.Instance?.SetModeIfPresent(Modes.Type.Dead);
        MovePlayerToVehicle = false;
        StopTweakingSkeleton();
        if (player is null || vehicle is null)
        {
            return;
        }
        if (player.IsTransformer)
        {
            InstantExitVehicle(true);
            return;
        }
        GetOutFromVehicle(true);
        switch (vehicle.GetVehicleType())
        {
            case VehicleType.Car or VehicleType.Tank or VehicleType.Aircraft:
                HipsBack();
                player.JumpOutFromVehicle(false, vehicle.HasExitAnimation() ? JumpOutFromCarAnimationLenght : 0f, true, false, false, false, vehicle);
                break;
            case VehicleType.Motorbike:
                player.Transform.SetParent(null, true);
                HipsBack();
                player.ReplaceOnRagdoll(false, out _, false);
                break;
            case VehicleType.Copter:
                player.Transform.SetParent(null, true);
                HipsBack();
                // A pilot who dies in a sunk helicopter stays in the water as he is.
                if (!vehicle.DeepInWater)
                {
                    player.ReplaceOnRagdoll(false, out _, false);
                }
                break;
            case VehicleType.Bicycle:
                SwitchSkeletons(false, true);
                player.ReplaceOnRagdoll(false, out _, false);
                break;
        }
    }

    // ---------------------------------------------------------------- instant

    /// <summary>Enters <paramref name="vehicle"/> with no walk and no animation.</summary>
    public void InstantEnterVehicle(DrivableVehicle vehicle, bool isTransformer)
    {
        var player = Player;
        if (player is null)
        {
            return;
        }
        LastDrivableVehicle = vehicle;
        if (vehicle.VehicleSpecificPrefab is { HasRadio: true })
        {
            RadioManager.Instance?.EnableRadio();
        }
        vehicle.Drive(player);
        FindSkeletons(player, vehicle);
        if (!isTransformer)
        {
            player.Transform.SetParent(vehicle.Transform, true);
            if (characterHips is not null && skeletonInVehicle is not null)
            {
                characterHips.SetParent(skeletonInVehicle, true);
            }
        }
        player.EnterToVehicleInstantly(vehicle);
        player.GetInOutVehicle(true, forceEnter, vehicle, false);
        player.ProceedDriverStatus(vehicle, true, 0f);
        ClearNearestVehicle();
        SwitchInOutVehicleButtons(false, true, true);
        PostSitInCar(vehicle);
        inVehicle = true;
        PullActionTrigger(PlayerActionTriggerTypes.OnVehicleEnterStart, vehicle);
    }

    /// <summary>Leaves the vehicle at once (teleports, the robot's transformation) and returns it.</summary>
    public DrivableVehicle? InstantExitVehicle(bool isTransformer)
    {
        var player = Player;
        var vehicle = player?.Transform.Parent?.SceneObject.GetComponent<DrivableVehicle>() ?? LastDrivableVehicle;
        if (player is null || vehicle is null)
        {
            return vehicle;
        }
        LastDrivableVehicle = vehicle;
        vehicle.Controller?.StopVehicle(true);
        HipsBack();
        player.Transform.SetParent(null, true);
        player.GetInOutVehicle(false, false, vehicle, false);
        player.ResetRotation();
        if (vehicle.VehicleSpecificPrefab is { HasRadio: true })
        {
            RadioManager.Instance?.DisableRadio();
        }
        InstantExitVehicleCamera(player);
        if (ControlsPanelManager.Instance is not null)
        {
            Controls.SetControlsByType(ControlsType.Character);
        }
        vehicle.GetOut();
        player.ProceedDriverStatus(vehicle, false, 0f);
        FinishExit(vehicle);
        return vehicle;
    }

    /// <summary>After an instant exit the camera follows the hero again in its start mode.</summary>
    public static void InstantExitVehicleCamera(Player player)
    {
        var camera = CameraManager.Instance;
        if (camera is null)
        {
            return;
        }
        camera.SetCameraTarget(player.Transform);
        if (camera.ActivateModeOnStart is not null)
        {
            camera.SetMode(camera.ActivateModeOnStart);
        }
    }

    /// <summary>The vehicle was destroyed under the hero.</summary>
    public void ResetGetInOutButtons()
    {
        SwitchInOutVehicleButtons(true, false, true);
        outFromCar = true;
        inVehicle = false;
        sitInVehicle = false;
        Game.Navigation.MiniMap.Instance?.ResetTarget();
        if (LastDrivableVehicle is { } vehicle)
        {
            PullActionTrigger(PlayerActionTriggerTypes.OnVehicleExitStart, vehicle);
            PullActionTrigger(PlayerActionTriggerTypes.OnVehicleExitEnd, vehicle);
        }
    }

    /// <summary>Where the player is: the driven vehicle, else the ragdoll's hips, else the hero.</summary>
    public Vector3 GetPlayerPosition()
    {
        if (IsDrivingAVehicle && inVehicle)
        {
            return LastDrivableVehicle!.Transform.Position;
        }
        var player = Player;
        if (player?.GetRagdollHips() is { } hips)
        {
            return hips.Position;
        }
        return player?.Transform.Position ?? Vector3.Zero;
    }

    public bool IsAbleToInteractWithVehicle() => LastDrivableVehicle is not null && LastDrivableVehicle.IsAbleToEnter();

    public bool IsReplaceOnRagdollAfterAnimation() => LastDrivableVehicle?.GetVehicleType() == VehicleType.Motorbike;

    // ---------------------------------------------------------------- obstacles and triggers

    public void AddObstacle(DrivableVehicle vehicle)
    {
        if (vehicle.AddObstacle())
        {
            vehiclesWithObstacles.Add(vehicle);
        }
    }

    public void RemoveObstacles()
    {
        foreach (var vehicle in vehiclesWithObstacles)
        {
            if (vehicle)
            {
                vehicle.RemoveObstacle();
            }
        }
        vehiclesWithObstacles.Clear();
    }

    private void PullActionTrigger(PlayerActionTriggerTypes type, DrivableVehicle vehicle)
    {
        var controller = PlayerManager.Instance?.CurrentActionController ?? Player?.GetComponent<PlayerActionController>();
        if (controller is null)
        {
            return;
        }
        triggerArgument.Clear();
        triggerArgument.Add(vehicle);
        controller.PullActionTrigger(type, triggerArgument);
    }

    private static void PostSitInCar(DrivableVehicle vehicle)
    {
        var feed = GameServices.Find<InGameLogManager>();
        feed?.RegisterNewMessage(MessageType.SitInCar, (vehicle.VehicleSpecificPrefab?.Name ?? VehicleList.None).ToString());
        // The map follows the vehicle while the hero drives it.
        Game.Navigation.MiniMap.Instance?.SetTarget(vehicle.SceneObject);
    }
}
