/*
 * Guards against garbage created by the interface in its per-frame work. One scene gathers a menu
 * panel, tabs, a counting badge, the danger overlay and both sprite effects, and runs until their
 * start-up work is done. Only then are allocations measured, over frames that keep switching tabs
 * so that the easing never settles for long.
 */
using System.Numerics;
using Game.Core;
using Game.Cutscenes;
using Game.UI;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using Quobar.CustomizableUI;

namespace Overcity.Game.Tests.UI;

public sealed class ShellSteadyStateTests : ShellFixture
{
    /// <summary>
    /// The condition is constant and the value is a string literal, so the counter allocates
    /// nothing itself and a measured byte must come from elsewhere.
    /// </summary>
    private sealed class Count() : CountScriptable(0.1f)
    {
        public override bool NeedShow() => true;

        public override string GetValue() => "3";
    }

    [Fact]
    public void TheShellsWidgets_AllocateNothingPerFrame_OnceRunning()
    {
        // A panel fading in by its animator, a tab row easing, a badge polling, the danger pulse, grey and shine.
        var panel = Rect("Panel");
        panel.SceneObject.AddComponent<CanvasGroup>();
        var animator = panel.SceneObject.AddComponent<Overcity.Engine.Animation.Animator>();
        animator.UpdateMode = Overcity.Engine.Animation.AnimatorUpdateMode.UnscaledTime;
        animator.RuntimeAnimatorController = global::Game.Content.ShellContent.PanelController();
        var manager = canvas.SceneObject.AddComponent<MenuPanelManager>();
        manager.FirstOpen = animator;
        ButtonOn("Back", panel).SceneObject.AddComponent<BackButton>();

        var tabs = Rect("Tabs").SceneObject.AddComponent<TabViewController>();
        tabs.m_AutoControlTabs = false;
        tabs.transitor.Transition = ImageTransition.ColorTint | ImageTransition.Scale;
        tabs.transitor.colorTintData = new ColorTintData { activeColor = new PaletteColor(Color.White), inactiveColor = new PaletteColor(Color.Black) };
        for (int i = 0; i < 3; i++)
        {
            var image = Rect("Tab" + i).SceneObject.AddComponent<Image>();
            tabs.AddTabObserver(image, image.Transform, null);
        }
        var badge = Rect("Badge");
        // The view, the danger indicator and the effects receive their fields after being added,
        // so all of it happens inside one construction scope that closes before they are used.
        using (engine.BeginConstruction())
        {
            var view = badge.SceneObject.AddComponent<SimpleCountView>();
            view.m_CanvasGroup = badge.SceneObject.AddComponent<CanvasGroup>();
            view.m_CountLabel = badge.SceneObject.AddComponent<Text>();
            view.m_Counter = new Count();
            var overlay = Rect("Danger");
            overlay.SceneObject.AddComponent<Image>();
            var danger = new SceneObject("DangerIndicator").AddComponent<DangerIndicator>();
            danger.Panel = overlay.SceneObject;
            var icon = Rect("Icon").SceneObject.AddComponent<Image>();
            icon.SceneObject.AddComponent<UIColorBlackWhite>().m_Shader = new NamedShader(NamedShader.BlackWhite);
            icon.SceneObject.AddComponent<BlackWhiteAmimation>().SetBlackWhite(true);
            var gem = Rect("Gem").SceneObject.AddComponent<Image>();
            gem.SceneObject.AddComponent<UIColorShine>().m_Shader = new NamedShader(NamedShader.Shine);
            gem.SceneObject.AddComponent<ShineAnimation>();
        }
        // Comes after the scope has closed, and before the warm-up so that the pulse is running in
        // the measured frames.
        DangerIndicator.Instance!.Activate();
        // The warm-up keeps one-time costs, such as creating materials, out of the measurement.
        engine.Frames(60);
        // Declared outside the lambda so that the count carries on if the lambda is run again.
        int frame = 0;
        Assert.Equal(0, Allocations.LeastOf3(() =>
        {
            for (int i = 0; i < 30; i++)
            {
                // Integer division holds each tab for ten frames: 0–9 give tab 0, 10–19 tab 1,
                // 20–29 tab 2. One run of 30 frames thus passes through the three tabs once.
                tabs.m_CurrentTab = frame++ / 10 % 3;
                engine.Frame();
            }
        }));
    }
}
