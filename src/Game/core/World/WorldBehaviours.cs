using System.Collections;
using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.Npc;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;
using Overcity.Engine.UI;

namespace Game.GlobalComponent;

/// <summary>
/// Keeps a fast body (the hero in the air) from passing through thin colliders between two physics steps: the
/// path of each step is cast as a ray, and a solid wall on it stops the body just before it.
/// </summary>
public sealed class DontGoThroughThings : Behaviour
{
    private const float minDeltaTime = 0.3f;

    /// <summary>Speed a body keeps after it was stopped at a wall, m/s.</summary>
    private const float StoppedSpeed = 5f;

    public bool sendTriggerMessage;
    public int layerMask = -1;
    public float skinWidth = 0.1f;

    private float minimumExtent;
    private float partialExtent;
    private float previousTime;
    private Vector3 previousPosition;
    private Rigidbody? myRigidbody;
    private Collider? myCollider;
    private AnimationController? controller;
    private Vector3 offset;
    private readonly RaycastHit[] hits = new RaycastHit[8];

    protected override void Start()
    {
        myRigidbody = GetComponent<Rigidbody>();
        myCollider = GetComponent<Collider>();
        controller = GetComponent<AnimationController>();
        offset = new Vector3(0f, 1f, 0f);
        previousPosition = (myRigidbody?.Position ?? Transform.Position) + offset;
        if (myCollider is not null)
        {
            var extents = myCollider.Bounds.Extents;
            minimumExtent = MathF.Min(MathF.Min(extents.X, extents.Y), extents.Z);
        }
        partialExtent = minimumExtent * (1f - skinWidth);
        previousTime = Time.FixedElapsed;
    }

    protected override void FixedUpdate()
    {
        if (myRigidbody is null)
        {
            return;
        }
        var movement = myRigidbody.Position + offset - previousPosition;
        float length = movement.Length();
        bool onGround = controller is null || controller.AnimOnGround;
        // A kinematic body (the hero seated in a vehicle) is carried by its owner; stopping it would tear it away.
        if (!onGround && !myRigidbody.IsKinematic && Time.FixedElapsed - previousTime < minDeltaTime && length > 1e-5f)
        {
            var direction = movement / length;
            if (NearestOther(direction, length, out var hit))
            {
                if (hit.Collider is null)
                {
                    return;
                }
                if (hit.Collider.IsTrigger)
                {
                    if (myCollider is not null)
                    {
                        NotifyTrigger(hit.Collider, myCollider);
                    }
                }
                else
                {
                    // The ray ran at the offset height; the body goes back down by the same offset.
                    myRigidbody.Position = hit.Point - direction * partialExtent - offset;
                    Transform.Position = myRigidbody.Position;
                    var v = myRigidbody.Velocity;
                    if (v.LengthSquared() > StoppedSpeed * StoppedSpeed)
                    {
                        myRigidbody.Velocity = Vector3.Normalize(v) * StoppedSpeed;
                    }
                    previousTime = Time.FixedElapsed;
                }
            }
        }
        previousTime = Time.FixedElapsed;
        previousPosition = myRigidbody.Position + offset;
    }

    // The ray starts inside the body, which the query leaves out; the body's own sensors are left out here.
    private bool NearestOther(Vector3 direction, float length, out RaycastHit nearest)
    {
        int n = Engine.Physics.RaycastNonAlloc(previousPosition, direction, hits, length, layerMask, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].Collider;
            if (c is not null && myRigidbody is not null && c.AttachedRigidbody == myRigidbody)
            {
                continue;
            }
            nearest = hits[i];
            return true;
        }
        nearest = default;
        return false;
    }

    private static void NotifyTrigger(Collider trigger, Collider entering)
    {
        trigger.SceneObject.SendMessage("OnTriggerEnter", entering);
        if (trigger.AttachedRigidbody is { } body && body.SceneObject != trigger.SceneObject)
        {
            body.SceneObject.SendMessage("OnTriggerEnter", entering);
        }
    }

    /// <summary>Takes <paramref name="point"/> as the last position, so a teleport is not taken for a movement.</summary>
    public void SetPrevPostion(Vector3 point) => previousPosition = point;

    /// <summary>Takes the object's current position as the last one.</summary>
    public void SetPrevPostion() => previousPosition = Transform.Position;
}

/// <summary>
/// A two-bone solver for an arm: after the animation has posed it, the upper arm and the forearm are turned so
/// that the hand reaches for <see cref="Target"/>, blended in by <see cref="Transition"/>.
/// </summary>
public sealed class RealFixedJoint : Behaviour
{
    public Transform? Forearm;
    public Transform? Hand;
    public Transform? Target;
    public Transform? RooTransform;
    public bool Debug;
    public Vector3 OfsetRotation = new(90f, 0f, 0f);
    public Vector3 ForearmOfsetRotation = new(90f, 0f, 0f);
    public Vector3 HandOfsetRotation = new(90f, 0f, 0f);
    public float Transition = 0.1f;
    public float elbowAngle;

    private Transform? armIK;
    private Transform? armRotation;
    private float upperArmLength;
    private float forearmLength;
    private float armLength;

    protected override void Start()
    {
        armIK = new SceneObject("JointStart").Transform;
        armRotation = new SceneObject("JointEnd").Transform;
        armRotation.SetParent(armIK);
        if (Forearm is not null && Hand is not null)
        {
            upperArmLength = Vector3.Distance(Transform.Position, Forearm.Position);
            forearmLength = Vector3.Distance(Forearm.Position, Hand.Position);
            armLength = upperArmLength + forearmLength;
        }
    }

    protected override void OnDestroy()
    {
        if (armIK is not null && armIK.SceneObject.IsAlive)
        {
            Engine.Destroy(armIK.SceneObject);
        }
    }

    protected override void LateUpdate()
    {
        if (Forearm is null || Hand is null || Target is null || RooTransform is null || armIK is null || armRotation is null)
        {
            return;
        }
        var armStart = Transform.Rotation;
        var forearmStart = Forearm.Rotation;
        var rootStart = RooTransform.Rotation;
        RooTransform.Rotation = Quaternion.Identity;
        RooTransform.EulerAngles = OfsetRotation;

        Aim(Transform, Forearm);
        float d = MathF.Min(Vector3.Distance(Transform.Position, Target.Position), armLength - 0.1f);
        float cos = (d * d + upperArmLength * upperArmLength - forearmLength * forearmLength) / (2f * d) / upperArmLength;
        float shoulder = MathF.Acos(cos) * Mathf.Rad2Deg;
        if (float.IsNaN(shoulder))
        {
            // The target is too close for the arm to fold that far.
            RooTransform.Rotation = rootStart;
            return;
        }
        Transform.RotateAround(Transform.Position, Transform.Forward, -shoulder);
        Aim(Forearm, Hand);
        var toTarget = Target.Position - Transform.Position;
        if (toTarget.LengthSquared() > 1e-8f)
        {
            Transform.RotateAround(Transform.Position, Vector3.Normalize(toTarget), elbowAngle);
        }

        Transition = Math.Clamp(Transition, 0f, 1f);
        Transform.Rotation = Quaternion.Slerp(armStart, Transform.Rotation, Transition);
        Forearm.Rotation = Quaternion.Slerp(forearmStart, Forearm.Rotation, Transition);
        Forearm.EulerAngles += ForearmOfsetRotation;
        Transform.LocalEulerAngles += HandOfsetRotation;
        RooTransform.Rotation = rootStart;
    }

    // Points the bone at the target through a helper pair: the helper looks along the bone, its child keeps the
    // bone's rotation, then the helper turns to the target and the bone takes the child's new rotation.
    private void Aim(Transform bone, Transform next)
    {
        armIK!.Position = bone.Position;
        armIK.LookAt(next.Position);
        armRotation!.Position = bone.Position;
        armRotation.Rotation = bone.Rotation;
        armIK.LookAt(Target!.Position);
        bone.Rotation = armRotation.Rotation;
    }
}

/// <summary>One frame of a frame animation: the picture and how long it shows, real seconds.</summary>
public sealed class GifImage
{
    public Sprite? Frame;
    public float Delay;
}

/// <summary>Plays a frame animation on an interface image, in real time, while enabled.</summary>
public sealed class GifAnimator : Behaviour
{
    public Image? m_TargetImage;
    public GifImage[] m_Images = [];

    protected override void OnEnable() => StartCoroutine(Play());

    protected override void OnDisable() => StopAllCoroutines();

    private IEnumerator Play()
    {
        while (true)
        {
            for (int i = 0; i < m_Images.Length; i++)
            {
                var frame = m_Images[i];
                if (m_TargetImage is not null)
                {
                    m_TargetImage.Sprite = frame.Frame;
                }
                yield return new WaitForSecondsRealtime(frame.Delay);
            }
            yield return null;
        }
    }
}

/// <summary>Runs an interface graphic's colour through a gradient, paced by a curve, in real time.</summary>
public sealed class UIGradient : Behaviour
{
    public Gradient m_Gradient = new();
    public Graphic? m_Graphic;
    public AnimationCurve animCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float speed = 1f;

    private float t;

    protected override void OnEnable()
    {
        t = 0f;
        m_Graphic = GetComponent<Graphic>();
    }

    protected override void Update()
    {
        t += speed * Time.UnscaledDeltaTime;
        if (m_Graphic is not null)
        {
            m_Graphic.Color = m_Gradient.Evaluate(animCurve.Evaluate(t));
        }
    }
}

/// <summary>An interior location: its scene, its entry and exit events and the map its visitors walk.</summary>
public sealed class LocationInfo : ILocationInfo
{
    public string locationSceneName = "";
    public GameEvent OnLocationEnter = new("OnLocationEnter");
    public GameEvent OnLocationExit = new("OnLocationExit");

    /// <summary>Large assets kept referenced while the location is known.</summary>
    public List<object> linksToHugeAssets = [];

    public MapOfInterestPoints? map;

    public string GetLocationSceneName() => locationSceneName;

    public GameEvent? OnLocationEnterEvent() => OnLocationEnter;

    public GameEvent? OnLocationExitEvent() => OnLocationExit;

    public MapOfInterestPoints? GetMap() => map;
}

/// <summary>
/// Collects the layers of everything that enters its trigger during the second after it was enabled, then hands
/// them to the regional edition's obstacle check and switches itself off.
/// </summary>
public sealed class ZhangAiWuCheck : Behaviour
{
    /// <summary>Seconds of game time the check listens before it reports.</summary>
    public const float CheckTime = 1f;

    public List<int> zhangaiwuCheckList = [];

    protected override void OnEnable()
    {
        zhangaiwuCheckList.Clear();
        Invoke(Report, CheckTime);
    }

    protected override void OnTriggerEnter(Collider other) => zhangaiwuCheckList.Add(other.SceneObject.Layer);

    private void Report()
    {
        Game.Ads.GameOsvar.Instance?.zhangaiwuCheckEvent?.Invoke(zhangaiwuCheckList);
        SceneObject.SetActive(false);
    }
}
