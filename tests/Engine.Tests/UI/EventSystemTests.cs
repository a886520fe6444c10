/*
 * Checks how mouse, touch and key input becomes pointer events, clicks, button tints and a back
 * signal. The pointer tests place widgets at fixed pixel rectangles in a UiFixture, feed it one
 * input state per Mouse or Touches call, and then compare the recorded events or widget state. The
 * order of those calls matters, because presses, drags and clicks come from the change between
 * successive states. A widget's two vectors are its lower-left corner and its size, in the same
 * pixel space as the pointer.
 */
using System.Numerics;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// Pad covers x 100 to 200 and Other 400 to 500. The press on Pad captures the pointer, so the
    /// move to 450 and the release there still reach Pad, while Other just sees the pointer enter.
    /// </summary>
    [Fact]
    public void PressDragRelease_GoToThePressedWidget_EvenAfterThePointerLeavesIt()
    {
        using var ui = new UiFixture();
        var pad = ui.Widget<PointerRecorder>("Pad", new Vector2(100, 100), new Vector2(100, 100));
        var other = ui.Widget<PointerRecorder>("Other", new Vector2(400, 100), new Vector2(100, 100));
        ui.Mouse(new Vector2(150, 150), false);
        ui.Mouse(new Vector2(150, 150), true);
        ui.Mouse(new Vector2(170, 150), true);
        ui.Mouse(new Vector2(450, 150), true);
        ui.Mouse(new Vector2(450, 150), false);
        // The hover gives enter, the press down, the 20 pixel move begin and drag, the jump to 450
        // exit and drag, and the release up and end. There is no click, since the release is not
        // over Pad.
        Assert.Equal(["enter", "down", "begin", "drag", "exit", "drag", "up", "end"], pad.Events);
        Assert.Equal(["enter"], other.Events);
        // Index 5 is the second drag, made at x 450. Its PressPosition must still be the point
        // where the button went down, and the mouse carries pointer id -1.
        var drag = pad.Data[5];
        Assert.Equal(-1, drag.PointerId);
        Assert.Equal(new Vector2(450, 150), drag.Position);
        Assert.Equal(new Vector2(150, 150), drag.PressPosition);
    }

    /// <summary>
    /// A 5 pixel slip between press and release stays inside the button and still clicks. The
    /// second release, at (600, 600), is outside it, so the count stays at 1.
    /// </summary>
    [Fact]
    public void Click_NeedsPressAndReleaseOverTheSameWidget()
    {
        using var ui = new UiFixture();
        var button = ui.Widget<Button>("Button", new Vector2(100, 100), new Vector2(100, 50));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Mouse(new Vector2(120, 120), true);
        ui.Mouse(new Vector2(125, 120), false);
        Assert.Equal(1, clicks);
        ui.Mouse(new Vector2(120, 120), true);
        ui.Mouse(new Vector2(600, 600), false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void DisabledButton_IgnoresClicks_FromPointerAndFromCode()
    {
        using var ui = new UiFixture();
        var button = ui.Widget<Button>("Button", new Vector2(100, 100), new Vector2(100, 50));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;
        ui.Mouse(new Vector2(120, 120), true);
        ui.Mouse(new Vector2(120, 120), false);
        ui.Engine.UI.Refresh();
        // Click is handed its target directly, with no pointer position, so this covers a second
        // route into the disabled button.
        new SceneObject("EventSystem").AddComponent<EventSystem>().Click(button.SceneObject);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
        button.Interactable = true;
        // The button's own flag is true again, so the group on the canvas above it is what blocks
        // the next click. Both flags must allow interaction before the count rises.
        var group = ui.CanvasObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ui.Mouse(new Vector2(120, 120), true);
        ui.Mouse(new Vector2(120, 120), false);
        Assert.Equal(0, clicks);
        group.Interactable = true;
        ui.Mouse(new Vector2(120, 120), true);
        ui.Mouse(new Vector2(120, 120), false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_TintsItsTargetGraphic_ByState()
    {
        using var ui = new UiFixture();
        var button = ui.Widget<Button>("Button", new Vector2(100, 100), new Vector2(100, 50));
        var image = button.GetComponent<Image>()!;
        var colors = ColorBlock.Default;
        // With a zero fade the tint reaches its final colour at once, so it can be compared right
        // after an input without running frames.
        colors.FadeDuration = 0f;
        button.Colors = colors;
        ui.Mouse(new Vector2(120, 120), false);
        Assert.Equal(colors.HighlightedColor, image.TintColor);
        ui.Mouse(new Vector2(120, 120), true);
        Assert.Equal(colors.PressedColor, image.TintColor);
        ui.Mouse(new Vector2(600, 600), false);
        Assert.Equal(colors.NormalColor, image.TintColor);
        button.Interactable = false;
        Assert.Equal(colors.DisabledColor, image.TintColor);
        Assert.Equal(colors.DisabledColor.A, image.DrawColor.A, 4);
    }

    [Fact]
    public void ProgrammaticClick_ThroughTheEventSystem_PressesTheButton()
    {
        using var ui = new UiFixture();
        var button = ui.Widget<Button>("Resume", new Vector2(100, 100), new Vector2(100, 50));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var system = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var target = ui.Engine.Find("Resume")!;
        // The handler is run straight on the object found by name, so neither the widget's
        // rectangle nor a pointer press plays a part in this click.
        ExecuteEvents.Execute(target, new PointerEventData(system), ExecuteEvents.PointerClickHandler);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Touch 3 lifts inside Stick after a 20 pixel drag and so still yields a click. Touch 7 slides
    /// from x 900 to 600, outside Look's 800 to 1100, but stays bound to Look and gives no exit
    /// while it is down. In the last call it has not moved, so no second drag appears.
    /// </summary>
    [Fact]
    public void TwoFingers_EachOwnTheirWidget()
    {
        using var ui = new UiFixture();
        var left = ui.Widget<PointerRecorder>("Stick", new Vector2(0, 0), new Vector2(300, 300));
        var right = ui.Widget<PointerRecorder>("Look", new Vector2(800, 0), new Vector2(300, 300));
        ui.Touches(new Touch(3, new Vector2(100, 100), Vector2.Zero, TouchPhase.Began), new Touch(7, new Vector2(900, 100), Vector2.Zero, TouchPhase.Began));
        ui.Touches(new Touch(3, new Vector2(120, 100), new Vector2(20, 0), TouchPhase.Moved), new Touch(7, new Vector2(600, 100), new Vector2(-300, 0), TouchPhase.Moved));
        ui.Touches(new Touch(3, new Vector2(120, 100), Vector2.Zero, TouchPhase.Ended), new Touch(7, new Vector2(600, 100), Vector2.Zero, TouchPhase.Moved));
        Assert.Equal(["enter", "down", "begin", "drag", "up", "click", "end", "exit"], left.Events);
        Assert.All(left.Data, d => Assert.Equal(3, d.PointerId));
        Assert.Equal(["enter", "down", "begin", "drag"], right.Events);
        Assert.All(right.Data, d => Assert.Equal(7, d.PointerId));
        Assert.Equal(new Vector2(-300, 0), right.Deltas[3]);
    }

    /// <summary>
    /// At (75, 75) the order is Cover, whose canvas has the higher SortingOrder, then Front,
    /// created after Back on the fixture's canvas. Label is a Text that is not a raycast target, so
    /// it is left out.
    /// </summary>
    [Fact]
    public void RaycastAll_ListsHitsTopmostFirst_AndSkipsNonTargets()
    {
        using var ui = new UiFixture();
        var back = ui.Widget<PointerRecorder>("Back", new Vector2(0, 0), new Vector2(500, 500));
        var front = ui.Widget<PointerRecorder>("Front", new Vector2(50, 50), new Vector2(100, 100));
        var label = ui.Rect("Label", front.Transform, size: new Vector2(50, 50)).SceneObject.AddComponent<Text>();
        var overlay = new SceneObject("Overlay", new RectTransform());
        var top = overlay.AddComponent<Canvas>();
        top.SortingOrder = 5;
        var cover = ui.Widget<PointerRecorder>("Cover", new Vector2(0, 0), new Vector2(80, 80), overlay.Transform);
        ui.Engine.UI.Refresh();
        var hits = new List<RaycastResult>();
        ui.Engine.UI.RaycastAll(new Vector2(75, 75), hits);
        Assert.Equal(["Cover", "Front", "Back"], hits.ConvertAll(h => h.GameObject!.Name));
        Assert.False(label.RaycastTarget);
        // The point (300, 300) lies within Back alone, so switching off its image as a target must
        // leave nothing to hit.
        back.GetComponent<Image>()!.RaycastTarget = false;
        hits.Clear();
        ui.Engine.UI.RaycastAll(new Vector2(300, 300), hits);
        Assert.Empty(hits);
        Assert.NotNull(cover);
    }

    [Fact]
    public void EscapeKey_RaisesBack()
    {
        using var ui = new UiFixture();
        int backs = 0;
        ui.Engine.UI.BackPressed += () => backs++;
        // The same key state is sent twice: back is raised when Escape goes down and not again
        // while it is held.
        ui.Key(Key.Escape, true);
        ui.Key(Key.Escape, true);
        Assert.Equal(1, backs);
    }
}
