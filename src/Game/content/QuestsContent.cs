/*
 * Builds the quest system's objects in code and wires them into a GameEventManager, which Build
 * returns. Build needs the city's interface canvas to exist already, and it keeps the hub's root
 * inactive until the templates, marks, timer and phone are assigned, so the components on it wake
 * with their references in place. The helpers either make live scene objects, such as the list and
 * the arrow, or return Templates that the hub and the panels hold. Panels that start closed mostly
 * have their controller on a parent that stays active, so the controller can open them.
 */
using System.Numerics;
using Game.Items;
using Game.Navigation;
using Game.Quests;
using Game.UI;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using static Game.Content.UiParts;

namespace Game.Content;

/// <summary>
/// The city's quests: the event hub that reads the packaged quest list at start, with the start triggers and
/// their minimap marks, the target points and pickups, the on-screen target mark and the 3D arrow, the quest
/// list and the reward panel, the phone of the spontaneous quests, the time-quest countdown at the top of the
/// screen, and the developer's quest key with its status line.
/// </summary>
public static class QuestsContent
{
    /// <summary>Opens and closes the quest list.</summary>
    public const Key QuestListKey = Key.Backspace;

    /// <summary>Start marks under the mark list: one per quest of the data, in its order.</summary>
    public const int StartMarks = CityQwestTree.MarkCount;

    /// <summary>
    /// Shared by the start zones, their map marks, the list button's caption, the reward and gauge
    /// titles and the money row, so a change here recolours all of these together.
    /// </summary>
    public static readonly Color StartColor = Color.FromHex("#FFD23F");
    /// <summary>
    /// Marks where a running quest leads: the map mark, the point zone, the on-screen mark, the
    /// arrow and the pickup halo take it, and so does the fill of the spying gauge.
    /// </summary>
    public static readonly Color TargetColor = Color.FromHex("#3FE08B");

    /// <summary>
    /// Call it once the canvas at UI/Canvas exists, since a missing canvas throws before anything
    /// is created. The returned hub is already active, so fields set on it afterwards come too late
    /// for whatever it reads while waking.
    /// </summary>
    public static GameEventManager Build()
    {
        var engine = Overcity.Engine.Engine.Current;
        var canvas = engine.Find("UI/Canvas") ?? throw new InvalidOperationException("The city's interface canvas is missing");
        // In-game elements go under the canvas's Game child when there is one, and directly under
        // the canvas otherwise. The reward panel takes the canvas itself in both cases, so
        // switching Game off does not hide it.
        var game = canvas.Transform.Find("Game")?.SceneObject ?? canvas;
        var sprites = engine.UI.Sprites;

        var root = new SceneObject("GameEventManager");
        // Inactive before the first component is added: otherwise the hub would wake at
        // AddComponent, with its templates, mark list and panels still unset. SetActive(true) near
        // the end of the method releases everything under it at once.
        root.SetActive(false);
        var hub = root.AddComponent<GameEventManager>();
        hub.SerializedQwests = GameEventManager.QwestsAsset;
        // These marks are separate scene objects and not children of the hub, so they exist while
        // it is still inactive.
        hub.MarkList = StartMarkList(sprites);
        hub.MMMark = MapMark("QwestTargetMark", sprites["Marker"], TargetColor, sprites["Triangle"], 2.5f);
        hub.QwestStartTemplate = Zone<QwestStart>("QwestStart", StartColor, 1.2f);
        hub.QwestPointTemplate = Zone<QwestPoint>("QwestPoint", TargetColor, 0.8f);
        hub.QwestVehiclePointTemplate = Zone<QwestVehiclePoint>("QwestVehiclePoint", Color.FromHex("#3A86FF"), 0.8f);
        // A quest's targets are pooled from the start, not built when the first quest needs one.
        new SceneObject("QuestPools").AddComponent<Game.GlobalComponent.PoolPrewarm>().Prewarm =
            [(hub.QwestPointTemplate, 2), (hub.QwestVehiclePointTemplate, 2)];
        hub.questPickUps =
        [
            Pickup(QwestPickupType.Case, PrimitiveType.Cube, new Vector3(0.5f, 0.35f, 0.15f), Color.FromHex("#8B5A2B")),
            Pickup(QwestPickupType.Phone, PrimitiveType.Cube, new Vector3(0.12f, 0.24f, 0.04f), Color.FromHex("#30363D")),
            Pickup(QwestPickupType.DocumentsFolder, PrimitiveType.Cube, new Vector3(0.34f, 0.05f, 0.26f), Color.FromHex("#F2C14E")),
            Pickup(QwestPickupType.KeyCard, PrimitiveType.Cube, new Vector3(0.2f, 0.02f, 0.12f), Color.FromHex("#C77DFF")),
        ];

        // The manager sits on the hub's root and its text on an object of its own, so hiding the
        // text does not stop the manager.
        var timer = root.AddComponent<QwestTimerManager>();
        timer.TimerText = Line(game, "QwestTimer", new Vector2(0f, -64f), 40, new Color(1f, 0.85f, 0.3f));
        timer.TimerText.SceneObject.SetActive(false);

        var keys = root.AddComponent<QwestDebugKeys>();
        // Just under the combo meter (56 to 130 from the top), which a fight during a quest brings up.
        keys.StatusText = Line(game, "QwestStatus", new Vector2(0f, -138f), 20, Color.White);

        BuildMarks(game, sprites);
        BuildArrow(engine);
        BuildList(game, sprites);
        BuildRewardPanel(canvas, sprites);
        hub.PhonePanel = BuildPhone(game, sprites);
        hub.SpyingSlider = BuildSpyingGauge(game, sprites);
        hub.SpyingCarTemplate = new VehicleContent().Car("SpiedVan", Color.FromHex("#5C677D"), global::Game.Vehicle.VehicleList.Sedan);
        // Created as a child of the still inactive root, so the spontaneous quests and their timer
        // object wake together with the hub.
        hub.startSpontaniousQuest = BuildSpontaneous(root);

        // The achievements sit under the hub, which takes them as it wakes.
        GoalsContent.AddAchievements(root);
        // Must stay after every assignment above. New hub fields or child objects that are needed
        // on waking belong before this line.
        root.SetActive(true);
        return hub;
    }

    /// <summary>
    /// Makes StartMarks marks, numbered from 0, under one parent. Child order follows the loop
    /// index, so a mark's place in the list matches the place of its quest in the data; inserting
    /// another child among them would shift that pairing.
    /// </summary>
    private static SceneObject StartMarkList(SpriteAtlas sprites)
    {
        var list = new SceneObject("QwestMarks");
        for (int i = 0; i < StartMarks; i++)
        {
            var mark = MapMark("QwestStartMark" + i, sprites["Star"], StartColor, sprites["Triangle"], 1.5f);
            mark.Transform.SetParent(list.Transform, false);
            // Starts hidden, so a mark shows on the map only after something activates it.
            mark.SceneObject.SetActive(false);
        }
        return list;
    }

    /// <summary>
    /// Start and target marks share their icon and arrow sizes here; the caller varies the sprites,
    /// the colour and the sort layer (1.5 for starts, 2.5 for the target).
    /// </summary>
    private static MarkForMiniMap MapMark(string name, Sprite icon, Color color, Sprite arrow, float sortLayer)
    {
        var o = new SceneObject(name);
        var mark = o.AddComponent<MarkForMiniMap>();
        mark.IconImage = icon;
        mark.ArrowImage = arrow;
        mark.Color = color;
        mark.IconScale = 18f;
        mark.ArrowScale = 14f;
        mark.SortLayer = sortLayer;
        mark.ScaleCounterReduction = 24;
        return mark;
    }

    // A glowing disc on the ground with a thin beam, seen from down the street; its reach is its scale.
    private static Template Zone<T>(string name, Color color, float beam) where T : QwestZone, new() => new(name, root =>
    {
        // T decides the behaviour of the zone while the look below is common to all three kinds.
        // The root itself keeps no mesh, so scaling it scales disc and beam together.
        root.AddComponent<T>();
        var primitives = root.Engine.Rendering.Primitives;
        var disc = root.CreateChild("Disc", new Vector3(0f, 0.03f, 0f));
        // The width is twice BaseRadius because the scale is a diameter. Taking it from the zone's
        // own constant keeps the visible disc in step with the reach when that constant changes.
        disc.Transform.LocalScale = new Vector3(QwestZone.BaseRadius * 2f, 0.03f, QwestZone.BaseRadius * 2f);
        disc.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Cylinder);
        disc.AddComponent<MeshRenderer>().SharedMaterial = new Material(color.WithAlpha(0.45f)) { Name = name + "Disc", Unlit = true };
        // The height of the centre and the vertical scale are the same number, which keeps the
        // foot of the beam on the ground. A beam of 1.2 gives 2.4 for both, one of 0.8 gives 1.6;
        // change the two together.
        var ray = root.CreateChild("Beam", new Vector3(0f, beam * 2f, 0f));
        ray.Transform.LocalScale = new Vector3(0.12f, beam * 2f, 0.12f);
        ray.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Cylinder);
        ray.AddComponent<MeshRenderer>().SharedMaterial = new Material(color.WithAlpha(0.6f)) { Name = name + "Beam", Unlit = true };
    });

    private static Template Pickup(QwestPickupType type, PrimitiveType shape, Vector3 size, Color color) => new("QuestPickUp" + type, root =>
    {
        var pickup = root.AddComponent<QuestPickUp>();
        pickup.type = type;
        // Taken by the hero's sensor walking into it, as every pickup is.
        var trigger = root.AddComponent<SphereCollider>();
        // With its centre 0.4 up, the sphere reaches from 0.4 below the root to 1.2 above it, and
        // still about 0.69 sideways at ground level, so a pickup lying flat is reached by walking
        // up to it.
        trigger.Radius = 0.8f;
        trigger.Center = new Vector3(0f, 0.4f, 0f);
        trigger.IsTrigger = true;
        var primitives = root.Engine.Rendering.Primitives;
        var look = root.CreateChild("Look", new Vector3(0f, 0.3f, 0f));
        // The sizes given in Build are enlarged by 1.6 to be seen from a distance: the case of 0.5
        // by 0.35 by 0.15 is drawn as 0.8 by 0.56 by 0.24. The trigger does not follow this
        // factor.
        look.Transform.LocalScale = size * 1.6f;
        look.AddComponent<MeshFilter>().Mesh = primitives.Get(shape);
        look.AddComponent<MeshRenderer>().SharedMaterial = new Material(color) { Name = "QuestPickUp" + type, Unlit = true };
        // A sibling of the look and not its child, so turning the look through RotateCenter leaves
        // the halo flat on the ground.
        var halo = root.CreateChild("Halo", new Vector3(0f, 0.02f, 0f));
        halo.Transform.LocalScale = new Vector3(0.9f, 0.02f, 0.9f);
        halo.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Cylinder);
        halo.AddComponent<MeshRenderer>().SharedMaterial = new Material(TargetColor.WithAlpha(0.5f)) { Name = "QuestPickUpHalo", Unlit = true };
        pickup.RotateCenter = look;
    });

    /// <summary>
    /// Sets up two sorts of mark under one manager: those made from a template and styled by a
    /// markType entry, and a single static mark with a distance label for the quest target.
    /// </summary>
    private static void BuildMarks(SceneObject game, SpriteAtlas sprites)
    {
        var layer = Stretch(Rect(game, "UIMarks"));
        var manager = layer.AddComponent<UIMarkManager>();
        manager.m_MarkParent = layer;
        // The markType is a plain string, so code asking for a mark must spell it exactly as here;
        // a mismatch shows up only at run time. Each entry has its own hideDistance: 2 for Kill, 1
        // for Pickup, 3 for Enter.
        manager.m_MarksData.m_Details.Add(new MarkDetails { markType = "Kill", icon = sprites["Triangle"], color = Color.FromHex("#FF5A5F"), scale = new Vector3(0.6f), hideDistance = 2f });
        manager.m_MarksData.m_Details.Add(new MarkDetails { markType = "Pickup", icon = sprites["Star"], color = TargetColor, scale = new Vector3(0.6f), hideDistance = 1f });
        manager.m_MarksData.m_Details.Add(new MarkDetails { markType = "Enter", icon = sprites["Marker"], color = Color.FromHex("#3A86FF"), scale = new Vector3(0.6f), hideDistance = 3f });
        // CreateRootTransform gives the root a RectTransform; with any other transform the cast
        // that sets the size would throw.
        manager.m_MarkTemplate = new Template("UIMark", root =>
        {
            var view = root.AddComponent<UIMarkViewBase>();
            ((RectTransform)root.Transform).SizeDelta = new Vector2(36f, 36f);
            view.m_CanvasGroup = root.AddComponent<CanvasGroup>();
            view.m_Image = root.AddComponent<Image>();
            // Keeps the mark out of pointer hits, so one drifting over a button does not swallow
            // the press.
            view.m_Image.RaycastTarget = false;
        })
        { CreateRootTransform = () => new RectTransform() };

        var staticMark = Place(Rect(layer, "QuestTargetMark"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44f, 44f));
        var markView = staticMark.AddComponent<UIMarkView>();
        markView.m_CanvasGroup = staticMark.AddComponent<CanvasGroup>();
        markView.m_Image = staticMark.AddComponent<Image>();
        markView.m_Image.Sprite = sprites["Marker"];
        markView.m_Image.RaycastTarget = false;
        markView.m_ColorA = TargetColor;
        markView.m_ColorB = Color.White;
        // A child of the mark, so it moves and hides with it. Overflow lets a long distance run
        // past the 160 width instead of breaking into a second line.
        var label = Place(Rect(staticMark, "Distance"), new Vector2(0.5f, 0f), new Vector2(0f, -16f), new Vector2(160f, 28f)).AddComponent<Text>();
        label.FontSize = 22;
        label.Alignment = TextAnchor.MiddleCenter;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.Color = Color.White;
        label.RaycastTarget = false;
        markView.m_DistanceLabel = label;
        manager.m_StaticMark = new MarkContainer { mark = markView, MinDistanceView = 3f, offset = new Vector3(0f, 1.5f, 0f) };
        // Hidden only after the manager holds the reference, through which it can be shown later.
        staticMark.SetActive(false);
    }

    /// <summary>
    /// The DirectionArrow component is on the outer object and the shape under Look, so hiding Look
    /// leaves the component running and able to show it again.
    /// </summary>
    private static void BuildArrow(Overcity.Engine.Engine engine)
    {
        var arrow = new SceneObject("QwestArrow");
        var pointer = arrow.AddComponent<DirectionArrow>();
        var look = arrow.CreateChild("Look");
        var primitives = engine.Rendering.Primitives;
        // One material serves the shaft and both barbs, so tinting it changes the whole arrow.
        var material = new Material(TargetColor) { Name = "QwestArrow", Unlit = true };
        var shaft = look.CreateChild("Shaft", new Vector3(0f, 0f, -0.1f));
        shaft.Transform.LocalScale = new Vector3(0.12f, 0.12f, 0.55f);
        shaft.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Cube);
        shaft.AddComponent<MeshRenderer>().SharedMaterial = material;
        // Runs for -1 and +1 to mirror the barb. The left one sits at x -0.1 turned by +40
        // degrees, the right one at 0.1 turned by -40, so their front ends meet near x 0, z 0.25,
        // just ahead of the shaft's end at 0.175. The arrow therefore points along +z.
        for (int side = -1; side <= 1; side += 2)
        {
            var barb = look.CreateChild("Barb", new Vector3(side * 0.1f, 0f, 0.12f));
            barb.Transform.LocalRotation = Quat.Euler(0f, side * -40f, 0f);
            barb.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.34f);
            barb.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Cube);
            barb.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        pointer.Look = look;
        look.SetActive(false);
    }

    private static void BuildList(SceneObject game, SpriteAtlas sprites)
    {
        // Beside the level bar, clear of the minimap's buttons and the controls.
        var button = Place(Rect(game, "QuestsButton"), new Vector2(1f, 1f), new Vector2(-290f, -161f), new Vector2(120f, 40f));
        var buttonImage = button.AddComponent<Image>();
        buttonImage.Sprite = sprites["RoundedRect"];
        buttonImage.Type = ImageType.Sliced;
        buttonImage.Color = new Color(0.12f, 0.14f, 0.2f, 0.85f);
        var open = button.AddComponent<Button>();
        var caption = CoreServices.Label(button.Transform, "QUESTS", 20, TextAnchor.MiddleCenter);
        caption.Color = StartColor;
        caption.SceneObject.AddComponent<Game.Core.LocalizedText>();
        AddBadge(button, sprites);

        // Its top stays under the task line at the top of the screen.
        var panel = Place(Rect(game, "QwestPanel"), new Vector2(0.5f, 1f), new Vector2(0f, -318f), new Vector2(400f, 320f));
        var back = panel.AddComponent<Image>();
        back.Sprite = sprites["RoundedRect"];
        back.Type = ImageType.Sliced;
        back.Color = new Color(0.05f, 0.06f, 0.09f, 0.8f);
        var noData = CoreServices.Label(panel.Transform, "No quests running", 20, TextAnchor.MiddleCenter);
        noData.Color = new Color(0.8f, 0.8f, 0.8f);
        noData.SceneObject.AddComponent<Game.Core.LocalizedText>();
        var holder = CoreServices.Element("Rows", panel.Transform);
        holder.Stretch();
        // An inset of 8 on each side leaves 384 of the panel's 400 width, which is the width of
        // the row's head; change the two together. Of the height 304 remain: one row of 96, four
        // of 44 and four gaps of 6 take 296.
        holder.OffsetMin = new Vector2(8f, 8f);
        holder.OffsetMax = new Vector2(-8f, -8f);
        var rows = holder.SceneObject.AddComponent<VerticalLayoutGroup>();
        rows.Spacing = 6f;
        // Otherwise the group would stretch the rows over the spare height and override the normal
        // and active sizes set below.
        rows.ChildForceExpandHeight = false;
        var list = panel.AddComponent<QwestPanelManager>();
        list.m_NormalSize = 44f;
        list.m_ActiveSize = 96f;
        list.m_NoDataMessage = noData.SceneObject;
        list.m_ContentHolder = holder;
        list.m_QwestViewObject = Row(sprites);
        panel.SetActive(false);
        open.OnClick.AddListener(() => panel.SetActive(!panel.ActiveSelf));
        // The key component is on the button, which stays active. On the panel its Update would
        // stop as soon as the panel closed, and the key could not open it again.
        button.AddComponent<QwestListKey>().Panel = panel;
    }

    // The number of running quests, at the button's left corner (the level bar lies to its right).
    private static void AddBadge(SceneObject button, SpriteAtlas sprites)
    {
        // The view and its CanvasGroup sit on the badge while the circle and number are in a child
        // holder, so the holder can be animated without touching the object that drives it.
        // Neither graphic takes raycasts, so a press on this corner still reaches the quest
        // button.
        var badge = Place(Rect(button, "Badge"), new Vector2(0f, 1f), new Vector2(4f, -4f), new Vector2(26f, 26f));
        var group = badge.AddComponent<CanvasGroup>();
        var holder = Stretch(Rect(badge, "Holder"));
        var circle = holder.AddComponent<Image>();
        circle.Sprite = sprites["Circle"];
        circle.Color = Color.FromHex("#E63946");
        circle.RaycastTarget = false;
        var count = CoreServices.Label(holder.Transform, string.Empty, 15, TextAnchor.MiddleCenter);
        count.Color = Color.White;
        count.RaycastTarget = false;
        var view = badge.AddComponent<SimpleCountView>();
        view.m_Counter = new QuestCount();
        view.m_CountLabel = count;
        view.m_CanvasGroup = group;
        view.m_ViewHolder = (RectTransform)holder.Transform;
        view.m_AnimationSpeed = 4f;
    }

    /// <summary>
    /// The template for one quest in the list: a head that is itself the select button, with the
    /// unfold and cancel buttons on top of it, and an info block below. The record receives
    /// references to all the parts it has to fill or switch.
    /// </summary>
    private static Template Row(SpriteAtlas sprites) => new("QwestRow", root =>
    {
        var record = root.AddComponent<QwestUIRecord>();
        record.m_LayoutElement = root.AddComponent<LayoutElement>();
        var head = Place(Rect(root, "Head"), new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(384f, 40f));
        record.m_TitleImage = head.AddComponent<Image>();
        record.m_TitleImage.Sprite = sprites["RoundedRect"];
        record.m_TitleImage.Type = ImageType.Sliced;
        record.m_SelectButton = head.AddComponent<Button>();
        record.m_Title = CoreServices.Label(head.Transform, string.Empty, 18, TextAnchor.MiddleLeft);
        ((RectTransform)record.m_Title.Transform).OffsetMin = new Vector2(12f, 0f);
        var unfold = Place(Rect(head, "Unfold"), new Vector2(1f, 0.5f), new Vector2(-62f, 0f), new Vector2(32f, 32f));
        var arrow = unfold.AddComponent<Image>();
        arrow.Sprite = sprites["Triangle"];
        arrow.Color = Color.White;
        record.m_ShowFullInfoButton = unfold.AddComponent<Button>();
        // This is the rect of the unfold button itself, so rotating the arrow rotates its press
        // area too.
        record.m_FullInfoArrow = (RectTransform)unfold.Transform;
        var cancel = Place(Rect(head, "Cancel"), new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(32f, 32f));
        var cross = cancel.AddComponent<Image>();
        cross.Sprite = sprites["RoundedRect"];
        cross.Type = ImageType.Sliced;
        cross.Color = Color.FromHex("#D1495B");
        record.m_CancelButton = cancel.AddComponent<Button>();
        CoreServices.Label(cancel.Transform, "X", 18, TextAnchor.MiddleCenter).Color = Color.White;
        // With centred pivots the head covers the top 40 units and this block 42 to 94, which fits
        // the list's sizes of 44 without the text and 96 with it. A taller block needs a larger
        // m_ActiveSize.
        var info = Place(Rect(root, "Info"), new Vector2(0.5f, 1f), new Vector2(0f, -68f), new Vector2(372f, 52f));
        // On the info block alone, so the text can fade while the head stays fully visible.
        record.m_CanvasGroup = info.AddComponent<CanvasGroup>();
        record.m_Info = CoreServices.Label(info.Transform, string.Empty, 16, TextAnchor.UpperLeft);
        record.m_Info.HorizontalOverflow = HorizontalWrapMode.Wrap;
        record.m_Info.Color = new Color(0.85f, 0.88f, 0.92f);
    })
    { CreateRootTransform = () => new RectTransform() };

    private static void BuildRewardPanel(SceneObject canvas, SpriteAtlas sprites)
    {
        // The controller stays awake on its holder while the panel itself is closed.
        var holder = Stretch(Rect(canvas, "QwestComplete"));
        var view = Place(Rect(holder, "QwestCompletePanel"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 400f));
        var back = view.AddComponent<Image>();
        back.Sprite = sprites["RoundedRect"];
        back.Type = ImageType.Sliced;
        back.Color = new Color(0.06f, 0.08f, 0.12f, 0.94f);
        var title = Place(Rect(view, "Title"), new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(480f, 44f)).AddComponent<Text>();
        title.Value = "QUEST COMPLETE";
        title.FontSize = 30;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = StartColor;
        title.SceneObject.AddComponent<Game.Core.LocalizedText>();
        var rows = CoreServices.Element("Rewards", view.Transform);
        rows.Stretch();
        // These insets cut the 520 by 400 panel to 440 by 220: the width matches RewardRow, and
        // the bottom 110 stays free for the buttons. Four rows of 40 with three gaps of 6 take
        // 178.
        rows.OffsetMin = new Vector2(40f, 110f);
        rows.OffsetMax = new Vector2(-40f, -70f);
        var group = rows.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 6f;
        group.ChildForceExpandHeight = false;

        var panel = holder.AddComponent<QwestCompleteViewController>();
        panel.m_ViewPanel = view;
        panel.m_RewardContent = rows;
        panel.m_InfoPrimitiveMoneyObject = RewardRow("QwestMoneyRow", sprites["Coin"], StartColor);
        panel.m_InfoPrimitiveGemObject = RewardRow("QwestGemRow", sprites["Gem"], Color.FromHex("#4CC9F0"));
        panel.m_InfoPrimitiveEXPObject = RewardRow("QwestExperienceRow", sprites["Star"], Color.FromHex("#B5E48C"));
        panel.m_InfoPrimitiveItemObject = RewardRow("QwestItemRow", sprites["Square"], Color.White);
        panel.m_InfoPrimitiveMessage = RewardRow("QwestMessageRow", null, Color.White);

        var buy = PanelButton(view, "Buy", "BUY", new Vector2(-110f, 50f), Color.FromHex("#2D7FF9"), sprites);
        panel.m_BuyButton = buy;
        buy.SceneObject.SetActive(false);
        var next = PanelButton(view, "Continue", "CONTINUE", new Vector2(110f, 50f), Color.FromHex("#3FB950"), sprites);
        // PanelButton puts the Image on the same object as the Button, which is why this lookup
        // finds it.
        panel.m_ContinueButtonImage = next.SceneObject.GetComponent<Image>();
        next.OnClick.AddListener(panel.Confirm);
        view.SetActive(false);
    }

    /// <summary>
    /// Anchors the button to the bottom centre of its parent and attaches no action; the caller
    /// adds the listener. At 190 wide, the reward panel's offsets of -110 and 110 leave a gap of 30
    /// between its two buttons.
    /// </summary>
    private static Button PanelButton(SceneObject parent, string name, string caption, Vector2 offset, Color color, SpriteAtlas sprites)
    {
        var o = Place(Rect(parent, name), new Vector2(0.5f, 0f), offset, new Vector2(190f, 54f));
        var image = o.AddComponent<Image>();
        image.Sprite = sprites["RoundedRect"];
        image.Type = ImageType.Sliced;
        image.Color = color;
        var button = o.AddComponent<Button>();
        var label = CoreServices.Label(o.Transform, caption, 24, TextAnchor.MiddleCenter);
        label.Color = Color.White;
        label.SceneObject.AddComponent<Game.Core.LocalizedText>();
        return button;
    }

    /// <summary>
    /// A null icon gives a centred text line without a picture, and line.Icon is then left unset,
    /// as for the message row.
    /// </summary>
    private static Template RewardRow(string name, Sprite? icon, Color color) => new(name, root =>
    {
        ((RectTransform)root.Transform).SizeDelta = new Vector2(440f, 40f);
        // Gives the layout group above the height to use for this row, as the group does not
        // expand its children.
        root.AddComponent<LayoutElement>().PreferredHeight = 40f;
        var line = root.AddComponent<BonusInfoPrimitive>();
        if (icon is not null)
        {
            var picture = Place(Rect(root, "Icon"), new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(34f, 34f)).AddComponent<Image>();
            picture.Sprite = icon;
            picture.Color = color;
            line.Icon = picture;
        }
        // With an icon the text starts 50 from the left, clear of the picture, which is centred at
        // 20 and 34 wide and so ends at 37. Without one it spans the full row.
        var label = CoreServices.Label(root.Transform, string.Empty, 22, icon is null ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft);
        ((RectTransform)label.Transform).OffsetMin = new Vector2(icon is null ? 0f : 50f, 0f);
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        label.Color = color;
        line.Label = label;
    })
    { CreateRootTransform = () => new RectTransform() };

    /// <summary>
    /// PhonePanel lives on the holder, which stays active, and opens or closes the child panel;
    /// both buttons call methods on it.
    /// </summary>
    private static PhonePanel BuildPhone(SceneObject game, SpriteAtlas sprites)
    {
        var holder = Rect(game, "PhonePanelHolder");
        var phone = holder.AddComponent<PhonePanel>();
        var panel = Place(Rect(holder, "PhonePanel"), new Vector2(1f, 0.5f), new Vector2(-170f, 40f), new Vector2(300f, 190f));
        var back = panel.AddComponent<Image>();
        back.Sprite = sprites["RoundedRect"];
        back.Type = ImageType.Sliced;
        back.Color = new Color(0.06f, 0.08f, 0.12f, 0.92f);
        var title = Place(Rect(panel, "Title"), new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(280f, 40f)).AddComponent<Text>();
        title.Value = "Incoming call";
        title.FontSize = 26;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = StartColor;
        title.SceneObject.AddComponent<Game.Core.LocalizedText>();
        // Narrowed below from 190 to 124: at offsets of -70 and 70 the default width would make
        // Answer and Decline overlap by 50, while 124 leaves a gap of 16.
        var answer = PanelButton(panel, "Answer", "Answer", new Vector2(-70f, 44f), Color.FromHex("#3FB950"), sprites);
        ((RectTransform)answer.Transform).SizeDelta = new Vector2(124f, 50f);
        answer.OnClick.AddListener(phone.AnswerCall);
        var decline = PanelButton(panel, "Decline", "Decline", new Vector2(70f, 44f), Color.FromHex("#D1495B"), sprites);
        ((RectTransform)decline.Transform).SizeDelta = new Vector2(124f, 50f);
        decline.OnClick.AddListener(phone.CancelCall);
        phone.Panel = panel;
        panel.SetActive(false);
        return phone;
    }

    private static StartSpontaiousQuest BuildSpontaneous(SceneObject hub)
    {
        var settings = hub.CreateChild("StartSpontaiousQuest").AddComponent<StartSpontaiousQuest>();
        settings.probability = 0.35f;
        settings.timeBeforQuestRun = 120f;
        var branches = settings.SceneObject.CreateChild("Branches");
        // The branches are empty child objects that differ here only in name and order.
        settings.spontaneousQuestBranches = [branches.CreateChild("PhoneHit"), branches.CreateChild("PhoneStreak")];
        var timer = settings.SceneObject.CreateChild("QuestTimer");
        timer.AddComponent<questTimer>();
        // Takes the object and not the questTimer component, so the timer can be switched as a
        // whole.
        settings.timer = timer;
        return settings;
    }

    // The distance to the spied car between too close (left) and too far (right), and the spying time done.
    private static SpyingSlider BuildSpyingGauge(SceneObject game, SpriteAtlas sprites)
    {
        var panel = Place(Rect(game, "SpyingGauge"), new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(420f, 64f));
        var back = panel.AddComponent<Image>();
        back.Sprite = sprites["RoundedRect"];
        back.Type = ImageType.Sliced;
        back.Color = new Color(0f, 0f, 0f, 0.55f);
        back.RaycastTarget = false;
        var title = Place(Rect(panel, "Title"), new Vector2(0f, 1f), new Vector2(70f, -16f), new Vector2(120f, 26f)).AddComponent<Text>();
        title.Value = "Spying";
        title.FontSize = 18;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = StartColor;
        title.RaycastTarget = false;
        title.SceneObject.AddComponent<Game.Core.LocalizedText>();
        var percent = Place(Rect(panel, "Percent"), new Vector2(1f, 1f), new Vector2(-50f, -16f), new Vector2(90f, 26f)).AddComponent<Text>();
        percent.FontSize = 18;
        percent.Alignment = TextAnchor.MiddleCenter;
        percent.Color = Color.White;
        percent.RaycastTarget = false;
        var bar = (RectTransform)Rect(panel, "Distance").Transform;
        // Anchors give the bar its whole size: with a zero SizeDelta it covers 90 percent of the
        // width and 27 percent of the height, about 378 by 17 on the 420 by 64 panel.
        bar.AnchorMin = new Vector2(0.05f, 0.18f);
        bar.AnchorMax = new Vector2(0.95f, 0.45f);
        bar.SizeDelta = Vector2.Zero;
        var barBack = bar.SceneObject.AddComponent<Image>();
        barBack.Color = new Color(1f, 1f, 1f, 0.2f);
        barBack.RaycastTarget = false;
        var fill = CoreServices.Element("Fill", bar);
        fill.Stretch();
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Color = TargetColor;
        fillImage.RaycastTarget = false;
        var slider = bar.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Interactable = false;
        var gauge = panel.AddComponent<SpyingSlider>();
        gauge.slider = slider;
        gauge.percentTextComponent = percent;
        // The same image is the slider's fill, so a blink colours the bar itself while the slider
        // goes on setting its length.
        gauge.blinkFill = fillImage;
        // Here the component is on the hidden panel itself, so it does not update until something
        // else activates the panel, for example through the hub's SpyingSlider reference.
        panel.SetActive(false);
        return gauge;
    }

    /// <summary>
    /// A text line hung from the top centre, without content until its owner sets it. The height
    /// follows the font, 52 for size 40 and 32 for size 20, and raycasts are off because its 900
    /// width would otherwise catch presses meant for what lies beneath.
    /// </summary>
    private static Text Line(SceneObject parent, string name, Vector2 offset, int size, Color color)
    {
        var o = Place(Rect(parent, name), new Vector2(0.5f, 1f), offset, new Vector2(900f, size + 12f));
        var text = o.AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }
}

/// <summary>The quest list's key.</summary>
public sealed class QwestListKey : Behaviour
{
    /// <summary>
    /// While it is null the key does nothing.
    /// </summary>
    public SceneObject? Panel;

    /// <summary>
    /// GetKeyDown holds only in the frame the key goes down, so keeping it pressed toggles once.
    /// The state is read from the panel itself, so the key and the on-screen button stay in step.
    /// </summary>
    protected override void Update()
    {
        if (Panel is not null && Input.GetKeyDown(QuestsContent.QuestListKey))
        {
            Panel.SetActive(!Panel.ActiveSelf);
        }
    }
}
