using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city with the hero at the shooting range: with the bat he walks up to the gang's dummy and swings until it
/// falls (the kill's experience shows in the feed); with the laser he shoots the row of dummies (muzzle flashes,
/// laser lines, blood on the dummies, sparks off the car by the spawn).
/// </summary>
public static class CombatSandbox
{
    public const string Melee = "Sandbox.Melee";
    public const string Effects = "Sandbox.Effects";

    public static void Register(Engine.Engine engine)
    {
        CityTour.Register<MeleeTour>(engine, Melee);
        CityTour.Register<EffectsTour>(engine, Effects);
    }
}

/// <summary>Takes the bat, walks 2 s toward the dummies, then holds "Fire".</summary>
public sealed class MeleeTour : Behaviour
{
    private int step;

    protected override void Update()
    {
        float t = Time.Elapsed;
        var input = Engine.Input.Virtual;
        var weapons = PlayerManager.Instance?.DefaulPlayer?.WeaponController;
        switch (step)
        {
            case 0 when t > 0.5f && weapons is not null:
                weapons.ChooseSlot(weapons.WeaponSet.FirstSlotOfType(WeaponSlotTypes.Melee));
                input.SetAxis("Vertical", 1f);
                step++;
                break;
            case 1 when t > 2.4f:
                input.SetAxis("Vertical", 0f);
                step++;
                break;
            case 2 when t > 2.8f:
                input.SetButtonDown("Fire");
                step++;
                break;
        }
    }
}

/// <summary>Takes the laser and fires at the dummies from 4.4 s on.</summary>
public sealed class EffectsTour : Behaviour
{
    private int step;

    protected override void Update()
    {
        float t = Time.Elapsed;
        var input = Engine.Input.Virtual;
        var weapons = PlayerManager.Instance?.DefaulPlayer?.WeaponController;
        switch (step)
        {
            case 0 when t > 0.5f && weapons is not null:
                for (int i = 0; i < weapons.WeaponSet.Slots.Length; i++)
                {
                    if (weapons.WeaponSet.Slots[i].WeaponInstance is RangedWeapon { RangedWeaponType: RangedWeaponType.Lasergun })
                    {
                        weapons.ChooseSlot(i);
                    }
                }
                step++;
                break;
            case 1 when t > 4.4f:
                input.SetButtonDown("Fire");
                step++;
                break;
        }
    }
}
