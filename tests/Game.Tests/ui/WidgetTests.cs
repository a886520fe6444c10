/*
 * Checks small interface widgets one at a time: tooltip, repeating button, badge, toast,
 * presentation, danger overlay and bonus panel. Each test builds its widget from rects, sets its
 * public fields, then steps the engine by a counted number of frames and reads alpha, position or
 * activity. The timings rest on a default frame of 1/60 s, so 30 frames stand for half a second.
 * The frame counts sit just before or after a threshold and must be worked out again if a duration
 * changes.
 */
using System.Numerics;
using Game.Core;
using Game.UI;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.UI;

public sealed class WidgetTests : ShellFixture
{
    /// <summary>
    /// The container is a child of its own because hiding the tooltip switches off the container;
    /// tests read its ActiveSelf to see whether the tooltip is open.
    /// </summary>
    private UIDescriptor Tooltip()
    {
        var rt = Rect("Tooltip", size: new Vector2(200f, 60f));
        var tooltip = rt.SceneObject.AddComponent<UIDescriptor>();
        tooltip.Container = Rect("Container", rt).SceneObject;
        tooltip.DescriptionText = tooltip.Container.AddComponent<Text>();
        return tooltip;
    }

    [Theory]
    [InlineData(1000f, 600f, -1f, -1f)]
    [InlineData(200f, 100f, 1f, 1f)]
    [InlineData(1000f, 100f, -1f, 1f)]
    [InlineData(200f, 600f, 1f, -1f)]
    public void ATooltip_OpensOnTheSideWithRoom(float x, float y, float right, float up)
    {
        var tooltip = Tooltip();
        var anchor = Rect("Anchor", size: new Vector2(40f, 20f));
        // Anchoring to the parent's lower left corner makes x and y distances from that corner, so
        // the four cases fall in the four corners of the screen.
        anchor.AnchorMin = anchor.AnchorMax = Vector2.Zero;
        anchor.AnchoredPosition = new Vector2(x, y);
        engine.Frame();
        tooltip.ShowInfo(anchor, "Hello", 3f);
        // Half its own size plus half the anchor's, away from the anchor's centre.
        Assert.Equal(new Vector3(right * (100f + 20f), up * (30f + 10f), 0f), tooltip.Transform.LocalPosition);
        // The tooltip becomes a child of the anchor, so the position above is relative to the
        // anchor. At (1000, 600) it is (-120, -40), down and to the left.
        Assert.Same(anchor, tooltip.Transform.Parent);
        Assert.Equal("Hello", tooltip.DescriptionText!.Value);
    }

    [Fact]
    public void ASecondTooltip_RestartsTheTimer_InRealTime()
    {
        var tooltip = Tooltip();
        var anchor = Rect("Anchor");
        engine.Frame();
        // Pausing stops game time, so a timer that ran on it would leave the tooltip open and the
        // last assertion would fail.
        GameplayUtils.PauseGame();
        tooltip.ShowInfo(anchor, "First", 1f);
        engine.Frames(42);
        tooltip.ShowInfo(anchor, "Second", 1f);
        engine.Frames(42);
        // 84 frames, 1.4 s, have passed since "First" but only 0.7 s since "Second". An old timer
        // left running would have closed the tooltip already.
        Assert.True(tooltip.Container!.ActiveSelf);
        // Brings the second tooltip to 72 frames, 1.2 s, past its one second.
        engine.Frames(30);
        Assert.False(tooltip.Container.ActiveSelf);
    }

    [Fact]
    public void ARepeatButton_RepeatsOnlyAfterItsDelay_ThenAtTheCurvesRate()
    {
        var button = ButtonOn("Plus");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var repeat = button.SceneObject.AddComponent<ButtonRepeat>();
        repeat.m_repeatDelay = 0.5f;
        // A flat curve keeps the interval the same however long the button is held, so the clicks
        // can be counted.
        repeat.m_RepeatRetriggerIntervalCurve = AnimationCurve.Constant(0f, 10f, 0.09f);
        engine.Frame();
        repeat.OnPointerDown(new PointerEventData());
        // 25 frames are about 0.42 s, short of the 0.5 s delay. Pressing alone must not count as a
        // click here, and letting go must cancel the repeat still to come.
        engine.Frames(25);
        Assert.Equal(0, clicks);
        repeat.OnPointerUp(new PointerEventData());
        engine.Frames(60);
        Assert.Equal(0, clicks);

        // The new press has to wait the full delay again; time held during the first press does
        // not carry over.
        repeat.OnPointerDown(new PointerEventData());
        // 0.5 s to the first repeat, then one every 0.09 s (six frames): six in a little over 1 s of holding.
        engine.Frames(63);
        Assert.Equal(6, clicks);
        repeat.OnPointerUp(new PointerEventData());
        engine.Frames(30);
        Assert.Equal(6, clicks);
    }

    /// <summary>
    /// A counter polled every 0.25 s. Show can be changed by the test while the view is running,
    /// but the value stays as given.
    /// </summary>
    private sealed class Counter(bool show, string value) : CountScriptable(0.25f)
    {
        public bool Show = show;

        public override bool NeedShow() => Show;

        public override string GetValue() => value;
    }

    [Fact]
    public void ABadge_FadesInOverOneOverItsSpeed_SlidingFromFiftyUnitsRight_AndOutAgain()
    {
        var badge = Rect("Badge");
        var holder = Rect("Holder", badge);
        var counter = new Counter(true, "3");
        SimpleCountView view;
        // The view gets its parts inside the construction block, so it is complete when the block
        // ends.
        using (engine.BeginConstruction())
        {
            view = badge.SceneObject.AddComponent<SimpleCountView>();
            view.m_CanvasGroup = badge.SceneObject.AddComponent<CanvasGroup>();
            view.m_ViewHolder = holder;
            view.m_CountLabel = Rect("Label", holder).SceneObject.AddComponent<Text>();
            view.m_Counter = counter;
            view.m_AnimationSpeed = 2f;
        }
        // 14 frames are 0.23 s, just before the first poll, so the badge must still be clear and
        // at its starting offset.
        engine.Frames(14);
        Assert.Equal(0f, view.m_CanvasGroup.Alpha);
        Assert.Equal(50f, holder.LocalPosition.X);
        // Polled at 0.25 s; half a second later it is in place.
        engine.Frames(32);
        Assert.Equal(1f, view.m_CanvasGroup.Alpha, 2);
        Assert.Equal(0f, holder.LocalPosition.X, 0);
        Assert.Equal("3", view.m_CountLabel.Value);
        counter.Show = false;
        // Hiding waits for the next poll, up to 0.25 s, and then takes 0.5 s to fade. 50 frames,
        // 0.83 s, cover the longest case.
        engine.Frames(50);
        Assert.Equal(0f, view.m_CanvasGroup.Alpha, 2);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(30f)]
    public void AToast_LivesOnePointFiveOfPhysicsStepTime_CountedPerFrame(float fps)
    {
        // The step is 0.02 s: 0.02 of age per frame, so 76 frames whatever their length.
        var o = Rect("Toast");
        var toast = o.SceneObject.AddComponent<PanelTips>();
        toast.TipContentTx = o.SceneObject.AddComponent<Text>();
        toast.InitView("+ 5 Skill Points!", false);
        Assert.Equal("+ 5 Skill Points!", toast.TipContentTx.Value);
        // 75 frames last 1.25 s at 60 frames a second and 2.5 s at 30, yet the toast has reached
        // the same age in both and is still alive.
        engine.Frames(75, 1f / fps);
        Assert.True(o.SceneObject.IsAlive);
        engine.Frames(2, 1f / fps);
        Assert.False(o.SceneObject.IsAlive);
    }

    [Fact]
    public void ThePresentation_FadesAndSlidesInAfterItsDelay()
    {
        var panel = Rect("Panel");
        var presentation = panel.SceneObject.AddComponent<PresentationUIComponent>();
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        presentation.m_AnimationTarget = group;
        presentation.m_Config = new PresentationConfig
        {
            config = { alphaCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f), animationSpeed = 2f, axis = MoveAxis.Y, deltaPosition = -40f },
        };
        engine.Frame();
        presentation.SetActivationDelay(0.5f);
        // 30 frames use up the 0.5 s delay and no more, so the fade has not moved yet.
        engine.Frames(30);
        Assert.Equal(0f, group.Alpha);
        // 16 frames at speed 2 give a progress of about 0.53. The panel is then near -40 * (1 -
        // 0.53), about -19, so alpha and position must agree on how far along they are.
        engine.Frames(16);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        Assert.InRange(panel.LocalPosition.Y, -24f, -16f);
        // Progress would now be about 1.5. It has to stop at the end of the curve, with full alpha
        // and no offset left.
        engine.Frames(30);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(Vector3.Zero, panel.LocalPosition);
    }

    [Fact]
    public void TheDangerOverlay_PulsesBetweenItsAlphas_WhileActive()
    {
        var overlay = Rect("Danger");
        var image = overlay.SceneObject.AddComponent<Image>();
        image.Color = Color.Red;
        DangerIndicator danger;
        using (engine.BeginConstruction())
        {
            danger = new SceneObject("DangerIndicator").AddComponent<DangerIndicator>();
            danger.Panel = overlay.SceneObject;
            danger.Duration = 0.5f;
            danger.MinAlpha = 0.2f;
        }
        engine.Frames(2);
        Assert.False(overlay.SceneObject.ActiveSelf);
        danger.Activate();
        // Down to the low alpha within about half a second, then back up again.
        int lowAt = -1, highAgainAt = -1;
        // A full pulse takes about 60 frames, so 90 leave some slack without letting a stuck
        // overlay loop for good.
        for (int frame = 0; frame < 90 && highAgainAt < 0; frame++)
        {
            engine.Frame();
            float alpha = image.GetAlpha();
            if (lowAt < 0 && alpha <= 0.2001f)
            {
                lowAt = frame;
            }
            else if (lowAt >= 0 && alpha >= 0.999f)
            {
                highAgainAt = frame;
            }
        }
        Assert.InRange(lowAt, 28, 34);
        Assert.InRange(highAgainAt - lowAt, 28, 34);
        danger.Deactivate();
        Assert.False(overlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheBonusPanel_EmptiesItsList()
    {
        var content = Rect("Content");
        Rect("Old row", content);
        Rect("Older row", content);
        var panel = new SceneObject("Bonus").AddComponent<BonusInfoPanelManager>();
        panel.ContentContainer = content;
        // The two rows laid in by hand must be gone a frame later, and the Money entry adds no row
        // to the container.
        panel.ShowInfo(new Dictionary<string, int> { ["Money"] = 100 }, true);
        engine.Frame();
        Assert.Equal(0, content.ChildCount);
    }
}
