using System.Numerics;
using Code.Game.Character.CharacterController.Abilities;
using Game.Character.CharacterController.Enums;
using Game.Combat;
using Game.Core;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using RopeNamespace;
using EngineRay = Overcity.Engine.Maths.Ray;

namespace Game.Character.CharacterController;

// The rope: a shot through the crosshair that flies the hero to a wall, yanks an object toward him, or misses.
public sealed partial class AnimationController
{
    /// <summary>Sharpest angle to the horizontal the reach still grows for: cos 84°, ten times the horizontal reach.</summary>
    public const float MinRopeReachCosine = 0.1f;

    /// <summary>How many hits one shot looks through.</summary>
    private const int RopeHitCapacity = 32;

    /// <summary>Seconds a hidden rope button waits before it shows.</summary>
    private const float RopeButtonDelay = 0.5f;

    public SceneObject[] ShootRopeButtons = [];
    public SceneObject? SprintButton;
    public int WallsLayerMask;
    public int DoNotShootThroughThisLayerMask;
    public int DragLayerMask;

    /// <summary>Horizontal reach of the rope, metres.</summary>
    public float maxRopeXZDistance = 100f;

    /// <summary>Impulse (N·s) that starts a rope flight.</summary>
    public float ropeStartForce = 1000f;

    /// <summary>Continuous pull (N) toward the anchor during a rope flight.</summary>
    public float ropeForce = 800f;

    /// <summary>Seconds between a drag shot and the yank.</summary>
    public float dragDelay = 0.5f;

    public Rope? rope;
    public float ropeExpandTime = 0.2f;
    public float ropeStraighteningTime = 0.2f;

    /// <summary>Minimum seconds between two shots.</summary>
    public float cooldownTime = 1f;

    /// <summary>Stamina each successful shot takes; also the stamina the rope buttons need to show.</summary>
    public float StaminaCost;

    private float startTime;

    /// <summary>Seconds between a fly shot and the pull.</summary>
    public float flyStartDelay = 0.4f;

    private RaycastHit target;
    public float dragVerticalSpeedComponent = 5f;

    /// <summary>Taken off a wall anchor so the hero ends below the point he aimed at.</summary>
    public Vector3 targetOffset = new(0f, 1f, 0f);

    private float cooldownStartTime;
    private RopeShootState ropeState = RopeShootState.Default;
    private Vector3 movingTargetOffset;

    // The shot under way was pressed on a wall: the hero leaves the wall first and can only fly from there.
    private bool shotFromWall;
    private float activateTimer;
    private readonly RayHitComparer rayHitComparer = new();
    private readonly RaycastHit[] ropeHits = new RaycastHit[RopeHitCapacity];

    /// <summary>The rope stage.</summary>
    public RopeShootState RopeState => ropeState;

    /// <summary>The anchor of the current shot: where the rope caught (a wall anchor lowered by <see cref="targetOffset"/>).</summary>
    public RaycastHit RopeTarget => target;

    /// <summary>Unit vector from the body to the anchor point.</summary>
    public Vector3 TargetDirection
    {
        get
        {
            var d = target.Point - rbody!.Position;
            float length = d.Length();
            return length > 1e-6f ? d / length : Vector3.Zero;
        }
    }

    /// <summary>Metres from the body to the anchor point.</summary>
    public float TargetDistance => Vector3.Distance(rbody!.Position, target.Point);

    // A wall is not caught while a fly shot waits to pull the hero off.
    partial void CheckRopeFlyStarting(ref bool starting) => starting = ropeState == RopeShootState.FlyStarting;

    // Catching a wall ends the shot under way and hides its line.
    partial void EndRopeOnWallCatch()
    {
        ropeState = RopeShootState.Default;
        if (rope is { RopeEnabled: true })
        {
            rope.Disable();
        }
    }

    /// <summary>Animation event: a new shot from mid-flight.</summary>
    public void RopeFlyReshoot()
    {
        ropeState = RopeShootState.Default;
        Shoot();
    }

    /// <summary>Whether the rope is carrying the hero through the air (the animator's "Flying").</summary>
    private bool RopeFlying() => ropeState is RopeShootState.FlyStarting or RopeShootState.Flying;

    /// <summary>The rope stage of each step.</summary>
    private void RopeStage()
    {
        if (!_gliding && CharacterModel is not null)
        {
            CharacterModel.LocalRotation = Quaternion.Identity;
        }
        if (!ropeIsActive)
        {
            ropeState = RopeShootState.Default;
        }
        if (flyCameraEnabled && (AnimOnGround || animState == AnimState.WallClimb))
        {
            var cameras = CameraManager.Instance;
            cameras?.ResetCameraMode();
            if (_hasWall)
            {
                cameras?.GetCurrentCameraMode()?.SetCameraConfigMode("WallClimb");
            }
            flyCameraEnabled = false;
        }
        UpdateRopeButtons();
        bool counted = input.shootRope && Time.Elapsed - cooldownStartTime > cooldownTime;
        if (!ropeIsActive)
        {
            if (!counted)
            {
                return;
            }
            shotFromWall = animState == AnimState.WallClimb;
            if (shotFromWall)
            {
                JumpOffTheWall();
            }
            ropeIsActive = true;
        }
        switch (ropeState)
        {
            case RopeShootState.FlyStarting:
                RopeFlyStart();
                break;
            case RopeShootState.DragStarting:
                RopeDrag();
                break;
            case RopeShootState.Flying:
                RopeFlight();
                break;
            case RopeShootState.Default:
                if (input.shootRope)
                {
                    Shoot();
                }
                break;
        }
    }

    /// <summary>The shot: through the crosshair to the first wall or draggable thing, or a miss.</summary>
    private void Shoot()
    {
        bool fromWall = shotFromWall;
        shotFromWall = false;
        var state = MainAnimator!.GetCurrentAnimatorStateInfo(BaseLayer);
        if (!state.IsName("RopeDrag") && !state.IsName("Fail"))
        {
            if (Time.Elapsed - cooldownStartTime <= cooldownTime)
            {
                return;
            }
            cooldownStartTime = Time.Elapsed;
            if (ShootAlongTheAim(fromWall))
            {
                return;
            }
        }
        ropeState = RopeShootState.Default;
        ropeIsActive = false;
    }

    /// <summary>
    /// Casts the rope's ray and acts on what it meets; false when the shot caught nothing usable. A shot pressed
    /// on a wall (<paramref name="fromWall"/>) drags nothing.
    /// </summary>
    private bool ShootAlongTheAim(bool fromWall)
    {
        if (!RopeAimRay(out var ray))
        {
            return false;
        }
        float reach = RopeReach(ray.Direction, maxRopeXZDistance);
        int mask = WallsLayerMask | DragLayerMask | DoNotShootThroughThisLayerMask;
        int count = Engine.Physics.RaycastNonAlloc(ray.Origin, ray.Direction, ropeHits, reach, mask, QueryTriggerInteraction.Ignore);
        ropeHits.AsSpan(0, count).Sort(rayHitComparer.Order);
        var flat = new Vector3(ray.Direction.X, 0f, ray.Direction.Z);
        if (flat.LengthSquared() > 1e-8f)
        {
            rbody!.Rotation = Quat.LookRotation(Vector3.Normalize(flat));
        }
        for (int i = 0; i < count; i++)
        {
            var hit = ropeHits[i];
            int layer = 1 << hit.Collider.SceneObject.Layer;
            if ((layer & DoNotShootThroughThisLayerMask) != 0)
            {
                break;
            }
            if (hit.Collider.CompareTag("Player") || hit.Distance <= 1f)
            {
                continue;
            }
            target = hit;
            if (!IsSuperFlying && (layer & WallsLayerMask) != 0 && IsClimbAngle(hit.Normal) && EnableClimbWalls)
            {
                target.Point = hit.Point - targetOffset;
                rope?.ShootTarget(hit.Point, ropeExpandTime, ropeStraighteningTime, false);
                RopeFlyBegin();
                PlayRopeSound();
                return true;
            }
            if ((layer & DragLayerMask) != 0 && animState != AnimState.WallClimb && !fromWall && !_gliding)
            {
                PlayRopeSound();
                movingTargetOffset = hit.Point - hit.Collider.Transform.Position;
                rope?.ShootMovingTarget(hit.Collider.Transform, movingTargetOffset, ropeExpandTime, ropeStraighteningTime, false);
                RopeDragBegin();
                return true;
            }
        }
        PlayRopeSound();
        rope?.ShootFail(ray.Direction, reach, ropeExpandTime, ropeStraighteningTime, false);
        if (AnimOnGround || IsSuperFlying)
        {
            MainAnimator!.SetTrigger(RopeFailHash);
        }
        return false;
    }

    /// <summary>
    /// How far a ray along <paramref name="direction"/> reaches so that its horizontal reach is
    /// <paramref name="horizontalReach"/>. Steep rays are held at ten times the horizontal reach rather than
    /// growing without bound (a vertical ray would divide by zero).
    /// </summary>
    public static float RopeReach(Vector3 direction, float horizontalReach)
    {
        float sine = Math.Clamp(Vector3.Dot(Vector3.Normalize(direction), Vector3.UnitY), -1f, 1f);
        float cosine = MathF.Sqrt(1f - sine * sine);
        return horizontalReach / MathF.Max(cosine, MinRopeReachCosine);
    }

    /// <summary>
    /// The ray from the view camera through the rope's aim point: the targeting service's, which follows the
    /// crosshair (the screen centre while the scene has no crosshair).
    /// </summary>
    private bool RopeAimRay(out EngineRay ray)
    {
        var camera = CameraManager.Instance?.ViewCamera?.MainCamera ?? Engine.Rendering.Main;
        if (camera is null)
        {
            ray = default;
            return false;
        }
        Vector3 aim;
        if (AutoAimTargeting.Current is IRopeAimTargeting steered)
        {
            aim = steered.RopeAimPosition;
        }
        else if (TargetManager.Instance is { CrosshairImage: not null, CrosshairStart: not null } targets)
        {
            aim = targets.RopeAimPosition;
        }
        else
        {
            aim = new Vector3(camera.PixelWidth * 0.5f, camera.PixelHeight * 0.5f, 0f);
        }
        ray = camera.ScreenPointToRay(new Vector3(aim.X, aim.Y, 0f));
        return true;
    }

    private void PlayRopeSound() => PointSoundManager.Instance?.PlaySoundAtPoint(Transform.Position, TypeOfSound.RopeShoot);

    private void SpendRopeStamina() => player?.stamina.SetAmount(-StaminaCost);

    /// <summary>A rope flight begins: no gravity, and off the ground with a hop.</summary>
    private void RopeFlyBegin()
    {
        if (ropeState != RopeShootState.Default)
        {
            return;
        }
        rbody!.UseGravity = false;
        SpendRopeStamina();
        startTime = Time.Elapsed;
        ropeState = RopeShootState.FlyStarting;
        MainAnimator!.SetTrigger(ShootRopeFlyHash);
        if (AnimOnGround)
        {
            velocity.Y = 10f;
            AnimOnGround = false;
            JumpEvent?.Invoke();
        }
    }

    /// <summary>After the shot's delay: catch a wall already in reach, or launch toward the anchor.</summary>
    private void RopeFlyStart()
    {
        if (Time.Elapsed - startTime <= flyStartDelay)
        {
            return;
        }
        if (_hasWall)
        {
            MainAnimator!.ResetTrigger(ShootRopeFlyHash);
            animState = AnimState.WallClimb;
            rope?.Disable();
            ropeIsActive = false;
            return;
        }
        var body = rbody!;
        body.Velocity = Vector3.Zero;
        var cameras = CameraManager.Instance;
        if (cameras is not null && cameras.HasMode(Modes.Type.Fly))
        {
            cameras.SetMode(Modes.Type.Fly, true);
        }
        flyCameraEnabled = true;
        // The launch impulse, carried in the velocity the step hands back to the body.
        velocity = TargetDirection * (ropeStartForce / MathF.Max(body.Mass, 1e-3f));
        ropeState = RopeShootState.Flying;
    }

    /// <summary>One step of flight: pulled toward the anchor until it is reached, a wall or the ground is met, or a jump ends it.</summary>
    private void RopeFlight()
    {
        var body = rbody!;
        var anchor = target.Point;
        if ((anchor - Transform.Position).LengthSquared() > 1e-8f)
        {
            Transform.LookAt(anchor);
        }
        body.AddForce(TargetDirection * ropeForce);
        ActivateFists();
        var bodyVelocity = body.Velocity;
        if (MathF.Abs(anchor.Y - body.Position.Y) < 0.5f && bodyVelocity.Y != 0f)
        {
            velocity = bodyVelocity with { Y = 0f };
        }
        if (AnimOnGround || _hasWall || input.jump)
        {
            CancelRopeFlight();
        }
        else if (TargetDistance < bodyVelocity.Length() * Time.DeltaTime * 10f)
        {
            FinishRopeFlight();
        }
        else if (input.shootRope && Time.Elapsed - cooldownStartTime > cooldownTime)
        {
            ropeState = RopeShootState.Default;
            Shoot();
        }
    }

    /// <summary>The anchor is reached: the hero hangs on the wall half a metre off it, facing it.</summary>
    private void FinishRopeFlight()
    {
        var body = rbody!;
        velocity = Vector3.Zero;
        body.Velocity = Vector3.Zero;
        ropeState = RopeShootState.Default;
        animState = AnimState.WallClimb;
        ropeIsActive = false;
        body.Position = target.Point + target.Normal * 0.5f;
        var facing = -target.Normal;
        if (facing.LengthSquared() > 1e-8f)
        {
            body.Rotation = Quat.LookRotation(facing, Vector3.UnitY);
        }
        rope?.Disable();
    }

    /// <summary>The flight breaks off: the hero stands upright facing where he flew.</summary>
    private void CancelRopeFlight()
    {
        var forward = Transform.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() > 1e-8f)
        {
            rbody!.Rotation = Quat.LookRotation(Vector3.Normalize(forward));
        }
        ropeState = RopeShootState.Default;
        ropeIsActive = false;
        rope?.Disable();
    }

    /// <summary>A drag shot begins.</summary>
    private void RopeDragBegin()
    {
        if (ropeState != RopeShootState.Default)
        {
            return;
        }
        SpendRopeStamina();
        startTime = Time.Elapsed;
        ropeState = RopeShootState.DragStarting;
        MainAnimator!.SetTrigger(ShootRopeDragHash);
    }

    /// <summary>After the drag delay the rope retracts and the caught object is yanked, when it can be.</summary>
    private void RopeDrag()
    {
        if (Time.Elapsed - startTime <= dragDelay)
        {
            return;
        }
        rope?.Decrease();
        ropeIsActive = false;
        ropeState = RopeShootState.Default;
        // The caught object may have been put away in the meantime.
        var caught = target.Collider;
        if (caught is null || !caught.IsAlive || !caught.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        target.Transform.SceneObject.GetComponent<IDraggable>()?.Drag(target, rbody!);
    }

    /// <summary>
    /// The hero's contacts during a flight (see <see cref="RopeContacts"/>): the first wall contact ends it, on
    /// the wall when the face is steep enough to climb, broken off when it is flatter.
    /// </summary>
    internal void RopeContact(Collision collision)
    {
        if (ropeState != RopeShootState.Flying || (WallsLayerMask & (1 << collision.Collider.SceneObject.Layer)) == 0)
        {
            return;
        }
        Vector3 point, normal;
        if (collision.ContactCount > 0)
        {
            var contact = collision.GetContact(0);
            point = contact.Point;
            normal = contact.Normal;
        }
        else if (collision.Impulse.LengthSquared() > 1e-8f)
        {
            // Some contacts come without points; the push the wall gave still tells which way it faces.
            point = rbody!.Position;
            normal = Vector3.Normalize(collision.Impulse);
        }
        else
        {
            return;
        }
        target.Point = point;
        target.Normal = normal;
        if (IsClimbAngle(normal))
        {
            FinishRopeFlight();
        }
        else
        {
            CancelRopeFlight();
        }
    }

    /// <summary>
    /// The rope buttons show a moment after there is stamina for a shot and the hero is not aiming; sprint hides
    /// while a shot is under way or on a wall.
    /// </summary>
    private void UpdateRopeButtons()
    {
        SprintButton?.SetActive(!ropeIsActive && animState != AnimState.WallClimb);
        float stamina = player?.stamina.Current ?? 0f;
        if (stamina >= StaminaCost && animState != AnimState.MoveAim)
        {
            foreach (var button in ShootRopeButtons)
            {
                if (button is null || button.ActiveSelf)
                {
                    continue;
                }
                if (activateTimer < RopeButtonDelay)
                {
                    activateTimer += Time.FixedDeltaTime;
                }
                else
                {
                    button.SetActive(true);
                    activateTimer = 0f;
                }
            }
        }
        else
        {
            foreach (var button in ShootRopeButtons)
            {
                button?.SetActive(false);
            }
            activateTimer = 0f;
        }
    }
}
