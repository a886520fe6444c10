using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Game.Character;

/// <summary>
/// The shop preview's camera: it glides toward a viewpoint two metres to the side of what is shown, looking at
/// it. It ignores requests for parameter modes; it runs only where a rig makes it the start mode.
/// </summary>
public class ShopCameraMode : CameraMode
{
    /// <summary>Kept for the scene's tuning; the viewpoint's sideways offset is the fixed <see cref="SideOffset"/>.</summary>
    public float Indent = -2f;

    /// <summary>The share of the remaining way covered each frame.</summary>
    public float CameraSpeed = 0.01f;

    private SceneObject? positionFinder;

    /// <summary>Sideways offset of the viewpoint in the target's parent space, in metres.</summary>
    public const float SideOffset = -2f;

    public override Modes.Type Type => Modes.Type.Shop;

    /// <summary>The viewpoint the camera glides toward, once made.</summary>
    public Transform? Viewpoint => positionFinder?.Transform;

    public override void Init()
    {
        base.Init();
        PositionFinderInit();
    }

    public override void SetCameraTarget(Transform? target)
    {
        Target = target;
        PositionFinderInit();
    }

    /// <summary>The preview keeps one framing whatever the game asks for.</summary>
    public override void SetCameraConfigMode(string modeName)
    {
    }

    private void PositionFinderInit()
    {
        if (Target is null)
        {
            return;
        }
        positionFinder ??= new SceneObject("Position Finder");
        var finder = positionFinder.Transform;
        finder.SetParent(Target.Parent, false);
        finder.LocalRotation = Target.LocalRotation;
        var local = Target.LocalPosition;
        finder.LocalPosition = new System.Numerics.Vector3(SideOffset, local.Y, local.Z);
        finder.LookAt(Target.Position);
    }

    /// <summary>The approach is per frame, so it is quicker at higher frame rates.</summary>
    public override void GameUpdate()
    {
        if (positionFinder is null || ViewCamera is null)
        {
            return;
        }
        var view = ViewCamera.Transform;
        var goal = positionFinder.Transform;
        view.SetPositionAndRotation(Vec3.Lerp(view.Position, goal.Position, CameraSpeed), Quat.Slerp(view.Rotation, goal.Rotation, CameraSpeed));
    }
}
