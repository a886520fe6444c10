/*
 * Checks the slider, toggle, dropdown and scroll view by setting them from code and by playing
 * mouse frames over known screen positions. A click takes two UiFixture.Mouse calls, button down
 * and then up, and a drag is a run of calls with the button held. Widgets are placed by their
 * lower-left corner, so the expected values follow from simple arithmetic on the pointer position.
 */
using System.Numerics;
using Overcity.Engine.UI;

namespace Overcity.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Slider_RaisesValueChanged_OnCodeSetsAndDrags_AndMovesItsFill()
    {
        using var ui = new UiFixture();
        var slider = ui.Widget<Slider>("Slider", new Vector2(100, 100), new Vector2(200, 20));
        var fill = ui.Rect("Fill", slider.Transform);
        slider.FillRect = fill;
        slider.MinValue = 0f;
        slider.MaxValue = 10f;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        slider.Value = 4f;
        slider.Value = 4f;
        // The repeated 4 raises no event and 99 is clamped to MaxValue, which leaves 4 and 10 in
        // the list.
        slider.Value = 99f;
        slider.SetValueWithoutNotify(2f);
        Assert.Equal([4f, 10f], seen);
        // The silent set adds no event but still moves the fill: 2 in the range 0..10 is 0.2 of
        // the width.
        Assert.Equal(new Vector2(0.2f, 1f), fill.AnchorMax);
        // The slider spans x 100..300, so x 150 is a quarter of the way, or 2.5, and x 250 is
        // three quarters, or 7.5. The release raises nothing more.
        ui.Mouse(new Vector2(150, 110), true);
        ui.Mouse(new Vector2(250, 110), true);
        ui.Mouse(new Vector2(250, 110), false);
        Assert.Equal([4f, 10f, 2.5f, 7.5f], seen);
        slider.WholeNumbers = true;
        // Switching to whole numbers rounds the present 7.5 at once, without a new set.
        Assert.Equal(8f, slider.Value);
    }

    [Fact]
    public void Toggle_FlipsOnClick_AndAGroupKeepsOneOn()
    {
        using var ui = new UiFixture();
        var group = ui.CanvasObject.AddComponent<ToggleGroup>();
        var a = ui.Widget<Toggle>("A", new Vector2(0, 0), new Vector2(50, 50));
        var b = ui.Widget<Toggle>("B", new Vector2(100, 0), new Vector2(50, 50));
        a.IsOn = true;
        a.Group = group;
        b.Group = group;
        var changes = new List<bool>();
        b.OnValueChanged.AddListener(changes.Add);
        ui.Mouse(new Vector2(120, 20), true);
        ui.Mouse(new Vector2(120, 20), false);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        // A second click on the toggle that is already on must neither turn it off nor raise
        // another change, or the group would have none on.
        ui.Mouse(new Vector2(120, 20), true);
        ui.Mouse(new Vector2(120, 20), false);
        Assert.True(b.IsOn);
        Assert.Equal([true], changes);
    }

    [Fact]
    public void Dropdown_ShowsItsOptions_AndPickingOneRaisesTheChange()
    {
        using var ui = new UiFixture();
        var dropdown = ui.Widget<Dropdown>("Language", new Vector2(100, 500), new Vector2(200, 30));
        var caption = ui.Rect("Caption", dropdown.Transform).SceneObject.AddComponent<Text>();
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["English", "Русский", "Deutsch"]);
        // Starts at -1 because 0 is a valid option index and would hide a missing event.
        int picked = -1;
        dropdown.OnValueChanged.AddListener(v => picked = v);
        ui.Mouse(new Vector2(150, 515), true);
        ui.Mouse(new Vector2(150, 515), false);
        Assert.True(dropdown.IsExpanded);
        // Rows of 30 hang under the drop-down from y 498: the third row spans 408..438.
        ui.Mouse(new Vector2(150, 420), true);
        ui.Mouse(new Vector2(150, 420), false);
        Assert.Equal(2, picked);
        Assert.Equal("Deutsch", caption.Value);
        Assert.False(dropdown.IsExpanded);
    }

    [Fact]
    public void ScrollRect_DragsItsContent_AndSpringsBackPastTheEdge()
    {
        using var ui = new UiFixture();
        var view = ui.Rect("View", anchorMin: Vector2.Zero, size: new Vector2(200, 200), position: new Vector2(100, 100), pivot: Vector2.Zero);
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // The content is as wide as the view, 600 tall and hung from its top edge. Y 0 therefore
        // shows the top and 600 - 200 = 400 shows the bottom, the upper limit checked below.
        var content = ui.Rect("Content", view, anchorMin: new Vector2(0, 1), anchorMax: new Vector2(1, 1), size: new Vector2(0, 600), pivot: new Vector2(0.5f, 1));
        scroll.Content = content;
        ui.Mouse(new Vector2(200, 150), true);
        for (int y = 150; y <= 250; y += 20)
        {
            ui.Mouse(new Vector2(200, y), true);
        }
        Assert.Equal(100f, content.AnchoredPosition.Y, 1);
        ui.Mouse(new Vector2(200, 250), false);
        // Inertia may carry the content beyond the 100 it was dragged, so the check takes a range
        // and asks that the movement has died out.
        ui.Engine.Frames(120);
        Assert.InRange(content.AnchoredPosition.Y, 100f, 400.1f);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        // Pulled down past the top, it returns to the top.
        ui.Mouse(new Vector2(200, 250), true);
        for (int y = 250; y >= 50; y -= 25)
        {
            ui.Mouse(new Vector2(200, y), true);
        }
        ui.Mouse(new Vector2(200, 50), false);
        ui.Engine.Frames(120);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }
}
