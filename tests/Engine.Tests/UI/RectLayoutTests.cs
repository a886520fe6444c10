/*
 * Checks how anchors, pivots, scaling, layout groups, fitters and masks turn into final rectangles
 * and draw commands. Tests build a small tree with the fixture's Rect, set up its components, run
 * a frame so that layout and drawing happen, and compare exact numbers. ScreenRect turns a
 * RectTransform's world corners into a Rect for those comparisons. The y axis points up, so a list
 * that grows downwards from the top has falling y values.
 */
using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// Corners 0 and 2 are the lower-left and upper-right ones, which is enough for an unrotated
    /// rectangle. On the fixture's canvas world units match screen pixels, so the result can be
    /// compared with pixel values.
    /// </summary>
    private static Rect ScreenRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMaxRect(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    /// <summary>
    /// On the 1280 by 720 screen the button's x is 1280 - 20 - 120 = 1140, the bar's y is 720 - 10
    /// - 40 = 670 and its width 1280 - 20 = 1260, and the box starts at ((1280 - 100) / 2, (720 -
    /// 100) / 2) = (590, 310).
    /// </summary>
    public static TheoryData<int, int, Rect, Rect, Rect> Screens => new()
    {
        // A bottom-right button 120 × 60 inset 20; a top bar stretched across with 10 margins; a centred box.
        { 1280, 720, new Rect(1140, 20, 120, 60), new Rect(10, 670, 1260, 40), new Rect(590, 310, 100, 100) },
        { 1920, 1080, new Rect(1780, 20, 120, 60), new Rect(10, 1030, 1900, 40), new Rect(910, 490, 100, 100) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void AnchorsAndPivots_GiveTheRightRects_AtEachScreenSize(int width, int height, Rect button, Rect bar, Rect box)
    {
        using var ui = new UiFixture(1280, 720);
        var b = ui.Rect("Button", anchorMin: new Vector2(1, 0), size: new Vector2(120, 60), position: new Vector2(-20, 20), pivot: new Vector2(1, 0));
        var top = ui.Rect("Bar", anchorMin: new Vector2(0, 1), anchorMax: new Vector2(1, 1), size: new Vector2(-20, 40), position: new Vector2(0, -10), pivot: new Vector2(0.5f, 1));
        var centre = ui.Rect("Box");
        // The size changes after the rectangles exist, so the second case shows that they follow a
        // resize while the stored AnchoredPosition stays as it was set.
        ui.Engine.Screen.Width = width;
        ui.Engine.Screen.Height = height;
        ui.Engine.Frame();
        Assert.Equal(button, ScreenRect(b));
        Assert.Equal(bar, ScreenRect(top));
        Assert.Equal(box, ScreenRect(centre));
        Assert.Equal(new Vector2(-20, 20), b.AnchoredPosition);
    }

    [Fact]
    public void WritingPosition_MovesTheAnchoredPosition_AndOffsetsFollowSize()
    {
        using var ui = new UiFixture();
        var rt = ui.Rect("Thumb", anchorMin: Vector2.Zero, size: new Vector2(50, 50));
        // The pivot is at the centre, so the 50 by 50 rectangle now spans (275, 175) to (325,
        // 225). With the anchor at the screen's lower-left corner, position and anchored position
        // are equal.
        rt.Position = new Vector3(300, 200, 0);
        Assert.Equal(new Vector2(300, 200), rt.AnchoredPosition);
        // Moving the lower-left corner grows the rectangle and keeps the upper-right corner.
        rt.OffsetMin = new Vector2(250, 150);
        // With the upper-right corner held at (325, 225), the new size is 325 - 250 = 75 by 225 -
        // 150 = 75.
        Assert.Equal(new Vector2(75, 75), rt.SizeDelta);
        Assert.Equal(new Vector2(325, 225), rt.OffsetMax);
    }

    /// <summary>
    /// The pivot is the lower-left corner at (100, 50), so the local point is (150 - 100, 80 - 50)
    /// = (50, 30). The rectangle ends at x 300 and y 150, so 299 is inside and 301 is not.
    /// </summary>
    [Fact]
    public void ScreenPoint_ConvertsToLocalPoint_OfARectangle()
    {
        using var ui = new UiFixture();
        var rt = ui.Rect("Pad", anchorMin: Vector2.Zero, size: new Vector2(200, 100), position: new Vector2(100, 50), pivot: Vector2.Zero);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(150, 80), null, out var local));
        Assert.Equal(new Vector2(50, 30), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(299, 149)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(301, 80)));
    }

    [Fact]
    public void CanvasScaler_ScalesToTheReferenceResolution()
    {
        using var ui = new UiFixture(3840, 2160);
        var scaler = ui.CanvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        var rt = ui.Rect("Corner", anchorMin: Vector2.One, size: new Vector2(100, 100), pivot: Vector2.One);
        ui.Engine.Frame();
        // Both axes give the same factor, 3840 / 1920 = 2160 / 1080 = 2. The root then measures
        // 1920 by 1080 units, and the 100-unit corner box covers 200 pixels, starting at 3840 -
        // 200 = 3640 and 2160 - 200 = 1960.
        Assert.Equal(2f, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1920, 1080), ui.Root.Size);
        Assert.Equal(new Rect(3640, 1960, 200, 200), ScreenRect(rt));
    }

    [Fact]
    public void GridLayout_PlacesCellsInRowsFromTheTopLeft()
    {
        using var ui = new UiFixture();
        var grid = ui.Rect("Grid", anchorMin: Vector2.Zero, size: new Vector2(340, 400), pivot: Vector2.Zero);
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 5);
        // The arguments run left, right, top, bottom, so this leaves 10 units on the left and 20
        // at the top.
        g.Padding = new RectOffset(10, 0, 20, 0);
        var cells = new RectTransform[7];
        for (int i = 0; i < cells.Length; i++)
        {
            cells[i] = ui.Rect("Cell" + i, grid);
        }
        cells[5].SceneObject.SetActive(false);
        ui.Engine.Frame();
        // Three columns fit in 330 units of room; the inactive cell takes no place.
        Assert.Equal(new Rect(10, 330, 100, 50), ScreenRect(cells[0]));
        Assert.Equal(new Rect(230, 330, 100, 50), ScreenRect(cells[2]));
        Assert.Equal(new Rect(10, 275, 100, 50), ScreenRect(cells[3]));
        Assert.Equal(new Rect(120, 275, 100, 50), ScreenRect(cells[4]));
        Assert.Equal(new Rect(230, 275, 100, 50), ScreenRect(cells[6]));
        // The preferred height comes from the content, top padding plus two rows and one gap =
        // 125, and not from the grid's own height of 400.
        Assert.Equal(20 + 50 + 5 + 50, LayoutUtility.GetPreferredHeight(grid), 3);
    }

    [Fact]
    public void VerticalLayout_WithFitter_StacksChildrenAndSizesTheContent()
    {
        using var ui = new UiFixture();
        var list = ui.Rect("List", anchorMin: new Vector2(0, 1), size: new Vector2(200, 0), pivot: new Vector2(0, 1));
        var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 4;
        // Without forced expansion each row keeps its preferred height of 30, 40 or 50.
        group.ChildForceExpandHeight = false;
        // The list starts with height 0 and its pivot at the top, so the fitter makes it grow
        // downwards from the screen's upper edge.
        list.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = new RectTransform[3];
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = ui.Rect("Row" + i, list);
            rows[i].SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30 + i * 10;
        }
        ui.Engine.Frame();
        Assert.Equal(30 + 40 + 50 + 8, list.Size.Y, 3);
        // Each lower edge follows from the one above: 720 - 30 = 690, then 690 - 4 - 40 = 646,
        // then 646 - 4 - 50 = 592. The rows also take the list's width of 200.
        Assert.Equal(new Rect(0, 690, 200, 30), ScreenRect(rows[0]));
        Assert.Equal(new Rect(0, 646, 200, 40), ScreenRect(rows[1]));
        Assert.Equal(new Rect(0, 592, 200, 50), ScreenRect(rows[2]));
    }

    /// <summary>
    /// With ratio 2, width control gives 300 / 2 = 150. In the 1280 by 720 parent, fitting is
    /// limited by the width (1280 by 640), while enveloping must cover the full height and so
    /// overflows sideways (1440 by 720).
    /// </summary>
    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 300f, 150f)]
    [InlineData(AspectMode.FitInParent, 1280f, 640f)]
    [InlineData(AspectMode.EnvelopeParent, 1440f, 720f)]
    public void AspectRatioFitter_KeepsTheRatio(AspectMode mode, float width, float height)
    {
        using var ui = new UiFixture();
        var rt = ui.Rect("Map", size: new Vector2(300, 100));
        var fitter = rt.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = mode;
        fitter.AspectRatio = 2f;
        ui.Engine.Frame();
        Assert.Equal(new Vector2(width, height), rt.Size);
    }

    [Fact]
    public void Text_WrapsAtSpaces_AndColourTagsColourOnlyTheirRun()
    {
        using var ui = new UiFixture();
        var rt = ui.Rect("Label", size: new Vector2(120, 100));
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Color = Color.White;
        text.Value = "Get <color=orange>500</color> coins now";
        ui.Engine.Frame();
        // The label is 120 wide, too narrow for the text at size 20, so it has to break into at
        // least two lines.
        Assert.True(text.LineCount >= 2);
        var runs = new List<(string Text, Color Color)>();
        foreach (var c in ui.Engine.UI.DrawList.Commands)
        {
            if (c.Kind == UiDrawKind.Text)
            {
                // A command refers to a slice of its text by Start and Length, so the slice is cut
                // out to see what this run shows.
                runs.Add((c.Text!.Substring(c.Start, c.Length), c.Color));
            }
        }
        Assert.Contains(runs, r => r.Text == "500" && r.Color == new Color(1f, 0.647f, 0f));
        Assert.Contains(runs, r => r.Text.StartsWith("Get", StringComparison.Ordinal) && r.Color == Color.White);
        Assert.DoesNotContain(runs, r => r.Text.Contains('<'));
    }

    /// <summary>
    /// Child is 300 by 300 around the panel's centre, so it spans 0 to 300 while the mask keeps
    /// just 100 to 200. Its alpha is multiplied by the group's: 0.8 × 0.5 = 0.4.
    /// </summary>
    [Fact]
    public void CanvasGroup_FadesAndMasksClip()
    {
        using var ui = new UiFixture();
        var panel = ui.Rect("Panel", anchorMin: Vector2.Zero, size: new Vector2(100, 100), position: new Vector2(100, 100), pivot: Vector2.Zero);
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.SceneObject.AddComponent<RectMask2D>();
        var child = ui.Rect("Child", panel, size: new Vector2(300, 300));
        var image = child.SceneObject.AddComponent<Image>();
        image.Color = new Color(1, 0, 0, 0.8f);
        ui.Engine.Frame();
        var cmd = ui.Engine.UI.DrawList.Commands[0];
        Assert.Equal(0.4f, cmd.Color.A, 4);
        Assert.True(cmd.Clipped);
        Assert.Equal(new Rect(100, 100, 100, 100), cmd.Clip);
        var hits = new List<RaycastResult>();
        // The point (50, 50) lies on the child but outside the mask, so clipping must stop
        // raycasts as well as drawing.
        ui.Engine.UI.RaycastAll(new Vector2(50, 50), hits);
        Assert.Empty(hits);
        ui.Engine.UI.RaycastAll(new Vector2(150, 150), hits);
        Assert.Single(hits);
    }

    [Fact]
    public void MaskWithASprite_CutsItsChildrenToTheSpriteAndItsRect()
    {
        using var ui = new UiFixture();
        var round = ui.Rect("Round", anchorMin: Vector2.Zero, size: new Vector2(200, 200), position: new Vector2(100, 100), pivot: Vector2.Zero);
        round.SceneObject.AddComponent<Image>().Sprite = ui.Engine.UI.Sprites["Circle"];
        // The mask's own circle is hidden but still cuts, so the map is the single command
        // expected below.
        round.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        ui.Rect("Map", round, size: new Vector2(400, 400)).SceneObject.AddComponent<RawImage>();
        ui.Engine.Frame();
        var map = Assert.Single(ui.Engine.UI.DrawList.Commands.ToArray());
        Assert.Same(ui.Engine.UI.Sprites["Circle"], map.MaskSprite);
        Assert.Equal(new Rect(100, 100, 200, 200), map.MaskArea);
        Assert.True(map.Clipped);
        Assert.Equal(new Rect(100, 100, 200, 200), map.Clip);
    }

    [Fact]
    public void FilledImage_DrawsOnlyItsFillAmount()
    {
        using var ui = new UiFixture();
        var rt = ui.Rect("Bar", anchorMin: Vector2.Zero, size: new Vector2(200, 20), pivot: Vector2.Zero);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0.25f;
        ui.Engine.Frame();
        var quad = ui.Engine.UI.DrawList.Commands[0];
        // A horizontal fill narrows the quad: 200 × 0.25 = 50.
        Assert.Equal(50f, quad.P2.X - quad.P0.X, 3);
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.5f;
        ui.Engine.Frame();
        float area = 0f;
        foreach (var c in ui.Engine.UI.DrawList.Commands)
        {
            Assert.Equal(UiDrawKind.Triangle, c.Kind);
            // Half the absolute cross product of two edges is the triangle's area, whichever way
            // it winds. A half fill of the 200 by 20 bar must add up to 200 × 20 × 0.5 = 2000.
            area += MathF.Abs((c.P1.X - c.P0.X) * (c.P2.Y - c.P0.Y) - (c.P2.X - c.P0.X) * (c.P1.Y - c.P0.Y)) * 0.5f;
        }
        Assert.Equal(2000f, area, 1);
    }
}
