using System.Numerics;
using Overcity.Engine.Maths;
using static Game.Character.FollowSupport;

namespace Game.Character;

/// <summary>
/// The camera after the hero's death: it circles the body slowly at a fixed angle below the horizon until the
/// hero is brought back and the rig returns to its start mode.
/// </summary>
public class DeadCameraMode : CameraMode
{
    private float rotX;
    private float rotY;
    private float angle;

    public override Modes.Type Type => Modes.Type.Dead;

    /// <summary>Yaw in radians, atan2(x, z) of the view direction.</summary>
    public float RotX => rotX;

    /// <summary>Pitch in radians, positive looking up.</summary>
    public float RotY => rotY;

    public override void Init()
    {
        base.Init();
        ViewCamera?.Transform.LookAt(cameraTarget);
        config = GetComponent<DeadConfig>();
        config?.EnsureLoaded();
    }

    /// <summary>The circle starts at the distance the camera had, so the blend starts from where it was.</summary>
    public override void OnActivate()
    {
        if (ViewCamera is not null)
        {
            targetDistance = Vector3.Distance(ViewCamera.Transform.Position, cameraTarget);
        }
    }

    public override void PostUpdate()
    {
        if (config is null || ViewCamera is null)
        {
            return;
        }
        UpdateFOV();
        RotateCamera();
        if (config.GetBool("Collision"))
        {
            UpdateCollision();
        }
        UpdateDir();
    }

    private void UpdateFOV() => ViewCamera!.fieldOfView = config!.GetFloat("FOV");

    private void RotateCamera()
    {
        var f = ViewCamera!.Transform.Forward;
        rotX = MathF.Atan2(f.X, f.Z);
        rotY = MathF.Atan2(f.Y, MathF.Sqrt(f.X * f.X + f.Z * f.Z));
        angle = config!.GetFloat("RotationSpeed") * Time.DeltaTime;
        rotX += angle;
        rotY = -config.GetFloat("Angle") * Deg2Rad;
    }

    private void UpdateCollision()
    {
        Process(collision, cameraTarget, GetTargetHeadPos(), ViewCamera!.Transform.Forward, config!.GetFloat("Distance"), out _, out float d);
        float clip = CollisionParam(collision, "ClipSpeed", 0.05f), back = CollisionParam(collision, "ReturnSpeed", 0.4f);
        targetDistance = Mathf.Lerp(targetDistance, d, d < targetDistance ? clip : back);
    }

    private void UpdateDir()
    {
        var forward = Utils.Math.ToCartesian(rotX, rotY);
        var t = ViewCamera!.Transform;
        t.Rotation = Quat.LookRotation(forward, Vector3.UnitY);
        cameraTarget = (Target?.Position ?? cameraTarget) + GetOffsetPos();
        t.Position = cameraTarget - t.Forward * targetDistance;
    }

    private Vector3 GetOffsetPos()
    {
        var t = ViewCamera!.Transform;
        return LevelOffset(config!.GetVector3("TargetOffset"), t.Forward, t.Right, Vector3.UnitY);
    }
}
