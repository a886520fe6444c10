using System.Numerics;
using Code.Game.Character.CharacterController.Abilities;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.GlobalComponent;

/// <summary>
/// A prop that stands still and costs no physics until something strong hits it; then it gets a body of its own.
/// When its sector is stashed it loses the body and stands again where it was built.
/// </summary>
public sealed class PseudoDynamicObject : Behaviour, IDraggable
{
    public PdoConfiguration? m_Config;

    private Behaviour? m_Animation;
    private Vector3 initialPosition;
    private Quaternion initialRotation;
    private Rigidbody? ownRigidbody;
    private bool alreadyDynamic;

    /// <summary>The body added when the prop was knocked loose, or null while it stands.</summary>
    public Rigidbody? OwnRigidbody => ownRigidbody;

    public bool AlreadyDynamic => alreadyDynamic;

    protected override void Awake()
    {
        initialPosition = Transform.Position;
        initialRotation = Transform.Rotation;
        m_Animation = GetComponent<Overcity.Engine.Animation.ClipPlayer>();
    }

    protected override void OnEnable()
    {
        SetAnimation(true);
        m_Config?.Add(this);
    }

    protected override void OnDisable()
    {
        m_Config?.Remove(this);
        if (!SceneObject.ActiveInHierarchy && ownRigidbody is not null)
        {
            Engine.DestroyImmediate(ownRigidbody);
            ownRigidbody = null;
            alreadyDynamic = false;
            Transform.SetPositionAndRotation(initialPosition, initialRotation);
            SetAnimation(true);
        }
    }

    /// <summary>Turns the prop into a physical body and pushes it by <paramref name="force"/> and <paramref name="torque"/> as impulses.</summary>
    public void ReplaceOnDynamic(Vector3 force, Vector3 torque)
    {
        SetAnimation(false);
        if (!alreadyDynamic)
        {
            ownRigidbody = SceneObject.AddComponent<Rigidbody>();
            if (ownRigidbody is null)
            {
                return;
            }
            ownRigidbody.Mass = m_Config?.BodyMass ?? 190;
            alreadyDynamic = true;
        }
        if (ownRigidbody is null)
        {
            return;
        }
        // A prop given its configuration after it was enabled still needs its speed guard once it moves.
        if (Enabled && SceneObject.ActiveInHierarchy)
        {
            m_Config?.Add(this);
        }
        ownRigidbody.AddForce(force, ForceMode.Impulse);
        ownRigidbody.AddTorque(torque, ForceMode.Impulse);
    }

    /// <summary>The rope yanks the prop loose and toward <paramref name="source"/>.</summary>
    public void Drag(RaycastHit raycastHit, Rigidbody source)
    {
        ReplaceOnDynamic(Vector3.Zero, Vector3.Zero);
        if (ownRigidbody is null)
        {
            return;
        }
        var dir = RopeDragAbility.TargetDirection(raycastHit, source);
        float scale = RopeDragAbility.ForceScale(RopeDragAbility.TargetDistance(raycastHit, source));
        var pull = -dir * scale + new Vector3(0f, RopeDragAbility.DragVerticalSpeedComponent, 0f);
        ownRigidbody.AddForceAtPosition(pull, Transform.Position, ForceMode.VelocityChange);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (alreadyDynamic || collision.Rigidbody is not { } other)
        {
            return;
        }
        float stayImpulse = m_Config?.StayImpulse ?? 9000f;
        if (collision.Impulse.Length() < stayImpulse)
        {
            return;
        }
        SetAnimation(false);
        // The hitting body carries on as if nothing had stood in its way.
        other.Velocity = collision.RelativeVelocity;
        ReplaceOnDynamic(Vector3.Zero, Vector3.Zero);
    }

    private void SetAnimation(bool enabled)
    {
        if (m_Animation is not null)
        {
            m_Animation.Enabled = enabled;
        }
    }
}
