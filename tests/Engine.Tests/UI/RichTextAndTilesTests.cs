/*
 * Checks rich-text tags, tiled images and the selected state of buttons. Label and Drawn serve the
 * text and tile tests: a test sets up a graphic, calls Drawn to run a frame and gather the
 * commands of one kind, and compares them in draw order. The fixture is shared by these helpers
 * and is new for each test, as xUnit creates and disposes an instance per test.
 */
using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.UI;

namespace Overcity.Engine.Tests.UI;

public sealed class RichTextAndTilesTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Runs a frame before reading, so a property changed since the last call shows up in the
    /// returned commands.
    /// </summary>
    private List<UiDrawCommand> Drawn(UiDrawKind kind)
    {
        ui.Engine.Frame();
        var list = new List<UiDrawCommand>();
        foreach (var c in ui.Engine.UI.DrawList.Commands)
        {
            if (c.Kind == kind)
            {
                list.Add(c);
            }
        }
        return list;
    }

    /// <summary>
    /// The 600 unit width leaves room for the test strings on one line, so runs are split by tags
    /// and not by wrapping.
    /// </summary>
    private Text Label(string value)
    {
        var text = ui.Rect("Label", size: new Vector2(600f, 60f)).SceneObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Value = value;
        return text;
    }

    private static string Shown(UiDrawCommand c) => c.Text!.Substring(c.Start, c.Length);

    [Fact]
    public void BoldItalicAndSizeTags_SplitTheRuns_NestAndCloseInOrder()
    {
        Label("a <b>bold <i>both</i></b> <size=40>big</size> <i><color=red>red</color></i>");
        var runs = Drawn(UiDrawKind.Text);
        // A run ends wherever style, size or colour changes. Closing a tag restores what held
        // before it, so the spaces between tagged words form runs of their own in the normal style
        // at size 20.
        Assert.Equal(
            [("a ", FontStyle.Normal, 20f), ("bold ", FontStyle.Bold, 20f), ("both", FontStyle.BoldAndItalic, 20f), (" ", FontStyle.Normal, 20f),
                ("big", FontStyle.Normal, 40f), (" ", FontStyle.Normal, 20f), ("red", FontStyle.Italic, 20f)],
            runs.Select(r => (Shown(r), r.Style, r.FontSize)));
        Assert.Equal(Color.Red, runs[^1].Color);
    }

    [Fact]
    public void BoldAndBiggerRuns_TakeMoreRoom_AndAnUnreadableSizeKeepsTheTextsOwn()
    {
        var plain = Label("Overcity");
        float width = plain.PreferredWidth;
        plain.Value = "<b>Overcity</b>";
        Assert.True(plain.PreferredWidth > width);
        plain.Value = "<size=40>Overcity</size>";
        // Size 40 is twice the label's 20, so the width doubles. The unreadable size leaves the
        // width at that of the plain word, which also shows that the tag itself is not displayed.
        Assert.Equal(width * 2f, plain.PreferredWidth, 1);
        plain.Value = "<size=huge>Overcity</size>";
        Assert.Equal(width, plain.PreferredWidth, 1);
    }

    [Fact]
    public void ATiledImage_RepeatsItsSprite_AndCutsTheLastTiles()
    {
        var texture = new Texture2D(64, 64, "Tile");
        var sprite = new Sprite("Tile", texture, new Rect(0, 0, 64, 64), new Vector2(0.5f));
        var image = ui.Rect("Floor", size: new Vector2(160f, 64f)).SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Tiled;
        var quads = Drawn(UiDrawKind.Quad);
        // A width of 160 holds 160 / 64 = 2.5 tiles: two whole ones and a last one cut to 32,
        // whose texture coordinate stops at 0.5 to match.
        Assert.Equal(3, quads.Count);
        Assert.Equal(64f, quads[0].P3.X - quads[0].P0.X, 3);
        Assert.Equal(32f, quads[2].P3.X - quads[2].P0.X, 3);
        Assert.Equal(0.5f, quads[2].Uv3.X, 3);

        // Full tiling would now take 100 × 100 = 10000 quads, so the count has to be kept within
        // Image.MaxTiles.
        image.RectTransform.SizeDelta = new Vector2(6400f, 6400f);
        Assert.InRange(Drawn(UiDrawKind.Quad).Count, 1, Image.MaxTiles);
    }

    [Fact]
    public void APressedButton_WearsTheSelectedTint_UntilAnotherIsPressed()
    {
        // The EventSystem is added before the first press, as this test depends on a selection
        // being remembered after release.
        ui.CanvasObject.AddComponent<EventSystem>();
        var first = ui.Widget<Button>("First", new Vector2(100f, 100f), new Vector2(100f, 50f));
        var second = ui.Widget<Button>("Second", new Vector2(400f, 100f), new Vector2(100f, 50f));
        var colors = ColorBlock.Default;
        colors.SelectedColor = new Color(1f, 0.8f, 0.2f);
        colors.FadeDuration = 0f;
        first.Colors = second.Colors = colors;
        ui.Mouse(new Vector2(150f, 125f), true);
        ui.Mouse(new Vector2(150f, 125f), false);
        // The pointer is moved off the button so that its state reflects selection and not
        // hovering.
        ui.Mouse(new Vector2(700f, 500f), false);
        ui.Engine.Frames(2);
        Assert.Equal(SelectionState.Selected, first.CurrentSelectionState);
        Assert.Equal(colors.SelectedColor, first.TargetGraphic!.TintColor);
        ui.Mouse(new Vector2(450f, 125f), true);
        ui.Mouse(new Vector2(450f, 125f), false);
        ui.Mouse(new Vector2(700f, 500f), false);
        ui.Engine.Frames(2);
        // Pressing Second takes the selection over, so First falls back to Normal without being
        // touched.
        Assert.Equal(SelectionState.Normal, first.CurrentSelectionState);
        Assert.Equal(SelectionState.Selected, second.CurrentSelectionState);
    }
}
