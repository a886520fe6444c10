using System.Collections;
using System.Numerics;
using Game.Character;
using Game.Core;
using Game.Traffic;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;
using Overcity.Engine.UI;

namespace Game.Npc;

/// <summary>What an interior location is: its scene, its enter and exit events and the map its visitors walk.</summary>
public interface ILocationInfo
{
    string GetLocationSceneName();

    GameEvent? OnLocationEnterEvent();

    GameEvent? OnLocationExitEvent();

    MapOfInterestPoints? GetMap();
}

/// <summary>The door of a location in the city.</summary>
public interface ILocationExterior
{
    /// <summary>Where the player comes out.</summary>
    Transform GetExitPoint();
}

/// <summary>The inside of a location, in its own scene.</summary>
public interface ILocationInterior
{
    /// <summary>Where the player arrives.</summary>
    Transform GetEnterPoint();
}

/// <summary>
/// Takes the player into an interior location and out again: the screen fades to black, the traffic stops
/// spawning, the interior's scene is added to the city (or removed), the player is moved to its entry point (or
/// back to the door), the interface and the control panel switch, the location's event is raised and the screen
/// brightens again.
/// </summary>
public sealed class LocationsManager : Behaviour, IEngineService
{
    /// <summary>Above this black the loading spinner shows.</summary>
    public const float SpinnerAlpha = 0.85f;

    /// <summary>
    /// Seconds the player is given at the new place before the screen brightens. The fades and this wait run on
    /// real time: a dialog that stops the game meanwhile must not hold the screen black behind it.
    /// </summary>
    public const float SettleTime = 0.5f;

    /// <summary>Longest wait, in seconds of real time, for the teleported player to stand at the target.</summary>
    public const float TeleportTimeout = 6f;

    /// <summary>How near the target, in metres, a teleported player counts as arrived.</summary>
    public const float ArrivalDistance = 2f;

    public Image? blackScreen;
    public SceneObject? spinner;
    public SceneObject? uiGame;
    public SceneObject? uiMain;
    public float timeForDimming = 1f;

    private ILocationInfo? lastLocationInfo;
    private ILocationExterior? lastLocationExterior;
    private ILocationInterior? lastLocationInterior;
    private string? currentLocationScene;
    private bool playerIsInLocation;
    private bool dimmingProcess;

    // Set while an enter or exit routine runs, so a second door trigger meanwhile is ignored.
    private bool transition;
    private readonly WaitForEndOfFrame endOfFrame = new();

    /// <summary>The city's manager, or null.</summary>
    public static LocationsManager? Instance => GameServices.Find<LocationsManager>();

    public bool PlayerIsInlocation() => playerIsInLocation;

    /// <summary>A fade runs.</summary>
    public bool DimmingProcess => dimmingProcess;

    /// <summary>An enter or exit is under way.</summary>
    public bool InTransition => transition;

    /// <summary>The last enter or exit could not move the player: he stayed where he was.</summary>
    public bool LastTeleportFailed { get; private set; }

    /// <summary>Raised once an enter or exit gave up because the player could not be moved.</summary>
    public event Action? TeleportFailed;

    public string? CurrentLocationScene => currentLocationScene;

    public ILocationInterior? CurrentInterior => lastLocationInterior;

    /// <summary>The occupied location's map (also while entering), or null.</summary>
    public MapOfInterestPoints? GetCurrentLocationMap() => lastLocationInfo?.GetMap();

    /// <summary>The interior's scene calls this as it comes up.</summary>
    public void LocationWasLoad(ILocationInterior interior) => lastLocationInterior = interior;

    /// <summary>The door's trigger: enters the location unless the player is inside or on his way.</summary>
    public void PlayerTryEnterLocation(ILocationExterior exterior, ILocationInfo info)
    {
        if (playerIsInLocation || transition)
        {
            return;
        }
        lastLocationInfo = info;
        lastLocationExterior = exterior;
        transition = true;
        StartCoroutine(Enter());
    }

    /// <summary>The interior's exit trigger: leaves the location when the player is inside.</summary>
    public void PlayerTryExitLocation()
    {
        if (!playerIsInLocation || transition)
        {
            return;
        }
        transition = true;
        StartCoroutine(Exit());
    }

    /// <summary>The player died inside: back to the city at once, without a fade or a teleport.</summary>
    public void PlayerDieEvent()
    {
        if (!playerIsInLocation)
        {
            return;
        }
        StopAllCoroutines();
        transition = false;
        dimmingProcess = false;
        SetTrafficSpawn(true);
        UnloadLocationScene();
        playerIsInLocation = false;
        uiGame?.SetActive(true);
        uiMain?.SetActive(true);
        HideBlackScreen();
        Controls.SetControlsByType(ControlsType.Character);
        lastLocationInfo?.OnLocationExitEvent()?.Raise();
        Forget();
    }

    private IEnumerator Enter()
    {
        LastTeleportFailed = false;
        StartCoroutine(FadeToBlack());
        SetTrafficSpawn(false);
        uiGame?.SetActive(false);
        while (dimmingProcess)
        {
            yield return null;
        }
        string scene = lastLocationInfo!.GetLocationSceneName();
        var loading = Engine.Scenes.LoadSceneAsync(scene, LoadSceneMode.Additive);
        yield return loading;
        yield return endOfFrame;
        currentLocationScene = scene;
        var target = lastLocationInterior?.GetEnterPoint();
        bool arrived = false;
        if (target is not null)
        {
            var teleport = TeleportTo(target);
            while (teleport.MoveNext())
            {
                yield return teleport.Current;
            }
            arrived = teleportArrived;
        }
        if (!arrived)
        {
            // The player stays outside: the interior goes again and the city is given back as it was.
            UnloadLocationScene();
            FailTransition(exitingFromInside: false);
            yield break;
        }
        playerIsInLocation = true;
        yield return new WaitForSecondsRealtime(SettleTime);
        uiGame?.SetActive(true);
        uiMain?.SetActive(false);
        Controls.SetControlsByType(ControlsType.CharacterIndoor);
        lastLocationInfo.OnLocationEnterEvent()?.Raise();
        transition = false;
        StartCoroutine(FadeBack());
    }

    private IEnumerator Exit()
    {
        LastTeleportFailed = false;
        StartCoroutine(FadeToBlack());
        SetTrafficSpawn(true);
        uiGame?.SetActive(false);
        while (dimmingProcess)
        {
            yield return null;
        }
        var target = lastLocationExterior?.GetExitPoint();
        bool arrived = false;
        if (target is not null)
        {
            var teleport = TeleportTo(target);
            while (teleport.MoveNext())
            {
                yield return teleport.Current;
            }
            arrived = teleportArrived;
        }
        if (!arrived)
        {
            // Still inside: the interior stays, and so does the indoor state of traffic and interface.
            FailTransition(exitingFromInside: true);
            yield break;
        }
        UnloadLocationScene();
        playerIsInLocation = false;
        yield return new WaitForSecondsRealtime(SettleTime);
        uiGame?.SetActive(true);
        uiMain?.SetActive(true);
        Controls.SetControlsByType(ControlsType.Character);
        lastLocationInfo?.OnLocationExitEvent()?.Raise();
        Forget();
        transition = false;
        StartCoroutine(FadeBack());
    }

    private bool teleportArrived;

    // The teleport reports only that it started; arrival is the player standing at the target, switched on.
    private IEnumerator TeleportTo(Transform target)
    {
        teleportArrived = false;
        var interactions = PlayerInteractionsManager.Instance;
        if (interactions is null || !interactions.TeleportPlayerToPosition(target.Position, target.Rotation))
        {
            yield break;
        }
        float waited = 0f;
        while (waited < TeleportTimeout)
        {
            yield return null;
            waited += Time.UnscaledDeltaTime;
            if (interactions.Player is { } player && player.SceneObject.ActiveInHierarchy
                && Vector3.Distance(player.Transform.Position, target.Position) <= ArrivalDistance)
            {
                teleportArrived = true;
                yield break;
            }
        }
    }

    private void FailTransition(bool exitingFromInside)
    {
        Engine.Log.Error("Teleport failed");
        LastTeleportFailed = true;
        SetTrafficSpawn(!exitingFromInside);
        uiGame?.SetActive(true);
        if (!exitingFromInside)
        {
            uiMain?.SetActive(true);
            Forget();
        }
        transition = false;
        TeleportFailed?.Invoke();
        StartCoroutine(FadeBack());
    }

    private void UnloadLocationScene()
    {
        if (currentLocationScene is not null && Engine.Scenes.GetSceneByName(currentLocationScene) is not null)
        {
            Engine.Scenes.UnloadSceneAsync(currentLocationScene);
        }
        currentLocationScene = null;
    }

    private void Forget()
    {
        lastLocationInfo = null;
        lastLocationExterior = null;
        lastLocationInterior = null;
    }

    private static void SetTrafficSpawn(bool on) => TrafficManager.InstanceOrNull?.EnableTrafficSpawn(on);

    private IEnumerator FadeToBlack()
    {
        dimmingProcess = true;
        if (blackScreen is not null)
        {
            blackScreen.SceneObject.SetActive(true);
            blackScreen.Color = new Color(0f, 0f, 0f, 0f);
        }
        float timer = 0f;
        while (timer < timeForDimming)
        {
            yield return endOfFrame;
            timer = MathF.Min(timer + Time.UnscaledDeltaTime, timeForDimming);
            SetAlpha(timer / timeForDimming);
        }
        dimmingProcess = false;
    }

    private IEnumerator FadeBack()
    {
        dimmingProcess = true;
        float timer = timeForDimming;
        while (timer > 0f)
        {
            yield return endOfFrame;
            timer = MathF.Max(timer - Time.UnscaledDeltaTime, 0f);
            SetAlpha(timeForDimming > 0f ? timer / timeForDimming : 0f);
        }
        HideBlackScreen();
        dimmingProcess = false;
    }

    private void SetAlpha(float alpha)
    {
        if (blackScreen is not null)
        {
            blackScreen.Color = new Color(0f, 0f, 0f, alpha);
        }
        spinner?.SetActive(alpha > SpinnerAlpha);
    }

    private void HideBlackScreen()
    {
        blackScreen?.SceneObject.SetActive(false);
        spinner?.SetActive(false);
    }
}
