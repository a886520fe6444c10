using System.Numerics;
using Code.Game.Gambles;
using Game.Character;
using Game.Character.CharacterController;
using Game.Content;
using Game.Content.City;
using Game.Core;
using Game.Items;
using Game.Navigation;
using Game.Npc;
using Game.Quests;
using Game.Shop;
using Game.Traffic;
using Game.UI;
using Game.Vehicle;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The whole game as a player meets it, from the menu: every subsystem opened in turn through the real buttons
/// (pointer clicks through the interface toolkit) and the movement axes, the hero only put in front of a place
/// where walking there would bring him. A line "tour: NAME ok" for each; a failure is logged as an error.
/// </summary>
public static class TourSandbox
{
    public const string SceneName = "Sandbox.Tour";

    /// <summary>
    /// The savings of a player who has played a while: enough for the cheapest car, so the shop and the garage
    /// can be shown without a developer's money button.
    /// </summary>
    public const int Savings = 30000;

    public static void Register(Engine.Engine engine) =>
        engine.Scenes.Register(SceneName, scene =>
        {
            // A second start: the first-start test has run, the privacy notice is confirmed, and this version's
            // what's-new pages are still to be read (so the menu waits for the player).
            BaseProfile.StoreValue(true, SystemSettingsList.PerformanceDetected.ToString());
            BaseProfile.StoreValue(true, PrivacyViewController.ConfirmedKey);
            BaseProfile.StoreValue("", NewContentInfoView.VersionSaveKey);
            GameScenes.BuildMenu(scene);
            var tour = new SceneObject("PlayerTour");
            tour.AddComponent<PlayerTour>();
            engine.DontDestroyOnLoad(tour);
        });
}

/// <summary>
/// The tour's script: a sequence of waits, clicks and walks, one frame at a time. It replaces the input source
/// and feeds the pointer (position and left button) and the virtual axes a player would.
/// </summary>
public sealed class PlayerTour : Behaviour, IInputSource
{
    /// <summary>The names of the subsystems that opened, in order.</summary>
    public List<string> Passed { get; } = [];

    /// <summary>The subsystems that did not open.</summary>
    public List<string> Failed { get; } = [];

    /// <summary>Whether the script has run to its end.</summary>
    public bool Finished { get; private set; }

    private IInputSource? inner;
    // The running script and the steps it is inside: a step yielded as a sequence runs to its end first.
    private readonly Stack<IEnumerator<object?>> script = new();
    private bool started;
    private int resetFrames;
    private Vector2 pointer;
    private bool pointerDown;
    private readonly List<RaycastResult> hits = [];
    private readonly Vector3[] corners = new Vector3[4];
    private CityLayout? layout;

    private const int Second = 60;

    protected override void Start()
    {
        inner = Engine.InputSource;
        Engine.InputSource = this;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
        script.Push(Script().GetEnumerator());
        started = true;
    }

    protected override void OnDestroy()
    {
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        if (ReferenceEquals(Engine.InputSource, this))
        {
            Engine.InputSource = inner;
        }
    }

    // A windowed game opens the day's bonus on its own; a run without a window does not, as nobody could claim
    // it. The tour is that player, so the city opens it as it would in a window.
    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name == GameScenes.Game && Engine.FindObjectOfType<DailyBonusesManager>(true) is { } bonus)
        {
            bonus.ShowOnStart = true;
        }
    }

    public void Poll(InputState input)
    {
        inner?.Poll(input);
        input.Virtual.SetButton("Reset", resetFrames is > 0 and < 3);
        resetFrames = Math.Max(0, resetFrames - 1);
        input.SetMousePosition(pointer);
        input.SetMouseButton(MouseButton.Left, pointerDown);
    }

    protected override void Update()
    {
        while (script.Count > 0)
        {
            var top = script.Peek();
            if (!top.MoveNext())
            {
                script.Pop();
                continue;
            }
            if (top.Current is IEnumerable<object?> step)
            {
                script.Push(step.GetEnumerator());
                continue;
            }
            return;
        }
        if (started && !Finished)
        {
            Finished = true;
            Release();
            Engine.Log.Info($"tour: finished at frame {Time.FrameCount}, {Passed.Count} subsystems ok, {Failed.Count} failed");
        }
    }

    // The script --------------------------------------------------------------------------------------------

    private IEnumerable<object?> Script()
    {
        yield return Menu();
        yield return Interruptions();
        yield return DailyBonus();
        yield return Interruptions();
        yield return Collectible();
        yield return Interruptions();
        yield return ShopAndGarage();
        yield return Interruptions();
        yield return MapAndGps();
        foreach (var kind in new[] { VehicleType.Motorbike, VehicleType.Bicycle, VehicleType.Copter, VehicleType.Aircraft, VehicleType.Tank, VehicleType.Mech })
        {
            yield return Interruptions();
            yield return Ride(kind);
        }
        yield return Interruptions();
        yield return MetroRide();
        yield return Interruptions();
        yield return Club();
        yield return Interruptions();
        yield return Casino();
        yield return Interruptions();
        yield return Quest();
        yield return Interruptions();
        yield return ShoppingQuest();
        yield return Interruptions();
        yield return PauseScreen();
        yield return Interruptions();
        yield return Wave();
        yield return Interruptions();
        yield return Mission();
    }

    /// <summary>The what's-new pages closed, the settings' language list used both ways, then Play.</summary>
    private IEnumerable<object?> Menu()
    {
        yield return WaitFor("the what's-new pages", () => NewContentInfoView.Instance is { IsOpen: true }, 5);
        // Page by page to the last, whose Close ends them.
        for (int page = 0; page < 10 && NewContentInfoView.Instance is { IsOpen: true } pages; page++)
        {
            yield return Click(pages.closeButton is { ActiveInHierarchy: true } close ? close : pages.nextButton!);
            yield return Frames(Second / 2);
        }
        Pass("what's-new pages", NewContentInfoView.Instance is not { IsOpen: true });
        yield return ClickButton("Settings");
        yield return ClickButton("LanguageTab");
        yield return ChooseLanguage(2, LanguageType.Ru);
        yield return ChooseLanguage(1, LanguageType.En);
        Pass("language", Language() == LanguageType.En);
        yield return ClickButton("Back");
        Pass("settings", true);
        yield return ClickButton("Resume");
        yield return WaitFor("the city", () => PlayerInteractionsManager.Instance?.Player is { } && Engine.Scenes.ActiveScene.Name == GameScenes.Game, 30);
        Pass("menu", PlayerInteractionsManager.Instance?.Player is not null);
        layout = CityLayout.Generate(GameScenes.CitySeed);
        yield return Frames(Second);
    }

    private IEnumerable<object?> ChooseLanguage(int option, LanguageType expected)
    {
        yield return ClickButton("LanguageDropdown");
        yield return WaitFor("the language list", () => Named("Item " + option + ":") is not null, 3);
        if (Named("Item " + option + ":") is { } item)
        {
            yield return Click(item);
        }
        yield return WaitFor("the language " + expected, () => Language() == expected, 3);
    }

    private LanguageType Language() => LocalizationManager.Instance?.GetCurrentLanguageType() ?? LanguageType.En;

    /// <summary>The day's bonus opens by itself a little after the city does; today's day is claimed.</summary>
    private IEnumerable<object?> DailyBonus()
    {
        yield return WaitFor("the daily bonus", () => DailyBonusesManager.Instance is { IsShown: true }, 8);
        int money = PlayerInfoManager.Money;
        yield return ClickButton("Claim", under: "DailyBonus");
        yield return WaitFor("the bonus paid", () => DailyBonusesManager.Instance is { IsShown: false } && PlayerInfoManager.Money > money, 3);
        Pass("daily bonus", PlayerInfoManager.Money > money);
        // The player's savings from earlier visits (the tour's profile), for the shop.
        PlayerInfoManager.Money = Math.Max(PlayerInfoManager.Money, TourSandbox.Savings);
    }

    /// <summary>A step short of the first collectible, then a walk into it.</summary>
    private IEnumerable<object?> Collectible()
    {
        int money = PlayerInfoManager.Money;
        var item = GoalsContent.Places[0].Position;
        PlaceHero(item + new Vector3(0f, 0.1f, -2f), Quat.Identity);
        yield return Frames(Second);
        yield return Walk("the collectible", () => PlayerInfoManager.Money >= money + 2000, 5);
        Pass("collectibles", PlayerInfoManager.Money >= money + 2000);
    }

    /// <summary>The shop's SHOP button, the cheapest car bought and made the main vehicle, then the garage's bay.</summary>
    private IEnumerable<object?> ShopAndGarage()
    {
        yield return ClickButton("ShopButton");
        yield return WaitFor("the shop screen", () => Engine.FindObjectOfType<ShopScreen>() is { IsShown: true }, 5);
        var shop = ShopManager.Instance;
        int carId = ItemCatalogueContent.VehicleIdBase + (int)VehicleList.Sedan;
        if (shop is not null && shop.GetShopItem(carId, out var tile, out var category) && category is not null && tile is not null)
        {
            yield return Click(category.SceneObject);
            yield return WaitFor("the cars' tiles", () => tile.SceneObject.ActiveInHierarchy, 3);
            yield return Click(tile.SceneObject);
            yield return WaitFor("the car chosen", () => shop.CurrentSelectedItem == tile, 3);
            yield return ClickButton("BuyButton");
            yield return WaitFor("the car bought", () => shop.BoughtAlredy(tile.GameItem!), 3);
            if (GarageManager.StoredVehicleId != carId)
            {
                yield return ClickButton("EquipButton");
            }
            yield return WaitFor("the main vehicle", () => GarageManager.StoredVehicleId == carId, 3);
        }
        Pass("shop", GarageManager.StoredVehicleId == carId);
        yield return ClickButton("CloseButton", under: "ShopScreen");
        yield return WaitFor("the shop closed", () => Engine.FindObjectOfType<ShopScreen>() is not { IsShown: true }, 3);

        // The garage (its bolt on the map): the car stands in the bay; the hero walks up and gets in.
        var bay = Engine.Find("Garage");
        var car = GarageManager.Instance?.MainRespawner;
        if (bay is null || car is null)
        {
            Fail("garage", "no garage in the city");
            yield break;
        }
        var outward = Vector3.Transform(Vector3.UnitZ, bay.Transform.Rotation);
        PlaceHero(bay.Transform.Position + (outward * 7f) + new Vector3(2.5f, 0.1f, 0f), Facing(-outward));
        DrivableVehicle? parked = null;
        yield return WaitFor("the main vehicle in the bay", () => (parked = car.GetControlledObject()?.GetComponent<DrivableVehicle>()) is { SceneObject.ActiveInHierarchy: true }, 10);
        yield return GetInAndOut("garage", parked, exact: true);
    }

    /// <summary>The minimap tapped open, a mark tapped by the military depot, then the GPS route in a car.</summary>
    private IEnumerable<object?> MapAndGps()
    {
        var map = MiniMap.Instance;
        if (map?.MiniMapView?.GetComponentInChildren<Button>() is not { } opener)
        {
            Fail("map", "no minimap");
            yield break;
        }
        PlaceHero(layout!.Place("PlayerSpawn").Position + new Vector3(0f, 0.1f, 0f), Quat.Euler(0f, 135f, 0f));
        yield return Frames(Second);
        yield return Click(opener.SceneObject);
        yield return WaitFor("the full map", () => map.IsFullScreen, 3);
        bool depotMarked = Engine.FindObjectsOfType<MarkForMiniMap>().Any(m => m.SceneObject.Name == "DepotMark");
        if (!depotMarked)
        {
            Fail("map", "the military depot has no mark");
        }
        var pad = Engine.FindObjectOfType<TouchPadForUserMark>();
        if (pad?.MainRect is { } rect && map.MiniMapCamera is { } camera)
        {
            yield return Tap(ScreenPointOnMap(rect, camera.OrthographicSize, camera.Transform.Position, ArmourContent.DepotCentre));
        }
        yield return WaitFor("the map mark", () => map.UserMark is { ActiveSelf: true }, 3);
        var mark = map.UserMark?.Transform.Position ?? Vector3.Zero;
        Pass("map", depotMarked && map.UserMark is { ActiveSelf: true } && Vector2.Distance(new(mark.X, mark.Z), new(ArmourContent.DepotCentre.X, ArmourContent.DepotCentre.Z)) < 120f);
        var closeMap = map.FullMapView?.Transform.Find("Close")?.SceneObject;
        if (closeMap is not null)
        {
            yield return Click(closeMap);
        }
        yield return WaitFor("the map closed", () => !map.IsFullScreen, 3);
        // Any car: the one by the spawn.
        var near = Where(VehicleType.Car);
        PlaceHero(near + new Vector3(0f, 0.2f, 0f), Quat.Euler(0f, 135f, 0f));
        yield return Frames(2 * Second);
        yield return GetIn("car", Nearest(VehicleType.Car, near));
        yield return WaitFor("the GPS route", () => GPSManager.Instance is { userMarkLine: { Enabled: true, PathArray.Length: > 1 } }, 5);
        Pass("gps", GPSManager.Instance is { userMarkLine: { Enabled: true, PathArray.Length: > 1 } });
        yield return GetOut("car");
    }

    /// <summary>One vehicle of the kind: the hero put beside it, in with GET IN, out with GET OUT.</summary>
    private IEnumerable<object?> Ride(VehicleType kind)
    {
        var near = Where(kind);
        DrivableVehicle? ride = Nearest(kind, near);
        if (ride is null)
        {
            // Out of the part of the city that is alive: first to where it stands, which wakes that part up.
            PlaceHero(near + new Vector3(0f, 0.2f, 0f), Quat.Identity);
            yield return WaitFor("a " + kind + " by " + near, () => (ride = Nearest(kind, near)) is not null, 10);
        }
        yield return GetInAndOut(kind.ToString().ToLowerInvariant(), ride);
    }

    /// <summary>Where the city keeps each kind: the lot by the spawn, the plaza's helipad, the airfield, the depot.</summary>
    private Vector3 Where(VehicleType kind) => kind switch
    {
        VehicleType.Tank or VehicleType.Mech => ArmourContent.DepotCentre,
        VehicleType.Aircraft => layout!.Place("Airfield").Position,
        VehicleType.Copter => FlightContent.HelipadCentre,
        _ => layout!.Place("PlayerSpawn").Position,
    };

    private IEnumerable<object?> GetInAndOut(string name, DrivableVehicle? ride, bool exact = false)
    {
        yield return GetIn(name, ride, exact);
        yield return GetOut(name);
    }

    /// <summary>In by GET IN beside <paramref name="ride"/>: that very one when <paramref name="exact"/>, else whichever of its kind the button chose.</summary>
    private IEnumerable<object?> GetIn(string name, DrivableVehicle? ride, bool exact = false)
    {
        var interactions = PlayerInteractionsManager.Instance;
        if (ride is null || interactions is null)
        {
            Fail(name, "nothing of the kind in the city");
            yield break;
        }
        var kind = ride.GetVehicleType();
        // Beside it (a plane's wing reaches out, so there behind it), as a walk up to it would end.
        float side = kind is VehicleType.Copter ? 3.5f : kind is VehicleType.Aircraft ? 3f : kind is VehicleType.Tank ? 3.5f : kind is VehicleType.Mech ? 2f : 1.8f;
        float behind = kind is VehicleType.Aircraft ? 1.5f : 0f;
        // The left side first; where GET IN shows another vehicle (one just left beside it), the right.
        bool Offered() => interactions.GetInVehicleButton is { ActiveInHierarchy: true } && interactions.LastDrivableVehicle == ride;
        foreach (float hand in new[] { -1f, 1f })
        {
            PlaceHero(ride.Transform.Position + (ride.Transform.Right * side * hand) - (ride.Transform.Forward * behind) + (Vector3.UnitY * 0.2f), ride.Transform.Rotation);
            // GET IN waits a few seconds after the last vehicle was left.
            for (int i = 0; i < 6 * Second && !Offered(); i++)
            {
                yield return null;
            }
            if (Offered())
            {
                break;
            }
        }
        if (!Offered())
        {
            Engine.Log.Error("tour: no GET IN button for the " + name + " (offered: " + interactions.LastDrivableVehicle?.Name + ")");
        }
        // A tap while he still settles on his feet is not taken: tapped again each two seconds until he goes.
        for (int i = 0; i < 4 && interactions is { inVehicle: false, MovePlayerToVehicle: false }; i++)
        {
            if (interactions.GetInVehicleButton is { ActiveInHierarchy: true } getIn)
            {
                yield return Click(getIn);
            }
            yield return Frames(2 * Second);
        }
        bool Seated() => interactions is { inVehicle: true, MovePlayerToVehicle: false, LastDrivableVehicle: { } now }
            && (exact ? now == ride : now.GetVehicleType() == kind);
        yield return WaitFor("the hero in the " + name, Seated, 12);
        Pass(name, Seated());
    }

    private IEnumerable<object?> GetOut(string name)
    {
        var interactions = PlayerInteractionsManager.Instance;
        if (interactions is not { inVehicle: true })
        {
            yield break;
        }
        yield return Frames(Second);
        yield return WaitFor("the GET OUT button", () => interactions.GetOutVehicleButton is { ActiveInHierarchy: true }, 5);
        if (interactions.GetOutVehicleButton is { ActiveInHierarchy: true } getOut)
        {
            yield return Click(getOut);
        }
        yield return WaitFor("the hero out of the " + name, () => !interactions.inVehicle, 8);
        yield return Frames(Second);
    }

    /// <summary>By the first station's kiosk: METRO, then the second station tapped twice.</summary>
    private IEnumerable<object?> MetroRide()
    {
        var from = layout!.Place("MetroStation1").Position;
        var to = layout.Place("MetroStation2").Position;
        PlaceHero(from + new Vector3(3f, 0.1f, 3f), Quat.Euler(0f, 225f, 0f));
        var interactions = PlayerInteractionsManager.Instance!;
        yield return WaitFor("the METRO button", () => interactions.GetInMetroButton is { ActiveInHierarchy: true }, 6);
        if (interactions.GetInMetroButton is { ActiveInHierarchy: true } button)
        {
            yield return Click(button);
        }
        yield return WaitFor("the station map", () => Named("Station2", activeOnly: true) is not null, 10);
        for (int i = 0; i < 2; i++)
        {
            if (Named("Station2", activeOnly: true) is { } station)
            {
                yield return Click(station);
            }
            yield return Frames(Second / 2);
        }
        yield return WaitFor("the ride", () => MetroManager.InstanceOrNull is { InMetro: false } && Vector3.Distance(Hero().Transform.Position, to) < 25f, 20);
        Pass("metro", Vector3.Distance(Hero().Transform.Position, to) < 25f);
    }

    /// <summary>The doorman's welcome tapped through, the club's door walked into, and back out by its exit.</summary>
    private IEnumerable<object?> Club()
    {
        var door = Engine.FindObjectsOfType<StripClubExterior>().FirstOrDefault();
        var locations = LocationsManager.Instance;
        if (door is null || locations is null)
        {
            Fail("club", "no club door");
            yield break;
        }
        var facing = door.Transform.Rotation;
        var outward = Vector3.Transform(Vector3.UnitZ, facing);
        var side = Vector3.Transform(Vector3.UnitX, facing);
        PlaceHero(door.Transform.Position + (side * 3.6f) + (outward * 4f) + new Vector3(0f, 0.1f, 0f), facing * Quat.Euler(0f, 180f, 0f));
        yield return Frames(2 * Second);
        yield return Walk("the doorman's welcome", () => DialogManager.InstanceOrNull?.CurrentDialog is not null, 5);
        for (int i = 0; i < 20 && DialogManager.InstanceOrNull?.CurrentDialog is not null; i++)
        {
            if (Named("DialogPanel", activeOnly: true) is { } panel)
            {
                yield return Click(panel);
            }
            yield return Frames(Second / 2);
        }
        PlaceHero(door.Transform.Position - (side * 0.8f) + (outward * 1.5f) + new Vector3(0f, 0.1f, 0f), facing * Quat.Euler(0f, 180f, 0f));
        yield return Frames(Second);
        yield return Walk("the club's door", () => locations.InTransition || locations.PlayerIsInlocation(), 5);
        yield return WaitFor("inside the club", () => locations.PlayerIsInlocation() && !locations.InTransition, 10);
        Pass("club", locations.PlayerIsInlocation());
        yield return Frames(2 * Second);
        PlaceHero(ClubContent.InteriorOrigin + new Vector3(0f, 0.1f, (-ClubContent.RoomSize.Z / 2f) + 0.9f), Quat.Euler(0f, 180f, 0f));
        yield return WaitFor("back out of the club", () => !locations.PlayerIsInlocation() && !locations.InTransition, 10);
        yield return Frames(Second);
    }

    /// <summary>At the casino's doors: its button, one spin of the slot machine, and back.</summary>
    private IEnumerable<object?> Casino()
    {
        var games = MinigameManager.Instance;
        var door = layout!.Place("CasinoEntrance");
        var doorSide = Vector3.Transform(Vector3.UnitX, Quat.Euler(0f, door.Yaw, 0f));
        PlaceHero(door.Position - (doorSide * 5f), Quat.Euler(0f, door.Yaw + 180f, 0f));
        if (games?.GetMiniGameByIndex(0) is not { GetGamble: { } slot } miniGame)
        {
            Fail("casino", "no slot machine");
            yield break;
        }
        yield return WaitFor("the casino's button", () => miniGame.MiniGameButton is { ActiveInHierarchy: true }, 5);
        if (miniGame.MiniGameButton is { ActiveInHierarchy: true } enter)
        {
            yield return Click(enter);
        }
        yield return WaitFor("the slot machine", () => slot.MinigameUi is { ActiveInHierarchy: true }, 5);
        int money = PlayerInfoManager.Money;
        yield return ClickButton("BetStep", under: slot.MinigameUi?.Name);
        yield return ClickButton("Spin", under: slot.MinigameUi?.Name);
        yield return WaitFor("the bet taken", () => PlayerInfoManager.Money != money, 5);
        Pass("casino", PlayerInfoManager.Money != money);
        yield return Frames(6 * Second);
        yield return ClickButton("Back", under: slot.MinigameUi?.Name);
        yield return WaitFor("out of the casino", () => slot.MinigameUi is not { ActiveInHierarchy: true }, 8);
        yield return Frames(Second);
    }

    /// <summary>The first quest spot's disc walked into, the quest list opened from QUESTS, the quest given up with X.</summary>
    private IEnumerable<object?> Quest()
    {
        var hub = GameEventManager.Instance!;
        var quest = hub.availableQwests.Find(q => q.Name == "CarCourier");
        if (quest is null)
        {
            Fail("quest", "the courier quest is not on offer");
            yield break;
        }
        PlaceHero(quest.StartPosition + new Vector3(-4f, 0.1f, 0f), Quat.Euler(0f, 90f, 0f));
        yield return Frames(Second);
        yield return Walk("the quest's start", () => hub.ActiveQwests.Contains(quest), 5);
        Pass("quest", hub.ActiveQwests.Contains(quest));
        // On, off the start disc: a quest given up there would start again at once.
        yield return Walk("the street", () => Vector3.Distance(Hero().Transform.Position, quest.StartPosition) > 8f, 4);
        yield return GiveUp(quest);
        Pass("quest list", !hub.ActiveQwests.Contains(quest));
        yield return ClickButton("QuestsButton");
        yield return Frames(Second);
    }

    /// <summary>
    /// The south spot's shopping trip, played to its end: a health kit bought in the shop it points to, the lift
    /// to the harbour, the walk along the quay, and its rewards.
    /// </summary>
    private IEnumerable<object?> ShoppingQuest()
    {
        var hub = GameEventManager.Instance!;
        var quest = hub.availableQwests.Find(q => q.Name == "ShoppingTrip");
        var shop = ShopManager.Instance;
        if (quest is null || shop is null)
        {
            Fail("shopping quest", "not on offer");
            yield break;
        }
        PlaceHero(quest.StartPosition + new Vector3(-4f, 0.1f, 0f), Quat.Euler(0f, 90f, 0f));
        yield return Frames(Second);
        yield return Walk("the shopping trip's start", () => hub.ActiveQwests.Contains(quest), 5);
        yield return Interruptions();
        yield return ClickButton("ShopButton");
        yield return WaitFor("the shop screen", () => Engine.FindObjectOfType<ShopScreen>() is { IsShown: true }, 5);
        if (shop.GetShopItem(ItemCatalogueContent.HealthKitId, out var tile, out var category) && category is not null && tile is not null)
        {
            yield return Click(category.SceneObject);
            yield return WaitFor("the health kit's tile", () => tile.SceneObject.ActiveInHierarchy, 3);
            yield return Click(tile.SceneObject);
            yield return WaitFor("the kit chosen", () => shop.CurrentSelectedItem == tile, 3);
            yield return ClickButton("BuyButton");
        }
        var harbour = new Vector3(-290f, 0f, -414f);
        bool Lifted() => Vector2.Distance(new(Hero().Transform.Position.X, Hero().Transform.Position.Z), new(harbour.X, harbour.Z)) < 6f;
        yield return WaitFor("the lift to the harbour", Lifted, 8);
        yield return ClickButton("CloseButton", under: "ShopScreen");
        yield return WaitFor("the shop closed", () => Engine.FindObjectOfType<ShopScreen>() is not { IsShown: true }, 3);
        // Along the quay to the east: to the right of the camera behind him.
        PlaceHero(Hero().Transform.Position + new Vector3(0f, 0.1f, 0f), Quat.Euler(0f, 90f, 0f));
        yield return Frames(Second);
        yield return Walk("the end of the quay", () => !hub.ActiveQwests.Contains(quest), 12);
        Pass("shopping quest", !hub.ActiveQwests.Contains(quest) && hub.allQwests.Contains(quest));
        yield return Frames(Second);
        yield return Interruptions();
    }

    /// <summary>QUESTS, the quest's row tapped (it is tracked, its X shows), the X, and QUESTS again to close.</summary>
    private IEnumerable<object?> GiveUp(Qwest quest)
    {
        var hub = GameEventManager.Instance!;
        var list = Engine.FindObjectOfType<QwestListKey>()?.Panel;
        // Opened afresh: the list fills its rows as it opens.
        if (list is { ActiveSelf: true })
        {
            yield return ClickButton("QuestsButton");
        }
        yield return ClickButton("QuestsButton");
        yield return WaitFor("the quest list", () => Named("Head", activeOnly: true, under: "QwestRow") is not null, 3);
        if (Named("Cancel", activeOnly: true, under: "QwestRow") is null && Named("Head", activeOnly: true, under: "QwestRow") is { } row)
        {
            yield return Click(row);
        }
        yield return WaitFor("the quest's X", () => Named("Cancel", activeOnly: true, under: "QwestRow") is not null, 3);
        // The rows are made again whenever the list comes back on screen (after an ad, say): a row gone under
        // the pointer takes no tap, so the X is found again and tapped again.
        for (int i = 0; i < 3 && hub.ActiveQwests.Contains(quest); i++)
        {
            if (Named("Cancel", activeOnly: true, under: "QwestRow") is { } cancel)
            {
                yield return Click(cancel);
            }
            yield return Frames(Second);
        }
        yield return WaitFor("the quest given up", () => !hub.ActiveQwests.Contains(quest), 3);
        if (list is { ActiveSelf: true })
        {
            yield return ClickButton("QuestsButton");
        }
        yield return Frames(Second);
    }

    /// <summary>The pause button: the achievements' list, then the settings, then back to the city.</summary>
    private IEnumerable<object?> PauseScreen()
    {
        yield return ClickButton("PauseButton");
        yield return WaitFor("the pause screen", () => UIGame.Instance is { PausePanel.SceneObject.ActiveInHierarchy: true }, 3);
        yield return ClickButton("Achievements");
        yield return WaitFor("the achievements' list", () => Engine.FindObjectOfType<AchievmentPanel>() is { SceneObject.ActiveInHierarchy: true }, 3);
        Pass("achievements", Engine.FindObjectOfType<AchievmentPanel>() is { SceneObject.ActiveInHierarchy: true });
        yield return Back();
        yield return ClickButton("Settings");
        yield return WaitFor("the settings", () => Named("LanguageTab", activeOnly: true) is not null, 3);
        Pass("pause settings", Named("LanguageTab", activeOnly: true) is not null);
        yield return ClickButton("Back");
        yield return ClickButton("Resume");
        yield return WaitFor("the city running", () => !GameplayUtils.OnPause, 3);
    }

    /// <summary>The plaza's wave quest: its disc walked into, the question answered Yes, the first tide on the plaza.</summary>
    private IEnumerable<object?> Wave()
    {
        var hub = GameEventManager.Instance!;
        var brawl = hub.availableQwests.Find(q => q.Name == "PlazaBrawl");
        if (brawl is null)
        {
            Fail("wave", "the plaza's wave quest is not on offer");
            yield break;
        }
        PlaceHero(brawl.StartPosition + new Vector3(-4f, 0.1f, 0f), Quat.Euler(0f, 90f, 0f));
        yield return Frames(Second);
        yield return Walk("the wave's question", () => UniversalYesNoPanel.Instance is { IsShown: true }, 5);
        yield return ClickButton("Yes");
        yield return WaitFor("the first tide", () => WaveManager.InstanceOrNull is { Npcs.Count: > 0 }, 15);
        Pass("wave", WaveManager.InstanceOrNull is { Npcs.Count: > 0 });
        // Given up from the quest list, as a player leaving the fight would.
        yield return GiveUp(brawl);
        yield return Frames(2 * Second);
    }

    /// <summary>The first boss's mark in the park walked onto, START in its window, and the fight's arena.</summary>
    private IEnumerable<object?> Mission()
    {
        var missions = Engine.FindObjectOfType<MissionManager>();
        if (missions is null)
        {
            Fail("mission", "no missions in the city");
            yield break;
        }
        var start = missions.m_MissionsConfigs[0].startPosition!.position;
        PlaceHero(start + new Vector3(0f, 0.1f, -5f), Quat.Identity);
        yield return Frames(2 * Second);
        yield return Walk("the mission's window", () => Named("StartButton", activeOnly: true) is not null, 5);
        yield return ClickButton("StartButton");
        yield return WaitFor("the boss", () => missions.m_Variables.m_CurrentBoss is not null, 15);
        Pass("mission", missions.m_Variables.m_CurrentBoss is not null);
    }

    // Player actions ----------------------------------------------------------------------------------------

    /// <summary>A tap of the first active button of that name (under an object of the other name, when given).</summary>
    private IEnumerable<object?> ClickButton(string name, string? under = null)
    {
        SceneObject? target = null;
        for (int i = 0; i < 3 * Second && (target = Named(name, activeOnly: true, under)) is null; i++)
        {
            yield return null;
        }
        if (target is null)
        {
            Fail(name, "no button " + name + " on screen");
            yield break;
        }
        yield return Click(target);
    }

    /// <summary>
    /// A tap on the middle of the object's rectangle: the pointer moves there, goes down a frame, comes up the
    /// next. Whatever lies over it gets the tap instead, so the tap waits (up to 3 s) for the spot to be clear.
    /// </summary>
    private IEnumerable<object?> Click(SceneObject target)
    {
        yield return Interruptions(target);
        if (target.Transform is not RectTransform rect)
        {
            Fail(target.Name, "not on the interface");
            yield break;
        }
        Vector2 at = default;
        bool clear = false;
        for (int i = 0; i < 3 * Second && !clear; i++)
        {
            rect.GetWorldCorners(corners);
            at = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
            clear = Hits(at, target);
            if (!clear)
            {
                yield return null;
            }
        }
        if (!clear)
        {
            Fail(target.Name, "covered by " + (hits.Count > 0 ? hits[0].GameObject?.Name : "nothing that takes a tap") + $" at {at}");
            yield break;
        }
        yield return Tap(at);
    }

    /// <summary>
    /// What the city puts in the player's way, answered as he would: the extra content's question (later), an
    /// achievement's pop-up (OK), a finished quest's rewards (continue), a dialog (tapped through).
    /// </summary>
    private IEnumerable<object?> Interruptions(SceneObject? target = null)
    {
        // A full-screen ad (a quest started or ended) closes by itself after a few seconds.
        for (int i = 0; i < 8 * Second && Named("TestAdScreen", activeOnly: true) is not null; i++)
        {
            yield return null;
        }
        for (int i = 0; i < 10; i++)
        {
            var answer = Named("Later", activeOnly: true, under: "DownloadBundlePanel") ?? Named("Close", activeOnly: true, under: "DownloadBundlePanel")
                ?? Named("Confirm", activeOnly: true, under: "AchievementPopup") ?? Named("Continue", activeOnly: true, under: "QwestComplete")
                ?? (DialogManager.InstanceOrNull?.CurrentDialog is not null ? Named("DialogPanel", activeOnly: true) : null);
            if (answer is null || answer == target || (target is not null && Within(target, answer.Name)))
            {
                yield break;
            }
            Engine.Log.Info("tour: answered " + answer.Name + (target is null ? "" : " on the way to " + target.Name));
            yield return TapOn(answer);
            yield return Frames(Second / 2);
        }
    }

    private IEnumerable<object?> TapOn(SceneObject target)
    {
        if (target.Transform is RectTransform rect)
        {
            rect.GetWorldCorners(corners);
            yield return Tap(new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f));
        }
    }

    private IEnumerable<object?> Tap(Vector2 at)
    {
        pointer = at;
        yield return null;
        pointerDown = true;
        yield return null;
        pointerDown = false;
        yield return null;
        yield return null;
    }

    /// <summary>Whether the topmost thing under the point is the target or inside it.</summary>
    private bool Hits(Vector2 at, SceneObject target)
    {
        hits.Clear();
        if (!target.ActiveInHierarchy)
        {
            return false;
        }
        Engine.UI.RaycastAll(at, hits);
        if (hits.Count == 0 || hits[0].GameObject is not { } top)
        {
            return false;
        }
        for (var t = top.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == target)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Escape's work done with the pointer: the open panel's Back or Close.</summary>
    private IEnumerable<object?> Back()
    {
        var button = Named("Back", activeOnly: true) ?? Named("Close", activeOnly: true) ?? Named("CloseButton", activeOnly: true);
        if (button is not null)
        {
            yield return Click(button);
        }
        yield return Frames(Second / 2);
    }

    /// <summary>Forward on the movement axis until the condition holds.</summary>
    private IEnumerable<object?> Walk(string what, Func<bool> done, float seconds)
    {
        var input = Engine.Input.Virtual;
        for (int i = 0; i < seconds * Second && !done(); i++)
        {
            input.SetAxis("Vertical", 1f);
            yield return null;
        }
        input.SetAxis("Vertical", 0f);
        if (!done())
        {
            Engine.Log.Error("tour: walked and never reached " + what);
        }
    }

    private IEnumerable<object?> WaitFor(string what, Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds * Second && !done(); i++)
        {
            // The extra content's question comes up on its own timer, whatever the hero is doing, and covers
            // the buttons: answered as a player would, then the wait goes on.
            if (i % 30 == 0 && Named("DownloadBundlePanel", activeOnly: true) is not null)
            {
                yield return Interruptions();
            }
            yield return null;
        }
        if (!done())
        {
            Engine.Log.Error("tour: waited in vain for " + what);
        }
    }

    private static IEnumerable<object?> Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            yield return null;
        }
    }

    /// <summary>The hero put where a walk there would have brought him.</summary>
    private void PlaceHero(Vector3 at, Quaternion facing)
    {
        Release();
        CheatManager.TeleportPlayerToPosition(Hero(), at, facing);
        // The camera brought round behind him (the Reset button), so forward on the stick is his forward.
        resetFrames = 3;
    }

    private Player Hero() => PlayerInteractionsManager.Instance!.Player!;

    private void Release()
    {
        Engine.Input.Virtual.SetAxis("Vertical", 0f);
        pointerDown = false;
    }

    private void Pass(string name, bool ok)
    {
        if (ok)
        {
            Passed.Add(name);
            Engine.Log.Info("tour: " + name + " ok");
        }
        else
        {
            Fail(name, "did not open");
        }
    }

    private void Fail(string name, string why)
    {
        Failed.Add(name);
        Engine.Log.Error("tour: " + name + " failed: " + why);
    }

    // Finding things ----------------------------------------------------------------------------------------

    /// <summary>The first object whose name starts with <paramref name="name"/> (exactly, unless it ends with ':').</summary>
    private SceneObject? Named(string name, bool activeOnly = true, string? under = null)
    {
        foreach (var rect in Engine.FindObjectsOfType<RectTransform>(!activeOnly))
        {
            var o = rect.SceneObject;
            bool match = name.EndsWith(':') ? o.Name.StartsWith(name, StringComparison.Ordinal) : o.Name == name;
            if (match && (!activeOnly || o.ActiveInHierarchy) && (under is null || Within(o, under)))
            {
                return o;
            }
        }
        return null;
    }

    private static bool Within(SceneObject o, string under)
    {
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
        {
            // Objects made from a template carry its name with "(Clone)" after it.
            if (t.SceneObject.Name == under || t.SceneObject.Name == under + "(Clone)")
            {
                return true;
            }
        }
        return false;
    }

    private DrivableVehicle? Nearest(VehicleType kind, Vector3 from) =>
        DrivableVehicles.Of(Engine).All
            .Where(v => v.GetVehicleType() == kind && v.SceneObject.ActiveInHierarchy)
            .OrderBy(v => Vector3.DistanceSquared(v.Transform.Position, from))
            .FirstOrDefault();

    /// <summary>The screen point of the full map over a world point (pulled in to the map's edge when beyond it).</summary>
    private static Vector2 ScreenPointOnMap(RectTransform mapRect, float halfSize, Vector3 eye, Vector3 target)
    {
        var r = mapRect.Rect;
        var local = new Vector2((target.X - eye.X) * r.Width / (2f * halfSize), (target.Z - eye.Z) * r.Height / (2f * halfSize));
        float pull = MathF.Max(MathF.Abs(local.X) / (r.Width * 0.45f), MathF.Abs(local.Y) / (r.Height * 0.45f));
        if (pull > 1f)
        {
            local /= pull;
        }
        var world = Vector3.Transform(new Vector3(local + r.Center, 0f), mapRect.LocalToWorldMatrix);
        return new Vector2(world.X, world.Y);
    }

    private static Quaternion Facing(Vector3 direction) => Quat.Euler(0f, MathF.Atan2(direction.X, direction.Z) * Mathf.Rad2Deg, 0f);
}
