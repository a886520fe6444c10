using System.Collections;
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Game.Npc;

public enum RagdollState
{
    Animated = 0,
    Ragdolled = 1,
    BlendToAnim = 2,
}

/// <summary>
/// The pooled rig that lets a knocked-down character get up again. It carries the ragdoll's status, which holds
/// the fallen character's health while it lies; once the body rests, the character stands up where the ragdoll
/// lies (after the get-up time of its pose) and takes over again, with the health the ragdoll kept.
/// </summary>
public partial class RagdollWakeUper : Behaviour
{
    public const float getUpTransTime = 0.05f;
    public const float ForceWakeupTime = 10f;
    public const float PushRigidbodiesRadius = 10f;
    public const float PushForce = 500f;
    public const float PeriodicDamage = 10f;
    public const float ResistTimeout = 3f;

    /// <summary>A part of the ragdoll and the pose it had when the get-up began.</summary>
    public sealed class BodyPart
    {
        public Transform? Transform;
        public Vector3 StoredPosition;
        public Quaternion StoredRotation;
    }

    /// <summary>Objects with this tag keep their own pose through the get-up blend.</summary>
    public const string UntweakableTag = "Untweakable";

    public float BlendTime = 0.5f;
    public int RayLayerMask = LayerMasks.DefaultRaycastLayers;

    /// <summary>The get-up graph: bool parameters "GetUpFromBack" and "GetUpFromChest" lead into the two get-ups.</summary>
    public RuntimeAnimatorController? WakeUpAnimController;

    /// <summary>Seconds the get-up from lying face down takes.</summary>
    public float WakeUpFromChestAnimLength = 1f;

    /// <summary>Seconds the get-up from lying on the back takes.</summary>
    public float WakeUpFromBackAnimationLength = 1.2f;

    public RagdollState CurrentState = RagdollState.Ragdolled;
    private float rdEndTime = -100f;
    private Vector3 rdHipPosition;
    private Vector3 rdHeadPosition;
    private Vector3 rdFeetPosition;
    private readonly List<BodyPart> bodyParts = [];
    private Vector3[] animatedPositions = [];
    private Quaternion[] animatedRotations = [];
    private Animator? anim;
    private SceneObject? rootTransform;
    private SceneObject? mainObject;
    private HitEntity? mainHitEntity;
    private Human? mainHuman;
    private HumanoidStatusNPC? humanoidNPC;
    private float currentReplaceTime;
    private RagdollStatus? rdStatus;
    private float ragDollDestroyTime;
    private float knockdownTime;
    private float resistTime;
    private Routine? replaceRoutine;
    private int bigDynamicLayerNumber = -1;
    private readonly RaycastHit[] groundHits = new RaycastHit[8];
    private readonly WaitForSeconds replaceWait = new(0f);
    private readonly Collider[] nearby = new Collider[32];

    /// <summary>The fallen entity.</summary>
    public HitEntity? OriginHitEntity => mainHitEntity;

    /// <summary>The status on the rig, holding the fallen character's health.</summary>
    public RagdollStatus? Status => rdStatus;

    /// <summary>Whether the fallen entity is a humanoid body (the hero's kind).</summary>
    public bool IsPlayer() => mainHuman is not null;

    /// <summary>Room made with the rig for the parts of the ragdolls it serves (a person's: about 65 with a hat).</summary>
    public int BodyPartsAhead = 80;

    protected override void Awake()
    {
        bigDynamicLayerNumber = Engine.Layers.NameToLayer("BigDynamic");
        // The parts, their lists and the blend's pose buffers are made as the pool makes the rig, so that its first
        // fall, like every later one, makes none.
        bodyParts.Capacity = BodyPartsAhead;
        madeParts.Capacity = BodyPartsAhead;
        partTransforms.Capacity = BodyPartsAhead;
        while (madeParts.Count < BodyPartsAhead)
        {
            madeParts.Add(new BodyPart());
        }
        animatedPositions = new Vector3[BodyPartsAhead];
        animatedRotations = new Quaternion[BodyPartsAhead];
        getUpEnd = new GetUpEnd(this);
        replaceHandle = new Routine(this);
    }

    /// <summary>Takes over the fallen character <paramref name="root"/> with its health, defence and side.</summary>
    public void Init(SceneObject root, float maxHp, float currentHp, Defence defence, Faction faction)
    {
        anim = GetComponentInParent<Animator>(true);
        if (anim is not null)
        {
            anim.RuntimeAnimatorController = WakeUpAnimController;
            anim.Rebind();
            anim.Enabled = false;
        }
        rootTransform = anim?.SceneObject ?? RagdollRoot();
        SetKinematic(false);
        mainObject = root;
        mainHitEntity = root.GetComponent<HitEntity>();
        mainHuman = mainHitEntity as Human;
        humanoidNPC = mainHitEntity as HumanoidStatusNPC;
        ragDollDestroyTime = mainHuman?.DestroyTime ?? humanoidNPC?.RagdollDestroyTime ?? 0f;
        CurrentState = RagdollState.Ragdolled;
        rdStatus = GetComponent<RagdollStatus>();
        if (rdStatus is not null && rootTransform is not null)
        {
            rdStatus.Init(maxHp, currentHp, defence, rootTransform, faction);
            rdStatus.CheckWakeUpAbility();
        }
        knockdownTime = Time.Elapsed;
        CollectBodyParts();
    }

    /// <summary>Every transform of the ragdoll from its root down, except the untweakable ones; an earlier episode's list is dropped.</summary>
    private void CollectBodyParts()
    {
        bodyParts.Clear();
        if (rootTransform is null)
        {
            return;
        }
        // The part objects are made once and taken again at every fall, for whichever ragdoll the rig serves.
        partTransforms.Clear();
        rootTransform.GetComponentsInChildren(partTransforms, true);
        foreach (var t in partTransforms)
        {
            if (!t.SceneObject.CompareTag(UntweakableTag))
            {
                if (madeParts.Count == bodyParts.Count)
                {
                    madeParts.Add(new BodyPart());
                }
                var part = madeParts[bodyParts.Count];
                part.Transform = t;
                part.StoredPosition = default;
                part.StoredRotation = default;
                bodyParts.Add(part);
            }
        }
        partTransforms.Clear();
        if (animatedPositions.Length < bodyParts.Count)
        {
            animatedPositions = new Vector3[bodyParts.Count];
            animatedRotations = new Quaternion[bodyParts.Count];
        }
    }

    private readonly List<BodyPart> madeParts = [];
    private readonly List<Transform> partTransforms = [];

    /// <summary>The bones follow physics (false) or the get-up animation (true).</summary>
    private void SetKinematic(bool kinematic)
    {
        if (rootTransform is null)
        {
            return;
        }
        // Into a kept list: a body falls and stands up many times in a fight.
        bodiesScratch.Clear();
        rootTransform.GetComponentsInChildren(bodiesScratch, true);
        foreach (var body in bodiesScratch)
        {
            body.IsKinematic = kinematic;
        }
        bodiesScratch.Clear();
    }

    private readonly List<Rigidbody> bodiesScratch = new(HumanoidStatusNPC.RagdollBodiesRoom);

    /// <summary>The ragdoll's root: the nearest object above the rig that holds the skeleton "metarig", else the rig's parent.</summary>
    private SceneObject? RagdollRoot()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.Find("metarig") is not null)
            {
                return t.SceneObject;
            }
        }
        return Transform.Parent?.SceneObject;
    }

    /// <summary>True starts the get-up of a lying body; false makes a standing body limp again.</summary>
    public void SetRagdollWakeUpStatus(bool wakeUp)
    {
        if (!wakeUp)
        {
            if (CurrentState != RagdollState.Animated)
            {
                return;
            }
            StopCoroutine(replaceRoutine);
            replaceRoutine = null;
            rdStatus?.CheckWakeUpAbility();
            if (anim is not null)
            {
                anim.Enabled = false;
            }
            SetKinematic(false);
            CurrentState = RagdollState.Ragdolled;
            return;
        }
        if (CurrentState != RagdollState.Ragdolled)
        {
            return;
        }
        rdEndTime = Time.Elapsed;
        CurrentState = RagdollState.BlendToAnim;
        foreach (var part in bodyParts)
        {
            if (part.Transform is not null)
            {
                part.StoredPosition = part.Transform.Position;
                part.StoredRotation = part.Transform.Rotation;
            }
        }
        var hips = anim?.GetBoneTransform(HumanBodyBones.Hips) ?? Transform.Parent;
        rdHipPosition = hips?.Position ?? Transform.Position;
        rdHeadPosition = anim?.GetBoneTransform(HumanBodyBones.Head)?.Position ?? rdHipPosition + Vector3.UnitZ;
        rdFeetPosition = Midpoint(HumanBodyBones.LeftToes, HumanBodyBones.RightToes, rdHipPosition);
        bool onBack = hips is not null && hips.Forward.Y > 0f;
        currentReplaceTime = onBack ? WakeUpFromBackAnimationLength : WakeUpFromChestAnimLength;
        knockdownTime = Time.Elapsed;
        if (anim is null || WakeUpAnimController is null)
        {
            // Nothing to blend into: the body is up as soon as the blend would have begun.
            CurrentState = RagdollState.Animated;
            StartGetUpEnd();
            return;
        }
        // The animation poses the bones from now on; physics must not pull them back.
        SetKinematic(true);
        anim.Enabled = true;
        anim.SetBool(onBack ? GetUpFromBackHash : GetUpFromChestHash, true);
    }

    private static readonly int GetUpFromBackHash = Animator.StringToHash("GetUpFromBack");
    private static readonly int GetUpFromChestHash = Animator.StringToHash("GetUpFromChest");

    private Vector3 Midpoint(HumanBodyBones left, HumanBodyBones right, Vector3 fallback)
    {
        var l = anim?.GetBoneTransform(left);
        var r = anim?.GetBoneTransform(right);
        return l is not null && r is not null ? (l.Position + r.Position) * 0.5f : fallback;
    }

    /// <summary>
    /// After the animation of each frame of the blend: for its first moment the animated root is moved and turned
    /// under the lying body, then the bones go from their lying pose into the animation over <see cref="BlendTime"/>.
    /// </summary>
    protected override void LateUpdate()
    {
        if (CurrentState != RagdollState.BlendToAnim || anim is null || rootTransform is null)
        {
            return;
        }
        float now = Time.Elapsed;
        var root = rootTransform.Transform;
        var animatedHips = anim.GetBoneTransform(HumanBodyBones.Hips);
        if (now <= rdEndTime + getUpTransTime && animatedHips is not null)
        {
            var target = root.Position + (rdHipPosition - animatedHips.Position);
            // With no ground found below, the body gets up where it lies rather than far below the city.
            root.Position = new Vector3(target.X, GroundHeight(target, root.Position.Y), target.Z);
            var ragdollHeading = Flat(rdHeadPosition - rdFeetPosition);
            var head = anim.GetBoneTransform(HumanBodyBones.Head);
            var animatedHeading = head is null ? Vector3.Zero : Flat(head.Position - Midpoint(HumanBodyBones.LeftFoot, HumanBodyBones.RightFoot, animatedHips.Position));
            if (ragdollHeading != Vector3.Zero && animatedHeading != Vector3.Zero)
            {
                root.Rotation = Quat.FromToRotation(animatedHeading, ragdollHeading) * root.Rotation;
            }
        }
        float blend = Math.Clamp(1f - ((now - rdEndTime - getUpTransTime) / BlendTime), 0f, 1f);
        int count = bodyParts.Count;
        // Every animated pose is read before any is changed: turning a bone turns the bones below it.
        for (int i = 0; i < count; i++)
        {
            var t = bodyParts[i].Transform;
            if (t is not null)
            {
                animatedPositions[i] = t.Position;
                animatedRotations[i] = t.Rotation;
            }
        }
        for (int i = 0; i < count; i++)
        {
            var part = bodyParts[i];
            var t = part.Transform;
            if (t is null || t == root)
            {
                continue;
            }
            if (t == animatedHips)
            {
                t.Position = Vector3.Lerp(animatedPositions[i], part.StoredPosition, blend);
            }
            t.Rotation = Quaternion.Slerp(animatedRotations[i], part.StoredRotation, blend);
        }
        if (blend <= 0f)
        {
            root.Rotation = Quat.Euler(0f, root.EulerAngles.Y, 0f);
            anim.SetBool(GetUpFromBackHash, false);
            anim.SetBool(GetUpFromChestHash, false);
            CurrentState = RagdollState.Animated;
            StartGetUpEnd();
        }
    }

    private static Vector3 Flat(Vector3 v) => new Vector3(v.X, 0f, v.Z) is var f && f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.Zero;

    private GetUpEnd? getUpEnd;
    private Routine? replaceHandle;

    // The wait for the get-up's end runs on the rig's kept sequence and handle; a new pair only while the last
    // still runs.
    private void StartGetUpEnd()
    {
        var sequence = getUpEnd is { } kept && replaceHandle is not { IsRunning: true } ? kept : getUpEnd = new GetUpEnd(this);
        sequence.Begin();
        replaceRoutine = StartCoroutine(sequence, replaceHandle);
        replaceHandle = replaceRoutine;
    }

    // The get-up's length, then the character takes over again where the ragdoll stands.
    private sealed class GetUpEnd(RagdollWakeUper rig) : IEnumerator
    {
        private int stage;

        public object? Current => stage == 1 ? rig.replaceWait : null;

        public void Begin() => stage = 0;

        public bool MoveNext()
        {
            switch (stage)
            {
                case 0:
                    rig.replaceWait.Seconds = rig.currentReplaceTime;
                    stage = 1;
                    return true;
                case 1:
                    stage = 2;
                    rig.replaceRoutine = null;
                    rig.DeInitRagdoll(false, true, false);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>
    /// Helps a body pinned for more than <see cref="ForceWakeupTime"/>: heavy things around are pushed away,
    /// the status loses <see cref="PeriodicDamage"/>, and every few seconds the limbs straighten.
    /// </summary>
    public void TryWakeup()
    {
        if (!IsPlayer() || Time.Elapsed <= knockdownTime + ForceWakeupTime)
        {
            return;
        }
        int count = Engine.Physics.OverlapSphereNonAlloc(Transform.Position, PushRigidbodiesRadius, nearby, 1 << bigDynamicLayerNumber);
        for (int i = 0; i < count; i++)
        {
            var body = nearby[i].AttachedRigidbody ?? nearby[i].GetComponentInParent<Rigidbody>();
            body?.AddExplosionForce(PushForce, Transform.Position, PushRigidbodiesRadius);
        }
        rdStatus?.OnHit(DamageType.Instant, null, PeriodicDamage, Transform.Position, Vector3.Zero, 0f);
        if (Time.Elapsed > resistTime + ResistTimeout && rootTransform is not null)
        {
            bodiesScratch.Clear();
            rootTransform.GetComponentsInChildren(bodiesScratch);
            foreach (var body in bodiesScratch)
            {
                body.Transform.LocalRotation = Quaternion.Slerp(body.Transform.LocalRotation, Quaternion.Identity, 0.5f);
            }
            bodiesScratch.Clear();
            resistTime = Time.Elapsed;
        }
    }

    /// <summary>After each hit on the ragdoll: the hero's own health follows; anyone else standing up goes limp again.</summary>
    public void OnHealthChange(float amount)
    {
        if (mainHitEntity is Player player)
        {
            player.Health.Change(-amount);
        }
        else
        {
            SetRagdollWakeUpStatus(false);
        }
    }

    /// <summary>A ragdoll in water: an NPC body goes limp and floats at the surface.</summary>
    public void Drowning(float surfaceHeight)
    {
        if (mainHuman is not null)
        {
            return;
        }
        SetRagdollWakeUpStatus(false);
        var hips = Transform.Parent;
        if (hips is not null)
        {
            var floating = hips.SceneObject.GetComponent<RagdollDrowning>() ?? hips.SceneObject.AddComponent<RagdollDrowning>();
            floating.Init(hips, surfaceHeight);
        }
    }

    /// <summary>Ends the episode, once: the fallen character stands up where the ragdoll lies, or stays dead.</summary>
    public void DeInitRagdoll(bool mainObjectDead, bool callOnDieEvent, bool instantly)
    {
        if (mainObject is null)
        {
            return;
        }
        var fallen = mainObject;
        var fallenEntity = mainHitEntity;
        var hips = Transform.Parent;
        bool stoodUp = !mainObjectDead && !instantly && anim is not null && WakeUpAnimController is not null && rootTransform is not null;
        if (stoodUp)
        {
            // The get-up ends standing at the animated root, which the blend set on the ground under the body.
            fallen.Transform.SetPositionAndRotation(rootTransform!.Transform.Position, rootTransform.Transform.Rotation);
        }
        else if (hips is not null)
        {
            // Without a get-up the ragdoll's root never moved under the body, so the body takes the hips' place,
            // set on the ground below them.
            var spot = hips.Position;
            fallen.Transform.SetPositionAndRotation(new Vector3(spot.X, GroundHeight(spot, fallen.Transform.Position.Y), spot.Z), Quat.Euler(0f, hips.EulerAngles.Y, 0f));
        }
        // An NPC's ragdoll goes back to its pool below. It keeps what its next fall sets up again (the get-up
        // graph, compiled for its bones, and the receivers on its bones); a ragdoll taken for anything else
        // drops them first (ClearKeptFall).
        bool ragdollBackToPool = !mainObjectDead && humanoidNPC is not null && PoolManager.InstanceOrNull?.PrefabOf(rootTransform) is not null;
        if (anim is not null)
        {
            anim.Enabled = false;
            if (!ragdollBackToPool)
            {
                anim.RuntimeAnimatorController = null;
            }
        }
        SetKinematic(false);
        StopCoroutine(replaceRoutine);
        replaceRoutine = null;
        float statusHealth = rdStatus?.Health.Current ?? fallenEntity?.Health.Current ?? 0f;
        rdStatus?.DeInit(keepReceivers: ragdollBackToPool);
        var ragdollRoot = rootTransform;
        mainObject = null;
        mainHitEntity = null;
        if (mainObjectDead)
        {
            if (callOnDieEvent)
            {
                fallenEntity?.OnDieEventCaller();
            }
            if (ragDollDestroyTime > 0f)
            {
                if (mainHuman is not null)
                {
                    mainHuman.DestroyRagdollTime = Time.Elapsed + ragDollDestroyTime;
                }
                else if (ragdollRoot is not null)
                {
                    PoolManager.InstanceOrNull?.ReturnToPoolWithDelay(ragdollRoot, ragDollDestroyTime);
                }
            }
        }
        else
        {
            if (fallenEntity is not null)
            {
                fallenEntity.Health.Current = statusHealth;
            }
            mainHuman?.ClearCurrentRagdoll();
            fallen.SetActive(true);
            if (fallenEntity is Player player)
            {
                GiveCameraBack(player);
            }
        }
        // An NPC on its feet again needs its ragdoll no more; it goes back once the rig has left it.
        var ragdollToReturn = !mainObjectDead && humanoidNPC is not null ? ragdollRoot : null;
        mainHuman = null;
        humanoidNPC = null;
        CurrentState = RagdollState.Ragdolled;
        SetupRagdollMark(hips?.SceneObject);
        var pools = PoolManager.InstanceOrNull;
        if (pools is null || !pools.ReturnToPool(SceneObject))
        {
            Transform.SetParent(null, false);
            SceneObject.SetActive(false);
        }
        pools?.ReturnToPool(ragdollToReturn);
    }

    /// <summary>The hero is up again: the camera goes back to its start mode and follows him with its default set.</summary>
    /// <summary>Moves the fallen entity to the ragdoll's hips bone.</summary>
    public void PlaceEntityToRagdollPlace()
    {
        var hips = Transform.Parent;
        if (mainHitEntity is not null && hips is not null)
        {
            mainHitEntity.Transform.Position = hips.Position;
        }
    }

    /// <summary>
    /// Lets go of what a pooled ragdoll kept from its last fall (its bones' receivers and the get-up graph) when it
    /// is taken for anything but a fall with a rig: a corpse is no one to be hit and plays no get-up.
    /// </summary>
    public static void ClearKeptFall(SceneObject ragdoll)
    {
        if (RagdollStatus.DropKeptReceivers(ragdoll) && ragdoll.GetComponentInChildren<Animator>(true) is { } animator)
        {
            animator.RuntimeAnimatorController = null;
        }
    }

    /// <summary>Marks <paramref name="o"/> as a ragdoll body for blasts, once.</summary>
    public static void SetupRagdollMark(SceneObject? o)
    {
        if (o is not null && o.GetComponent<RagdollMark>() is null)
        {
            o.AddComponent<RagdollMark>();
        }
    }

    private static void GiveCameraBack(Player player)
    {
        var camera = CameraManager.Instance;
        if (camera is null)
        {
            return;
        }
        if (camera.GetCurrentCameraMode() != camera.ActivateModeOnStart)
        {
            camera.ResetCameraMode();
        }
        camera.SetCameraTarget(player.Transform);
        camera.GetCurrentCameraMode()?.SetCameraConfigMode("Default");
    }

    private float GroundHeight(Vector3 spot, float fallback)
    {
        int count = Engine.Physics.RaycastNonAlloc(spot + Vector3.UnitY, -Vector3.UnitY, groundHits, 50f, RayLayerMask, QueryTriggerInteraction.Ignore);
        float height = -1000f;
        bool found = false;
        for (int i = 0; i < count; i++)
        {
            var hit = groundHits[i];
            // The ragdoll's own bones lie on the ground too; only the world under them counts.
            if (rootTransform is not null && hit.Collider.Transform.IsChildOf(rootTransform.Transform))
            {
                continue;
            }
            height = found ? MathF.Max(height, hit.Point.Y) : hit.Point.Y;
            found = true;
        }
        return found ? height : fallback;
    }
}

/// <summary>Marks the bodies of a ragdoll.</summary>
public sealed class RagdollMark : Component
{
}
