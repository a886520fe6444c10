/*
 * Sets up the selling of city properties: it makes sure the two time objects exist, builds one
 * shared panel and gives each map mark a property item and a link to that panel. Marks and items
 * are found in the scene, so both must be there before Build runs. The panel has an outer root,
 * which carries the components, and an inner body, which is what the player sees. PanelByFlag on
 * the root shows the body while the container has a current property, and OnTopWhenShown brings
 * the offline notice to the front.
 */
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Navigation;
using Game.Shop;
using Game.UI;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Content;

/// <summary>
/// The properties in the city: the network-time store and clock, the property panel over the game screen and
/// the link from each property lot's map mark to its shop item and the panel.
/// </summary>
public static class PropertyContent
{
    /// <summary>
    /// The marks stand in the order in which they were paired, so the first mark has the property
    /// with the lowest ID.
    /// </summary>
    public sealed record Built(InteractivePanelContainer Panel, MarkForProperty[] Marks);

    public static Built Build(Scene scene)
    {
        var engine = Overcity.Engine.Engine.Current;
        if (engine.FindObjectOfType<DataMaster>(true) is null)
        {
            new SceneObject("DataMaster").AddComponent<DataMaster>();
        }
        if (engine.FindObjectOfType<DateMaster>(true) is null)
        {
            new SceneObject("DateMaster").AddComponent<DateMaster>();
        }
        var game = CoreServices.GameInterface(scene);
        var (panel, panelObject, animator, check) = Panel(engine, game);
        // Items are sorted by ID and marks by name, so the pairing doesn't depend on the order in
        // which the engine finds them. The name order is ordinal, character by character: "Lot10"
        // comes before "Lot2", so numbers in mark names need equal length to follow their value.
        // Renaming a mark can change which property it sells.
        var properties = engine.FindObjectsOfType<GameItemProperty>(true).OrderBy(p => p.ID).ToArray();
        var marks = new List<MarkForProperty>();
        foreach (var mark in engine.FindObjectsOfType<MarkForProperty>(true).OrderBy(m => m.Name, StringComparer.Ordinal))
        {
            // The count of marks already paired is also the position of the next property.
            int index = marks.Count;
            // More marks than properties stops the build with an error that names the first mark
            // left over. The other way round is accepted: spare properties simply get no mark.
            if (index >= properties.Length)
            {
                throw new InvalidOperationException($"The property mark {mark.Name} has no property item to sell");
            }
            mark.GameItemProperty = properties[index];
            // All the marks share one panel, and both of these fields get the same root object.
            // The property item is what differs from mark to mark.
            mark.PropertyPanel = panelObject;
            mark.InteracitvePanel = panelObject;
            mark.PropertyPanelAnimator = animator;
            mark.CheckInternet = check;
            mark.Container = panel;
            marks.Add(mark);
        }
        return new Built(panel, [.. marks]);
    }

    /// <summary>
    /// Builds the panel, then the notices, then the components and their links, and switches
    /// everything off at the end. The returned parts are the ones each mark has to hold.
    /// </summary>
    private static (InteractivePanelContainer, SceneObject, Animator, CheckInternet) Panel(Overcity.Engine.Engine engine, RectTransform game)
    {
        var sprites = engine.UI.Sprites;
        var root = CoreServices.Element("PropertyPanel", game);
        root.Stretch();
        var animator = root.SceneObject.AddComponent<Animator>();
        // Unscaled time keeps the animator running even while the game's time scale is zero.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.RuntimeAnimatorController = Controller();
        var body = CoreServices.Element("Body", root);
        body.Stretch();
        body.SceneObject.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.06f, 0.55f);
        // Sits on the root because a component on the body would stop being updated once the body
        // is hidden, and could never show it again.
        root.SceneObject.AddComponent<PanelByFlag>().Body = body.SceneObject;

        var box = Box(body, new Vector2(620f, 440f), new Color(0.09f, 0.11f, 0.16f, 0.97f));
        var name = Label(box, "", 34, new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(560f, 44f));
        var icon = CoreServices.Element("Image", box);
        CoreServices.Place(icon, new Vector2(0f, 1f), new Vector2(110f, 110f));
        icon.AnchoredPosition = new Vector2(90f, -130f);
        var image = icon.SceneObject.AddComponent<Image>();
        image.PreserveAspect = true;
        var description = Label(box, "", 18, new Vector2(0.5f, 1f), new Vector2(70f, -100f), new Vector2(400f, 50f));
        description.HorizontalOverflow = HorizontalWrapMode.Wrap;
        description.Color = new Color(1f, 1f, 1f, 0.75f);
        Caption(box, "Income", new Vector2(-60f, -150f));
        var income = Label(box, "", 24, new Vector2(0.5f, 1f), new Vector2(90f, -150f), new Vector2(160f, 30f));
        Caption(box, "Period", new Vector2(-60f, -184f));
        var period = Label(box, "", 24, new Vector2(0.5f, 1f), new Vector2(90f, -184f), new Vector2(160f, 30f));
        Caption(box, "Time left", new Vector2(-60f, -218f));
        var remaining = Label(box, "", 26, new Vector2(0.5f, 1f), new Vector2(90f, -218f), new Vector2(160f, 30f));
        remaining.Color = Color.FromHex("#FFD23F");

        var pricePanel = CoreServices.Element("PricePanel", box);
        CoreServices.Place(pricePanel, new Vector2(0.5f, 0f), new Vector2(560f, 70f));
        pricePanel.AnchoredPosition = new Vector2(0f, 150f);
        var priceIcon = CoreServices.Element("PriceIcon", pricePanel);
        CoreServices.Place(priceIcon, new Vector2(0.5f, 0.5f), new Vector2(36f, 36f));
        priceIcon.AnchoredPosition = new Vector2(-210f, 0f);
        var priceImage = priceIcon.SceneObject.AddComponent<Image>();
        var price = Label(pricePanel, "", 30, new Vector2(0.5f, 0.5f), new Vector2(-110f, 0f), new Vector2(160f, 40f));
        var buy = ShellContent.TextButton(pricePanel, "Buy", "Buy", new Vector2(0.5f, 0.5f), new ShellContent.Palette().Master, new Vector2(220f, 56f));
        ((RectTransform)buy.Transform).AnchoredPosition = new Vector2(130f, 0f);

        // Takes the same place as the price panel, 150 above the bottom edge. Both start hidden,
        // and the container holds a link to each, so it should show one of them at a time.
        var collect = ShellContent.TextButton(box, "Collect", "Collect income", new Vector2(0.5f, 0f), new ShellContent.Palette().Master, new Vector2(300f, 56f), 24);
        ((RectTransform)collect.Transform).AnchoredPosition = new Vector2(0f, 150f);
        var teleport = ShellContent.TextButton(box, "Teleport", "Go there", new Vector2(0.5f, 0f), new ShellContent.Palette().Slave, new Vector2(300f, 50f), 22);
        ((RectTransform)teleport.Transform).AnchoredPosition = new Vector2(0f, 80f);
        var close = ShellContent.TextButton(box, "Close", "Close", new Vector2(0.5f, 0f), new ShellContent.Palette().Slave, new Vector2(200f, 44f), 20);
        ((RectTransform)close.Transform).AnchoredPosition = new Vector2(0f, 30f);

        // Has no button, unlike the two notices after it, so a tap doesn't dismiss it and whatever
        // shows it must also hide it.
        var waiting = Notice(box, "PropertyWaitingPanel", "Waiting for the network time...");
        var noMoney = Notice(box, "DontHaveMoneyPanel", "You have not enough money, man!");
        noMoney.AddComponent<Button>().OnClick.AddListener(() => noMoney.SetActive(false));
        // The no-connection notice answers a tap on a mark while the panel itself stays shut.
        var offline = Notice(game, "NoConnectionPanel", "No connection to the network");
        // The notice is a sibling of the panel root, which moves itself to the front when it
        // opens, so the order of creation alone wouldn't keep the notice visible.
        offline.AddComponent<OnTopWhenShown>();
        offline.AddComponent<Button>().OnClick.AddListener(() => offline.SetActive(false));

        // Added to the root but returned as well, because the marks need it for their own check.
        var check = root.SceneObject.AddComponent<CheckInternet>();
        check.InternetConnectionPanel = offline;
        var panel = root.SceneObject.AddComponent<InteractivePanelContainer>();
        panel.Income = income;
        panel.Price = price;
        panel.Period = period;
        panel.Description = description;
        panel.NameProperty = name;
        panel.Remaining = remaining;
        panel.PricePanel = pricePanel.SceneObject;
        panel.CheckedButton = collect.SceneObject;
        panel.TeleportButton = teleport;
        panel.InteractivePanelAnimator = animator;
        panel.WaitingPanel = waiting;
        panel.ImageOfProperty = image;
        panel.PriceIcon = priceImage;
        panel.DontHaveMoneyPanel = noMoney;
        // The price icon is created without a sprite, so the container is given both currency
        // sprites to choose from.
        panel.MoneySprite = sprites["Coin"];
        panel.GemSprite = sprites["Gem"];
        buy.OnClick.AddListener(panel.Buy);
        collect.OnClick.AddListener(panel.SetMoney);
        // The state is read after the call, because Teleport may not go through. When it isn't
        // set, the map and the panel stay as they are. When it is, the map is closed first, if
        // there is one, and then the panel by the same method as the close button.
        teleport.OnClick.AddListener(() =>
        {
            panel.Teleport();
            if (InteractivePanelContainer.TeleportState)
            {
                // The full map gives way to the city the player is sent to.
                GameServices.Find<MapSwitch>()?.Open(false);
                panel.CheckSetTrigger();
            }
        });
        close.OnClick.AddListener(panel.CheckSetTrigger);
        close.SceneObject.AddComponent<BackButton>();
        pricePanel.SceneObject.SetActive(false);
        collect.SceneObject.SetActive(false);
        teleport.SceneObject.SetActive(false);
        waiting.SetActive(false);
        noMoney.SetActive(false);
        offline.SetActive(false);
        // Matches what PanelByFlag does with no current property. The root is switched off too, so
        // its LateUpdate doesn't run until the root is activated.
        body.SceneObject.SetActive(false);
        root.SceneObject.SetActive(false);
        return (panel, root.SceneObject, animator, check);
    }

    /// <summary>"OpenPanelState" shows the panel and "ClosePanelState" (or the open flag turned off) hides it.</summary>
    private static AnimatorController Controller()
    {
        // Provides the two flags and one layer, with no states or transitions added here. What the
        // player sees change is the body, which PanelByFlag switches from the container's current
        // property.
        var controller = new AnimatorController("PropertyPanel");
        controller.AddParameter("OpenPanelState", AnimatorControllerParameterType.Bool);
        controller.AddParameter("ClosePanelState", AnimatorControllerParameterType.Bool);
        controller.AddLayer("Base");
        return controller;
    }

    private static RectTransform Box(RectTransform parent, Vector2 size, Color color)
    {
        var box = CoreServices.Element("Box", parent);
        CoreServices.Place(box, new Vector2(0.5f, 0.5f), size);
        var image = box.SceneObject.AddComponent<Image>();
        image.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        image.Type = ImageType.Sliced;
        image.Color = color;
        return box;
    }

    /// <summary>
    /// Makes a label of fixed size pinned to one point of its parent, with the offset measured from
    /// there. It adds no translation, because most callers pass an empty text for the container to
    /// fill in.
    /// </summary>
    private static Text Label(RectTransform parent, string text, int size, Vector2 anchor, Vector2 offset, Vector2 extent)
    {
        var rt = CoreServices.Element("Label", parent);
        CoreServices.Place(rt, anchor, extent);
        rt.AnchoredPosition = offset;
        var label = rt.SceneObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleLeft;
        label.Color = Color.White;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// The dimmer words at the left of a value. Its offset has to repeat the Y of the value beside
    /// it, and the rows are 34 apart.
    /// </summary>
    private static void Caption(RectTransform parent, string key, Vector2 offset)
    {
        var caption = Label(parent, key, 20, new Vector2(0.5f, 1f), offset, new Vector2(130f, 30f));
        caption.Color = new Color(1f, 1f, 1f, 0.6f);
        caption.SceneObject.AddComponent<LocalizedText>();
    }

    /// <summary>
    /// Returns the notice still active, so the caller must hide it. The background keeps taking the
    /// pointer and the text doesn't, so a Button added to the returned object gets taps anywhere on
    /// it.
    /// </summary>
    private static SceneObject Notice(RectTransform parent, string name, string key)
    {
        var notice = CoreServices.Element(name, parent);
        CoreServices.Place(notice, new Vector2(0.5f, 0.5f), new Vector2(520f, 90f));
        var image = notice.SceneObject.AddComponent<Image>();
        image.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        image.Type = ImageType.Sliced;
        image.Color = new Color(0.2f, 0.1f, 0.1f, 0.95f);
        var text = CoreServices.Label(notice, key, 22, TextAnchor.MiddleCenter);
        text.RaycastTarget = false;
        text.SceneObject.AddComponent<LocalizedText>();
        return notice.SceneObject;
    }
}

/// <summary>Shows the property panel's body while the panel shows a property (it is open exactly then).</summary>
public sealed class PanelByFlag : Behaviour
{
    public SceneObject? Body;
    private InteractivePanelContainer? panel;

    /// <summary>
    /// Runs after the ordinary updates of the frame, so a property set in one of them shows its
    /// panel in that same frame.
    /// </summary>
    protected override void LateUpdate()
    {
        // Looked up here and kept, because this component is added to the root before the
        // container is. Until the container is found the method does nothing and tries again on
        // the next frame.
        panel ??= GetComponent<InteractivePanelContainer>();
        if (Body is null || panel is null)
        {
            return;
        }
        bool open = panel.CurrentProperty is not null;
        // Acts only on a change, so the panel comes to the front once per opening and not on every
        // frame, which leaves room for a notice shown over it later. Going from one property
        // straight to another changes nothing here.
        if (Body.ActiveSelf != open)
        {
            Body.SetActive(open);
            if (open)
            {
                // Opened from the full map, which is brought to the front as it opens.
                Transform.SetAsLastSibling();
            }
        }
    }
}

/// <summary>Comes to the front of its siblings whenever it is shown.</summary>
public sealed class OnTopWhenShown : Behaviour
{
    /// <summary>
    /// Called whenever the object becomes active, so the notice returns to the front each time,
    /// even if a sibling has moved ahead of it since.
    /// </summary>
    protected override void OnEnable() => Transform.SetAsLastSibling();
}
