/*
 * Tests the item catalogue from two sides: how ItemsManager indexes the entries below it, and what
 * the item kinds report about themselves. ItemCatalogueTests uses small hand-made trees for IDs,
 * rebuilds and browsing, and the city's full catalogue for completeness. ItemKindsTests covers the
 * static comparison limits, parameter matching and whether a bonus can be bought. Where a
 * catalogue is used, its items must be in place before Init or AssembleGameitems, since that is
 * when they are read.
 */
using Game.Combat;
using Game.Content;
using Game.Items;
using Game.Vehicle;
using Microsoft.Extensions.Logging;
using Overcity.Engine.Scene;
using Overcity.Game.Tests.Core.Support;

namespace Overcity.Game.Tests.Items;

public sealed class ItemCatalogueTests : IDisposable
{
    private readonly RecordingLoggerFactory log = new();
    private readonly Engine.Engine engine;

    public ItemCatalogueTests() => engine = new Engine.Engine(log.Options());

    public void Dispose() => engine.Dispose();

    // An entry that counts the catalogue builds it went through.
    private sealed class CountingItem : GameItem
    {
        /// <summary>
        /// Init does not call its base, so the count rises by one for each build that reaches the
        /// item and nothing else happens.
        /// </summary>
        public int Inits;

        public override void Init() => Inits++;
    }

    private static ItemsManager Catalogue() => new SceneObject("ItemsManager").AddComponent<ItemsManager>();

    [Fact]
    public void AClashingId_IsKeptByTheFirst_AndTheSecondIsFoundUnderItsFallbackOnly()
    {
        var catalogue = Catalogue();
        // The "Added item name" line checked at the end is expected with this switched on.
        catalogue.ShowDebug = true;
        var division = TestItems.Add<GameItem>(catalogue.SceneObject, 1, "Weapons", i => i.ShopVariables.isDivision = true);
        var first = TestItems.Add<GameItem>(division.SceneObject, 10, "Pistol");
        // Asks for the same ID as the pistol. The pistol was added first and keeps 10, while the
        // rifle is given a new ID.
        var second = TestItems.Add<GameItem>(division.SceneObject, 10, "Rifle");

        catalogue.Init();

        Assert.Same(first, catalogue.GetItem(10));
        // The new ID is written back to the item itself and is also its key in the catalogue, so
        // item and index agree.
        Assert.NotEqual(10, second.ID);
        Assert.True(second.ID < 0, "a fallback never meets a designer's positive ID");
        Assert.Same(second, catalogue.GetItem(second.ID));
        // The division counts as an entry too: Weapons, Pistol and Rifle.
        Assert.Equal(3, catalogue.Items.Count);
        // The warning says that an item with this ID already exists and that another ID is being
        // fetched. It is matched letter for letter, so a change to the logged text must be made
        // here as well.
        Assert.Contains("Rifle - предмет с таким ID уже сеществует. Пытаюсь переполучить ID.", log.At(LogLevel.Warning));
        Assert.Contains("10 Added item name : Pistol", log.At(LogLevel.Information));
    }

    [Fact]
    public void FallbackIds_AreTheSameOnEveryRun_AndDifferBetweenItems()
    {
        // Builds the same three items in a fresh engine and returns the IDs they end up with.
        int[] Run()
        {
            using var e = new Engine.Engine(Engine.EngineOptions.ForTests());
            var catalogue = Catalogue();
            // Other objects made first shift the engine's own object numbers, not the fallbacks.
            for (int i = 0; i < e.Random.Range(1, 50); i++)
            {
                // The loop's bound is drawn again before each pass, so the number of extra objects
                // comes from several draws, not one.
                _ = new SceneObject("Noise");
            }
            // All three ask for ID 5, and the last two share a name as well. The fallback
            // therefore cannot rest on ID and name alone, or the two would clash again.
            var items = new[]
            {
                TestItems.Add<GameItem>(catalogue.SceneObject, 5, "A"),
                TestItems.Add<GameItem>(catalogue.SceneObject, 5, "B"),
                TestItems.Add<GameItem>(catalogue.SceneObject, 5, "B"),
            };
            catalogue.AssembleGameitems();
            return [.. items.Select(i => i.ID)];
        }

        var first = Run();
        Assert.Equal(first, Run());
        // The first item keeps 5 and the other two get different fallbacks, which makes three
        // distinct IDs.
        Assert.Equal(3, first.Distinct().Count());
    }

    [Fact]
    public void TheBuild_SkipsInactiveObjects_RunsOncePerInit_AndAgainPerAssemble()
    {
        var catalogue = Catalogue();
        var shown = TestItems.Add<CountingItem>(catalogue.SceneObject, 3, "Shown");
        var hidden = TestItems.Add<CountingItem>(catalogue.SceneObject, 4, "Hidden");
        hidden.SceneObject.SetActive(false);

        // The second Init must do nothing, which is why the count below is 1 and not 2.
        catalogue.Init();
        catalogue.Init();
        Assert.Equal(1, shown.Inits);
        // An inactive entry is left out of the index, and the unused ID 0 gives null instead of
        // throwing.
        Assert.Null(catalogue.GetItem(4));
        Assert.Null(catalogue.GetItem(0));

        // AssembleGameitems puts a new collection in Items, so a reference taken earlier no longer
        // shows the current catalogue.
        var before = catalogue.Items;
        catalogue.AssembleGameitems();
        Assert.Equal(2, shown.Inits);
        Assert.NotSame(before, catalogue.Items);
        Assert.Equal(0, hidden.Inits);
    }

    [Fact]
    public void TheCitysGuns_SellTheirTemplatesWeapons_SoTheComparisonBarsRead()
    {
        var catalogue = ItemCatalogueContent.Build(new HeroTemplates());
        catalogue.Init();

        foreach (var gun in GunsContent.All)
        {
            // Single fails both when a gun has no item and when two items sell it, so this also
            // proves a one-to-one match.
            var item = catalogue.Items.Values.OfType<GameItemWeapon>().Single(w => w.WeaponName == gun.Identity);
            Assert.Equal(gun.Damage, item.Weapon!.Damage);
            Assert.Equal(gun.Identity, item.Weapon.WeaponNameInList);
        }
        // Holds only while no gun passes the damage limit of 300 and no other weapon item hits
        // harder than the guns; the delay check depends on the other items in the same way.
        Assert.Equal(GunsContent.All.Max(g => g.Damage), GameItemWeapon.maxDamage);
        Assert.Equal(GunsContent.All.Min(g => g.AttackDelay), GameItemWeapon.minAttackDelay);
    }

    [Fact]
    public void TheCitysCatalogue_HasEveryOwnableThing_UnderItsCategory_WithIconsAndPreviews()
    {
        var catalogue = ItemCatalogueContent.Build(new HeroTemplates());
        catalogue.Init();
        var items = catalogue.Items.Values.ToList();

        // Every authored ID is unique: nothing was re-keyed.
        Assert.All(items, i => Assert.True(i.ID > 0, i.DisplayName));
        // Divisions are the categories themselves, so they are exempt from the parent, icon and
        // preview checks.
        foreach (var item in items.Where(i => !i.ShopVariables.isDivision))
        {
            // Looks at the direct parent only: an item nested under another item inside a category
            // would fail.
            var division = item.Transform.Parent!.SceneObject.GetComponent<GameItem>();
            Assert.True(division is { ShopVariables.isDivision: true }, item.DisplayName + " sits under a category");
            Assert.NotNull(item.ShopVariables.ItemIcon);
            // Skins are the one kind allowed to have no preview model.
            Assert.True(item is GameItemSkin || item.PreviewVariables.PreviewModel is not null, item.DisplayName + " has a preview");
        }
        // Walks the enum instead of a fixed list, so adding a weapon name above Fists without an
        // item for it fails here. The ammo and bonus loops work the same way, leaving out just
        // AmmoTypes.None.
        foreach (var weapon in Enum.GetValues<WeaponNameList>().Where(w => w > WeaponNameList.Fists))
        {
            Assert.Contains(items, i => i is GameItemWeapon w && w.WeaponName == weapon);
        }
        foreach (var ammo in Enum.GetValues<AmmoTypes>().Where(a => a != AmmoTypes.None))
        {
            Assert.Contains(items, i => i is GameItemAmmo a && a.AmmoType == ammo);
        }
        foreach (var bonus in Enum.GetValues<BonusTypes>())
        {
            Assert.Contains(items, i => i is GameItemBonus b && b.BonusType == bonus);
        }
        // Each pattern asks for the upgrade flag itself, so a basic flying or rope item does not
        // satisfy it.
        Assert.Contains(items, i => i is GameItemFly { ExplosionInvulnerInFly: true });
        Assert.Contains(items, i => i is GameItemFly { CollisionInvulnerInFly: true });
        Assert.Contains(items, i => i is GameItemRope { UseInFly: true });
        Assert.Contains(items, i => i is GameItemSuperLanding { SuperLandingExplosion: true });
        Assert.Contains(items, i => i is GameItemSuperKick);
        Assert.Contains(items, i => i is GameItemWallClimb);
        Assert.Contains(items, i => i is GameItemPlayerChanger { NewPlayerPrefab: not null });
        Assert.Contains(items, i => i is GameItemPack);
        Assert.Contains(items, i => i is GameItemProperty);
        Assert.Contains(items, i => i is GameItemHealth);
        Assert.Contains(items, i => i is GameItemBodyArmor);
        // Speed is copied from the vehicle template during the build, so this would fail if Init
        // had not run.
        Assert.Contains(items, i => i is GameItemVehicle { Speed: > 0f });
        // Every accessory slot can be filled, and every accessory has a model.
        foreach (var slot in Enum.GetValues<SkinSlot>().Where(s => (int)s >= 100))
        {
            // One item has to meet both conditions: it fits the slot and it has a model.
            Assert.Contains(items, i => i is GameItemAccessory a && a.OccupiedSlots.Contains(slot) && a.ModelPrefab is not null);
        }
        Assert.Contains(items, i => i.ShopVariables.isDivision && i.Type == ItemsTypes.Money);
        Assert.Contains(items, i => i.ShopVariables.isDivision && i.Type == ItemsTypes.Bonus);
    }

    [Fact]
    public void TheCatalogueWindow_ListsEachCategoryWithTheItemsBelowIt()
    {
        var catalogue = Catalogue();
        var weapons = TestItems.Add<GameItem>(catalogue.SceneObject, 1, "Weapons", i => i.ShopVariables.isDivision = true);
        var clothes = TestItems.Add<GameItem>(catalogue.SceneObject, 2, "Clothes", i => i.ShopVariables.isDivision = true);
        TestItems.Add<GameItemWeapon>(weapons.SceneObject, 11, "Pistol");
        TestItems.Add<GameItemWeapon>(weapons.SceneObject, 12, "Rifle");
        TestItems.Add<GameItemClothes>(clothes.SceneObject, 21, "Suit");
        catalogue.Init();
        var browser = new SceneObject("Browser").AddComponent<ItemCatalogueBrowser>();

        browser.SetOpen(true);

        // Categories keep the order in which they were added, and the index given to ShowCategory
        // below follows it.
        Assert.Equal(["Weapons", "Clothes"], browser.Categories.Select(c => c.Division.DisplayName));
        Assert.Equal([11, 12], browser.Categories[0].Items.Select(i => i.ID));
        // Select counts within the category on show, so Clothes must be opened first; index 0 then
        // means item 21 and not item 11.
        browser.ShowCategory(1);
        browser.Select(0);
        Assert.Equal(21, browser.SelectedItem!.ID);
    }
}

public sealed class ItemKindsTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Makes a template whose prototype carries a melee weapon with the given numbers. Callers hand
    /// that component to an item as its weapon.
    /// </summary>
    private static Template WeaponTemplate(float damage, float delay) => new("Weapon", root =>
    {
        var w = root.AddComponent<MeleeWeapon>();
        w.Damage = damage;
        w.AttackDelay = delay;
    });

    /// <summary>
    /// 450 is cut to the limit of 300, while 120 and 80 give 120. The limits are static, so the
    /// second row would also fail if a larger value from an earlier catalogue were still held.
    /// </summary>
    [Theory]
    [InlineData(new[] { 120f, 450f }, 300f)]
    [InlineData(new[] { 120f, 80f }, 120f)]
    public void WeaponItems_RaiseTheDamageBar_NeverPastItsLimit(float[] damages, float expected)
    {
        var catalogue = new SceneObject("ItemsManager").AddComponent<ItemsManager>();
        for (int i = 0; i < damages.Length; i++)
        {
            var template = WeaponTemplate(damages[i], 0.5f);
            // IDs start at 1 because a lookup of 0 is expected to find nothing.
            TestItems.Add<GameItemWeapon>(catalogue.SceneObject, i + 1, "W" + i, w => w.Weapon = template.Prototype.GetComponent<Weapon>());
        }
        catalogue.Init();
        Assert.Equal(expected, GameItemWeapon.maxDamage);
    }

    /// <summary>
    /// The quickest delay, 0.2, stands second, third and first in the rows, so code that kept just
    /// the first or the last value would fail.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.2f, 0.8f)]
    [InlineData(0.8f, 0.5f, 0.2f)]
    [InlineData(0.2f, 0.8f, 0.5f)]
    public void WeaponItems_KeepTheQuickestAttackDelay_WhateverTheirOrder(float a, float b, float c)
    {
        var catalogue = new SceneObject("ItemsManager").AddComponent<ItemsManager>();
        float[] delays = [a, b, c];
        for (int i = 0; i < delays.Length; i++)
        {
            var template = WeaponTemplate(10f, delays[i]);
            TestItems.Add<GameItemWeapon>(catalogue.SceneObject, i + 1, "W" + i, w => w.Weapon = template.Prototype.GetComponent<Weapon>());
        }
        catalogue.Init();
        Assert.Equal(0.2f, GameItemWeapon.minAttackDelay);
    }

    [Fact]
    public void VehicleItems_CopyTheirTemplatesSpeeds_AndTheBarsKeepTheLargest()
    {
        // Returns a new template on each call, so the two items below do not share a vehicle body.
        Template Car(float speed, float acceleration) => new("Car", root =>
        {
            var body = root.AddComponent<DrivableVehicle>();
            body.MaxSpeed = speed;
            body.Acceleration = acceleration;
        });
        var catalogue = new SceneObject("ItemsManager").AddComponent<ItemsManager>();
        var fast = TestItems.Add<GameItemVehicle>(catalogue.SceneObject, 1, "Fast", v => v.VehiclePrefab = Car(220f, 1.5f));
        TestItems.Add<GameItemVehicle>(catalogue.SceneObject, 2, "Quick", v => v.VehiclePrefab = Car(150f, 3f));
        // The speeds are read from the templates here; until then only VehiclePrefab has been set.
        catalogue.Init();

        Assert.Equal((220f, 1.5f), (fast.Speed, fast.Accelation));
        // The two limits are kept apart: 220 comes from Fast and 3 from Quick, so they need not
        // describe one vehicle.
        Assert.Equal((220f, 3f), (GameItemVehicle.maxSpeed, GameItemVehicle.maxAcceleration));
    }

    /// <summary>
    /// The rows show three kinds of rule. Weapon, ammo, vehicle, accessory, pack and changer
    /// compare a parameter with their own value; health, armour and ability accept what they are
    /// given; clothes, property and power-up refuse. A bonus matches on its type alone when no
    /// amount is given, must match the amount when there is one, and refuses a third parameter.
    /// </summary>
    public static TheoryData<string, object?[], bool> SameParameterCases
    {
        get
        {
            return new()
            {
                { "weapon", [WeaponKey], true },
                { "weapon", [new object()], false },
                { "weapon", [], false },
                { "ammo", [AmmoTypes.mm9], true },
                { "ammo", [AmmoTypes.cal12], false },
                { "ammo", [0], false },
                { "vehicle", [CarKey], true },
                { "vehicle", [HatKey], false },
                { "accessory", [HatKey], true },
                { "accessory", [CarKey], false },
                { "bonus", [BonusTypes.Money, 500], true },
                { "bonus", [BonusTypes.Money, 400], false },
                { "bonus", [BonusTypes.Money], true },
                { "bonus", [BonusTypes.VIP], false },
                { "bonus", [BonusTypes.Money, 500, 1], false },
                { "bonus", [], false },
                { "pack", [PacksKey], true },
                { "pack", [new GameItem[0]], false },
                { "pack", ["items"], false },
                { "pack", [null], false },
                { "pack", [], false },
                { "health", [], true },
                { "armour", [42], true },
                { "ability", ["anything"], true },
                { "clothes", [HatKey], false },
                { "property", [HatKey], false },
                { "power-up", [HeroKey], false },
                { "changer", [HeroKey], true },
                { "changer", [CarKey], false },
            };
        }
    }

    // Stand-ins the fixture below swaps for the objects it builds.
    private const string WeaponKey = "<weapon>", HatKey = "<hat>", CarKey = "<car>", HeroKey = "<hero>", PacksKey = "<packed>";

    [Theory]
    [MemberData(nameof(SameParameterCases))]
    public void SameParametrWithOther_MatchesEachKindsOwnParameters(string kind, object?[] parameters, bool expected)
    {
        // Each object is made once and used both in the parameters and in the item, so a match can
        // rest on it being the same object.
        var weapon = new Template("Weapon", r => r.AddComponent<MeleeWeapon>()).Prototype.GetComponent<Weapon>()!;
        var hat = new Template("Hat", _ => { });
        var car = new Template("Car", _ => { });
        var hero = new Template("Hero", _ => { });
        GameItem[] packed = [TestItems.Add<GameItem>(null, 99)];
        // Swaps the key strings for the objects built above and passes the rest through unchanged,
        // including null and the plain string "items".
        var args = parameters.Select(p => p switch
        {
            WeaponKey => weapon,
            HatKey => hat,
            CarKey => car,
            HeroKey => hero,
            PacksKey => packed,
            _ => p,
        }).ToArray();
        // The last arm builds the changer for any name not listed, so a misspelt kind would be
        // tested as a changer.
        GameItem item = kind switch
        {
            "weapon" => TestItems.Add<GameItemWeapon>(null, 1, set: w => w.Weapon = weapon),
            "ammo" => TestItems.Add<GameItemAmmo>(null, 1, set: a => a.AmmoType = AmmoTypes.mm9),
            "vehicle" => TestItems.Add<GameItemVehicle>(null, 1, set: v => v.VehiclePrefab = car),
            "accessory" => TestItems.Add<GameItemAccessory>(null, 1, set: a => a.ModelPrefab = hat),
            "bonus" => TestItems.Add<GameItemBonus>(null, 1, set: b => (b.BonusType, b.BonusValue) = (BonusTypes.Money, 500)),
            "pack" => TestItems.Add<GameItemPack>(null, 1, set: p => p.PackedItems = packed),
            "health" => TestItems.Add<GameItemHealth>(null, 1),
            "armour" => TestItems.Add<GameItemBodyArmor>(null, 1),
            "ability" => TestItems.Add<GameItemWallClimb>(null, 1),
            "clothes" => TestItems.Add<GameItemClothes>(null, 1),
            "property" => TestItems.Add<GameItemProperty>(null, 1),
            "power-up" => TestItems.Add<GameItemPowerUp>(null, 1),
            _ => TestItems.Add<GameItemPlayerChanger>(null, 1, set: c => c.NewPlayerPrefab = hero),
        };
        Assert.Equal(expected, item.SameParametrWithOther(args));
    }

    /// <summary>
    /// A VIP bonus must be above the present level: 2 is worth buying at level 1 but not at 2 or 3.
    /// Money must not take the total past 2,147,000,000: 2,146,999,000 + 1000 just reaches it and
    /// 1001 goes over. The WeaponSlot and EXP rows stay buyable at a high balance or VIP level.
    /// </summary>
    [Theory]
    [InlineData(BonusTypes.VIP, 2, 1, 0, true)]
    [InlineData(BonusTypes.VIP, 2, 2, 0, false)]
    [InlineData(BonusTypes.VIP, 2, 3, 0, false)]
    [InlineData(BonusTypes.Money, 1000, 0, 2146999000, true)]
    [InlineData(BonusTypes.Money, 1001, 0, 2146999000, false)]
    [InlineData(BonusTypes.WeaponSlot, 1, 5, 2146999000, true)]
    [InlineData(BonusTypes.EXP, 1000, 5, 0, true)]
    public void ABonus_CanBeBought_OnlyWhileItStillGivesSomething(BonusTypes type, int value, int vip, int money, bool expected)
    {
        // Has to be in the scene before the static level and balance are set, and both must be set
        // before CanBeBought is read.
        new SceneObject("Values").AddComponent<PlayerInfoManager>();
        PlayerInfoManager.VipLevel = vip;
        PlayerInfoManager.Money = money;
        var bonus = TestItems.Add<GameItemBonus>(null, 1, set: b => (b.BonusType, b.BonusValue) = (type, value));
        Assert.Equal(expected, bonus.CanBeBought);
    }
}
