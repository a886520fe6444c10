using System.Numerics;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

// The animation side of getting into and out of vehicles, and the ground smash's cue.
public sealed partial class AnimationController
{
    /// <summary>Plays the get-in or get-out clip; a get-out ends the get-in/out state after most of its clip.</summary>
    public void GetInOutVehicle(int vehicleType, bool isGettingIn, bool force, bool isLeft, bool jump, bool jumpInAir)
    {
        var animator = MainAnimator;
        if (animator is null)
        {
            return;
        }
        animator.SetInteger(VehicleTypeHash, vehicleType);
        animator.SetBool(CharacterLeftFromVehicleHash, isLeft);
        animator.SetBool(JumpOutVehicleHash, jump);
        if (isGettingIn)
        {
            animator.SetTrigger(GetInVehicleHash);
            animator.SetBool(ForceGetVehicleHash, force);
        }
        else
        {
            // An instant entry fired the get-in trigger with the animator off; it must not play on the way out.
            animator.ResetTrigger(GetInVehicleHash);
            animator.SetTrigger(GetOutVehicleHash);
            if (!jump)
            {
                animator.SetBool(ForceGetVehicleHash, force);
            }
            else if (jumpInAir)
            {
                animator.SetBool(OnGroundHash, false);
            }
        }
        float delay = Time.DeltaTime;
        if (animator.IsInitialized && animator.GetCurrentAnimatorClipInfoCount(BaseLayer) > 0)
        {
            delay = animator.GetCurrentClipLength(BaseLayer) * ExitTimeMultipler;
        }
        if (!isGettingIn && animator.SceneObject.ActiveInHierarchy)
        {
            isGetinOutState = true;
            ExitAnimEndDelay(delay);
        }
    }

    /// <summary>Fires the get-in trigger for <paramref name="vehicle"/>'s kind.</summary>
    public void SetGetInTrigger(DrivableVehicle vehicle)
    {
        if (MainAnimator is { } animator)
        {
            animator.SetTrigger(GetInVehicleHash);
            animator.SetInteger(VehicleTypeHash, (int)vehicle.GetVehicleType());
        }
    }

    /// <summary>Starts seated in a vehicle (a driver placed in it); the state ends after most of the clip.</summary>
    public void StartInCar(int vehicleType, bool force, bool driverDead)
    {
        var animator = MainAnimator;
        if (animator is null)
        {
            return;
        }
        animator.SetInteger(VehicleTypeHash, vehicleType);
        animator.SetBool(ForceGetVehicleHash, force);
        animator.SetBool(DeadInCarHash, driverDead);
        animator.SetTrigger(StartInCarHash);
        isGetinOutState = true;
        ExitAnimEndDelay(animator.GetCurrentClipLength(BaseLayer) * ExitTimeMultipler);
    }

    public void NotAnimatedGetInOutVehicle(bool on, SceneObject hidedObject) => hidedObject.SetActive(!on);

    /// <summary>Ends the get-in/out state after <paramref name="delay"/> seconds of game time.</summary>
    public void ExitAnimEndDelay(float delay) => Invoke(ExitAnimEnd, delay);

    /// <summary>The ground smash's cue: its explosion in front of the hero.</summary>
    public void Smash()
    {
        if (SmashPrefab is null)
        {
            return;
        }
        var t = Transform;
        var at = t.Position + t.Right * SmashOffset.X + t.Up * SmashOffset.Y + t.Forward * SmashOffset.Z;
        var pools = Game.GlobalComponent.PoolManager.InstanceOrNull;
        var o = pools is not null ? pools.GetFromPool(SmashPrefab, at, Quaternion.Identity) : Engine.Instantiate(SmashPrefab, at, Quaternion.Identity);
        o.Transform.Position = at;
    }
}
