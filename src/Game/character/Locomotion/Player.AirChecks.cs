using Overcity.Engine.Physics;

namespace Game.Character.CharacterController;

// The body's blow and speed checks know nothing of the hero's ways through the air: a glide, a rope flight or a
// flight with its immunity must not read a brush with a wall as a blow, and flying speed is no fall.
public partial class Player
{
    public override void OnCollisionSpecific(Collision collision)
    {
        var motor = AnimationController;
        if (IsTransformer || (motor is not null && (motor.ropeIsActive || motor.IsGliding || (motor.IsSuperFlying && motor.RDCollInvulOnFly))))
        {
            return;
        }
        base.OnCollisionSpecific(collision);
    }

    public override void VelocityCheck()
    {
        var motor = AnimationController;
        if (motor is not null && !motor.NeedSpeedCheckInCurrentState())
        {
            return;
        }
        base.VelocityCheck();
    }
}
