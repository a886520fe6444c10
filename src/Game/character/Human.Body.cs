using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

// What the body needs of who it is: its locomotion driver (pacing its steps, reset when it falls), a transformer in
// car form, the death ragdoll chosen by the kind of the killing blow, the hero's shared ragdoll and his camera.
public partial class Human
{
    /// <summary>The transformation logic of a body that is a robot.</summary>
    public Transformer? Transformer;

    private AnimationController? animController;
    private bool animControllerLooked;

    /// <summary>The body's locomotion driver, found on its object on first use; null for a body without one.</summary>
    private AnimationController? LocomotionDriver
    {
        get
        {
            if (!animControllerLooked)
            {
                animControllerLooked = true;
                animController = GetComponent<AnimationController>();
            }
            return animController;
        }
    }

    /// <summary>The body that stands up again starts from a standing, still motor.</summary>
    private void ResetLocomotionDriver() => LocomotionDriver?.Reset();

    /// <summary>How hard the body moves this step (x strafe, y forward): its locomotion driver's amounts, else <see cref="LocomotionInput"/>.</summary>
    private System.Numerics.Vector2 LocomotionAmounts() =>
        LocomotionDriver is { } driver ? new System.Numerics.Vector2(driver.GetStrafeAmount(), driver.GetForwardAmount()) : LocomotionInput;

    /// <summary>A transformer driving about as a car: it is never laid down as a ragdoll.</summary>
    public bool InCarForm => IsTransformer && Transformer is { currentForm: TransformerForm.Car };

    /// <summary>A death (not a knock-down) of a body that is not a robot takes the death ragdoll of the killing blow's kind, when there is one.</summary>
    private void PickDeathRagdoll(bool canWakeUp)
    {
        if (!canWakeUp && !IsTransformer && currentRagdoll is null)
        {
            specificRagdoll = PlayerDieManager.Instance?.GetSpecificRagdoll(LastDamageType);
        }
    }

    /// <summary>The hero falls into the player manager's shared ragdoll unless he dies into a specific one.</summary>
    private SceneObject? SharedRagdoll()
    {
        if (specificRagdoll is not null || this is not Player || PlayerManager.Instance is not { } manager || manager.Player != this)
        {
            return null;
        }
        return manager.PlayerRagdoll;
    }

    /// <summary>Whether <paramref name="ragdoll"/> is the hero's shared ragdoll, which is only ever switched off.</summary>
    private bool IsSharedRagdoll(SceneObject ragdoll) => this is Player && PlayerManager.Instance is { } manager && manager.PlayerRagdoll == ragdoll;

    /// <summary>The camera follows the hero's ragdoll: its ragdoll set while he may stand up, the death mode when he died.</summary>
    private void FollowRagdollWithCamera(SceneObject ragdoll, bool canWakeUp)
    {
        if (this is not Player || CameraManager.Instance is not { } camera)
        {
            return;
        }
        var ragdollHips = GetHipsTransform(ragdoll);
        if (ragdollHips is not null)
        {
            camera.SetCameraTarget(ragdollHips);
        }
        if (canWakeUp)
        {
            camera.GetCurrentCameraMode()?.SetCameraConfigMode("Ragdoll");
        }
        else
        {
            camera.SetMode(Modes.Type.Dead);
        }
    }
}
