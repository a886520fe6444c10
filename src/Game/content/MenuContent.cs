/*
 * Builds the menu screens that sit beside the shell's main panel on one canvas and wires them to
 * their controllers. Build is the only way in: it makes the loading panel, the level list and the
 * main panel's button to that list, then calls the private builders for the two full-canvas views
 * and returns the handles in one record. Moves between the main panel and the level list go
 * through the shell's panel manager, so the shell must exist before Build runs. Level buttons,
 * pages and page dots are described as templates, whose bodies run when an instance is made.
 */
using System.Numerics;
using Game.Core;
using Game.UI;
using Overcity.Engine.Animation;
using Overcity.Engine.Audio;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Content;

/// <summary>
/// The menu's own screens beyond the shell: the level list with its stars and locks and the loading panel it
/// opens, the what's-new pages shown once per version and the privacy notice confirmed once.
/// </summary>
public static class MenuContent
{
    /// <summary>
    /// The level list's rectangle in Build is sized for this count, five columns by two rows.
    /// Raising it calls for a larger rectangle or smaller cells there too.
    /// </summary>
    public const int LevelsCount = 10;

    /// <summary>The privacy policy's address.</summary>
    public const string PrivacyLink = "https://overcity.app/privacy";

    /// <summary>
    /// Handles to the finished screens. Both panels behind the animators are inactive when this is
    /// returned, and LevelsPanel is the same animator that the menu's buttons open.
    /// </summary>
    public sealed record Built(Animator LevelsPanel, LevelSelectManager Levels, Animator LoadingPanel, NewContentInfoView WhatsNew, PrivacyViewController Privacy);

    /// <summary>
    /// Needs a canvas that already carries a MenuPreSetter, since its LevelsPanel is set here
    /// without a null check. The button that opens the level list is added to main, while Back
    /// returns to shell.Main, so the two should be the same panel for the way back to match the way
    /// in.
    /// </summary>
    public static Built Build(RectTransform canvas, ShellContent.MenuShellParts shell, RectTransform main)
    {
        var engine = Overcity.Engine.Engine.Current;
        var palette = new ShellContent.Palette();
        var look = ShellContent.PanelController();
        // A using declaration holds the construction scope open until the method returns, so the
        // two private builders called at the end also run inside it.
        using var construction = engine.BeginConstruction();

        // Made before the level list because the level manager is given this panel's animator
        // below.
        var loading = ShellContent.Panel(canvas, "LevelLoadingPanel", look, palette.Backdrop);
        var loadingText = CoreServices.Label(loading, "Loading", 34, TextAnchor.MiddleCenter);
        loadingText.SceneObject.AddComponent<LocalizedText>();
        loading.SceneObject.SetActive(false);

        var levelsPanel = ShellContent.Panel(canvas, "LevelsPanel", look, palette.Backdrop);
        var title = CoreServices.Label(levelsPanel, "Levels", 52, TextAnchor.MiddleCenter);
        CoreServices.Place(title.RectTransform, new Vector2(0.5f, 0.86f), new Vector2(800f, 70f));
        title.SceneObject.AddComponent<LocalizedText>();
        var list = CoreServices.Element("LevelList", levelsPanel);
        // The rectangle allows 150 by 170 units a cell, which is the cell plus its spacing. Five
        // columns take 5 * 130 + 4 * 20 = 730 of the 750 units, and a sixth would need 880; two
        // rows take 320 of the 340, and a third would need 490.
        CoreServices.Place(list, new Vector2(0.5f, 0.5f), new Vector2(5 * 150f, 2 * 170f));
        var grid = list.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(130f, 150f);
        grid.Spacing = new Vector2(20f, 20f);
        var levels = levelsPanel.SceneObject.AddComponent<LevelSelectManager>();
        levels.MenuPanelManager = shell.Panels;
        levels.LoadingPanel = loading.GetComponent<Animator>();
        levels.LevelsCount = LevelsCount;
        levels.List = list;
        // The manager gets a recipe and not a finished button, so nothing is built for the list at
        // this point.
        levels.ButtonTemplate = LevelButton(engine, palette);
        var back = ShellContent.TextButton(levelsPanel, "Back", "Back", new Vector2(0.5f, 0.1f), palette.Slave, new Vector2(260f, 56f));
        back.SceneObject.AddComponent<BackButton>();
        // The shell's panel manager and main panel are read when the button is clicked, not when
        // the listener is added.
        back.OnClick.AddListener(() => shell.Panels.OpenPanel(shell.Main));
        levelsPanel.SceneObject.SetActive(false);
        // Fetched once and shared by the pre-setter, the Levels button and the returned record, so
        // all three refer to the same panel.
        var levelsAnimator = levelsPanel.GetComponent<Animator>()!;
        canvas.SceneObject.GetComponent<MenuPreSetter>()!.LevelsPanel = levelsAnimator;
        var open = CoreServices.MenuButton(main, "Levels", "Levels", new Vector2(0.5f, 0.61f));
        open.OnClick.AddListener(() => shell.Panels.OpenPanel(levelsAnimator));

        var whatsNew = WhatsNew(engine, canvas, palette);
        var privacy = Privacy(engine, canvas, palette);
        return new Built(levelsAnimator, levels, loading.GetComponent<Animator>()!, whatsNew, privacy);
    }

    /// <summary>
    /// The body runs once per instance, so each button owns its star array and controller.
    /// CreateRootTransform supplies a RectTransform as the root, without which the cast on the
    /// body's first line would fail.
    /// </summary>
    private static Template LevelButton(Overcity.Engine.Engine engine, ShellContent.Palette palette) => new("LevelButton", root =>
    {
        var rt = (RectTransform)root.Transform;
        rt.SizeDelta = new Vector2(130f, 150f);
        var image = root.AddComponent<Image>();
        image.Sprite = engine.UI.Sprites["RoundedRect"];
        image.Type = ImageType.Sliced;
        image.Color = palette.Master;
        var button = root.AddComponent<Button>();
        // A locked level keeps its number but greys out.
        var colors = button.Colors;
        colors.DisabledColor = new Color(0.45f, 0.45f, 0.5f, 0.6f);
        // The colour set is read, changed and written back whole, so the colours of the button's
        // other states keep their values.
        button.Colors = colors;
        button.TargetGraphic = image;
        var number = CoreServices.Label(rt, "", 48, TextAnchor.MiddleCenter);
        // Lifts the label's lower edge by 30 units, which moves the centred number up and leaves
        // the bottom of the button to the stars.
        number.RectTransform.OffsetMin = new Vector2(0f, 30f);
        // The number and the star images ignore the pointer, which leaves the root image as the
        // button's hit area.
        number.RaycastTarget = false;
        var stars = new SceneObject[3];
        for (int i = 0; i < stars.Length; i++)
        {
            var off = CoreServices.Element("StarSlot" + i, rt);
            off.AnchorMin = off.AnchorMax = new Vector2(0.5f, 0f);
            off.SizeDelta = new Vector2(30f, 30f);
            // Centres the three slots on the button: i = 0, 1, 2 gives x = -34, 0, 34. With slots
            // 30 wide that leaves gaps of 4, and the row's 98 units fit the button's 130.
            off.AnchoredPosition = new Vector2((i - 1) * 34f, 26f);
            var slot = off.SceneObject.AddComponent<Image>();
            slot.Sprite = engine.UI.Sprites["Star"];
            slot.Color = new Color(0f, 0f, 0f, 0.35f);
            slot.RaycastTarget = false;
            var star = CoreServices.Element("Star" + i, off);
            star.Stretch();
            var lit = star.SceneObject.AddComponent<Image>();
            lit.Sprite = engine.UI.Sprites["Star"];
            lit.Color = Color.FromHex("#FFD23F");
            lit.RaycastTarget = false;
            // The bright star starts hidden over its dark slot, so a new button shows three empty
            // slots. Activating stars[i] lights slot i, counted from the left.
            star.SceneObject.SetActive(false);
            stars[i] = star.SceneObject;
        }
        var controller = root.AddComponent<LevelButtonController>();
        controller.Stars = stars;
        controller.LevelText = number;
        controller.Button = button;
        button.OnClick.AddListener(controller.SelectLevel);
    })
    { CreateRootTransform = static () => new RectTransform() };

    /// <summary>
    /// Array order is the order in which the pages are added to the view, and the length sets the
    /// width of the scrolled strip. Sprite must name an entry of the UI sprite atlas, as it is
    /// looked up there when the view is filled.
    /// </summary>
    private static readonly (string Header, string Description, string Sprite)[] Pages =
    [
        ("NEW: PROPERTIES", "Buy a property from the full map and collect its income when the countdown ends.", "Coin"),
        ("NEW: LEVELS", "Pick a level from the menu, win it to earn stars and open the next one.", "Star"),
        ("NEW: LANGUAGE", "Choose AUTO, English or Russian in the settings.", "Marker"),
    ];

    /// <summary>
    /// Works from samples: one page and one dot are instantiated in their containers and handed to
    /// the view together with the page data. Only then is the view rebuilt and the paging
    /// connected.
    /// </summary>
    private static NewContentInfoView WhatsNew(Overcity.Engine.Engine engine, RectTransform canvas, ShellContent.Palette palette)
    {
        var root = CoreServices.Element("NewContentInfoView", canvas);
        root.Stretch();
        root.SceneObject.AddComponent<Image>().Color = palette.Backdrop;
        var group = root.SceneObject.AddComponent<CanvasGroup>();
        var box = CoreServices.Element("Box", root);
        CoreServices.Place(box, new Vector2(0.5f, 0.52f), new Vector2(720f, 440f));
        var boxImage = box.SceneObject.AddComponent<Image>();
        boxImage.Sprite = engine.UI.Sprites["RoundedRect"];
        boxImage.Type = ImageType.Sliced;
        boxImage.Color = palette.Box;

        var viewport = CoreServices.Element("Pages", box);
        CoreServices.Place(viewport, new Vector2(0.5f, 0.56f), new Vector2(680f, 330f));
        // The fill is invisible but gives the viewport a graphic of its own for the pointer to
        // hit, as the page's texts ignore it.
        viewport.SceneObject.AddComponent<Image>().Color = Color.Clear;
        viewport.SceneObject.AddComponent<RectMask2D>();
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        var content = CoreServices.Element("Content", viewport);
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 0.5f);
        // The anchors pin the strip to the viewport's left edge and stretch it to full height, so
        // x is the whole width and y = 0 means no extra height. Three pages give 680 * 3 = 2040.
        // The 680 must match the viewport's width and the page size in PageView, or pages would
        // not line up with the window.
        content.SizeDelta = new Vector2(680f * Pages.Length, 0f);
        scroll.Content = content;
        var sample = engine.Instantiate(PageView(engine, palette), content).GetComponent<NewContentInfoContainerHelper>()!;

        var toggles = CoreServices.Element("Indicators", box);
        CoreServices.Place(toggles, new Vector2(0.5f, 0f), new Vector2(200f, 20f));
        toggles.AnchoredPosition = new Vector2(0f, 80f);
        var layout = toggles.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 12f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        // The layout neither stretches nor resizes its children, so the dots keep their own 14 by
        // 14 size.
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        var dot = engine.Instantiate(new Template("Toggle", o =>
        {
            ((RectTransform)o.Transform).SizeDelta = new Vector2(14f, 14f);
            var dotImage = o.AddComponent<Image>();
            dotImage.Sprite = engine.UI.Sprites["Circle"];
            dotImage.Color = palette.Muted;
        })
        { CreateRootTransform = static () => new RectTransform() }, toggles);

        // Next and Close have the same size and position, so they would cover each other if both
        // were active. The view receives both objects below.
        var next = ShellContent.TextButton(box, "Next", "Next", new Vector2(0.5f, 0f), palette.Master, new Vector2(220f, 52f));
        ((RectTransform)next.Transform).AnchoredPosition = new Vector2(0f, 38f);
        var close = ShellContent.TextButton(box, "Close", "Close", new Vector2(0.5f, 0f), palette.Master, new Vector2(220f, 52f));
        ((RectTransform)close.Transform).AnchoredPosition = new Vector2(0f, 38f);

        var snap = viewport.SceneObject.AddComponent<HorizontalScrollSnap>();
        var view = root.SceneObject.AddComponent<NewContentInfoView>();
        view.canvasGroup = group;
        view.horizontalScrollSnap = snap;
        view.containerSample = sample;
        view.toggleSample = dot;
        view.closeButton = close.SceneObject;
        view.nextButton = next.SceneObject;
        foreach (var (header, description, sprite) in Pages)
        {
            view.newContentInfo.Add(new NewContentInfoContainer
            {
                header = header,
                description = description,
                image = engine.UI.Sprites[sprite],
            });
        }
        // Comes after the samples, buttons and page data are set. The page-change listener is
        // added only afterwards, so a change raised during the rebuild does not reach
        // OnPageChanged.
        view.RebuildView();
        snap.OnSelectionPageChangedEvent.AddListener(_ => view.OnPageChanged());
        next.OnClick.AddListener(() => snap.NextScreen());
        close.OnClick.AddListener(view.CloseView);
        close.SceneObject.AddComponent<BackButton>();
        return view;
    }

    /// <summary>
    /// A page with empty texts and no picture. The helper at the end holds references to the parts
    /// that differ from page to page, so they can be filled without searching the hierarchy.
    /// </summary>
    private static Template PageView(Overcity.Engine.Engine engine, ShellContent.Palette palette) => new("Page", o =>
    {
        var page = (RectTransform)o.Transform;
        page.SizeDelta = new Vector2(680f, 330f);
        var header = CoreServices.Label(page, "", 36, TextAnchor.MiddleCenter);
        CoreServices.Place(header.RectTransform, new Vector2(0.5f, 0.88f), new Vector2(640f, 50f));
        header.Color = palette.Text;
        header.RaycastTarget = false;
        // The page texts are keys, shown in the current language and following its changes.
        header.SceneObject.AddComponent<LocalizedText>();
        var picture = CoreServices.Element("Image", page);
        CoreServices.Place(picture, new Vector2(0.5f, 0.55f), new Vector2(140f, 140f));
        var image = picture.SceneObject.AddComponent<Image>();
        // A picture that is not square is fitted inside the 140 by 140 box without being
        // distorted.
        image.PreserveAspect = true;
        var button = picture.SceneObject.AddComponent<Button>();
        var description = CoreServices.Label(page, "", 22, TextAnchor.MiddleCenter);
        CoreServices.Place(description.RectTransform, new Vector2(0.5f, 0.16f), new Vector2(600f, 70f));
        description.HorizontalOverflow = HorizontalWrapMode.Wrap;
        description.Color = palette.Muted;
        description.RaycastTarget = false;
        description.SceneObject.AddComponent<LocalizedText>();
        var helper = page.SceneObject.AddComponent<NewContentInfoContainerHelper>();
        helper.header = header;
        helper.description = description;
        helper.image = image;
        helper.button = button;
    })
    { CreateRootTransform = static () => new RectTransform() };

    /// <summary>
    /// Builds the notice and connects its two buttons to separate controller methods: the link
    /// button only calls OpenLink, and only Accept calls Confirm.
    /// </summary>
    private static PrivacyViewController Privacy(Overcity.Engine.Engine engine, RectTransform canvas, ShellContent.Palette palette)
    {
        var root = CoreServices.Element("PrivacyView", canvas);
        root.Stretch();
        root.SceneObject.AddComponent<Image>().Color = palette.Backdrop;
        var group = root.SceneObject.AddComponent<CanvasGroup>();
        var box = CoreServices.Element("Box", root);
        CoreServices.Place(box, new Vector2(0.5f, 0.5f), new Vector2(680f, 320f));
        var boxImage = box.SceneObject.AddComponent<Image>();
        boxImage.Sprite = engine.UI.Sprites["RoundedRect"];
        boxImage.Type = ImageType.Sliced;
        boxImage.Color = palette.Box;
        var header = CoreServices.Label(box, "PRIVACY", 36, TextAnchor.MiddleCenter);
        CoreServices.Place(header.RectTransform, new Vector2(0.5f, 0.84f), new Vector2(600f, 50f));
        header.SceneObject.AddComponent<LocalizedText>();
        // The label's text is a key for LocalizedText, not the wording meant for the player.
        var message = CoreServices.Label(box, "PrivacyNotice", 22, TextAnchor.MiddleCenter);
        CoreServices.Place(message.RectTransform, new Vector2(0.5f, 0.56f), new Vector2(600f, 100f));
        message.HorizontalOverflow = HorizontalWrapMode.Wrap;
        message.Color = palette.Muted;
        message.SceneObject.AddComponent<LocalizedText>();
        // The two buttons share a row in the 680-wide box. Their centres lie at about 190 and 490,
        // so with widths of 290 and 260 a gap of about 24 units remains; a wider button would soon
        // close it.
        var link = ShellContent.TextButton(box, "PolicyLink", "Privacy policy", new Vector2(0.28f, 0.16f), palette.Slave, new Vector2(290f, 52f), 17);
        var accept = ShellContent.TextButton(box, "Accept", "Accept", new Vector2(0.72f, 0.16f), palette.Master, new Vector2(260f, 52f));
        var sound = root.SceneObject.AddComponent<AudioSource>();
        // Keeps the source silent when the view wakes. The tone is given to the controller below,
        // not to the source.
        sound.PlayOnAwake = false;
        var privacy = root.SceneObject.AddComponent<PrivacyViewController>();
        privacy.m_Link = PrivacyLink;
        privacy.m_CanvasGroup = group;
        privacy.m_AcceptSound = AudioClips.Tone("PrivacyAccepted", 880f, 0.25f, 0.35f);
        link.OnClick.AddListener(privacy.OpenLink);
        accept.OnClick.AddListener(privacy.Confirm);
        return privacy;
    }
}
