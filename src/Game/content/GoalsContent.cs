/*
 * Builds the city's goals and their screens in code, creating each object and wiring its
 * component's fields by hand. Build is the entry: it looks up the shell canvas at UI/Shell, so the
 * shell must stand first, then adds the keeper, the collectibles and the panels in turn. It
 * reaches AddAchievements only through the keeper; the set under the event hub comes from a
 * separate call of the same method, so both sets share one definition. Box, At, Label, Picture and
 * RewardRow lay out the widgets, while things made in numbers, such as list rows, day buttons,
 * reward lines and pickups, are handed to their components as templates.
 */
using System.Numerics;
using Game.Content.City;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Quests;
using Game.UI;
using Game.Vehicle;
using Overcity.Engine.Animation;
using Overcity.Engine.Audio;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using Quobar.CustomizableUI;

namespace Game.Content;

/// <summary>
/// The city's long-term goals: the achievements under the event hub (and the keeper's copies for the list
/// outside the city), the collectibles at their places, the daily bonus that opens 3 s after the start, the
/// achievement pop-up, the achievement list behind the pause screen's button with its badge, and the
/// follow-us strip on the pause screen.
/// </summary>
public static class GoalsContent
{
    /// <summary>
    /// Gold stands for money in the reward lines and the list, and also for an unlocked
    /// achievement's icon, so a change here shows in all of them.
    /// </summary>
    public static readonly Color GoldColor = Color.FromHex("#F2C230");
    public static readonly Color GemColor = Color.FromHex("#57D6C8");
    public static readonly Color ExperienceColor = Color.FromHex("#9B6BE8");
    private static readonly Color BoxColor = new(0.09f, 0.11f, 0.16f, 0.97f);
    /// <summary>
    /// White at 6 % only lightens the dark box behind it; a row has no strong colour of its own.
    /// </summary>
    private static readonly Color RowColor = new(1f, 1f, 1f, 0.06f);

    /// <summary>The collection places: the collection and the spot (a sidewalk corner, or beside the spawn).</summary>
    public static readonly IReadOnlyList<(CollectionPickUpsManager.CollectionTypes Type, Vector3 Position)> Places = BuildPlaces();

    /// <summary>
    /// Runs once, when the static field Places is initialised. It gives 20 places: 5 Quobar (one by
    /// the spawn and 4 corners), 5 Vantor and 10 Marvello. Adding or removing an entry changes how
    /// many pieces a collection has in the city.
    /// </summary>
    private static List<(CollectionPickUpsManager.CollectionTypes, Vector3)> BuildPlaces()
    {
        const CollectionPickUpsManager.CollectionTypes Q = CollectionPickUpsManager.CollectionTypes.Quobar;
        const CollectionPickUpsManager.CollectionTypes V = CollectionPickUpsManager.CollectionTypes.Vantor;
        const CollectionPickUpsManager.CollectionTypes M = CollectionPickUpsManager.CollectionTypes.Marvello;
        // The first lies a few steps from the spawn, so a new player finds one at once; the others wait at the
        // south-west corner of a crossing each, spread over the whole city.
        var list = new List<(CollectionPickUpsManager.CollectionTypes, Vector3)> { (Q, new Vector3(-18f, CityLayout.CurbHeight, 20f)) };
        (CollectionPickUpsManager.CollectionTypes, float, float)[] corners =
        [
            (Q, 100f, 0f), (Q, -100f, -100f), (Q, 200f, 200f), (Q, -300f, 300f),
            (V, 0f, 100f), (V, 100f, -200f), (V, -200f, 0f), (V, 300f, -100f), (V, -100f, -300f),
            (M, 0f, -100f), (M, 200f, 0f), (M, -200f, -200f), (M, 100f, 300f), (M, -300f, -100f),
            (M, 300f, 200f), (M, 0f, 200f), (M, -100f, 200f), (M, 200f, -300f), (M, -400f, 0f),
        ];
        foreach (var (type, x, z) in corners)
        {
            // The table holds the middles of crossings; 8 m off along both axes leads from the
            // middle to the south-west corner. The entry (Q, 100, 0) becomes x = 92, z = -8, at
            // kerb height.
            list.Add((type, new Vector3(x - 8f, CityLayout.CurbHeight, z - 8f)));
        }
        return list;
    }

    /// <summary>The city's achievements, placed under <paramref name="parent"/> (the hub, or the keeper).</summary>
    public static void AddAchievements(SceneObject parent)
    {
        // Only texts, picture and reward are passed on. A number in a description, such as the 100
        // enemies here, does not set the goal, so text and achievement class must be kept in step.
        Add<KillAchievement>(parent, "Street cleaner", "Defeat 100 enemies", "Crosshair", money: 5000, experience: 500);
        Add<DieAchievment>(parent, "Never give up", "Come back from death 10 times", "Heart", money: 1000);
        // With gems set, the amount is paid in gems instead of money: this one gives 20 gems, not
        // 20 coins.
        Add<GetLevellAchievement>(parent, "Veteran", "Reach level 20", "Star", money: 20, gems: true);
        Add<GetStoreAchievement>(parent, "Shopaholic", "Make 10 purchases", "Coin", money: 3000);
        var ways = Add<SuicideAchievment>(parent, "Hard lessons", "Drown, fall, blow up, crash and get shot", "Bolt", money: 10, gems: true);
        // One entry for each way the description lists: drown, fall, blow up, crash, get shot.
        // Change the two together.
        ways.deathYouNeed =
        [
            SuicideAchievment.DethType.Drowing, SuicideAchievment.DethType.Falling, SuicideAchievment.DethType.Explosion,
            SuicideAchievment.DethType.CarAccident, SuicideAchievment.DethType.Shooting,
        ];
        var thief = Add<CarThiefAchievement>(parent, "Car thief", "Drive a sports car, a sedan, a taxi and a police car", "Marker", money: 4000);
        // The same four cars as in the description, in the same order; the player reads the text,
        // the achievement reads this list.
        thief.carsYouNeed = [VehicleList.SportCar, VehicleList.Sedan, VehicleList.Taxi, VehicleList.PoliceCar];
        Add<TaxiDriverAchievement>(parent, "Taxi driver", "Drive a taxi for 10 minutes", "Square", money: 3000);
        Add<DrownTankAchievement>(parent, "Submariner", "Sink a tank with you at the wheel", "Shield", money: 5, gems: true);
        Add<GetQuobarCollectionAchievement>(parent, "Quobar collector", "Find every Quobar bar in the city", "Square", money: 5000);
        Add<GetVantorCollectionAchievement>(parent, "Vantor collector", "Find every Vantor coin in the city", "Circle", money: 5000);
        Add<GetMarvelloCollectionAchievement>(parent, "Marvello collector", "Find every Marvello egg in the city", "Dot", money: 8000);
    }

    /// <summary>
    /// Creates a child object with one achievement on it and returns the component, so a caller can
    /// set fields that only its type has, as the car thief's list. The name serves both as the
    /// object's name and as the title, and the sprite is a key into the interface's sprite table.
    /// </summary>
    private static T Add<T>(SceneObject parent, string name, string description, string sprite, int money, bool gems = false, int experience = 0)
        where T : Achievement, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var achievement = o.AddComponent<T>();
        achievement.achievementName = name;
        achievement.achievementDiscription = description;
        achievement.achievementPicture = Overcity.Engine.Engine.Current.UI.Sprites[sprite];
        // One amount serves for both currencies; the flag decides which. Experience comes on top
        // and is 0 unless given.
        achievement.Rewards = new UniversalReward { MoneyReward = money, RewardInGems = gems, ExperienceReward = experience };
        return achievement;
    }

    /// <summary>Everything but the achievements themselves (the quests' content places those under the hub).</summary>
    public static void Build(Scene scene)
    {
        var engine = Overcity.Engine.Engine.Current;
        var palette = new ShellContent.Palette();
        // Without the shell there is nothing to hang the panels on, so a missing shell or
        // interface root stops the build with a clear message, before anything has been added.
        var canvas = (RectTransform)(engine.Find("UI/Shell") ?? throw new InvalidOperationException("The city's shell is missing")).Transform;
        // The question panel may be absent; it is only moved at the end, and then only if found.
        var question = canvas.Find("UniversalYesNoPanel");
        var shell = canvas.GetComponent<UIGame>() ?? throw new InvalidOperationException("The city's interface root is missing");

        // The order of the calls matters under the canvas: a panel added later is a later sibling
        // and is drawn over the earlier ones, so the daily bonus lies over the list and the
        // pop-up. The follow-us strip goes inside the pause panel and takes no part in this.
        AddKeeper();
        AddCollections();
        var popup = AddPopup(canvas, palette);
        // The shell gets the outer holder, which stays active, not the view inside it, which is
        // switched on and off.
        shell.achievmentUI = popup;
        AddAchievementList(canvas, shell, palette);
        AddFollowUs(canvas, palette);
        AddDailyBonus(canvas, palette);
        // The question stays above every panel of the goals.
        question?.SetAsLastSibling();
        _ = scene;
    }

    // The keeper outlives the city, so the list can be read where there is no hub; it keeps copies of its own.
    private static void AddKeeper()
    {
        // A city entered again finds the keeper of the first visit; a second one would double the
        // copies of the achievements.
        if (AchievementsInfoGetter.InstanceOrNull is not null)
        {
            return;
        }
        var keeper = new SceneObject("AchievementsInfoGetter");
        // Kept inactive while it is filled: the achievements go under it first, the getter is
        // added after them, and only the last step switches the whole on. Keep this order, so that
        // the getter comes alive with its complete set beneath it.
        keeper.SetActive(false);
        AddAchievements(keeper);
        keeper.AddComponent<AchievementsInfoGetter>();
        keeper.SetActive(true);
    }

    private static void AddCollections()
    {
        var container = new SceneObject("Collections");
        // One template for each collection, shared by all its places. A collection named in Places
        // but missing here would throw at the lookup below.
        var templates = new Dictionary<CollectionPickUpsManager.CollectionTypes, Template>
        {
            [CollectionPickUpsManager.CollectionTypes.Quobar] = CollectibleTemplate(CollectionPickUpsManager.CollectionTypes.Quobar, PrimitiveType.Cube, new Vector3(0.7f, 0.25f, 0.36f), GoldColor),
            [CollectionPickUpsManager.CollectionTypes.Vantor] = CollectibleTemplate(CollectionPickUpsManager.CollectionTypes.Vantor, PrimitiveType.Cylinder, new Vector3(0.6f, 0.07f, 0.6f), Color.FromHex("#C9D1D9")),
            [CollectionPickUpsManager.CollectionTypes.Marvello] = CollectibleTemplate(CollectionPickUpsManager.CollectionTypes.Marvello, PrimitiveType.Sphere, new Vector3(0.42f, 0.56f, 0.42f), Color.FromHex("#E0559B")),
        };
        int n = 0;
        foreach (var (type, position) in Places)
        {
            // The index gives each place a name of its own, CollectionPlace0 to CollectionPlace19,
            // in the order of Places.
            var place = new SceneObject("CollectionPlace" + n++);
            place.Transform.SetParent(container.Transform, false);
            place.Transform.Position = position;
            var respawner = place.AddComponent<ObjectRespawner>();
            respawner.ObjectPrefab = templates[type];
            respawner.ObjectType = RespawnedObjectType.CollectionItem;
        }
        var root = new SceneObject("CollectionPickUpsManager");
        // Inactive until the container is assigned, so the manager does not come alive without its
        // places; they must all be under the container by then.
        root.SetActive(false);
        root.AddComponent<CollectionPickUpsManager>().collectionsContainer = container;
        root.SetActive(true);
    }

    /// <summary>
    /// The root carries the pickup and stays unscaled. The shape sits in a child of its own, so its
    /// size and tilt touch neither the root nor the post.
    /// </summary>
    private static Template CollectibleTemplate(CollectionPickUpsManager.CollectionTypes type, PrimitiveType shape, Vector3 size, Color color) =>
        new("Collectible" + type, root =>
        {
            var pickup = root.AddComponent<CollectionPickup>();
            pickup.CollectionType = type;
            pickup.collectionPickupSound = AudioClips.Tone("Collectible", 1320f, 0.2f, 0.35f);
            var primitives = root.Engine.Rendering.Primitives;
            var look = root.CreateChild("Look", new Vector3(0f, 1.1f, 0f));
            look.Transform.LocalScale = size;
            // A cylinder's axis points up, so a flat one would lie like a plate; 90 degrees about
            // X stands the coin on its edge with its face to the side. The bar and the egg stay
            // upright and get only the turn of 30 degrees.
            look.Transform.Rotation = Quat.Euler(type == CollectionPickUpsManager.CollectionTypes.Vantor ? 90f : 0f, 30f, 0f);
            look.AddComponent<MeshFilter>().Mesh = primitives.Get(shape);
            // Unlit keeps the full colour in shadow as well, so the piece can be spotted from
            // afar; the post below is lit and darker.
            look.AddComponent<MeshRenderer>().SharedMaterial = new Material(color) { Name = "Collectible" + type, Unlit = true };
            // A slim post under it, so it stands out on the sidewalk.
            var post = root.CreateChild("Post", new Vector3(0f, 0.4f, 0f));
            post.Transform.LocalScale = new Vector3(0.08f, 0.8f, 0.08f);
            post.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Cylinder);
            post.AddComponent<MeshRenderer>().SharedMaterial = new Material(color * 0.7f) { Name = "CollectiblePost" };
            // Only the look is given as the centre of rotation; the post is not part of it.
            pickup.RotateCenter = look;
        });

    /// <summary>
    /// A panel in the middle of its parent. The sprite is sliced, so its rounded corners keep their
    /// shape whatever the size.
    /// </summary>
    private static RectTransform Box(RectTransform parent, string name, Vector2 size)
    {
        var box = CoreServices.Element(name, parent);
        CoreServices.Place(box, new Vector2(0.5f, 0.5f), size);
        var image = box.SceneObject.AddComponent<Image>();
        image.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        image.Type = ImageType.Sliced;
        image.Color = BoxColor;
        return box;
    }

    /// <summary>
    /// Both anchors lie on one point, so the size delta is the real size and the element does not
    /// stretch with its parent. Offsets run from that point to the element's middle: the list's
    /// content, 580 high at 300 above the bottom edge, covers 10 to 590 of a box 690 high.
    /// </summary>
    private static RectTransform At(RectTransform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var rt = CoreServices.Element(name, parent);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = offset;
        return rt;
    }

    /// <summary>
    /// Fixed captions pass true for localized and get translated; labels that start empty and are
    /// filled by a component pass false, as their text is not a key.
    /// </summary>
    private static Text Label(RectTransform parent, string value, int size, TextAnchor alignment, Color color, bool localized)
    {
        var text = CoreServices.Label(parent, value, size, alignment);
        text.Color = color;
        // A label must not catch the tap meant for the button or row beneath it.
        text.RaycastTarget = false;
        if (localized)
        {
            text.SceneObject.AddComponent<LocalizedText>();
        }
        return text;
    }

    private static Image Picture(RectTransform parent, string name, string sprite, Vector2 anchor, Vector2 offset, Vector2 size, Color color)
    {
        var image = At(parent, name, anchor, offset, size).SceneObject.AddComponent<Image>();
        image.Sprite = Overcity.Engine.Engine.Current.UI.Sprites[sprite];
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A reward line: an icon and its amount (or name).</summary>
    private static Template RewardLine(string name, string sprite, Color color) => new(name, root =>
    {
        // The cast holds only because CreateRootTransform below gives the root a RectTransform;
        // with a plain transform the builder would throw here. The other interface templates rely
        // on the same setting.
        var rt = (RectTransform)root.Transform;
        rt.SizeDelta = new Vector2(170f, 44f);
        var line = root.AddComponent<BonusInfoPrimitive>();
        line.Icon = Picture(rt, "Icon", sprite, new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(36f, 36f), color);
        var label = CoreServices.Label(rt, "", 24, TextAnchor.MiddleLeft);
        // Leaves room for the icon: 36 wide with its middle at 22, it ends at 40, and the text
        // starts 8 further on.
        label.RectTransform.OffsetMin = new Vector2(48f, 0f);
        label.Color = color;
        label.RaycastTarget = false;
        line.Label = label;
    })
    { CreateRootTransform = static () => new RectTransform() };

    /// <summary>
    /// One centred row with room for three reward lines: 3 x 170 plus 2 gaps of 12 is 534 of the
    /// 560. A fourth would need 716 and stick out, so widen the row before a reward can show four
    /// kinds.
    /// </summary>
    private static RectTransform RewardRow(RectTransform parent, string name, Vector2 anchor, Vector2 offset)
    {
        var row = At(parent, name, anchor, offset, new Vector2(560f, 48f));
        var grid = row.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(170f, 44f);
        grid.Spacing = new Vector2(12f, 0f);
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 1;
        return row;
    }

    /// <summary>
    /// The controller sits on the holder and the visible part in a child view. The view can then be
    /// hidden while the controller stays active and able to show it again.
    /// </summary>
    private static SceneObject AddPopup(RectTransform canvas, ShellContent.Palette palette)
    {
        var holder = CoreServices.Element("AchievementPopup", canvas);
        holder.Stretch();
        var view = CoreServices.Element("View", holder);
        view.Stretch();
        // Dims the game and, unlike the pictures, stays a raycast target, so taps beside the box
        // do not reach what lies behind.
        view.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);
        var box = Box(view, "Box", new Vector2(600f, 400f));
        Label(At(box, "Header", new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(560f, 50f)), "Achievement unlocked!", 34, TextAnchor.MiddleCenter, GoldColor, true);
        var icon = Picture(box, "Icon", "Star", new Vector2(0.5f, 1f), new Vector2(0f, -125f), new Vector2(96f, 96f), GoldColor);
        var name = Label(At(box, "Name", new Vector2(0.5f, 1f), new Vector2(0f, -202f), new Vector2(560f, 44f)), "", 30, TextAnchor.MiddleCenter, Color.White, false);
        var rewards = RewardRow(box, "Rewards", new Vector2(0.5f, 0f), new Vector2(0f, 128f));
        var ok = ShellContent.TextButton(box, "Confirm", "OK", new Vector2(0.5f, 0f), palette.Master, new Vector2(220f, 60f));
        ((RectTransform)ok.Transform).AnchoredPosition = new Vector2(0f, 52f);
        // The back key confirms the pop-up as the button does.
        ok.SceneObject.AddComponent<BackButton>();

        var popup = holder.SceneObject.AddComponent<AchievmentCompleteViewController>();
        popup.m_ViewPanel = view.SceneObject;
        popup.m_AchieveIcon = icon;
        popup.m_AchieveName = name;
        popup.m_RewardContent = rewards;
        // One template for each kind of reward; the controller gets them separately and fills the
        // row with them.
        popup.m_InfoPrimitiveMoneyObject = RewardLine("MoneyLine", "Coin", GoldColor);
        popup.m_InfoPrimitiveGemObject = RewardLine("GemLine", "Gem", GemColor);
        popup.m_InfoPrimitiveEXPObject = RewardLine("ExperienceLine", "Star", ExperienceColor);
        popup.m_InfoPrimitiveItemObject = RewardLine("ItemLine", "Square", Color.White);
        ok.OnClick.AddListener(popup.Confirm);
        // Hidden only after all is wired; the holder itself stays on.
        view.SceneObject.SetActive(false);
        return holder.SceneObject;
    }

    private static void AddAchievementList(RectTransform canvas, UIGame shell, ShellContent.Palette palette)
    {
        var engine = Overcity.Engine.Engine.Current;
        var panel = CoreServices.Element("AchievementsPanel", canvas);
        panel.Stretch();
        panel.SceneObject.AddComponent<Image>().Color = palette.Backdrop;
        panel.SceneObject.AddComponent<CanvasGroup>();
        var animator = panel.SceneObject.AddComponent<Animator>();
        // The list opens from the pause screen, where game time stands still; on scaled time its
        // opening animation would never advance.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.RuntimeAnimatorController = ShellContent.PanelController();
        var box = Box(panel, "Box", new Vector2(1040f, 690f));
        Label(At(box, "Title", new Vector2(0f, 1f), new Vector2(250f, -38f), new Vector2(440f, 50f)), "Achievements", 36, TextAnchor.MiddleLeft, Color.White, true);
        var back = ShellContent.TextButton(box, "Back", "Back", new Vector2(1f, 1f), palette.Slave, new Vector2(200f, 50f), 24);
        ((RectTransform)back.Transform).AnchoredPosition = new Vector2(-124f, -38f);
        back.SceneObject.AddComponent<BackButton>();
        var content = At(box, "Content", new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(1000f, 580f));
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        // Two columns fill the width exactly: 2 x 492 plus a gap of 16 is 1000. Six rows need 6 x
        // 88 plus 5 x 10, that is 578 of the 580, so there is room for 12 achievements.
        // AddAchievements makes 11, and nothing here scrolls: a thirteenth needs a new layout.
        grid.CellSize = new Vector2(492f, 88f);
        grid.Spacing = new Vector2(16f, 10f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        // Shares the box with the rows; the panel component holds it as the message for an empty
        // list.
        var noData = Label(At(box, "NoData", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 50f)), "No achievements yet", 26, TextAnchor.MiddleCenter, palette.Muted, true);

        var list = panel.SceneObject.AddComponent<AchievmentPanel>();
        list.m_IconGem = engine.UI.Sprites["Gem"];
        list.m_ColorGem = new PaletteColor(GemColor) { Name = "Gem" };
        list.m_IconMoney = engine.UI.Sprites["Coin"];
        list.m_ColorMoney = new PaletteColor(GoldColor) { Name = "Money" };
        list.m_ColorText = palette.Text;
        list.m_ColorAchieveIconLock = new PaletteColor(new Color(1f, 1f, 1f, 0.3f)) { Name = "AchieveLock" };
        list.m_ColorAchieveIconUnlock = new PaletteColor(GoldColor) { Name = "AchieveUnlock" };
        list.m_ColorViewLock = new PaletteColor(Color.FromHex("#3A4A63")) { Name = "ViewLock" };
        list.m_ColorViewUnlock = new PaletteColor(Color.FromHex("#2E8B57")) { Name = "ViewUnlock" };
        list.m_NoDataMessage = noData.SceneObject;
        list.m_ContentHolder = content;
        list.m_AchievementViewObject = AchievementRow();

        // The pause panel must already be part of the shell; the exclamation mark only quiets the
        // compiler and does not check.
        var pause = (RectTransform)canvas.Find("PausePanel")!;
        var open = ShellContent.TextButton(pause, "Achievements", "Achievements", new Vector2(0.5f, 0.31f), palette.Slave);
        // The manager is read at the click, not now, so it may be set after this build; while
        // there is none, a click does nothing.
        open.OnClick.AddListener(() => shell.PanelManager?.OpenPanel(animator));
        // Back leads to the pause screen the list was opened from, not straight into the game.
        back.OnClick.AddListener(() => shell.PanelManager?.OpenPanel(shell.PausePanel!));
        AddBadge((RectTransform)open.Transform);
        // Starts hidden; the panel manager shows it through its animator.
        panel.SceneObject.SetActive(false);
    }

    // The number of achievements still open, at the button's corner.
    private static void AddBadge(RectTransform button)
    {
        var badge = At(button, "Badge", new Vector2(1f, 1f), new Vector2(-6f, -6f), new Vector2(34f, 34f));
        var group = badge.SceneObject.AddComponent<CanvasGroup>();
        var holder = CoreServices.Element("Holder", badge);
        holder.Stretch();
        var circle = holder.SceneObject.AddComponent<Image>();
        circle.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["Circle"];
        circle.Color = Color.FromHex("#E63946");
        // A tap on the badge must still press the button it covers.
        circle.RaycastTarget = false;
        var count = Label(holder, "", 18, TextAnchor.MiddleCenter, Color.White, false);
        var view = badge.SceneObject.AddComponent<SimpleCountView>();
        // The view only shows a number and the counter supplies it, so a badge for something else
        // needs just another counter.
        view.m_Counter = new AchievmentCount();
        view.m_CountLabel = count;
        view.m_CanvasGroup = group;
        view.m_ViewHolder = holder;
        view.m_AnimationSpeed = 4f;
    }

    private static Template AchievementRow() => new("AchievementPanelItem", root =>
    {
        var rt = (RectTransform)root.Transform;
        // The same size as the list's grid cell; the offsets below are laid out for it, so change
        // both together.
        rt.SizeDelta = new Vector2(492f, 88f);
        var back = root.AddComponent<Image>();
        back.Sprite = root.Engine.UI.Sprites["RoundedRect"];
        back.Type = ImageType.Sliced;
        back.Color = RowColor;
        back.RaycastTarget = false;
        var item = root.AddComponent<AchievementPanelItem>();
        item.m_IconAchieve = Picture(rt, "Icon", "Star", new Vector2(0f, 0.5f), new Vector2(42f, 0f), new Vector2(56f, 56f), Color.White);
        // Overlaps the icon's lower right corner: the icon spans 14 to 70 across, the check 48 to
        // 76.
        var done = Picture(rt, "Complete", "Check", new Vector2(0f, 0.5f), new Vector2(62f, -22f), new Vector2(28f, 28f), Color.FromHex("#7CE38B"));
        item.m_CompliteIcon = done.SceneObject;
        var title = At(rt, "Title", new Vector2(0f, 1f), new Vector2(232f, -20f), new Vector2(300f, 28f));
        item.m_Title = Label(title, "", 19, TextAnchor.MiddleLeft, Color.White, false);
        var info = At(rt, "Info", new Vector2(0f, 1f), new Vector2(232f, -47f), new Vector2(300f, 30f));
        item.m_Info = Label(info, "", 12, TextAnchor.MiddleLeft, new Color(1f, 1f, 1f, 0.7f), false);
        // A long description breaks into a second line within its 300 instead of running under the
        // reward.
        item.m_Info.HorizontalOverflow = HorizontalWrapMode.Wrap;

        // The bar spans 82 to 262 from the left edge, and its label starts at 270.
        var slider = At(rt, "Progress", new Vector2(0f, 0f), new Vector2(172f, 18f), new Vector2(180f, 10f));
        var sliderBack = slider.SceneObject.AddComponent<Image>();
        sliderBack.Color = new Color(0f, 0f, 0f, 0.6f);
        sliderBack.RaycastTarget = false;
        var fill = CoreServices.Element("Fill", slider);
        fill.Stretch();
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.RaycastTarget = false;
        var progress = slider.SceneObject.AddComponent<Slider>();
        progress.FillRect = fill;
        // The slider only displays progress; the player must not be able to drag it.
        progress.Interactable = false;
        item.m_SliderProgress = progress;
        item.m_SliderFill = fillImage;
        var progressLabel = At(rt, "ProgressLabel", new Vector2(0f, 0f), new Vector2(320f, 18f), new Vector2(100f, 20f));
        item.m_LabelProgress = Label(progressLabel, "", 14, TextAnchor.MiddleLeft, Color.White, false);

        var reward = At(rt, "Reward", new Vector2(1f, 0.5f), new Vector2(-56f, 0f), new Vector2(96f, 68f));
        var rewardBack = reward.SceneObject.AddComponent<Image>();
        rewardBack.Sprite = root.Engine.UI.Sprites["RoundedRect"];
        rewardBack.Type = ImageType.Sliced;
        rewardBack.RaycastTarget = false;
        item.m_BackgroundReward = rewardBack;
        item.m_IconReward = Picture(reward, "Icon", "Coin", new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(28f, 28f), Color.White);
        var rewardLabel = At(reward, "Amount", new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(92f, 24f));
        item.m_LabelReward = Label(rewardLabel, "", 18, TextAnchor.MiddleCenter, Color.White, false);
    })
    { CreateRootTransform = static () => new RectTransform() };

    /// <summary>
    /// The strip hangs in the pause panel, so it shows and hides with it. Its label starts empty
    /// because the component holds it as the bonus text.
    /// </summary>
    private static void AddFollowUs(RectTransform canvas, ShellContent.Palette palette)
    {
        var pause = (RectTransform)canvas.Find("PausePanel")!;
        var strip = At(pause, "FollowUs", new Vector2(0.5f, 0f), new Vector2(0f, 48f), new Vector2(700f, 96f));
        var label = Label(At(strip, "Label", new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(700f, 26f)), "", 19, TextAnchor.MiddleCenter, palette.Muted, false);
        // Must exist before the table below, whose entries are bound to this very component.
        var follow = strip.SceneObject.AddComponent<FollowUs>();
        follow.bonusText = label;
        (string Key, float X, Action Open)[] pages =
        [
            ("Community", -180f, follow.OpenSocialPage1),
            ("News", 0f, follow.OpenSocialPage2),
            ("Videos", 180f, follow.OpenSocialPage3),
        ];
        foreach (var (key, x, open) in pages)
        {
            // Buttons 160 wide stand 180 apart, which leaves gaps of 20; the key is both the
            // object's name and the caption.
            var button = ShellContent.TextButton(strip, key, key, new Vector2(0.5f, 0f), palette.Slave, new Vector2(160f, 40f), 19);
            ((RectTransform)button.Transform).AnchoredPosition = new Vector2(x, 22f);
            // Each turn of the loop has its own variable, so each button keeps the page of its own
            // entry.
            button.OnClick.AddListener(() => open());
        }
    }

    /// <summary>
    /// Built like the pop-up: the manager on a holder that stays active, the visible part in a view
    /// below it that starts hidden.
    /// </summary>
    private static void AddDailyBonus(RectTransform canvas, ShellContent.Palette palette)
    {
        var engine = Overcity.Engine.Engine.Current;
        var holder = CoreServices.Element("DailyBonus", canvas);
        holder.Stretch();
        var view = CoreServices.Element("View", holder);
        view.Stretch();
        view.SceneObject.AddComponent<Image>().Color = palette.Backdrop;
        // The back key answers here, by doing nothing: the pause screen must not open under the bonus, whose
        // claim gives time back.
        view.SceneObject.AddComponent<Button>();
        view.SceneObject.AddComponent<BackButton>();
        var box = Box(view, "Box", new Vector2(1000f, 480f));
        Label(At(box, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(900f, 50f)), "Daily bonus", 38, TextAnchor.MiddleCenter, GoldColor, true);
        Label(At(box, "Hint", new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(900f, 30f)), "Come back every day for the next reward", 20, TextAnchor.MiddleCenter, palette.Muted, true);
        var days = At(box, "Days", new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(940f, 150f));
        var grid = days.SceneObject.AddComponent<GridLayoutGroup>();
        // Seven days fit: 7 x 118 plus 6 gaps of 12 is 898 of the 940. An eighth would need 1028.
        grid.CellSize = new Vector2(118f, 140f);
        grid.Spacing = new Vector2(12f, 0f);
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 1;
        var rewards = RewardRow(box, "Rewards", new Vector2(0.5f, 0f), new Vector2(0f, 130f));
        var claim = ShellContent.TextButton(box, "Claim", "Get", new Vector2(0.5f, 0f), palette.Master, new Vector2(260f, 60f));
        ((RectTransform)claim.Transform).AnchoredPosition = new Vector2(0f, 56f);

        var manager = holder.SceneObject.AddComponent<DailyBonusesManager>();
        // The cycle looks up an item, so the item catalogue has to be built before the goals.
        manager.Bonuses = Cycle(engine);
        // A run without a window has no one to claim it: the panel would only hold the game paused.
        manager.ShowOnStart = !engine.Options.Headless;
        manager.m_ViewPanel = view.SceneObject;
        manager.m_ButtonBonusContainer = days;
        manager.m_BonusButtonObject = DayButton();
        // Money, gems and an item are the kinds a day of the cycle can hold, so there is no line
        // for experience here.
        manager.m_InfoPrimitiveMoneyObject = RewardLine("MoneyRow", "Coin", GoldColor);
        manager.m_InfoPrimitiveGemObject = RewardLine("GemRow", "Gem", GemColor);
        manager.m_InfoPrimitiveItemObject = RewardLine("ItemRow", "Square", Color.White);
        manager.m_InfoRewardContainer = rewards;
        manager.m_UnSelectColor = new PaletteColor(Color.FromHex("#2A3346")) { Name = "DayUnselected" };
        // The selected day shares the palette's colour with the claim button and follows it when
        // the palette changes.
        manager.m_SelectColor = palette.Master;
        claim.OnClick.AddListener(manager.ProceedCurrentBonus);
        view.SceneObject.SetActive(false);
    }

    // A week: money, more money, gems, and an item on the fifth day; the last day pays the most.
    private static DailyBonus[] Cycle(Overcity.Engine.Engine engine)
    {
        var sprites = engine.UI.Sprites;
        // Stays null if there is no catalogue or no item with the kit's id; the week is then built
        // without it instead of failing.
        GameItem? kit = null;
        if (GameServices.Find<ItemsManager>() is { } catalogue)
        {
            // Passing true includes items on inactive objects, which a plain search would miss.
            foreach (var item in catalogue.SceneObject.GetComponentsInChildren<GameItem>(true))
            {
                if (item.ID == ItemCatalogueContent.HealthKitId)
                {
                    kit = item;
                }
            }
        }
        // The position in the array is the day. On the fifth, a found kit brings its shop icon in
        // plain white; without it the day still pays 1000 money, under a red heart. If the kit has
        // no icon, the heart steps in too, but white. The seventh day pays both 5000 money and 20
        // gems.
        return
        [
            new DailyBonus { Money = 500, Icon = sprites["Coin"], IconColor = GoldColor },
            new DailyBonus { Money = 1000, Icon = sprites["Coin"], IconColor = GoldColor },
            new DailyBonus { Gems = 5, Icon = sprites["Gem"], IconColor = GemColor },
            new DailyBonus { Money = 2000, Icon = sprites["Coin"], IconColor = GoldColor },
            new DailyBonus { Money = 1000, Item = kit, Icon = kit?.ShopVariables.ItemIcon ?? sprites["Heart"], IconColor = kit is null ? Color.FromHex("#E63946") : Color.White },
            new DailyBonus { Gems = 10, Icon = sprites["Gem"], IconColor = GemColor },
            new DailyBonus { Money = 5000, Gems = 20, Icon = sprites["Star"], IconColor = GoldColor },
        ];
    }

    private static Template DayButton() => new("DailyBonusButton", root =>
    {
        var rt = (RectTransform)root.Transform;
        // The same size as the grid cell of the days; the border of 112 x 134 leaves a rim of 3 on
        // each side.
        rt.SizeDelta = new Vector2(118f, 140f);
        var day = root.AddComponent<DailyBonusUIButton>();
        var holder = CoreServices.Element("Holder", rt);
        holder.Stretch();
        var background = holder.SceneObject.AddComponent<Image>();
        background.Sprite = root.Engine.UI.Sprites["RoundedRect"];
        background.Type = ImageType.Sliced;
        day.m_BackGround = background;
        var border = At(holder, "Border", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(112f, 134f));
        var borderImage = border.SceneObject.AddComponent<Image>();
        borderImage.Sprite = root.Engine.UI.Sprites["Frame"];
        borderImage.Type = ImageType.Sliced;
        borderImage.Color = new Color(1f, 1f, 1f, 0.5f);
        borderImage.RaycastTarget = false;
        day.m_Border = borderImage;
        var label = At(holder, "Day", new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(110f, 28f));
        day.m_DayLabel = Label(label, "", 20, TextAnchor.MiddleCenter, Color.White, false);
        var icon = Picture(holder, "Icon", "Coin", new Vector2(0.5f, 0.5f), new Vector2(0f, -12f), new Vector2(64f, 64f), Color.White);
        // The grey effect and its animation are added and set up within one construction scope,
        // which ends with the block. Keep the shader and the speed assigned inside it.
        using (root.Engine.BeginConstruction())
        {
            var grey = icon.SceneObject.AddComponent<UIColorBlackWhite>();
            grey.m_Shader = new NamedShader(NamedShader.BlackWhite);
            var ease = icon.SceneObject.AddComponent<BlackWhiteAmimation>();
            ease.speed = 6f;
            day.m_GrayAnimation = ease;
        }
        day.m_Icon = icon;
        // Same place and size as the icon, so the check lies right over it; being added later, it
        // is drawn on top.
        var check = Picture(holder, "Checkmark", "Check", new Vector2(0.5f, 0.5f), new Vector2(0f, -12f), new Vector2(64f, 64f), Color.FromHex("#7CE38B"));
        day.m_Checkmark = check.SceneObject;
        day.m_Holder = holder.SceneObject;
        var button = root.AddComponent<Button>();
        // The button sits on the root, which has no picture of its own, so the background in the
        // holder is named as the graphic that reacts to presses.
        button.TargetGraphic = background;
        button.OnClick.AddListener(day.OnClick);
    })
    { CreateRootTransform = static () => new RectTransform() };
}
