/*
 * Checks that the curves of a clip drive interface components found by their path below the
 * animator's object. The tests hang a panel under the fixture's root, add states whose clips carry
 * curves, start the animator and run it in 0.02 s frames before reading the components. The test
 * framework makes a new instance of the class for each test, so the fixture in the field is shared
 * with no other test and Dispose ends its engine.
 */
using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Engine.Tests.Animation;

public sealed class AnimatorCurveTests : IDisposable
{
    private readonly AnimatorFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The panel is a direct child of the object that gets the animator, so the curve path is just
    /// its name, "Panel".
    /// </summary>
    private (CanvasGroup Group, Image Image, RectTransform Rect) Panel()
    {
        var panel = new SceneObject("Panel", new RectTransform());
        panel.Transform.SetParent(f.Root.Transform, false);
        return (panel.AddComponent<CanvasGroup>(), panel.AddComponent<Image>(), (RectTransform)panel.Transform);
    }

    [Fact]
    public void AClip_DrivesInterfaceProperties_ByPath_AndHoldsItsEnd()
    {
        var (group, image, rect) = Panel();
        // No bones and no pose function are given, so whatever changes on the panel comes from the
        // curves.
        var clip = new AnimationClip("Open", 0.5f, [], null, loop: false)
            .AddCurve("Panel", AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Linear(0f, 0f, 0.5f, 1f))
            .AddCurve("Panel", AnimatedProperty.ColorA, AnimationCurve.Linear(0f, 1f, 0.5f, 0.5f))
            .AddCurve("Panel", AnimatedProperty.SizeDeltaX, AnimationCurve.Linear(0f, 100f, 0.5f, 300f))
            .AddCurve("Panel", AnimatedProperty.AnchoredPositionY, AnimationCurve.Linear(0f, -40f, 0.5f, 0f))
            .AddCurve("Panel", AnimatedProperty.LocalScaleY, AnimationCurve.Linear(0f, 0.5f, 0.5f, 1f));
        f.Machine.AddState("Open", clip);
        f.Start();
        // 13 frames reach 0.26 s, a fraction of 0.52: alpha 0.52, colour alpha 0.74, width 204, y
        // -19.2 and scale 0.76. The ranges leave room for about a frame either way.
        f.Run(0.26f);
        Assert.InRange(group.Alpha, 0.45f, 0.6f);
        Assert.InRange(image.Color.A, 0.7f, 0.78f);
        Assert.InRange(rect.SizeDelta.X, 190f, 220f);
        Assert.InRange(rect.AnchoredPosition.Y, -22f, -16f);
        Assert.InRange(rect.LocalScale.Y, 0.72f, 0.8f);
        Assert.Equal(1f, rect.LocalScale.X);
        // Far past the 0.5 s end, a clip that does not loop must hold its last keys exactly.
        f.Run(1f);
        Assert.Equal((1f, 0.5f, 300f, 0f), (group.Alpha, image.Color.A, rect.SizeDelta.X, rect.AnchoredPosition.Y));
    }

    [Fact]
    public void ATransition_BlendsTheCurvesOfBothStates_AndAPropertyNoClipDrivesKeepsItsValue()
    {
        var (group, image, _) = Panel();
        image.Color = Color.Red;
        f.Controller.AddParameter("Open", AnimatorControllerParameterType.Bool);
        var hidden = f.Machine.AddState("Hidden", new AnimationClip("Hidden", 1f, [], null)
            .AddCurve("Panel", AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Constant(0f, 1f, 0f)));
        var shown = f.Machine.AddState("Shown", new AnimationClip("Shown", 1f, [], null)
            .AddCurve("Panel", AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Constant(0f, 1f, 1f)));
        var t = hidden.AddTransition(shown).When("Open");
        t.Duration = 0.4f;
        var animator = f.Start();
        f.Run(0.1f);
        Assert.Equal(0f, group.Alpha);
        animator.SetBool("Open", true);
        // Half of the 0.4 s blend from alpha 0 to alpha 1, so about 0.5.
        f.Run(0.2f);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        f.Run(0.4f);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(Color.Red, image.Color);
    }

    [Fact]
    public void ACurveOfAMissingObject_IsSkipped_AndTheOthersStillPlay()
    {
        var (group, _, _) = Panel();
        // The curve with the missing path comes first, so a failure there would also stop the one
        // for the panel.
        f.Machine.AddState("Open", new AnimationClip("Open", 1f, [], null)
            .AddCurve("Nowhere", AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Constant(0f, 1f, 0.3f))
            .AddCurve("Panel", AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Constant(0f, 1f, 0.3f)));
        f.Start();
        f.Run(0.5f);
        Assert.Equal(0.3f, group.Alpha, 3);
        Assert.Equal(0, f.Engine.Log.ErrorCount);
    }
}
