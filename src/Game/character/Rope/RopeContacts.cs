using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

/// <summary>
/// Hands the hero's contacts to the rope. A pair may start touching before the solver has any point for it, so a
/// flight looks at every step of a contact, not only its first, until one carries a point.
/// </summary>
public sealed class RopeContacts : Behaviour
{
    private AnimationController? motor;

    protected override void Awake() => motor = GetComponent<AnimationController>();

    protected override void OnCollisionEnter(Collision collision) => motor?.RopeContact(collision);

    protected override void OnCollisionStay(Collision collision) => motor?.RopeContact(collision);
}
