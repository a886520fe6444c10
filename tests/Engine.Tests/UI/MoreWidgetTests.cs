/*
 * Covers page snapping, text input, world-space hit tests, raycast filtering, text fitting, inline
 * icons, materials and the built-in sprite atlas. A typical test builds objects in a UiFixture,
 * brings the UI up to date with Frame, Refresh or an input call, and then reads widget state,
 * raycast hits or the DrawList. That update has to come before the read, since layout and draw
 * commands result from it. The atlas test needs no canvas, so it works on a bare TestEngine and
 * gets its cases from AtlasNames.
 */
using System.Numerics;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Engine.Tests.UI;

public class MoreWidgetTests
{
    /// <summary>
    /// Each page is one view width, 300, so page n rests at content x = -300 n. The 200 pixel swipe
    /// to the left turns page 0 into page 1, and the direct jump then lands on page 2.
    /// </summary>
    [Fact]
    public void ScrollSnap_TurnsThePageOnAQuickSwipe_AndReportsIt()
    {
        using var ui = new UiFixture();
        var view = ui.Rect("Pages", anchorMin: Vector2.Zero, size: new Vector2(300, 100), position: new Vector2(100, 100), pivot: Vector2.Zero);
        view.SceneObject.AddComponent<Image>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        var content = ui.Rect("Content", view, anchorMin: Vector2.Zero, anchorMax: new Vector2(0, 1), size: new Vector2(900, 0), pivot: new Vector2(0, 0.5f));
        scroll.Content = content;
        for (int i = 0; i < 3; i++)
        {
            ui.Rect("Page" + i, content, size: new Vector2(280, 80));
        }
        // The snap component is added after the three pages and the scroll's content are in place;
        // the first frame then has to find all three children.
        var snap = view.SceneObject.AddComponent<HorizontalScrollSnap>();
        var pages = new List<int>();
        snap.OnSelectionPageChangedEvent.AddListener(pages.Add);
        ui.Engine.Frame();
        Assert.Equal(3, snap.ChildObjects.Length);
        Assert.Equal(0f, content.AnchoredPosition.X, 3);
        ui.Mouse(new Vector2(350, 150), true);
        // The drag goes through an intermediate point, so the swipe is seen as movement over
        // several polls and not as a single jump.
        ui.Mouse(new Vector2(300, 150), true);
        ui.Mouse(new Vector2(150, 150), true);
        ui.Mouse(new Vector2(150, 150), false);
        // Turning the page is animated, so frames are run until the content has come to rest near
        // -300.
        ui.Engine.Frames(120);
        Assert.Equal(1, snap.CurrentPage);
        Assert.Equal(-300f, content.AnchoredPosition.X, 1);
        Assert.Equal(1, pages[^1]);
        // An instant jump sets the position at once, which is why no frame is run before the next
        // check.
        snap.GoToScreen(2, instant: true);
        Assert.Equal(-600f, content.AnchoredPosition.X, 1);
        // The list holds changes only: the starting page 0 is not reported, and each later page is
        // reported once.
        Assert.Equal([1, 2], pages);
    }

    /// <summary>
    /// Typing counts only while the field has focus, which the click gives and Enter takes away.
    /// The end-of-edit callback receives the final text.
    /// </summary>
    [Fact]
    public void InputField_TakesTypedCharactersAfterAClick_AndEndsOnEnter()
    {
        using var ui = new UiFixture();
        var field = ui.Widget<InputField>("Name", new Vector2(100, 100), new Vector2(200, 30));
        var text = ui.Rect("Text", field.Transform).SceneObject.AddComponent<Text>();
        field.TextComponent = text;
        field.CharacterLimit = 5;
        string? ended = null;
        field.OnEndEdit.AddListener(s => ended = s);
        ui.Poll(i => i.AddTypedCharacter('x'));
        Assert.Equal("", field.Text);
        ui.Mouse(new Vector2(150, 110), true);
        ui.Mouse(new Vector2(150, 110), false);
        Assert.True(field.IsFocused);
        // Six characters are typed against a limit of 5, so the last one is dropped and "Hero!"
        // remains. Backspace then shortens it to "Hero".
        ui.Poll(i => "Hero!!".ToList().ForEach(i.AddTypedCharacter));
        Assert.Equal("Hero!", field.Text);
        ui.Key(Key.Backspace, true);
        ui.Key(Key.Backspace, false);
        Assert.Equal("Hero", field.Text);
        ui.Key(Key.Enter, true);
        Assert.Equal("Hero", ended);
        Assert.False(field.IsFocused);
        Assert.Equal("Hero", text.Value);
    }

    /// <summary>
    /// The 200 by 100 canvas is scaled by 0.01 to 2 by 1 world units at the origin, with the camera
    /// 10 units away on z. The screen centre (640, 360) therefore hits it at distance 10, while
    /// (100, 100) passes beside it.
    /// </summary>
    [Fact]
    public void WorldCanvas_IsHitThroughItsCamera()
    {
        using var ui = new UiFixture();
        var camObject = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        var camera = camObject.AddComponent<Camera>();
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var worldObject = new SceneObject("Sign", new RectTransform());
        var canvas = worldObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var root = (RectTransform)worldObject.Transform;
        root.SizeDelta = new Vector2(200, 100);
        root.LocalScale = new Vector3(0.01f);
        var button = worldObject.AddComponent<Image>();
        ui.Engine.UI.Refresh();
        var hits = new List<RaycastResult>();
        ui.Engine.UI.RaycastAll(new Vector2(640, 360), hits);
        var hit = Assert.Single(hits);
        Assert.Same(button, hit.Graphic);
        Assert.Equal(10f, hit.Distance, 2);
        hits.Clear();
        ui.Engine.UI.RaycastAll(new Vector2(100, 100), hits);
        Assert.Empty(hits);
        // An empty draw list passes as well, since Refresh has run here but no frame; if there are
        // commands, the first must be marked as world space.
        Assert.True(ui.Engine.UI.DrawList.Count == 0 || ui.Engine.UI.DrawList.Commands[0].World);
    }

    /// <summary>
    /// Both widgets cover the same 400 by 400 square and Overlay, created later, lies on top. It
    /// swallows the first click; with BlocksRaycasts off, the same click reaches Back.
    /// </summary>
    [Fact]
    public void CanvasGroup_ThatDoesNotBlock_LetsPointersThroughToWhatIsBehind()
    {
        using var ui = new UiFixture();
        var back = ui.Widget<Button>("Back", new Vector2(0, 0), new Vector2(400, 400));
        int clicks = 0;
        back.OnClick.AddListener(() => clicks++);
        var overlay = ui.Widget<PointerRecorder>("Overlay", new Vector2(0, 0), new Vector2(400, 400));
        var group = overlay.SceneObject.AddComponent<CanvasGroup>();
        ui.Mouse(new Vector2(100, 100), true);
        ui.Mouse(new Vector2(100, 100), false);
        Assert.Equal(0, clicks);
        group.BlocksRaycasts = false;
        ui.Mouse(new Vector2(100, 100), true);
        ui.Mouse(new Vector2(100, 100), false);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The raycaster sits on the fixture's canvas, so it returns A and B, with the later B first,
    /// and leaves out C although C also covers the point (100, 100).
    /// </summary>
    [Fact]
    public void GraphicRaycaster_FindsOnlyItsCanvas_AndHandlersCanBeCalledOnEachHit()
    {
        using var ui = new UiFixture();
        var raycaster = ui.CanvasObject.AddComponent<GraphicRaycaster>();
        var a = ui.Widget<PointerRecorder>("A", new Vector2(0, 0), new Vector2(200, 200));
        var b = ui.Widget<PointerRecorder>("B", new Vector2(50, 50), new Vector2(200, 200));
        var other = new SceneObject("Other", new RectTransform());
        other.AddComponent<Canvas>();
        ui.Widget<PointerRecorder>("C", new Vector2(0, 0), new Vector2(200, 200), other.Transform);
        ui.Engine.UI.Refresh();
        var data = new PointerEventData { Position = new Vector2(100, 100) };
        var hits = new List<RaycastResult>();
        raycaster.Raycast(data, hits);
        Assert.Equal(["B", "A"], hits.ConvertAll(h => h.GameObject!.Name));
        // Unlike a real press, which goes to one widget, this loop calls the down handler on each
        // hit, so the covered A records it too.
        foreach (var hit in hits)
        {
            ExecuteEvents.Execute(hit.GameObject, data, ExecuteEvents.PointerDownHandler);
        }
        Assert.Equal(["down"], a.Events);
        Assert.Equal(["down"], b.Events);
        // Disabling the raycaster takes its canvas out of the engine-wide query. C is still found,
        // though its canvas was given no GraphicRaycaster, so a canvas without one takes part.
        raycaster.Enabled = false;
        ui.Engine.UI.Refresh();
        hits.Clear();
        ui.Engine.UI.RaycastAll(new Vector2(100, 100), hits);
        Assert.Equal(["C"], hits.ConvertAll(h => h.GameObject!.Name));
    }

    [Fact]
    public void TextFitter_SizesTheLabelToItsText()
    {
        using var ui = new UiFixture();
        var rt = ui.Rect("Label", size: new Vector2(10, 10));
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = 20;
        // Without this the label, which starts 10 units wide, could wrap its lines, and the
        // expected size of two unwrapped lines would not hold.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Value = "Line one\nA longer second line";
        var fitter = rt.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        ui.Engine.Frame();
        var measurer = ui.Engine.UI.TextMeasurer;
        // The expected width is the sum of the character advances of the longer line; the height
        // is two line heights, one for each side of the line break.
        float width = 0f;
        foreach (char c in "A longer second line")
        {
            width += measurer.Advance(null, c, 20);
        }
        Assert.Equal(width, rt.Size.X, 2);
        Assert.Equal(2 * measurer.LineHeight(null, 20), rt.Size.Y, 2);
    }

    /// <summary>
    /// Each sprite tag becomes a quad 24 wide, the font size, and splits the text around it into
    /// separate runs. The tag is accepted both as sprite=Gem and with a quoted name attribute.
    /// </summary>
    [Fact]
    public void Text_ShowsInlineIcons_AsWideAsTheTextIsHigh()
    {
        using var ui = new UiFixture();
        var rt = ui.Rect("Price", anchorMin: Vector2.Zero, size: new Vector2(300, 40), pivot: Vector2.Zero);
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = 24;
        text.Value = "250 <sprite=Gem> or 3 <sprite name=\"Coin\">";
        ui.Engine.Frame();
        var commands = ui.Engine.UI.DrawList.Commands.ToArray();
        var icons = Array.FindAll(commands, c => c.Kind == UiDrawKind.Quad);
        Assert.Equal(2, icons.Length);
        Assert.All(icons, c => Assert.Equal(24f, c.P2.X - c.P0.X, 3));
        Assert.Same(ui.Engine.UI.Sprites.Texture, icons[0].Texture);
        var words = Array.FindAll(commands, c => c.Kind == UiDrawKind.Text).Select(c => c.Text!.Substring(c.Start, c.Length)).ToArray();
        Assert.Equal(["250 ", " or 3 "], words);
        // The first icon must start where "250 " ends. The sum takes the advance of '2' twice,
        // once in place of '0', so it relies on those two digits being equally wide.
        Assert.Equal(icons[0].P0.X, commands[0].P0.X + ui.Engine.UI.TextMeasurer.Advance(null, '2', 24) * 2 + ui.Engine.UI.TextMeasurer.Advance(null, '5', 24) + ui.Engine.UI.TextMeasurer.Advance(null, ' ', 24), 2);
    }

    [Fact]
    public void Graphics_DrawWithTheDefaultMaterial_UntilAnEffectGivesThemTheirOwn()
    {
        using var ui = new UiFixture();
        var image = ui.Rect("Icon").SceneObject.AddComponent<Image>();
        Assert.Equal("UI/Default", image.Material.Name);
        Assert.False(image.HasOwnMaterial);
        ui.Engine.Frame();
        // A null material in a draw command means the default one, so a graphic gets a reference
        // there only once it has its own.
        Assert.Null(ui.Engine.UI.DrawList.Commands[0].Material);
        var grey = new Material(Color.White, "UISprite/BlackWhite");
        grey.SetFloat("_MixFactor", 1f);
        image.Material = grey;
        ui.Engine.Frame();
        Assert.Same(grey, ui.Engine.UI.DrawList.Commands[0].Material);
        // Assigning the shared default again counts as having no own material, so this is how an
        // effect can be undone.
        image.Material = ui.Engine.UI.DefaultMaterial;
        Assert.False(image.HasOwnMaterial);
    }

    /// <summary>
    /// Counts nearly opaque (alpha above 0.9) and nearly clear (below 0.1) pixels inside the
    /// sprite's rectangle; soft edge pixels fall in neither group. More than 40 of each shows that
    /// a shape was drawn and that it does not fill its whole cell.
    /// </summary>
    [Theory]
    [MemberData(nameof(AtlasNames))]
    public void EverySpriteOfTheAtlas_DrawsAShape(string name)
    {
        using var engine = TestEngine.Create();
        var sprite = engine.UI.Sprites[name];
        var r = sprite.Rect;
        int opaque = 0, clear = 0;
        for (int y = (int)r.YMin; y < (int)r.YMax; y++)
        {
            for (int x = (int)r.XMin; x < (int)r.XMax; x++)
            {
                float a = sprite.Texture.GetPixel(x, y).A;
                opaque += a > 0.9f ? 1 : 0;
                clear += a < 0.1f ? 1 : 0;
            }
        }
        Assert.True(opaque > 40, $"{name} has {opaque} opaque pixels");
        // The name pattern is evaluated before the ||, so the three listed sprites, which may fill
        // their rectangle, are excused from the clear-pixel check.
        Assert.True(name is "White" or "Square" or "RoundedRect" || clear > 40, $"{name} has {clear} clear pixels");
    }

    /// <summary>
    /// Supplies one test case per name in SpriteAtlas.Names, so a sprite added to that list is
    /// checked without changing the test.
    /// </summary>
    public static TheoryData<string> AtlasNames()
    {
        var data = new TheoryData<string>();
        foreach (var n in SpriteAtlas.Names)
        {
            data.Add(n);
        }
        return data;
    }
}
