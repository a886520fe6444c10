/*
 * Checks how palette colours, tab highlighting, sprite effects and the cutscene fade reach the
 * interface graphics. Each test hangs its pieces on the fixture's canvas or on bare scene objects,
 * runs a chosen number of frames and then reads the colour, scale or material that results.
 * TabGroup and Effect build the repeated set-ups. The tolerance ranges suit frames of about a
 * sixtieth of a second: thirty of them bring the one-second shine curve to about 0.5. Several
 * tests pause the game first, to show that the easing under test does not depend on game time.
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

public sealed class PaletteAndEffectsTests : ShellFixture
{
    /// <summary>
    /// Wraps the colour in a new PaletteColor on each call, so a test can edit one entry in place
    /// without touching another.
    /// </summary>
    private static RelatedColor Entry(CUIElementType type, Color color) => new() { type = type, paletteColor = new PaletteColor(color) };

    /// <summary>
    /// A pack's Colors are its own entries in their own order, followed by the ancestor's entries
    /// for types the pack lacks. Here Text is overridden, so the ancestor's white Text is dropped
    /// and only Background is appended, giving Text, Icon, Background.
    /// </summary>
    [Fact]
    public void APack_InheritsWhatItDoesNotSet_OwnEntriesFirst()
    {
        var basePack = new ColorsPack { colors = [Entry(CUIElementType.Background, Color.Black), Entry(CUIElementType.Text, Color.White)] };
        var empty = new ColorsPack { ancestor = basePack };
        Assert.Equal(basePack.Colors, empty.Colors);

        var child = new ColorsPack { ancestor = basePack, colors = [Entry(CUIElementType.Text, Color.Red), Entry(CUIElementType.Icon, Color.Green)] };
        Assert.Equal(
            [(CUIElementType.Text, Color.Red), (CUIElementType.Icon, Color.Green), (CUIElementType.Background, Color.Black)],
            child.Colors.Select(c => (c.Type, c.Color)));
        // Resolved on every read: an edit to the ancestor shows at once.
        basePack.colors[0].paletteColor!.color = Color.Gray;
        // Index 2 is the inherited Background. Caching the merged list with copied colours would
        // still give black here.
        Assert.Equal(Color.Gray, child.Colors[2].Color);
    }

    [Fact]
    public void TheColorizer_PaintsEveryGraphicOfARole_AndReportsAnEmptyOne()
    {
        var a = Rect("A").SceneObject.AddComponent<Image>();
        var b = Rect("B").SceneObject.AddComponent<Text>();
        var icon = Rect("C").SceneObject.AddComponent<Image>();
        var colorizer = new SceneObject("Colorizer").AddComponent<GraphicsColorizer>();
        // Two graphics of different classes share the Background role and both must turn red. The
        // fourth entry has no graphic: it must log exactly one error and not stop the other three
        // from being painted.
        colorizer.graphic =
        [
            new RelatedGraphic { type = CUIElementType.Background, graphic = a },
            new RelatedGraphic { type = CUIElementType.Background, graphic = b },
            new RelatedGraphic { type = CUIElementType.Icon, graphic = icon },
            new RelatedGraphic { type = CUIElementType.Icon },
        ];
        colorizer.defaultColors = new ColorsPack { colors = [Entry(CUIElementType.Background, Color.Red), Entry(CUIElementType.Icon, Color.Green)] };
        colorizer.SetDefaultColors();
        Assert.Equal((Color.Red, Color.Red, Color.Green), (a.Color, b.Color, icon.Color));
        Assert.Equal(1, engine.Log.ErrorCount);
        Assert.Contains("Graphic is empty.", engine.Log.LastError);
    }

    /// <summary>
    /// Makes two tabs that use tint and scale together. Pages are handed to the controller only in
    /// automatic mode, where their active state picks the lit tab; in manual mode the observers get
    /// null and the test picks the tab by index.
    /// </summary>
    private (TabViewController Tabs, Image[] Images, SceneObject[] Pages) TabGroup(bool auto)
    {
        var tabs = Rect("Tabs").SceneObject.AddComponent<TabViewController>();
        tabs.m_AutoControlTabs = auto;
        tabs.transitor.Transition = ImageTransition.ColorTint | ImageTransition.Scale;
        tabs.transitor.colorTintData = new ColorTintData { activeColor = new PaletteColor(Color.White), inactiveColor = new PaletteColor(Color.Black) };
        tabs.transitor.scaleData = new ScaleData { activeScale = new Vector3(2f), inactiveScale = Vector3.One };
        var images = new Image[2];
        var pages = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            images[i] = Rect("Tab" + i).SceneObject.AddComponent<Image>();
            pages[i] = Rect("Page" + i).SceneObject;
            tabs.AddTabObserver(images[i], images[i].Transform, auto ? pages[i] : null);
        }
        // Puts the tabs in their inactive look at once, so a test can read black before any frame
        // has run.
        tabs.DeselectAll();
        return (tabs, images, pages);
    }

    [Fact]
    public void InAutomaticMode_ATabLightsWithItsPage_EasesBack_AndFreezesWhileBlocked()
    {
        var (tabs, images, pages) = TabGroup(auto: true);
        // Both pages start active. Hiding the second leaves only the first tab with an open page.
        pages[1].SetActive(false);
        Assert.Equal(Color.Black, images[0].Color);
        engine.Frames(60);
        Assert.True(images[0].Color.R > 0.99f);
        Assert.Equal(Color.Black, images[1].Color);
        Assert.InRange(images[0].Transform.LocalScale.X, 1.99f, 2f);

        // Switching pages: the first eases about a fifth of the way per 1/25 s.
        pages[0].SetActive(false);
        pages[1].SetActive(true);
        // Three frames are about 0.05 s, or 1.25 steps of 1/25 s. Keeping four fifths per step
        // leaves 0.8^1.25, about 0.76 of the white, which is inside the range; an instant switch
        // would give 0.
        engine.Frames(3);
        Assert.InRange(images[0].Color.R, 0.5f, 0.85f);
        var blocker = Rect("Blocker").SceneObject;
        tabs.m_AnimationBlocker = blocker;
        // Captured in the middle of the easing, so a single further step in the next 30 frames
        // would break the exact comparison.
        var frozen = images[0].Color;
        engine.Frames(30);
        Assert.Equal(frozen, images[0].Color);
        // The blocker stays assigned. Deactivating its object is enough to let the easing resume
        // and finish.
        blocker.SetActive(false);
        engine.Frames(60);
        Assert.True(images[0].Color.R < 0.01f);
        Assert.True(images[1].Color.R > 0.99f);
    }

    [Fact]
    public void InManualMode_TheOwnersTabLights_EvenWithoutPages_AndWhilePaused()
    {
        var (tabs, images, _) = TabGroup(auto: false);
        GameplayUtils.PauseGame();
        // The index counts from zero, so 1 lights the second image. The pause comes before the
        // first frame, so the whole transition has to run while the game is paused.
        tabs.m_CurrentTab = 1;
        engine.Frames(60);
        Assert.True(images[1].Color.R > 0.99f);
        Assert.True(images[0].Color.R < 0.01f);
    }

    /// <summary>
    /// The shader is assigned before the construction scope closes, and because the return is
    /// inside the using block, the scope is already disposed when the caller receives the effect.
    /// </summary>
    private T Effect<T>(Image image) where T : UISpriteColorBase, new()
    {
        using (engine.BeginConstruction())
        {
            var effect = image.SceneObject.AddComponent<T>();
            // Only UIColorShine gets the shine shader; any other type falls through to black and
            // white. A test for a third effect needs its own branch here.
            effect.m_Shader = new NamedShader(typeof(T) == typeof(UIColorShine) ? NamedShader.Shine : NamedShader.BlackWhite);
            return effect;
        }
    }

    [Fact]
    public void TwoEffects_GetTheirOwnMaterials_AndDisablingRestoresTheDefault()
    {
        var a = Rect("A").SceneObject.AddComponent<Image>();
        var b = Rect("B").SceneObject.AddComponent<Image>();
        var greyA = Effect<UIColorBlackWhite>(a);
        Effect<UIColorBlackWhite>(b);
        // Only the first effect is changed. The frame carries the value to its material, and the
        // second material still reading 0 proves that the two are not shared.
        greyA.mixFactor = 1f;
        engine.Frame();
        Assert.NotSame(a.Material, b.Material);
        Assert.Equal("UISprite/UIColorBlackWhite", a.Material.Name);
        Assert.Equal((1f, 0f), (a.Material.GetFloat("_MixFactor"), b.Material.GetFloat("_MixFactor")));

        // No frame runs between these steps, so disabling and enabling must swap the material
        // immediately. Enabling has to bring back the effect's own EffectMaterial.
        greyA.Enabled = false;
        Assert.Same(engine.UI.DefaultMaterial, a.Material);
        greyA.Enabled = true;
        Assert.NotSame(engine.UI.DefaultMaterial, a.Material);
        Assert.Same(greyA.EffectMaterial, a.Material);
    }

    [Fact]
    public void AnEffectWithoutAGraphicOrAUsableShader_SwitchesOnlyItselfOff()
    {
        // This object has a RectTransform but no graphic, and the effect is added outside a
        // construction scope, so it must already be off when AddComponent returns.
        var bare = new SceneObject("Bare", new RectTransform()).AddComponent<UIColorShine>();
        Assert.False(bare.Enabled);
        var image = Rect("Icon").SceneObject.AddComponent<Image>();
        UIColorShine shine;
        using (engine.BeginConstruction())
        {
            shine = image.SceneObject.AddComponent<UIColorShine>();
            shine.m_Shader = new NamedShader(NamedShader.Shine) { IsSupported = false };
        }
        Assert.False(shine.Enabled);
        // The image must keep drawing with the default material, as the failed effect may not
        // leave its own behind.
        Assert.Same(engine.UI.DefaultMaterial, image.Material);
    }

    [Fact]
    public void AGreyedIcon_EasesBackToColour_WhileThePauseHolds()
    {
        var icon = Rect("Day").SceneObject.AddComponent<Image>();
        var grey = Effect<UIColorBlackWhite>(icon);
        var ease = icon.SceneObject.AddComponent<BlackWhiteAmimation>();
        ease.speed = 3f;
        ease.SetBlackWhite(true);
        engine.Frames(120);
        Assert.True(grey.mixFactor > 0.99f);
        GameplayUtils.PauseGame();
        ease.SetBlackWhite(false);
        engine.Frames(20);
        // Twenty frames at speed 3 are about one unit of decay. Taking 3/60 of the rest each frame
        // leaves 0.95^20, about 0.36, while a linear fade would already be at 0.
        Assert.InRange(grey.mixFactor, 0.3f, 0.45f);
        engine.Frames(120);
        Assert.True(icon.Material.GetFloat("_MixFactor") < 0.01f);
    }

    [Fact]
    public void TheShine_FollowsItsCurveInRealTime()
    {
        var icon = Rect("Gem").SceneObject.AddComponent<Image>();
        var shine = Effect<UIColorShine>(icon);
        var move = icon.SceneObject.AddComponent<ShineAnimation>();
        // With a straight line from (0, 0) to (1, 1) the value equals the elapsed seconds, so 30
        // frames must give about 0.5 even though the game is paused.
        move.animCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        GameplayUtils.PauseGame();
        engine.Frames(30);
        Assert.InRange(shine.shinePositon, 0.45f, 0.55f);
        Assert.InRange(icon.Material.GetFloat("_ShineLocation"), 0.45f, 0.55f);
        // The test sets no gain, so this is the effect's own default arriving in the material.
        Assert.Equal(0.3f, icon.Material.GetFloat("_EmissionGain"));
    }

    [Fact]
    public void TheCutsceneFade_TintsThePanel_AndEndsItselfTransparent()
    {
        var panel = Rect("CutscenePanel");
        var image = panel.SceneObject.AddComponent<Image>();
        // The fade is given no reference to this object, yet its tint must arrive on the image
        // beside the CutscenePanel.
        panel.SceneObject.AddComponent<CutscenePanel>();
        var fade = new SceneObject("Fade").AddComponent<AnimatePanel>();
        fade.StartColor = Color.Black;
        fade.EndColor = new Color(0f, 0f, 0f, 0.2f);
        fade.TimeOut = 1f;
        fade.StartScene();
        engine.Frames(30);
        Assert.True(fade.IsPlaying);
        // About half way from alpha 1 to 0.2 a straight blend gives 0.6. The bounds rule out a
        // fade that has not started and one that has already cleared the panel.
        Assert.InRange(image.Color.A, 0.3f, 0.99f);
        engine.Frames(40);
        Assert.False(fade.IsPlaying);
        // After 70 frames the one-second fade is over. The panel ends at alpha 0, not at
        // EndColor's 0.2, so a finished fade leaves no tint.
        Assert.Equal(new Color(0f, 0f, 0f, 0f), image.Color);
    }
}
