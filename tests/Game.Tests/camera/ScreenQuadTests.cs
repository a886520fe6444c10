/*
 * Tests the two-camera view in which a far camera draws into a small texture and a quad in front
 * of the near camera shows it. The constructor builds the standard rig and keeps its MultiCamera;
 * tests switch between its one-camera and two-camera layouts and inspect the cameras, the quad and
 * the texture they share. They cover the quad's size and place, the replacement of the texture
 * when the window changes, and drawing without a quad.
 */
using System.Numerics;
using Game.Character;
using Game.Content;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Camera;

public sealed class ScreenQuadTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly MultiCamera stack;

    public ScreenQuadTests()
    {
        var manager = CameraRigContent.Build(new SceneObject("Target").Transform);
        stack = manager.ViewCamera!;
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Index 0 is the near camera and index 1 the far one; the tests depend on that order in the
    /// stack.
    /// </summary>
    private Overcity.Engine.Rendering.Camera Near => stack.stackCameras[0];

    private Overcity.Engine.Rendering.Camera Far => stack.stackCameras[1];

    [Fact]
    public void FarCamera_DrawsAQuarterOfTheScreenSize_IntoTheTextureTheQuadShows()
    {
        var texture = Far.TargetTexture!;
        // Integer division, so a screen size that is not a multiple of four is rounded down.
        Assert.Equal((engine.Screen.Width / 4, engine.Screen.Height / 4), (texture.Width, texture.Height));
        var material = stack.screen!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Same(texture, material.MainTexture);
        Assert.True(material.Unlit);
        // Only the near camera sees the quad: the far one must never draw its own picture.
        int layer = stack.screen.Layer;
        Assert.True(LayerMasks.Contains(Near.CullingMask, layer));
        Assert.False(LayerMasks.Contains(Far.CullingMask, layer));
    }

    /// <summary>
    /// The quad sits at 99.5, half a unit before a plane at 100, and must fill the view there. At
    /// 60 degrees that takes a height of about 114.9, at 35 degrees about 62.7.
    /// </summary>
    [Fact]
    public void TwoCameraLayout_ShowsTheQuadJustBeforeTheNearFarPlane_FillingTheView()
    {
        Assert.False(stack.screen!.ActiveSelf);
        stack.farClipPlane = 1000f;
        stack.SetMultiCamerasConfig(CameraRigContent.TwoCameras);
        var quad = stack.screen.Transform;
        Assert.True(stack.screen.ActiveSelf);
        Assert.Equal(99.5f, quad.LocalPosition.Z, 3);
        Assert.Equal(100f * MultiCamera.ScreenVerticalOffset, quad.LocalPosition.Y, 4);
        float aspect = engine.Screen.Width / (float)engine.Screen.Height;
        foreach (float fov in (float[])[60f, 35f])
        {
            // The checks follow without a frame in between, so setting the field of view has to
            // resize the quad by itself.
            stack.fieldOfView = fov;
            // fov * PI / 360 is half the angle in radians; twice the distance times its tangent is
            // the height visible at that distance.
            float height = 2f * 99.5f * MathF.Tan(fov * MathF.PI / 360f);
            Assert.Equal(height, quad.LocalScale.Y, 2);
            Assert.Equal(height * aspect, quad.LocalScale.X, 2);
            // The quad's corners lie on the view's edges.
            var corner = Near.WorldToViewportPoint(quad.TransformPoint(new Vector3(0.5f, 0.5f, 0f)) - (quad.Up * quad.LocalPosition.Y));
            // The vertical offset has been taken off the corner, since the quad is deliberately
            // shifted by it; the rounding absorbs projection error.
            Assert.Equal((1f, 1f), (MathF.Round(corner.X, 3), MathF.Round(corner.Y, 3)));
        }
        stack.SetMultiCamerasConfig(CameraRigContent.OneCamera);
        Assert.False(stack.screen.ActiveSelf);
    }

    [Fact]
    public void AResizedWindow_GetsTexturesOfItsNewSize_AQuadOfItsShape_AndTheOldImageIsHandedBack()
    {
        stack.SetMultiCamerasConfig(CameraRigContent.TwoCameras);
        engine.Frame();
        var old = Far.TargetTexture!;
        // Gives the old texture a backend image to hand back, so the test can look for it in the
        // released list.
        old.BackendHandle = new object();
        engine.Screen.Width = 1000;
        engine.Screen.Height = 1000;
        engine.Frame();
        Assert.Equal((250, 250), (Far.TargetTexture!.Width, Far.TargetTexture.Height));
        Assert.Same(Far.TargetTexture, stack.screen!.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        var scale = stack.screen.Transform.LocalScale;
        // A square window needs a square quad, which shows that the quad followed the new shape as
        // well as the texture.
        Assert.Equal(scale.Y, scale.X, 3);
        var released = new List<RenderTexture>();
        engine.Rendering.TakeReleased(released);
        Assert.Equal([old], released);
        // The same size again makes nothing new.
        engine.Frame();
        var now = Far.TargetTexture;
        engine.Frame();
        Assert.Same(now, Far.TargetTexture);
    }

    [Fact]
    public void WithoutAQuad_TheFarCameraDrawsStraightToTheScreen_UnderTheNearOne()
    {
        stack.screen = null;
        // The rig had already given the far camera a texture, so the set-up has to run again to
        // take it away.
        stack.SetUpTargetTextures();
        Assert.Null(Far.TargetTexture);
        // The camera with the lower depth draws first, so the near picture goes on top of the far
        // one.
        Assert.True(Far.Depth < Near.Depth);
    }
}
