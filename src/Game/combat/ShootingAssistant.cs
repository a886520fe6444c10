using Overcity.Engine.Animation;

namespace Game.Combat;

/// <summary>
/// On the shooting states of a character's animation: the first update of each loop performs the pending
/// attack, and past 0.9 of a loop it asks again on every update, so the gun's cooldown alone sets the rate of fire.
/// </summary>
public sealed class ShootingAssistant : StateMachineBehaviour
{
    private static readonly int ShootSpeedHash = Animator.StringToHash("ShootSpeed");

    private WeaponController? weaponController;
    private bool shooted;

    public override bool CanRestart => true;

    public override void Restart()
    {
        weaponController = null;
        shooted = false;
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        weaponController ??= Find(animator);
        if (weaponController?.CurrentWeapon is { } weapon && weapon.AttackDelay > 0f)
        {
            animator.SetFloat(ShootSpeedHash, 1f / weapon.AttackDelay);
        }
        shooted = false;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!shooted)
        {
            weaponController ??= Find(animator);
            weaponController?.AttackWithWeapon();
            shooted = true;
        }
        if (stateInfo.NormalizedTime > 0.9f)
        {
            shooted = false;
        }
    }

    private static WeaponController? Find(Animator animator)
    {
        var controller = animator.GetComponent<WeaponController>();
        if (controller is null)
        {
            animator.Engine.Log.Error("Can't find WeaponController");
        }
        return controller;
    }
}
