/*
 * Checks that an image under two nested sprite masks is drawn with both shapes, and an image under
 * one mask with that shape alone. ShapedMask builds each masking rectangle, and the test runs a
 * frame before searching the DrawList for the commands of its two images. The fixture is a field
 * because ShapedMask and the test share it; xUnit makes a new instance for each test and disposes
 * it afterwards.
 */
using System.Numerics;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Engine.Tests.UI;

public sealed class NestedMaskTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    private RectTransform ShapedMask(string name, string sprite, Transform? parent = null, float size = 200f)
    {
        var rt = ui.Rect(name, parent, size: new Vector2(size));
        rt.SceneObject.AddComponent<Image>().Sprite = ui.Engine.UI.Sprites[sprite];
        rt.SceneObject.AddComponent<Mask>();
        return rt;
    }

    [Fact]
    public void AShapeInsideAShape_IsCutByBoth_AndAShapeAloneByItsOwn()
    {
        var outer = ShapedMask("Round", "Circle");
        var inner = ShapedMask("Rounded", "RoundedRect", outer, 120f);
        var deep = ui.Rect("Icon", inner, size: new Vector2(80f)).SceneObject.AddComponent<Image>();
        var shallow = ui.Rect("Badge", outer, size: new Vector2(40f)).SceneObject.AddComponent<Image>();
        ui.Engine.Frame();
        // Finds a graphic's draw command by geometry. The four rectangles share one centre, so the
        // width (200, 120, 80 or 40) is what tells them apart; two of equal size would be
        // confused.
        UiDrawCommand Of(Graphic g)
        {
            foreach (var c in ui.Engine.UI.DrawList.Commands)
            {
                var centre = (c.P0 + c.P2) * 0.5f;
                if (Vector3.Distance(centre, g.RectTransform.Position) < 0.5f && c.P2.X - c.P0.X == g.RectTransform.Rect.Width)
                {
                    return c;
                }
            }
            throw new InvalidOperationException("not drawn");
        }
        var deepCommand = Of(deep);
        // The nearest mask goes in MaskSprite and the one around it in OuterMaskSprite. With a
        // single mask the outer slot stays null.
        Assert.Same(ui.Engine.UI.Sprites["RoundedRect"], deepCommand.MaskSprite);
        Assert.Same(ui.Engine.UI.Sprites["Circle"], deepCommand.OuterMaskSprite);
        Assert.Equal(120f, deepCommand.MaskArea.Width, 2);
        Assert.Equal(200f, deepCommand.OuterMaskArea.Width, 2);
        var shallowCommand = Of(shallow);
        Assert.Same(ui.Engine.UI.Sprites["Circle"], shallowCommand.MaskSprite);
        Assert.Null(shallowCommand.OuterMaskSprite);
    }
}
