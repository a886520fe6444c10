/*
 * Builds the shop's tree of owned things: a root object, a child per division, and one item object
 * under it for every table row or hand-written entry. Division and Item create the nodes and fill
 * in the shared shop fields, while Counter, Clothes, Accessory and Ability add preview and
 * kind-specific settings on top. The order inside Build matters: packs and unlock requirements
 * fetch earlier items by id through Find, which throws when an id is missing, and the
 * instant-equip pass walks the tree once every item exists. Buttons and the pick-up manager are
 * looked up in the current engine while building, so they need to be in the scene beforehand.
 */
using System.Numerics;
using Game.Combat;
using Game.Items;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// The city's item catalogue: the "ItemsManager" object with one division per shop category and below each
/// every thing the player can own. IDs are fixed here, by kind in blocks of a hundred: the saved loadout, the
/// bought counts and the rewards name items by them.
/// </summary>
public static class ItemCatalogueContent
{
    /// <summary>
    /// A weapon's id is this base plus the numeric value of its WeaponNameList member, so a weapon
    /// with value 3 gets 103. Renumbering the enum therefore changes the ids that saves refer to,
    /// and a value of 100 or more would run into the ammunition block.
    /// </summary>
    public const int WeaponIdBase = 100;
    /// <summary>
    /// Works like the weapon block, with the numeric value of AmmoTypes as the offset.
    /// </summary>
    public const int AmmoIdBase = 200;
    /// <summary>
    /// Vehicles are offset by the value of their VehicleList member and not by their place in the
    /// list in Build, so that list can be reordered without changing ids.
    /// </summary>
    public const int VehicleIdBase = 300;
    public const int ClothesIdBase = 400;
    /// <summary>
    /// Abilities have no base constant: flight, rope and wall climb take 504 to 509 here, and the
    /// kick and landing ids come from SuperpowersContent. A new ability has to avoid both sets.
    /// </summary>
    public const int FlyId = 504;
    public const int FlyExplosionImmunityId = 505;
    public const int FlyCollisionImmunityId = 506;
    public const int RopeId = 507;
    public const int RopeInFlightId = 508;
    public const int WallClimbId = 509;
    public const int AccessoryIdBase = 600;
    /// <summary>
    /// The base itself is a real id here, that of Adrenaline; the hero changers follow at 701 and
    /// 702.
    /// </summary>
    public const int PowerUpIdBase = 700;
    public const int PlayerChangerId = 701;
    /// <summary>
    /// This block serves two divisions: VIP levels take 800 to 805, the weapon slot 810, experience
    /// 811, and the purses of the Money division 820 to 822.
    /// </summary>
    public const int BonusIdBase = 800;
    public const int PackIdBase = 900;
    /// <summary>
    /// Estates are numbered by their place in the list in Build, from 1000 up, so inserting or
    /// reordering rows there moves the ids of those that follow. With health kits starting at 1100
    /// there is room for a hundred.
    /// </summary>
    public const int PropertyIdBase = 1000;
    public const int HealthKitId = 1100;
    public const int BodyArmorId = 1101;

    /// <summary>
    /// Clothes and accessories with a named id can be looked up by other code, as the hero pack
    /// does with the suit and the cape. The other garments write their offset inline in
    /// BuildClothes, where 4 and 5 fill the gap before the jeans.
    /// </summary>
    public const int SuitId = ClothesIdBase + 1;
    public const int JacketId = ClothesIdBase + 2;
    public const int CapeId = ClothesIdBase + 3;
    public const int JeansId = ClothesIdBase + 6;
    public const int CapId = AccessoryIdBase + 1;
    public const int HelmId = AccessoryIdBase + 2;
    public const int SunglassesId = AccessoryIdBase + 3;

    /// <summary>The path of the fly and rope buttons on the walking panel.</summary>
    public const string FlyButtonPath = "UI/Canvas/Game/Controls/Character/FLY";
    /// <summary>
    /// The path is resolved by name when the abilities are built, so renaming or moving the button
    /// in the interface breaks the link without any compile error.
    /// </summary>
    public const string RopeButtonPath = "UI/Canvas/Game/Controls/Character/ROPE";

    /// <summary>The weapons the shop sells, each with its neutral name, icon and colour.</summary>
    private static readonly (WeaponNameList Weapon, string Name, IconShape Shape, string Color, int Price, AmmoTypes Ammo)[] Weapons =
    [
        (WeaponNameList.Baton, "Baton", IconShape.Club, "#3D405B", 150, AmmoTypes.None),
        (WeaponNameList.Bat, "Bat", IconShape.Club, "#B08968", 200, AmmoTypes.None),
        (WeaponNameList.SmallKnife, "Small knife", IconShape.Blade, "#ADB5BD", 180, AmmoTypes.None),
        (WeaponNameList.Crowbar, "Crowbar", IconShape.Club, "#C1121F", 220, AmmoTypes.None),
        (WeaponNameList.GolfClub, "Golf club", IconShape.Club, "#E9ECEF", 260, AmmoTypes.None),
        (WeaponNameList.Knife, "Knife", IconShape.Blade, "#DEE2E6", 300, AmmoTypes.None),
        (WeaponNameList.Axe, "Axe", IconShape.Blade, "#9C6644", 420, AmmoTypes.None),
        (WeaponNameList.Pistol9mm, "9 mm pistol", IconShape.Pistol, "#6C757D", 600, AmmoTypes.mm9),
        (WeaponNameList.Revolver, "Revolver", IconShape.Pistol, "#A3A3A3", 900, AmmoTypes.Cal357),
        (WeaponNameList.HeavyPistol, "Heavy pistol", IconShape.Pistol, "#CED4DA", 1200, AmmoTypes.Cal357),
        (WeaponNameList.AssaultRifleA, "Assault rifle", IconShape.Rifle, "#8D6E63", 2500, AmmoTypes.mm762),
        (WeaponNameList.Carbine, "Carbine", IconShape.Rifle, "#495057", 2800, AmmoTypes.Mm556),
        (WeaponNameList.MachineGun, "Machine gun", IconShape.Rifle, "#343A40", 4200, AmmoTypes.mm762),
        (WeaponNameList.Shotgun, "Shotgun", IconShape.Rifle, "#7F5539", 1800, AmmoTypes.cal12),
        (WeaponNameList.ShortShotgun, "Short shotgun", IconShape.Pistol, "#6F4518", 1500, AmmoTypes.cal12),
        (WeaponNameList.CombatShotgun, "Combat shotgun", IconShape.Rifle, "#212529", 3300, AmmoTypes.cal12),
        (WeaponNameList.SubmachineGun, "Submachine gun", IconShape.Pistol, "#52575C", 2000, AmmoTypes.mm9),
        (WeaponNameList.Launcher, "Grenade launcher", IconShape.Launcher, "#606C38", 5200, AmmoTypes.Grenade),
        (WeaponNameList.Blaster, "Blaster", IconShape.Pistol, "#4CC9F0", 6000, AmmoTypes.Battery),
        (WeaponNameList.Lasergun, "Laser gun", IconShape.Rifle, "#F72585", 7500, AmmoTypes.Battery),
        (WeaponNameList.Railgun, "Railgun", IconShape.Rifle, "#7209B7", 9800, AmmoTypes.HVBattery),
        (WeaponNameList.QuadLauncher, "Quad rocket launcher", IconShape.Launcher, "#BC6C25", 8800, AmmoTypes.Rocket),
        (WeaponNameList.RPG, "Rocket launcher", IconShape.Launcher, "#283618", 7000, AmmoTypes.Rocket),
        (WeaponNameList.Minigun, "Minigun", IconShape.Launcher, "#ADB5BD", 12000, AmmoTypes.mm762),
        (WeaponNameList.PlasmaBlades, "Plasma blades", IconShape.Blade, "#00F5D4", 15000, AmmoTypes.None),
    ];

    /// <summary>
    /// Each type gets one item whose PerStack figure becomes the shop's per-stack amount. Every
    /// type named in the weapon table, apart from None, has a row here; a weapon with a new type
    /// needs one too, or the shop has no rounds to offer for it.
    /// </summary>
    private static readonly (AmmoTypes Type, string Name, IconShape Shape, string Color, int PerStack, int Price)[] Ammo =
    [
        (AmmoTypes.mm9, "9 mm rounds", IconShape.Bullets, "#E9C46A", 30, 60),
        (AmmoTypes.Cal357, ".357 rounds", IconShape.Bullets, "#F4A261", 18, 80),
        (AmmoTypes.Mm556, "5.56 mm rounds", IconShape.Bullets, "#E76F51", 30, 120),
        (AmmoTypes.mm762, "7.62 mm rounds", IconShape.Bullets, "#D4A373", 30, 140),
        (AmmoTypes.cal12, "12-gauge shells", IconShape.Bullets, "#C1121F", 10, 100),
        (AmmoTypes.Rocket, "Rockets", IconShape.Rocket, "#606C38", 3, 400),
        (AmmoTypes.HomingRocket, "Homing rockets", IconShape.Rocket, "#9B2226", 2, 600),
        (AmmoTypes.Grenade, "Grenades", IconShape.Rocket, "#283618", 5, 300),
        (AmmoTypes.Battery, "Battery", IconShape.Battery, "#4CC9F0", 50, 250),
        (AmmoTypes.HVBattery, "High-voltage battery", IconShape.Battery, "#7209B7", 20, 500),
    ];

    /// <summary>Builds the catalogue tree under a new "ItemsManager" object and returns the catalogue, not yet assembled.</summary>
    public static ItemsManager Build(HeroTemplates heroes)
    {
        var engine = Overcity.Engine.Engine.Current;
        var root = new SceneObject("ItemsManager");
        var catalogue = root.AddComponent<ItemsManager>();
        root.AddComponent<StuffManager>();
        // Divisions are numbered in the order they are created, from 1 for Weapons to 12 for
        // Properties. Inserting one in the middle shifts the ids of all later ones. They share the
        // id space with the items, so they must stay below 100, where the weapons begin.
        int division = 1;

        var weapons = Division(root, division++, "Weapons", ItemsTypes.Weapon, IconShape.Rifle);
        foreach (var (weapon, name, shape, color, price, _) in Weapons)
        {
            // The id comes from the enum value and not from the row's position, so rows may be
            // reordered freely, but the same weapon listed twice would give two items with one id.
            var item = Item<GameItemWeapon>(weapons, WeaponIdBase + (int)weapon, name, ItemsTypes.Weapon, shape, color, price);
            item.WeaponName = weapon;
            // The guns that have a template sell and equip that template's weapon; the rest wait for theirs.
            if (Array.Find(GunsContent.All, g => g.Identity == weapon) is { } gun)
            {
                // The component is taken from the template's prototype, not from a spawned copy,
                // so the item refers to the shared pattern of the gun. Weapons without an entry in
                // GunsContent leave this field unset.
                item.Weapon = GunsContent.Template(gun).Prototype.GetComponent<RangedWeapon>();
            }
            item.PreviewVariables.PreviewModel = PreviewModels.Of(name, shape, Color.FromHex(color));
            // The three positions are set by hand because Counter would aim the camera at the
            // counter, while a weapon is shown in the mannequin's hands.
            item.PreviewVariables.ItemPosition = PreviewItemPositions.Counter;
            // The shop's mannequin holds the weapon, so its camera looks at the weaponry.
            item.PreviewVariables.CameraPosition = PreviewCameraPositions.Weaponry;
            item.PreviewVariables.DummyPosition = PreviewDummyPositions.Weaponry;
            // The pose follows the icon shape, with single weapons picked out where the shape is
            // too coarse. The minigun has a launcher icon but its own pose, while the grenade
            // launcher falls to RPG; the axe is a blade with its own pose, the plasma blades use
            // Knife; the bat gets BaseBoll and the other clubs Melee. Changing an icon in the
            // table therefore changes the pose as well: the short shotgun is held like a pistol
            // because its icon is one.
            item.PreviewVariables.PreviewAnimation = shape switch
            {
                IconShape.Pistol => PreviewAnimType.Pistol,
                IconShape.Rifle => PreviewAnimType.Rifle,
                IconShape.Launcher => weapon == WeaponNameList.Minigun ? PreviewAnimType.Minigun : PreviewAnimType.RPG,
                IconShape.Blade => weapon == WeaponNameList.Axe ? PreviewAnimType.AXE : PreviewAnimType.Knife,
                _ => weapon == WeaponNameList.Bat ? PreviewAnimType.BaseBoll : PreviewAnimType.Melee,
            };
        }

        var ammo = Division(root, division++, "Ammunition", ItemsTypes.PatronContainer, IconShape.Bullets);
        foreach (var (type, name, shape, color, perStack, price) in Ammo)
        {
            var item = Item<GameItemAmmo>(ammo, AmmoIdBase + (int)type, name, ItemsTypes.PatronContainer, shape, color, price);
            item.AmmoType = type;
            // The stack size differs by type, 30 for 9 mm rounds but 3 for rockets, while the
            // ceiling on the next line is the same for them all.
            item.ShopVariables.PerStackAmount = perStack;
            item.ShopVariables.MaxAmount = 9999;
            Counter(item, PreviewModels.Of(name, shape, Color.FromHex(color)));
        }

        var vehicles = Division(root, division++, "Vehicles", ItemsTypes.Vehicle, IconShape.Car);
        // One VehicleContent makes the prefabs of all the cars in the list.
        var cars = new VehicleContent();
        (string Name, string Color, VehicleList Model, int Price)[] carList =
        [
            ("Sports car", "#E63946", VehicleList.SportCar, 25000),
            ("Sedan", "#F4A261", VehicleList.Sedan, 9000),
            ("Taxi", "#FFD166", VehicleList.Taxi, 12000),
        ];
        for (int i = 0; i < carList.Length; i++)
        {
            var (name, color, model, price) = carList[i];
            var item = Item<GameItemVehicle>(vehicles, VehicleIdBase + (int)model, name, ItemsTypes.Vehicle, IconShape.Car, color, price);
            // The prefab and the preview model are separate things: this one is the car the player
            // gets, the one below is only a shape in the same colour for the shop.
            item.VehiclePrefab = cars.Car(name, Color.FromHex(color), model);
            item.PreviewVariables.PreviewModel = PreviewModels.Of(name, IconShape.Car, Color.FromHex(color));
            // Camera, item and dummy all move to the garage together; mixing in a counter position
            // would leave the camera looking at a different spot from the car.
            item.PreviewVariables.CameraPosition = PreviewCameraPositions.Garage;
            item.PreviewVariables.ItemPosition = PreviewItemPositions.Garage;
            item.PreviewVariables.DummyPosition = PreviewDummyPositions.Garage;
        }

        var clothes = Division(root, division++, "Clothes", ItemsTypes.Clothes, IconShape.Shirt);
        // The helpers take the scene object rather than the division's item, since all they need
        // is a parent to hang their items on.
        BuildClothes(clothes.SceneObject);

        var accessories = Division(root, division++, "Accessories", ItemsTypes.Accessory, IconShape.Hat);
        BuildAccessories(accessories.SceneObject);

        var abilities = Division(root, division++, "Superpowers", ItemsTypes.Ability, IconShape.Bolt);
        BuildAbilities(abilities.SceneObject);

        var powerUps = Division(root, division++, "Power-ups", ItemsTypes.PowerUp, IconShape.Star);
        // The price of 5 is in gems, because the gems flag is set; without it the same number
        // would be read as ordinary money.
        var boost = Item<GameItemPowerUp>(powerUps, PowerUpIdBase, "Adrenaline", ItemsTypes.PowerUp, IconShape.Star, "#FFBE0B", 5, gems: true);
        boost.ShopVariables.MaxAmount = 99;
        Counter(boost, PreviewModels.Of("Adrenaline", IconShape.Star, Color.FromHex("#FFBE0B")));
        var changer = Item<GameItemPlayerChanger>(powerUps, PlayerChangerId, "Red hero", ItemsTypes.PowerUp, IconShape.Person, "#D62828", 10, gems: true);
        // The changer holds the template of the body to switch to. Its preview is a full figure
        // built from the matching look, so the prefab and the look must be changed together or the
        // shop shows a different hero from the one it sells.
        changer.NewPlayerPrefab = heroes.SecondHero;
        changer.Duration = 120;
        changer.ShopVariables.MaxAmount = 99;
        changer.PreviewVariables.PreviewModel = PreviewModels.Figure("Red hero", heroes.SecondLook);
        changer.PreviewVariables.ItemPosition = PreviewItemPositions.Counter;
        // The robot takes the next id, 702, by offset from the first changer. Its look is static
        // on HeroTemplates, while the red hero's comes from the instance passed in.
        var robot = Item<GameItemPlayerChanger>(powerUps, PlayerChangerId + 1, "Robot hero", ItemsTypes.PowerUp, IconShape.Person, "#3A86FF", 15, gems: true);
        robot.NewPlayerPrefab = heroes.RobotHero;
        robot.Duration = 120;
        robot.ShopVariables.MaxAmount = 99;
        robot.PreviewVariables.PreviewModel = PreviewModels.Figure("Robot hero", HeroTemplates.RobotLook);
        robot.PreviewVariables.ItemPosition = PreviewItemPositions.Counter;

        var bonuses = Division(root, division++, "Bonuses", ItemsTypes.Bonus, IconShape.Crown);
        // Six items, levels 0 to 5, with ids 800 to 805. The price is 20 gems times the level, so
        // level 0 costs nothing, level 1 costs 20 and level 5 costs 100.
        for (int level = 0; level <= 5; level++)
        {
            var vip = Item<GameItemBonus>(bonuses, BonusIdBase + level, "VIP " + level, ItemsTypes.Bonus, IconShape.Crown, "#FFD60A", 20 * level, gems: true);
            vip.BonusType = BonusTypes.VIP;
            vip.BonusValue = level;
            // The model gets the same name, shape and colour at every level, so only the item's
            // name and price tell the levels apart in the shop.
            Counter(vip, PreviewModels.Of("VIP", IconShape.Crown, Color.FromHex("#FFD60A")));
        }
        // The offset of 10 leaves 806 to 809 free for further VIP levels. No BonusValue is given,
        // so it keeps its default.
        var slot = Item<GameItemBonus>(bonuses, BonusIdBase + 10, "Weapon slot", ItemsTypes.Bonus, IconShape.Box, "#8ECAE6", 15, gems: true);
        slot.BonusType = BonusTypes.WeaponSlot;
        Counter(slot, PreviewModels.Of("WeaponSlot", IconShape.Box, Color.FromHex("#8ECAE6")));
        var xp = Item<GameItemBonus>(bonuses, BonusIdBase + 11, "Experience 1000", ItemsTypes.Bonus, IconShape.Star, "#90BE6D", 8, gems: true);
        xp.BonusType = BonusTypes.EXP;
        // The amount granted is repeated by hand in the item's name, so both have to change
        // together.
        xp.BonusValue = 1000;
        xp.ShopVariables.MaxAmount = 999;
        Counter(xp, PreviewModels.Of("Experience", IconShape.Star, Color.FromHex("#90BE6D")));

        var money = Division(root, division++, "Money", ItemsTypes.Money, IconShape.Coin);
        // The position in this array decides the id as well as the price, so new purses belong at
        // the end.
        int[] purses = [1000, 5000, 20000];
        for (int i = 0; i < purses.Length; i++)
        {
            // The component is a bonus, though the item's type and division are Money, and its id
            // continues the bonus block. The price is five times the square of the place: 5 gems
            // for 1000, 20 for 5000 and 45 for 20000, so a gem buys 200, 250 and about 444 in
            // turn.
            var purse = Item<GameItemBonus>(money, BonusIdBase + 20 + i, "Money " + purses[i], ItemsTypes.Money, IconShape.Coin, "#FFC300", 5 * (i + 1) * (i + 1), gems: true);
            purse.BonusType = BonusTypes.Money;
            purse.BonusValue = purses[i];
            purse.ShopVariables.MaxAmount = 9999;
            Counter(purse, PreviewModels.Of("Money", IconShape.Coin, Color.FromHex("#FFC300")));
        }

        // The division is typed HealthKit but holds body armour too, which carries its own type;
        // the parent's type does not tell what each child is.
        var health = Division(root, division++, "Health", ItemsTypes.HealthKit, IconShape.Cross);
        var kit = Item<GameItemHealth>(health, HealthKitId, "Health kit", ItemsTypes.HealthKit, IconShape.Cross, "#E63946", 250);
        kit.ShopVariables.MaxAmount = 99;
        Counter(kit, PreviewModels.Of("HealthKit", IconShape.Cross, Color.FromHex("#E63946")));
        var armor = Item<GameItemBodyArmor>(health, BodyArmorId, "Body armour", ItemsTypes.BodyArmor, IconShape.Shield, "#457B9D", 3, gems: true);
        armor.ShopVariables.MaxAmount = 99;
        Counter(armor, PreviewModels.Of("BodyArmor", IconShape.Shield, Color.FromHex("#457B9D")));
        // The manager is optional: in a scene without one this step is skipped and the catalogue
        // is still complete.
        if (engine.FindObjectOfType<PickUpManager>() is { } pickups)
        {
            // Only empty fields are filled, so an item already assigned to the manager is kept.
            pickups.HealthKitGameItem ??= kit;
            pickups.BodyArmorGameItem ??= armor;
        }

        // Packs come after weapons, ammunition, clothes and health because their contents are
        // references to items that must already exist.
        var packs = Division(root, division++, "Packs", ItemsTypes.Pack, IconShape.Box);
        var starter = Item<GameItemPack>(packs, PackIdBase, "Starter pack", ItemsTypes.Pack, IconShape.Box, "#FB8500", 30, gems: true);
        // The contents are the catalogue's own items, not copies. The pistol and its rounds are
        // found by the same base-plus-enum sum that gave them their ids, and a missing one throws
        // here rather than leaving a hole in the pack.
        starter.PackedItems = [Find(root, WeaponIdBase + (int)WeaponNameList.Pistol9mm), Find(root, AmmoIdBase + (int)AmmoTypes.mm9), kit];
        Counter(starter, PreviewModels.Of("StarterPack", IconShape.Box, Color.FromHex("#FB8500")));
        var heroPack = Item<GameItemPack>(packs, PackIdBase + 1, "Hero pack", ItemsTypes.Pack, IconShape.Box, "#D62828", 60, gems: true);
        // The suit and the cape occupy different slots, so neither claims the other's place on the
        // body.
        heroPack.PackedItems = [Find(root, SuitId), Find(root, CapeId), armor];
        Counter(heroPack, PreviewModels.Of("HeroPack", IconShape.Box, Color.FromHex("#D62828")));

        var properties = Division(root, division++, "Properties", ItemsTypes.Property, IconShape.House);
        (string Name, string Color, int Price, string Period, int Income, bool Gems)[] estates =
        [
            ("Kiosk", "#2A9D8F", 5000, "01:00:00", 150, false),
            ("Cafe", "#E9C46A", 20000, "04:00:00", 900, false),
            ("Car wash", "#8ECAE6", 45000, "08:00:00", 2500, false),
            ("Office tower", "#264653", 80, "1.00:00:00", 3, true),
        ];
        for (int i = 0; i < estates.Length; i++)
        {
            var (name, color, price, period, income, gems) = estates[i];
            // The gems flag of the row sets only the currency of the price; for the office tower
            // that makes 80 gems.
            var estate = Item<GameItemProperty>(properties, PropertyIdBase + i, name, ItemsTypes.Property, IconShape.House, color, price, gems);
            // The period is passed on as text in the usual TimeSpan form: "04:00:00" is four hours
            // and "1.00:00:00" is one day, with the days before the dot.
            estate.Period = period;
            estate.Income = income;
            Counter(estate, PreviewModels.Of(name, IconShape.House, Color.FromHex(color)));
        }

        // The heaviest guns open with the levels, the plasma blades and the sports car with VIP.
        (int Id, int Level, int Vip)[] requirements =
        [
            (WeaponIdBase + (int)WeaponNameList.MachineGun, 2, 0),
            (WeaponIdBase + (int)WeaponNameList.Launcher, 3, 0),
            (WeaponIdBase + (int)WeaponNameList.Railgun, 4, 0),
            (WeaponIdBase + (int)WeaponNameList.Minigun, 5, 0),
            (WeaponIdBase + (int)WeaponNameList.PlasmaBlades, 1, 1),
            (VehicleIdBase + (int)VehicleList.SportCar, 1, 2),
        ];
        // This runs after all the divisions, since it looks its items up by id. Anything not
        // listed keeps the default level and VIP demands.
        foreach (var (id, level, vip) in requirements)
        {
            var item = Find(root, id);
            // Both demands are written for every row, so one that matters for only one of them
            // still needs a value for the other: the sports car has level 1 with VIP 2, the
            // minigun level 5 with VIP 0.
            item.ShopVariables.playerLvl = level;
            item.ShopVariables.VipLvl = vip;
        }

        // Bonuses pay out, packs hand out their contents and ammunition fills the guns' reserve as soon as given.
        foreach (var item in root.GetComponentsInChildren<GameItem>(true))
        {
            // The test is on the component's class, not on the item's Type, so the purses in the
            // Money division are caught as bonuses. Division nodes are plain GameItems and pass
            // through untouched. An item added to the tree after this loop would miss the flag.
            if (item is GameItemBonus or GameItemPack or GameItemAmmo)
            {
                item.ShopVariables.InstantEquip = true;
            }
        }

        // The developer's catalogue window, with the preview room's mannequin and counter drawn into it.
        var texture = new RenderTexture(272, 272);
        // The same texture goes to the stage, which renders into it, and to the browser below,
        // which shows it; giving them different ones would leave the window without the picture.
        var (room, mannequin, counter, camera, spots) = OutfitContent.BuildPreviewStage(texture);
        var browser = root.AddComponent<ItemCatalogueBrowser>();
        browser.PreviewRoom = room;
        browser.PreviewCamera = camera;
        browser.CameraSpots = spots;
        browser.PreviewTexture = texture;
        browser.Mannequin = mannequin;
        browser.Counter = counter;
        return catalogue;
    }

    /// <summary>
    /// Garments take ids 401 to 410. Their slots show which compete: the jacket overlaps the suit
    /// on Body and Arms, the cape on ExternalBody and the gauntlets on Forearms; jeans share Thighs
    /// with the shorts and Shins with the tall boots; boots and sneakers share Foots. Changes to a
    /// garment's look or position settings come after the Clothes call, which sets the defaults
    /// they replace.
    /// </summary>
    private static void BuildClothes(SceneObject division)
    {
        var red = new Material(Color.FromHex("#C1121F")) { Name = "SuitRed" };
        var gold = new Material(Color.FromHex("#FFC300")) { Name = "SuitGold" };
        var suit = Clothes(division, SuitId, "Hero suit", IconShape.Shirt, "#C1121F", 4000,
            new SkinnedMesh("HeroSuit", [.. OutfitContent.Torso("HeroSuitTorso", 1.04f).Pieces, .. OutfitContent.UpperArms(1.08f),
                new SkinPiece("chest", PrimitiveType.Cylinder, new Vector3(0f, 0.14f, 0.105f), new Vector3(0.14f, 0.01f, 0.14f), 1)]),
            [red, gold], SkinSlot.Body, SkinSlot.Arms);
        // Attributes are a list, so one garment can raise several stats. The scale depends on the
        // stat: defence is given as a fraction such as 0.05, health as whole points such as 20.
        suit.StatAttributes = [new StatAttribute { statType = StatsList.BulletsDefence, value = 0.05f }, new StatAttribute { statType = StatsList.Health, value = 20f }];
        suit.PreviewVariables.PreviewAnimation = PreviewAnimType.Body;

        var leather = new Material(Color.FromHex("#3C2A21")) { Name = "Leather" };
        var jacket = Clothes(division, JacketId, "Leather jacket", IconShape.Shirt, "#3C2A21", 2500,
            new SkinnedMesh("Jacket", [.. OutfitContent.Torso("JacketTorso", 1.1f).Pieces, .. OutfitContent.UpperArms(1.15f), .. OutfitContent.Forearms(1.15f)]),
            [leather], SkinSlot.Body, SkinSlot.ExternalBody, SkinSlot.Arms, SkinSlot.Forearms);
        jacket.StatAttributes = [new StatAttribute { statType = StatsList.MeleeWeaponDamage, value = 5f }];
        jacket.PreviewVariables.PreviewAnimation = PreviewAnimType.Body;

        var cape = Clothes(division, CapeId, "Cape", IconShape.Cape, "#780000", 3000,
            new SkinnedMesh("Cape",
                new SkinPiece("chest", PrimitiveType.Cube, new Vector3(0f, -0.12f, -0.13f), new Vector3(0.44f, 0.62f, 0.02f)),
                new SkinPiece("hips", PrimitiveType.Cube, new Vector3(0f, -0.32f, -0.15f), new Vector3(0.5f, 0.5f, 0.02f))),
            [new Material(Color.FromHex("#780000")) { Name = "Cape" }], SkinSlot.ExternalBody);
        cape.StatAttributes = [new StatAttribute { statType = StatsList.SuperFlySpeedMult, value = 0.1f }];

        var gloves = Clothes(division, ClothesIdBase + 4, "Gloves", IconShape.Gloves, "#1B1B1E", 600,
            new SkinnedMesh("Gloves", OutfitContent.Hands(1.12f)), [new Material(Color.FromHex("#1B1B1E")) { Name = "Gloves" }], SkinSlot.Hands);
        gloves.PreviewVariables.PreviewAnimation = PreviewAnimType.Hands;

        var gauntlets = Clothes(division, ClothesIdBase + 5, "Armoured gauntlets", IconShape.Gloves, "#8D99AE", 3500,
            new SkinnedMesh("Gauntlets", [.. OutfitContent.Forearms(1.3f), .. OutfitContent.Hands(1.2f, 1)]),
            [new Material(Color.FromHex("#8D99AE")) { Name = "Steel" }, new Material(Color.FromHex("#2B2D42")) { Name = "DarkSteel" }],
            SkinSlot.Forearms, SkinSlot.Hands);
        gauntlets.StatAttributes = [new StatAttribute { statType = StatsList.MeleeWeaponDamage, value = 10f }];
        gauntlets.PreviewVariables.PreviewAnimation = PreviewAnimType.Braslet;

        var jeans = Clothes(division, JeansId, "Jeans", IconShape.Trousers, "#1D3557", 800,
            new SkinnedMesh("Jeans", [.. OutfitContent.Thighs(1.03f), .. OutfitContent.Shins(1.05f)]),
            [new Material(Color.FromHex("#1D3557")) { Name = "Denim" }], SkinSlot.Thighs, SkinSlot.Shins);
        jeans.PreviewVariables.PreviewAnimation = PreviewAnimType.Legs;
        // Replaces the Wardrobe camera that Clothes has just set, so that the view drops to the
        // legs; the shorts, boots and sneakers do the same, and the cowl asks for the head.
        jeans.PreviewVariables.CameraPosition = PreviewCameraPositions.WardrobeLegs;

        var shorts = Clothes(division, ClothesIdBase + 7, "Shorts", IconShape.Trousers, "#F4A261", 300,
            new SkinnedMesh("Shorts", [.. OutfitContent.Thighs(1.06f)]), [new Material(Color.FromHex("#F4A261")) { Name = "Shorts" }], SkinSlot.Thighs);
        shorts.PreviewVariables.CameraPosition = PreviewCameraPositions.WardrobeLegs;

        var boots = Clothes(division, ClothesIdBase + 8, "Tall boots", IconShape.Boots, "#432818", 1200,
            new SkinnedMesh("Boots", [.. OutfitContent.Feet(1.12f), .. OutfitContent.Shins(1.12f)]),
            [new Material(Color.FromHex("#432818")) { Name = "Boots" }], SkinSlot.Foots, SkinSlot.ExternalFoots, SkinSlot.Shins);
        boots.StatAttributes = [new StatAttribute { statType = StatsList.Stamina, value = 10f }];
        boots.PreviewVariables.CameraPosition = PreviewCameraPositions.WardrobeLegs;

        var sneakers = Clothes(division, ClothesIdBase + 9, "Sneakers", IconShape.Boots, "#F8F9FA", 400,
            new SkinnedMesh("Sneakers", OutfitContent.Feet(1.05f)), [new Material(Color.FromHex("#F8F9FA")) { Name = "Sneakers" }], SkinSlot.Foots);
        sneakers.PreviewVariables.CameraPosition = PreviewCameraPositions.WardrobeLegs;

        var cowl = Clothes(division, ClothesIdBase + 10, "Cowl", IconShape.Head, "#14213D", 2200,
            new SkinnedMesh("Cowl",
                new SkinPiece("neck", PrimitiveType.Capsule, new Vector3(0f, 0.05f, 0f), new Vector3(0.09f, 0.07f, 0.09f)),
                new SkinPiece("head", PrimitiveType.Sphere, new Vector3(0f, 0.11f, 0.01f), new Vector3(0.23f, 0.27f, 0.24f)),
                new SkinPiece("eye.L", PrimitiveType.Sphere, new Vector3(0f, 0f, 0.01f), new Vector3(0.05f, 0.03f, 0.03f), 1),
                new SkinPiece("eye.R", PrimitiveType.Sphere, new Vector3(0f, 0f, 0.01f), new Vector3(0.05f, 0.03f, 0.03f), 1)),
            [new Material(Color.FromHex("#14213D")) { Name = "Cowl" }, new Material(Color.White) { Name = "Lenses" }],
            SkinSlot.Head, SkinSlot.Face);
        cowl.PreviewVariables.CameraPosition = PreviewCameraPositions.WardrobeHead;
    }

    /// <summary>
    /// Makes a garment from Item's common shop fields plus the slots it fills, its skinned mesh and
    /// its materials. No preview model is set: the mesh and materials are what describes its look.
    /// The camera and dummy positions are defaults that callers may override on the returned item.
    /// </summary>
    private static GameItemClothes Clothes(SceneObject division, int id, string name, IconShape shape, string color, int price,
        SkinnedMesh mesh, Material[] materials, params SkinSlot[] slots)
    {
        var item = Item<GameItemClothes>(division, id, name, ItemsTypes.Clothes, shape, color, price);
        item.OccupiedSlots = slots;
        item.SkinMesh = mesh;
        item.SkinMaterials = materials;
        item.PreviewVariables.CameraPosition = PreviewCameraPositions.Wardrobe;
        item.PreviewVariables.DummyPosition = PreviewDummyPositions.Wardrobe;
        return item;
    }

    /// <summary>
    /// Accessories take ids 601 to 612. Left and right pieces are separate items made from the same
    /// model function, differing in name, id and slot, so each side is bought on its own and a
    /// change to one usually needs the same change to the other.
    /// </summary>
    private static void BuildAccessories(SceneObject division)
    {
        var cap = Accessory(division, CapId, "Cap", IconShape.Hat, "#E63946", 300, AccessoryModels.Cap, SkinSlot.Hat);
        cap.HideInVehicles = true;
        // The helm claims the hat, mask and glass slots at once, so it competes with the cap, the
        // bandana and the sunglasses. Hat has to stay first in the list, because Accessory picks
        // the camera from the first slot.
        var helm = Accessory(division, HelmId, "Knight helm", IconShape.Hat, "#ADB5BD", 2600, AccessoryModels.Helm, SkinSlot.Hat, SkinSlot.Mask, SkinSlot.Glass);
        helm.HideInVehicles = true;
        // The exceptions qualify HideInVehicles, set just above; the cap hides without any.
        helm.ExceptVehicles = [VehicleList.Tank, VehicleList.Mech];
        helm.StatAttributes = [new StatAttribute { statType = StatsList.ExplosionsDefence, value = 0.05f }];
        Accessory(division, SunglassesId, "Sunglasses", IconShape.Glasses, "#111111", 250, AccessoryModels.Sunglasses, SkinSlot.Glass);
        Accessory(division, AccessoryIdBase + 4, "Bandana", IconShape.Mask, "#9D0208", 200, AccessoryModels.Bandana, SkinSlot.Mask);
        Accessory(division, AccessoryIdBase + 5, "Left bracelet", IconShape.Ring, "#FFC300", 500, AccessoryModels.Bracelet, SkinSlot.LeftBracelet);
        Accessory(division, AccessoryIdBase + 6, "Right bracelet", IconShape.Ring, "#FFC300", 500, AccessoryModels.Bracelet, SkinSlot.RightBracelet);
        var left = Accessory(division, AccessoryIdBase + 7, "Left knuckle studs", IconShape.Fist, "#CED4DA", 700, AccessoryModels.Knuckles, SkinSlot.LeftHuckle);
        left.StatAttributes = [new StatAttribute { statType = StatsList.MeleeWeaponDamage, value = 3f }];
        var right = Accessory(division, AccessoryIdBase + 8, "Right knuckle studs", IconShape.Fist, "#CED4DA", 700, AccessoryModels.Knuckles, SkinSlot.RightHuckle);
        right.StatAttributes = [new StatAttribute { statType = StatsList.MeleeWeaponDamage, value = 3f }];
        Accessory(division, AccessoryIdBase + 9, "Left palm pad", IconShape.Gloves, "#2A9D8F", 300, AccessoryModels.PalmPad, SkinSlot.LeftPalm);
        Accessory(division, AccessoryIdBase + 10, "Right palm pad", IconShape.Gloves, "#2A9D8F", 300, AccessoryModels.PalmPad, SkinSlot.RightPalm);
        Accessory(division, AccessoryIdBase + 11, "Left toe cap", IconShape.Boots, "#6C757D", 250, AccessoryModels.ToeCap, SkinSlot.LeftToe);
        Accessory(division, AccessoryIdBase + 12, "Right toe cap", IconShape.Boots, "#6C757D", 250, AccessoryModels.ToeCap, SkinSlot.RightToe);
    }

    private static GameItemAccessory Accessory(SceneObject division, int id, string name, IconShape shape, string color, int price,
        Func<Color, Template> model, params SkinSlot[] slots)
    {
        var item = Item<GameItemAccessory>(division, id, name, ItemsTypes.Accessory, shape, color, price);
        item.OccupiedSlots = slots;
        // The model function receives the same colour as the icon, so the picture in the shop and
        // the worn piece match. The cap, for example, passes its red to AccessoryModels.Cap.
        item.ModelPrefab = model(Color.FromHex(color));
        // Only the first slot decides the view: hats, glasses and masks get the head camera, a
        // bracelet or toe cap the general one. At least one slot must therefore be passed; an
        // empty list would throw here.
        item.PreviewVariables.CameraPosition = slots[0] is SkinSlot.Hat or SkinSlot.Glass or SkinSlot.Mask
            ? PreviewCameraPositions.WardrobeHead
            : PreviewCameraPositions.Wardrobe;
        item.PreviewVariables.DummyPosition = PreviewDummyPositions.Wardrobe;
        return item;
    }

    /// <summary>
    /// The active abilities, flight, rope and kick, each get a button from the interface; the
    /// passive ones get none and, apart from plain Super landing and Wall climb, differ from their
    /// kin by a single flag. Passive variants reuse the class of the ability they extend, so code
    /// that searches by class finds several and has to tell them apart by id or flag.
    /// </summary>
    private static void BuildAbilities(SceneObject division)
    {
        var fly = Ability<GameItemFly>(division, FlyId, "Super flight", IconShape.Wing, "#4361EE", 20, active: true, PreviewAnimType.IronFly);
        // The lookup happens once, during the build, so the canvas has to exist before the
        // catalogue does.
        fly.FlyButton = Overcity.Engine.Engine.Current.Find(FlyButtonPath);
        var flyBlast = Ability<GameItemFly>(division, FlyExplosionImmunityId, "Blast-proof flight", IconShape.Wing, "#F77F00", 30, active: false, PreviewAnimType.IronFly);
        flyBlast.ExplosionInvulnerInFly = true;
        var flyRam = Ability<GameItemFly>(division, FlyCollisionImmunityId, "Ramming flight", IconShape.Wing, "#9D4EDD", 30, active: false, PreviewAnimType.IronFly);
        flyRam.CollisionInvulnerInFly = true;
        var rope = Ability<GameItemRope>(division, RopeId, "Rope", IconShape.Hook, "#E9ECEF", 15, active: true, PreviewAnimType.ShootRope);
        rope.ShotRopeButton = Overcity.Engine.Engine.Current.Find(RopeButtonPath);
        var ropeInFlight = Ability<GameItemRope>(division, RopeInFlightId, "Rope in flight", IconShape.Hook, "#90E0EF", 25, active: false, PreviewAnimType.ShootRope);
        ropeInFlight.UseInFly = true;
        var kick = Ability<GameItemSuperKick>(division, SuperpowersContent.SuperKickId, "Super kick", IconShape.Fist, "#FF006E", 20, active: true, PreviewAnimType.SuperKick);
        kick.KickButton = Overcity.Engine.Engine.Current.Find(SuperpowersContent.KickButtonPath);
        Ability<GameItemSuperLanding>(division, SuperpowersContent.SuperLandingId, "Super landing", IconShape.Bolt, "#FFBE0B", 20, active: false, PreviewAnimType.SuperLanding);
        var blast = Ability<GameItemSuperLanding>(division, SuperpowersContent.SuperLandingExplosionId, "Landing blast", IconShape.Bolt, "#F94144", 35, active: false, PreviewAnimType.SuperLanding);
        blast.SuperLandingExplosion = true;
        Ability<GameItemWallClimb>(division, WallClimbId, "Wall climb", IconShape.Hook, "#43AA8B", 15, active: false, PreviewAnimType.ClimbWalls);
    }

    /// <summary>
    /// Every ability is priced in gems, so the flag is fixed here and the gems argument is passed
    /// on as the price. The model stands on the counter, but unlike Counter this leaves the camera
    /// position at its default.
    /// </summary>
    private static T Ability<T>(SceneObject division, int id, string name, IconShape shape, string color, int gems, bool active, PreviewAnimType anim)
        where T : GameItemAbility, new()
    {
        var item = Item<T>(division, id, name, ItemsTypes.Ability, shape, color, gems, gems: true);
        item.IsActive = active;
        item.PreviewVariables.PreviewModel = PreviewModels.Of(name, shape, Color.FromHex(color));
        item.PreviewVariables.PreviewAnimation = anim;
        item.PreviewVariables.ItemPosition = PreviewItemPositions.Counter;
        return item;
    }

    /// <summary>
    /// A division is itself a GameItem, told apart by isDivision, so walks over the tree meet it
    /// along with the goods. It has no price, and its icon is always the same pale grey whatever
    /// its contents.
    /// </summary>
    private static GameItem Division(SceneObject root, int id, string name, ItemsTypes type, IconShape shape)
    {
        var item = root.CreateChild(name).AddComponent<GameItem>();
        item.ID = id;
        item.Type = type;
        item.ShopVariables.isDivision = true;
        item.ShopVariables.Name = name;
        item.ShopVariables.ItemIcon = ItemIcons.Paint(name, shape, new Color(0.85f, 0.87f, 0.92f));
        return item;
    }

    /// <summary>
    /// Lets callers that hold a division's item pass it directly; the work is done in the overload
    /// below.
    /// </summary>
    private static T Item<T>(GameItem division, int id, string name, ItemsTypes type, IconShape shape, string color, int price, bool gems = false)
        where T : GameItem, new() => Item<T>(division.SceneObject, id, name, type, shape, color, price, gems);

    /// <summary>
    /// The one place where goods are created, so a field that all of them need belongs here. The
    /// price is a single number whose currency is told by gemPrice. Ids are not compared with those
    /// already used: of two items with the same id, Find would return only the first it meets.
    /// </summary>
    private static T Item<T>(SceneObject parent, int id, string name, ItemsTypes type, IconShape shape, string color, int price, bool gems = false)
        where T : GameItem, new()
    {
        var item = parent.CreateChild(name).AddComponent<T>();
        item.ID = id;
        item.Type = type;
        item.ShopVariables.Name = name;
        item.ShopVariables.price = price;
        item.ShopVariables.gemPrice = gems;
        // The description starts as a copy of the name, to be replaced on the returned item where
        // more is wanted.
        item.ShopVariables.Description = name;
        item.ShopVariables.ItemIcon = ItemIcons.Paint(name, shape, Color.FromHex(color));
        return item;
    }

    /// <summary>
    /// Sets the model, its place and the camera together for goods simply laid on the counter. It
    /// overwrites all three, so any special position must be set after the call.
    /// </summary>
    private static void Counter(GameItem item, Template model)
    {
        item.PreviewVariables.PreviewModel = model;
        item.PreviewVariables.ItemPosition = PreviewItemPositions.Counter;
        item.PreviewVariables.CameraPosition = PreviewCameraPositions.Counter;
    }

    /// <summary>
    /// Scans the tree built so far, divisions included, and returns the first match. The walk
    /// starts afresh on each call, which suits the ten lookups made during a build. A missing item
    /// throws at once with its id, so a wrong id in a pack or requirement stops the build instead
    /// of surfacing later as a null.
    /// </summary>
    private static GameItem Find(SceneObject root, int id)
    {
        foreach (var item in root.GetComponentsInChildren<GameItem>(true))
        {
            if (item.ID == id)
            {
                return item;
            }
        }
        throw new InvalidOperationException($"The catalogue has no item {id}");
    }
}
