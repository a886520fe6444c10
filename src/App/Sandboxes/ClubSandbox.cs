using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Content;
using Game.Npc;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The night club: the hero walks up to the doorman, whose welcome types out while the city waits
/// (<c>Sandbox.Club.Dialog</c>), taps through it, walks into the door, fades into the club and watches its
/// visitors come in and dance (<c>Sandbox.Club</c>); <c>.Out</c> then walks back out through the exit.
/// </summary>
public static class ClubSandbox
{
    public const string SceneName = "Sandbox.Club";

    public static void Register(Engine.Engine engine)
    {
        CityTour.Register<ClubTour>(engine, SceneName);
        CityTour.Register<ClubTour>(engine, SceneName + ".Dialog", t => t.StopAtDialog = true);
        CityTour.Register<ClubTour>(engine, SceneName + ".Out", t => t.WalkOut = true);
    }
}

/// <summary>The club visited by a script, on real seconds (the dialog stops game time).</summary>
public sealed class ClubTour : Behaviour
{
    public bool StopAtDialog;
    public bool WalkOut;

    private int step;
    private float next;
    private StripClubExterior? door;

    protected override void Update()
    {
        float t = Time.UnscaledElapsed;
        if (PlayerManager.Instance?.Player is not { } hero || LocationsManager.Instance is not { } locations || t < next)
        {
            return;
        }
        var input = Engine.Input.Virtual;
        // Found once: the door stays for the whole city.
        door ??= Engine.FindObjectsOfType<StripClubExterior>().FirstOrDefault();
        if (door is null || step > 6)
        {
            return;
        }
        var facing = door.Transform.Rotation;
        var outward = Vector3.Transform(Vector3.UnitZ, facing);
        var side = Vector3.Transform(Vector3.UnitX, facing);
        switch (step)
        {
            case 0 when t > 0.5f:
                // Beside the doorman, a few steps out, facing the building.
                CheatManager.TeleportPlayerToPosition(hero, door.Transform.Position + (side * 3.6f) + (outward * 4f) + new Vector3(0f, 0.1f, 0f), facing * Quat.Euler(0f, 180f, 0f));
                step++;
                next = t + 3f;
                break;
            case 1:
                input.SetAxis("Vertical", 1f);
                if (DialogManager.InstanceOrNull?.CurrentDialog is not null)
                {
                    input.SetAxis("Vertical", 0f);
                    step = StopAtDialog ? 99 : 2;
                    next = t + 1.2f;
                }
                break;
            case 2:
                // A tap a second: the first completes the line, the next moves on.
                if (DialogManager.InstanceOrNull is { CurrentDialog: not null } dialogs)
                {
                    dialogs.Continue();
                    next = t + 0.6f;
                }
                else
                {
                    CheatManager.TeleportPlayerToPosition(hero, door.Transform.Position - (side * 0.8f) + (outward * 1.5f) + new Vector3(0f, 0.1f, 0f), facing * Quat.Euler(0f, 180f, 0f));
                    step++;
                    next = t + 1.5f;
                }
                break;
            case 3:
                input.SetAxis("Vertical", 1f);
                if (locations.InTransition)
                {
                    input.SetAxis("Vertical", 0f);
                    step++;
                }
                break;
            case 4 when locations.PlayerIsInlocation() && !locations.InTransition:
                // Turned a little toward the bar, so the stage, the floor and the bar all show.
                step++;
                next = t + 6f;
                break;
            case 5 when WalkOut:
                // A step back into the doorway: its trigger takes him out.
                CheatManager.TeleportPlayerToPosition(hero, ClubContent.InteriorOrigin + new Vector3(0f, 0.1f, (-ClubContent.RoomSize.Z / 2f) + 0.9f), Quat.Euler(0f, 180f, 0f));
                step++;
                break;
        }
    }
}
