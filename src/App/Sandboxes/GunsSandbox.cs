using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city with the hero at the shooting range: he takes the shotgun, fires once at the dummies, then
/// stops, so the crosshair slides red onto the dummy ahead; the friendly one stays unhurt.
/// </summary>
public static class GunsSandbox
{
    public const string SceneName = "Sandbox.Guns";

    public static void Register(Engine.Engine engine) => CityTour.Register<GunsTour>(engine, SceneName);
}

/// <summary>Takes a gun, holds and lets go of "Fire" at fixed times of game time (a blast at 2.5 s and at 6 s).</summary>
public sealed class GunsTour : Behaviour
{
    /// <summary>The hero's weapon slot taken in hand (0 the fists, 1 the bat, then the pistol, rifle, shotgun, laser, axe).</summary>
    public int WeaponIndex = 4;

    private int step;

    protected override void Update()
    {
        float t = Time.Elapsed;
        var weapons = PlayerManager.Instance?.DefaulPlayer?.WeaponController;
        switch (step)
        {
            case 0 when t > 0.5f && weapons is not null:
                weapons.ChooseSlot(WeaponIndex);
                step++;
                break;
            case 1 when t > 2.5f:
                Engine.Input.Virtual.SetButtonDown("Fire");
                step++;
                break;
            case 2 when t > 2.7f:
                Engine.Input.Virtual.SetButtonUp("Fire");
                step++;
                break;
            case 3 when t > 6f:
                Engine.Input.Virtual.SetButtonDown("Fire");
                step++;
                break;
            case 4 when t > 6.2f:
                Engine.Input.Virtual.SetButtonUp("Fire");
                step++;
                break;
        }
    }
}
