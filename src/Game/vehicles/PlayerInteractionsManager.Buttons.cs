using System.Numerics;
using Game.Character.CharacterController;
using Game.GlobalComponent;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Game.Vehicle;

// The nearby vehicles, the get-in and get-out buttons and the teleport.
public partial class PlayerInteractionsManager : IEngineService
{
    /// <summary>The hero rides the metro (its manager is there and says so).</summary>
    public static bool IsPlayerInMetro => Game.Traffic.MetroManager.InstanceOrNull is { InMetro: true };

    /// <summary>Adds <paramref name="vehicle"/> to the candidates once.</summary>
    public void NewNearestVehicle(DrivableVehicle vehicle)
    {
        if (!nearestVehicles.Contains(vehicle))
        {
            nearestVehicles.Add(vehicle);
        }
    }

    public void ClearNearestVehicle() => nearestVehicles.Clear();

    // Stands in for the hero's proximity sensor: every parked vehicle whose body is within reach is reported.
    private void ReportVehiclesAround()
    {
        var player = Player;
        if (player is null || player.MoveToCar || player.Dead)
        {
            return;
        }
        var position = player.Transform.Position;
        var all = DrivableVehicles.Of(Engine).All;
        for (int i = 0; i < all.Count; i++)
        {
            var vehicle = all[i];
            if (Vector3.DistanceSquared(vehicle.Transform.Position, position) < distanceForDisableGetIn * distanceForDisableGetIn)
            {
                NewNearestVehicle(vehicle);
            }
        }
    }

    /// <summary>The slowed update's choice of the vehicle the get-in button targets.</summary>
    public void ChooseNearestVehicle()
    {
        if (inVehicle)
        {
            return;
        }
        var player = Player;
        if (nearestVehicles.Count == 0 || !InteractionsAllowed || player is null || player.Dead)
        {
            SwitchInOutVehicleButtons(false, false, false);
            return;
        }
        var position = player.Transform.Position;
        if (nearestVehicles.Count == 1 && nearestVehicles[0].IsAbleToEnter())
        {
            var only = nearestVehicles[0];
            if (only && Vector3.Distance(position, only.Transform.Position) < distanceForDisableGetIn)
            {
                LastDrivableVehicle = only;
                SwitchInOutVehicleButtons(true, false, false);
            }
            else
            {
                nearestVehicles.RemoveAt(0);
                SwitchInOutVehicleButtons(false, false, false);
            }
            return;
        }
        if (player.MoveToCar)
        {
            return;
        }
        float first = Vector3.Distance(position, nearestVehicles[0].Transform.Position);
        farCandidates.Clear();
        foreach (var vehicle in nearestVehicles)
        {
            float d = vehicle ? Vector3.Distance(position, vehicle.Transform.Position) : float.MaxValue;
            if (d >= distanceForDisableGetIn)
            {
                farCandidates.Add(vehicle);
            }
            else if (d <= first && vehicle.IsAbleToEnter())
            {
                LastDrivableVehicle = vehicle;
                SwitchInOutVehicleButtons(true, false, false);
            }
        }
        foreach (var far in farCandidates)
        {
            nearestVehicles.Remove(far);
        }
    }

    /// <summary>Shows the get-in button when <paramref name="vehicleIn"/> and the get-out one when <paramref name="vehicleOut"/>, at once or after the delay.</summary>
    public void SwitchInOutVehicleButtons(bool vehicleIn, bool vehicleOut, bool wait)
    {
        if (Player is { IsTransformer: true })
        {
            return;
        }
        if (GetInVehicleButton is null || GetOutVehicleButton is null)
        {
            Engine.Log.Warning("GetOutButton or GetInButton is not set");
            return;
        }
        currentStateForGetInButton = vehicleIn;
        if (LastDrivableVehicle is { } vehicle)
        {
            SwitchSpriteOnGetInButton(vehicle.GetVehicleType());
        }
        if (wait || outFromCar)
        {
            // Only showing waits: a button the hero can no longer use (get in, once seated) goes at once,
            // in the same frame as his state changes.
            if (!vehicleIn)
            {
                SetActive(GetInVehicleButton, false);
            }
            if (!vehicleOut)
            {
                SetActive(GetOutVehicleButton, false);
            }
            StartCoroutine(DelayedGetInButton());
            StartCoroutine(DelayedGetOutButton(vehicleOut));
            return;
        }
        SetActive(GetInVehicleButton, vehicleIn);
        SetActive(GetOutVehicleButton, vehicleOut);
    }

    private IEnumerator<object?> DelayedGetInButton()
    {
        yield return new WaitForSeconds(waitingTimeForVehicleButtons);
        SetActive(GetInVehicleButton, currentStateForGetInButton);
    }

    private IEnumerator<object?> DelayedGetOutButton(bool vehicleOut)
    {
        yield return new WaitForSeconds(waitingTimeForVehicleButtons);
        SetActive(GetOutVehicleButton, vehicleOut);
        outFromCar = false;
    }

    private static void SetActive(SceneObject? o, bool on)
    {
        if (o is not null && o.ActiveSelf != on)
        {
            o.SetActive(on);
        }
    }

    /// <summary>The get-in button's icon for <paramref name="type"/>; unchanged for kinds without one.</summary>
    public void SwitchSpriteOnGetInButton(VehicleType type)
    {
        var sprite = type switch
        {
            VehicleType.Car => GetInSprites.Car,
            VehicleType.Motorbike => GetInSprites.Motorbike,
            VehicleType.Bicycle => GetInSprites.Bicycle,
            VehicleType.Tank => GetInSprites.Tank,
            VehicleType.Copter => GetInSprites.Copter,
            VehicleType.Boat => GetInSprites.Boat,
            VehicleType.Aircraft => GetInSprites.Aircraft,
            VehicleType.Mech => GetInSprites.Mech,
            _ => null,
        };
        if (sprite is not null && m_EnterButtonIcon is not null)
        {
            m_EnterButtonIcon.Sprite = sprite;
        }
    }

    public bool TeleportPlayerToPosition(Transform target) => TeleportPlayerToPosition(target.Position, target.Rotation);

    public bool TeleportPlayerToPosition(Vector3 position) => TeleportPlayerToPosition(position, Quaternion.Identity);

    /// <summary>
    /// Moves the hero (out of any vehicle first) to <paramref name="position"/>; false when there is no hero. True
    /// only says the teleport started: <see cref="TeleportStatus"/> says when it has arrived or failed.
    /// </summary>
    public bool TeleportPlayerToPosition(Vector3 position, Quaternion rotation)
    {
        if (Player is null)
        {
            TeleportStatus = TeleportState.Failed;
            return false;
        }
        StopCoroutine(teleportRoutine);
        TeleportStatus = TeleportState.Running;
        teleportRoutine = StartCoroutine(Teleport(position, rotation));
        return true;
    }

    /// <summary>Where the last teleport stands: running, arrived at its target, or given up.</summary>
    public TeleportState TeleportStatus { get; private set; }

    /// <summary>True while a teleport runs; a caller waits on it, then reads <see cref="TeleportStatus"/>.</summary>
    public bool IsTeleporting => TeleportStatus == TeleportState.Running;

    /// <summary>Longest wait, in seconds, for the hero to finish a get-in or get-out or to stand up from a ragdoll.</summary>
    public const float TeleportMaxWaitForHero = 5f;

    /// <summary>Frames the hero is put back on the target before the teleport gives up.</summary>
    public const int TeleportMaxPlacingFrames = 30;

    private IEnumerator<object?> Teleport(Vector3 position, Quaternion rotation)
    {
        var player = Player!;
        var t = player.Transform;
        if (inVehicle)
        {
            InstantExitVehicle(false);
        }
        var wait = new WaitForSeconds(0.25f);
        float waited = 0f;
        while (player.AnimationController is { IsGettingInOrOut: true } || player.CurrentRagdoll is not null)
        {
            // A ragdoll that never stands up (stuck, or dead) must not hold the caller's black screen for ever.
            if (waited >= TeleportMaxWaitForHero || !player)
            {
                FailTeleport(player, false);
                yield break;
            }
            waited += 0.25f;
            yield return wait;
        }
        player.SceneObject.SetActive(false);
        t.SetPositionAndRotation(position, rotation);
        for (int frame = 0; ; frame++)
        {
            yield return null;
            if (!player)
            {
                FailTeleport(player, false);
                yield break;
            }
            if (Vector3.Distance(t.Position, position) > 5f)
            {
                if (frame >= TeleportMaxPlacingFrames)
                {
                    FailTeleport(player, true);
                    yield break;
                }
                t.SetPositionAndRotation(position, rotation);
                continue;
            }
            // Back on within the tunnelling guard's memory: it must not take the jump for a flight.
            player.GetComponent<DontGoThroughThings>()?.SetPrevPostion();
            player.SceneObject.SetActive(true);
            yield return null;
            break;
        }
        teleportRoutine = null;
        TeleportStatus = TeleportState.Arrived;
    }

    // A hero the teleport switched off is a game nobody can play: he comes back on where he is.
    private void FailTeleport(Player player, bool switchedOff)
    {
        if (switchedOff && player)
        {
            player.SceneObject.SetActive(true);
        }
        teleportRoutine = null;
        TeleportStatus = TeleportState.Failed;
        Engine.Log.Warning("Teleport failed");
    }
}

/// <summary>The state of the hero's last teleport.</summary>
public enum TeleportState
{
    Idle,
    Running,
    Arrived,
    Failed,
}

/// <summary>The drivable vehicles alive in the world, which the hero's reach test goes through.</summary>
public sealed class DrivableVehicles
{
    private readonly List<DrivableVehicle> all = [];

    public static DrivableVehicles Of(Overcity.Engine.Engine engine) => Game.Core.GameServices.Of(engine).Get<DrivableVehicles>();

    public IReadOnlyList<DrivableVehicle> All => all;

    public void Add(DrivableVehicle vehicle)
    {
        if (!all.Contains(vehicle))
        {
            all.Add(vehicle);
        }
    }

    public void Remove(DrivableVehicle vehicle) => all.Remove(vehicle);
}
