/*
 * Sets up the pickups the hero finds and the part of the interface that shows his power-ups and
 * stocks. Build gives the pickup manager its sounds, makes the templates for a starting row, asks
 * for some of them to be pooled, and works out where the row lies from the spawn's position and
 * heading. It only records those spots in StartingPickups, which has the manager place them in its
 * Start. The templates share one builder, Pickup, and differ in the component, colour, shape and
 * size passed to it.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.GlobalComponent;
using Game.Items;
using Game.Quests;
using Overcity.Engine.Audio;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Content;

/// <summary>
/// What the hero holds and finds in the city: his weapon slots, the pickup templates with their sounds, a row
/// of pickups beside the spawn, the running power-ups' timers under the bars and the buttons of the armour and
/// health-kit stocks beside them.
/// </summary>
public static class ItemsContent
{
    /// <summary>Metres left of the spawn where the row of pickups starts, and between two of them.</summary>
    public const float PickupRowSide = 3f;

    /// <summary>
    /// Six pickups at this spacing make a row 4.5 metres long.
    /// </summary>
    public const float PickupRowSpacing = 0.9f;

    public static readonly Color MoneyColor = Color.FromHex("#2DC653");
    public static readonly Color AmmoColor = Color.FromHex("#E9C46A");
    public static readonly Color EnergyColor = Color.FromHex("#4CC9F0");
    /// <summary>
    /// Colours both the armour pickup and the armour stock button, so a change here shows in both.
    /// </summary>
    public static readonly Color ArmorColor = Color.FromHex("#4FA3E0");
    public static readonly Color WeaponColor = Color.FromHex("#6C757D");
    public static readonly Color QuestColor = Color.FromHex("#B5179E");

    /// <summary>Instances pooled at the start of each pickup that people drop.</summary>
    public const int DropsPooled = 5;

    public static void Build(Scene scene, Vector3 spawn, float spawnYaw, Player hero)
    {
        var engine = Overcity.Engine.Engine.Current;
        // Stays open until Build returns, so the row, the pools and the interface are all created
        // and filled in within it.
        using var construction = engine.BeginConstruction();
        // Without a manager in the scene only the sounds are skipped; the rest of Build still
        // runs.
        if (engine.FindObjectOfType<PickUpManager>() is { } pickups)
        {
            pickups.MoneyPickupSound = AudioClips.Tone("PickupMoney", 1320f, 0.12f, 0.4f, Waveform.Square);
            pickups.BulletsPickupSound = AudioClips.Tone("PickupBullets", 520f, 0.08f, 0.4f, Waveform.Square);
            pickups.HealthPackPickupSound = AudioClips.Tone("PickupHealth", 880f, 0.2f, 0.4f);
            pickups.QuestItemPickupSound = AudioClips.Tone("PickupQuestItem", 660f, 0.25f, 0.4f, Waveform.Triangle);
            pickups.WeaponItemPickupSound = AudioClips.Tone("PickupWeapon", 300f, 0.18f, 0.45f, Waveform.Saw);
            pickups.CollectionItemPickupSound = AudioClips.Tone("PickupCollection", 990f, 0.3f, 0.4f, Waveform.Triangle);
        }
        var rotation = Quat.Euler(0f, spawnYaw, 0f);
        // The unit axes turned by the spawn's yaw, so the row keeps its place relative to the way
        // the hero faces. At yaw 0 they are plain X and Z.
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var row = new SceneObject("StartingPickups").AddComponent<StartingPickups>();
        // Fetched once, so that the pools and the spots below refer to the same template objects;
        // another call would make new ones. The pool filter goes by name and picks two of these
        // six, MoneyPickup and BulletsPickupmm9, so renaming either template would drop it from
        // the pools without an error.
        var kinds = RowTemplates();
        // Money and cartridges also drop where people fall, a few at a time: pooled ahead beyond the row's one.
        new SceneObject("PickupPools").AddComponent<PoolPrewarm>().Prewarm =
            [.. kinds.Where(k => k.Name is "MoneyPickup" || k.Name.StartsWith("BulletsPickup", StringComparison.Ordinal)).Select(k => (k, DropsPooled))];
        row.Spots = new (Template, Vector3)[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            // The row runs along the hero's heading, 3 metres to his left. The offsets ahead are
            // -1, -0.1, 0.8, 1.7, 2.6 and 3.5 metres, so it begins a little behind him.
            row.Spots[i] = (kinds[i], spawn - (right * PickupRowSide) + (forward * (i * PickupRowSpacing - 1f)));
        }
        // A null manager is accepted here: the interface is still built, and both stock buttons
        // get a null item.
        AddHud(scene, pickupsOf: engine.FindObjectOfType<PickUpManager>());
    }

    /// <summary>Every pickup template the manager may place: money, ammunition of each type, three health packs, stamina and armour.</summary>
    public static Template[] PickupTemplates() =>
    [
        Pickup("MoneyPickup", MoneyColor, PrimitiveType.Cylinder, o => o.AddComponent<MoneyPickup>(), new Vector3(0.34f, 0.06f, 0.34f)),
        Pickup("HealthPickupSmall", new Color(0.9f, 0.9f, 0.9f), PrimitiveType.Cube, o => o.AddComponent<HealthPickup>().HealthPackType = PickUpManager.HealthPackType.Small),
        Pickup("HealthPickupMedium", new Color(0.95f, 0.6f, 0.6f), PrimitiveType.Cube, o => o.AddComponent<HealthPickup>().HealthPackType = PickUpManager.HealthPackType.Medium),
        Pickup("HealthPickupLarge", new Color(0.95f, 0.2f, 0.2f), PrimitiveType.Cube, o => o.AddComponent<HealthPickup>().HealthPackType = PickUpManager.HealthPackType.Large),
        .. Enum.GetValues<AmmoTypes>().Where(t => t != AmmoTypes.None).Select(t =>
            Pickup("BulletsPickup" + t, AmmoColor, PrimitiveType.Cube, o => o.AddComponent<BulletsPickup>().BulletType = t)),
        Pickup("EnergyPickup", EnergyColor, PrimitiveType.Sphere, o => o.AddComponent<EnergyPickup>()),
        Pickup("BodyArmorPickup", ArmorColor, PrimitiveType.Cube, o => o.AddComponent<BodyArmorPickUp>()),
    ];

    /// <summary>A weapon pickup of the catalogue's item <paramref name="itemId"/>.</summary>
    public static Template WeaponPickup(string name, int itemId) =>
        Pickup(name, WeaponColor, PrimitiveType.Cube, o => o.AddComponent<WeaponPickup>().GameItemWeaponId = itemId, new Vector3(0.12f, 0.2f, 0.5f));

    /// <summary>A quest item of <paramref name="type"/>.</summary>
    public static Template QuestPickup(QwestPickupType type) =>
        Pickup("QuestPickup" + type, QuestColor, PrimitiveType.Sphere, o => o.AddComponent<QuestPickUp>().type = type);

    // The row beside the spawn: one of each kind the player can take there, a gun last.
    private static Template[] RowTemplates()
    {
        // Builds the full set of templates anew, of which the row takes five.
        var all = PickupTemplates();
        // The names must match those given in PickupTemplates. A miss returns null, which the
        // exclamation mark only hides from the compiler, and Build would then fail on reading its
        // Name.
        Template Named(string name) => Array.Find(all, t => t.Name == name)!;
        // The order here is the order of the row, money first. The shotgun is made separately
        // because PickupTemplates holds no weapons; its item id is the catalogue's weapon base
        // plus the weapon's enum value.
        return
        [
            Named("MoneyPickup"),
            Named("BulletsPickup" + AmmoTypes.mm9),
            Named("HealthPickupMedium"),
            Named("EnergyPickup"),
            Named("BodyArmorPickup"),
            WeaponPickup("WeaponPickupShotgun", ItemCatalogueContent.WeaponIdBase + (int)WeaponNameList.Shotgun),
        ];
    }

    /// <summary>
    /// The lambda fills in a root object, and kind adds what sets one pickup apart from another. It
    /// must add a component derived from PickUp, because the last step looks one up on the root and
    /// sets a property on it. Without a size the look is a 0.32 metre shape.
    /// </summary>
    private static Template Pickup(string name, Color color, PrimitiveType shape, Action<SceneObject> kind, Vector3? size = null) => new(name, root =>
    {
        kind(root);
        var trigger = root.AddComponent<SphereCollider>();
        // Much wider than the visible shape, so the hero need not touch it exactly. Centred 0.4
        // up, the sphere reaches from 0.2 below the root to 1 above it.
        trigger.Radius = 0.6f;
        trigger.Center = new Vector3(0f, 0.4f, 0f);
        trigger.IsTrigger = true;
        // The visible shape is a child, so its scale and turn leave the root and its trigger as
        // they are.
        var look = root.CreateChild("Look", new Vector3(0f, 0.45f, 0f));
        look.Transform.LocalScale = size ?? new Vector3(0.32f, 0.32f, 0.32f);
        look.Transform.Rotation = Quat.Euler(0f, 45f, 0f);
        look.AddComponent<MeshFilter>().Mesh = Overcity.Engine.Engine.Current.Rendering.Primitives.Get(shape);
        look.AddComponent<MeshRenderer>().SharedMaterial = new Material(color) { Name = name };
        root.GetComponent<PickUp>()!.RotateCenter = look;
    });

    // The manager is looked up in the scene: it registers only once the scene wakes.
    private static void AddHud(Scene scene, PickUpManager? pickupsOf)
    {
        var game = CoreServices.GameInterface(scene);
        // If PlayerStats is missing or is no RectTransform, the stock buttons hang from the whole
        // game interface instead.
        var stats = game.Find("PlayerStats") as RectTransform ?? game;

        // The power-ups' timers, in a row under the minimap; the panel widens with each one.
        var panel = CoreServices.Element("PowerUpTimeStatusPanel", game);
        // Anchor and pivot are both the top left corner, so the position below reads as 24 in from
        // the left and 272 down.
        panel.AnchorMin = panel.AnchorMax = new Vector2(0f, 1f);
        panel.Pivot = new Vector2(0f, 1f);
        panel.SizeDelta = new Vector2(78f, 52f);
        panel.AnchoredPosition = new Vector2(24f, -272f);
        var back = panel.SceneObject.AddComponent<Image>();
        back.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        back.Type = ImageType.Sliced;
        back.Color = new Color(0f, 0f, 0f, 0.45f);
        back.RaycastTarget = false;
        // One 48 unit cell with 2 of padding above and below fills the panel's height of 52
        // exactly.
        var grid = panel.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(48f, 48f);
        grid.Spacing = new Vector2(4f, 0f);
        grid.Padding = new RectOffset(8, 4, 2, 2);
        var fitter = panel.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.HeightControlsWidth;
        // Width follows height: 52 * 1.5 = 78, the width set above for the panel.
        fitter.AspectRatio = 1.5f;
        var status = panel.SceneObject.AddComponent<PowerUpTimeStatusPanel>();
        status.ContentContainer = panel;
        status.StatusItemPrefab = StatusItemTemplate();
        status.GridLayoutGroup = grid;
        status.RatioFitter = fitter;

        // The two stocks, right of the bars.
        StockButton(stats, "BodyArmorButton", "Shield", ArmorColor, new Vector2(308f, 0f), pickupsOf?.BodyArmorGameItem);
        // Starts 56 units after the armour button, which is 50 wide, so 6 units stay free between
        // them.
        StockButton(stats, "HealthKitButton", "Plus", new Color(0.9f, 0.2f, 0.25f), new Vector2(364f, 0f), pickupsOf?.HealthKitGameItem);
    }

    private static void StockButton(RectTransform parent, string name, string icon, Color color, Vector2 at, GameItem? item)
    {
        var rt = CoreServices.Element(name, parent);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(50f, 50f);
        rt.AnchoredPosition = at;
        var ui = Overcity.Engine.Engine.Current.UI;
        var back = rt.SceneObject.AddComponent<Image>();
        back.Sprite = ui.Sprites["RoundedRect"];
        back.Type = ImageType.Sliced;
        back.Color = new Color(0f, 0f, 0f, 0.55f);
        var glyph = CoreServices.Element("Icon", rt);
        // The anchor is 60% of the way up the 50 unit button, at height 30, which leaves the lower
        // part to the amount.
        glyph.AnchorMin = glyph.AnchorMax = new Vector2(0.5f, 0.6f);
        glyph.SizeDelta = new Vector2(28f, 28f);
        var image = glyph.SceneObject.AddComponent<Image>();
        // An unknown icon name falls back to the plus sign, which itself has to be among the
        // sprites.
        image.Sprite = ui.Sprites.TryGet(icon, out var sprite) ? sprite : ui.Sprites["Plus"];
        image.Color = color;
        // The icon and the amount take no pointer hits, so they don't get in the way of the
        // button's own image.
        image.RaycastTarget = false;
        var count = CoreServices.Element("Amount", rt);
        count.AnchorMin = new Vector2(0f, 0f);
        count.AnchorMax = new Vector2(1f, 0.4f);
        // With zero offsets the label fills its anchors exactly: the full width and the lowest 20
        // units.
        count.OffsetMin = count.OffsetMax = Vector2.Zero;
        var text = CoreServices.Label(count, "0", 14, TextAnchor.MiddleCenter);
        text.Color = Color.White;
        text.RaycastTarget = false;
        var button = rt.SceneObject.AddComponent<Button>();
        var display = rt.SceneObject.AddComponent<PlayerEquipmentItemDisplay>();
        display.gameItem = item;
        display.amountText = text;
        // Bound to this button's own display, so a click uses the item that was given to it above.
        button.OnClick.AddListener(display.UseEquipmentItem);
    }

    // The icon above, the time left under it.
    private static Template StatusItemTemplate() => new("PowerUpTimeStatusItem", root =>
    {
        // The cast holds only because CreateRootTransform, set at the end of this template, gives
        // the root a RectTransform.
        var rt = (RectTransform)root.Transform;
        rt.SizeDelta = new Vector2(48f, 48f);
        var icon = new SceneObject("Icon", new RectTransform());
        var iconRt = (RectTransform)icon.Transform;
        iconRt.SetParent(rt, false);
        iconRt.AnchorMin = iconRt.AnchorMax = new Vector2(0.5f, 1f);
        iconRt.Pivot = new Vector2(0.5f, 1f);
        iconRt.SizeDelta = new Vector2(30f, 30f);
        // Measured from the bottom of the 48 unit cell, the icon covers 17 to 47 and the timer
        // text below it 0 to 18.
        iconRt.AnchoredPosition = new Vector2(0f, -1f);
        var image = icon.AddComponent<Image>();
        var fill = new SceneObject("Filler", new RectTransform());
        var fillRt = (RectTransform)fill.Transform;
        // Parented to the icon, not the cell, so the half-transparent black covers just the icon.
        // The Filled type lets a part of it be shown.
        fillRt.SetParent(iconRt, false);
        fillRt.Stretch();
        var filler = fill.AddComponent<Image>();
        filler.Color = new Color(0f, 0f, 0f, 0.5f);
        filler.Type = ImageType.Filled;
        filler.RaycastTarget = false;
        var label = new SceneObject("Timer", new RectTransform());
        var labelRt = (RectTransform)label.Transform;
        labelRt.SetParent(rt, false);
        labelRt.AnchorMin = new Vector2(0f, 0f);
        labelRt.AnchorMax = new Vector2(1f, 0f);
        labelRt.Pivot = new Vector2(0.5f, 0f);
        // The anchors already span the cell's width, so 0 adds nothing to it; only the height of
        // 18 is a size of its own.
        labelRt.SizeDelta = new Vector2(0f, 18f);
        var text = label.AddComponent<Text>();
        text.FontSize = 15;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.RaycastTarget = false;
        var item = root.AddComponent<PowerUpTimeStatusItem>();
        // No sprite is set for the icon here; the status item is handed the image, the filler and
        // the text to work with.
        item.ShowedImage = image;
        item.Filler = filler;
        item.TimerText = text;
        var button = root.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(item.ShowDescription);
    })
    { CreateRootTransform = static () => new RectTransform() };
}

/// <summary>Places the row of pickups beside the spawn once the pools are up.</summary>
public sealed class StartingPickups : Behaviour
{
    /// <summary>
    /// Has to be filled before Start runs, which Build does; left empty, nothing is placed.
    /// </summary>
    public (Template Template, Vector3 Position)[] Spots = [];

    protected override void Start()
    {
        // Looked up in Start and not while the scene is being built, as the manager registers only
        // once the scene wakes.
        var manager = PickUpManager.Instance;
        foreach (var (template, position) in Spots)
        {
            manager.PlacePickupPrefab(template, position);
        }
    }
}
