/*
 * Builds the default parameter tables of the camera modes and of the camera collision. Each
 * LoadDefault override makes one ParamTable per mode name, hands it to AddDefaultMode, and calls
 * the base LoadDefault last, so the base step runs with the modes already added. Range arguments
 * read value, minimum, maximum. Param's Interpolate and Set cast the other parameter to their own
 * kind, so a name must keep the same kind in all modes of a set.
 */
using System.Numerics;

namespace Game.Character;

/// <summary>The on-foot camera's parameter set.</summary>
public class ThirdPersonConfigBIG : Config
{
    /// <summary>
    /// Modes are added in this order. The strings must match the cases in LoadDefault exactly: a
    /// name without a case, such as "Crouch", silently gets the plain table.
    /// </summary>
    public static readonly IReadOnlyList<string> ModeNames =
    [
        "Default", "Crouch", "Aim", "Sprint", "Ragdoll", "MeleeAim", "WallClimb", "BigFoot", "MechSpider",
        "SuperFly", "SuperFlySprint", "SuperFlyNearWalls",
    ];

    public override void LoadDefault()
    {
        foreach (var mode in ModeNames)
        {
            // A fresh table per mode is required, because parameters are shared objects changed in
            // place: with one common table, the 40 set for "Aim" would also show up in "Default".
            var table = Table();
            // Only the current value is overridden; the bounds from Table stay. The indexer throws
            // on an unknown name and the cast on another kind, so renaming or retyping an entry in
            // Table must be followed here. "Default", "Crouch", "Sprint" and "Ragdoll" match no
            // case.
            switch (mode)
            {
                // Blending "Default" into "Aim" at t = 0.5 gives u = 0.5 + 0.25 − 0.125 = 0.625,
                // so FOV becomes 0.375 · 60 + 0.625 · 40 = 47.5, while the equal bounds stay at 20
                // and 100.
                case "Aim" or "MeleeAim":
                    ((RangeParam)table["FOV"]).value = 40f;
                    ((RangeParam)table["FollowCoef"]).value = 0f;
                    break;
                case "WallClimb" or "BigFoot" or "MechSpider" or "SuperFly" or "SuperFlySprint":
                    ((RangeParam)table["FollowCoef"]).value = 0f;
                    break;
                // Narrows the pitch values from ±80 to ±50. Both still lie within their own
                // bounds, 0 to 80 and −80 to 0.
                case "SuperFlyNearWalls":
                    ((RangeParam)table["FollowCoef"]).value = 0f;
                    ((RangeParam)table["RotationYMax"]).value = 50f;
                    ((RangeParam)table["RotationYMin"]).value = -50f;
                    break;
            }
            AddDefaultMode(mode, table);
        }
        base.LoadDefault();
    }

    /// <summary>
    /// Every call creates new parameter objects, which lets the caller edit them freely. RangeParam
    /// does not clamp, so a default must be kept within its bounds by hand. With stores by name:
    /// repeating a name replaces the earlier parameter but keeps its place in the order.
    /// </summary>
    private static ParamTable Table() => new ParamTable()
        .With("FOV", new RangeParam(60f, 20f, 100f))
        .With("Distance", new RangeParam(2f, 0f, 10f))
        .With("RotationSpeedX", new RangeParam(8f, 0f, 10f))
        .With("RotationSpeedY", new RangeParam(5f, 0f, 10f))
        .With("RotationYMax", new RangeParam(80f, 0f, 80f))
        .With("RotationYMin", new RangeParam(-80f, -80f, 0f))
        .With("TargetOffset", new Vector3Param { value = Vector3.Zero })
        .With("FollowCoef", new RangeParam(1f, 0f, 10f))
        .With("Spring", new RangeParam(0f, 0f, 1f))
        .With("DefaultYRotation", new RangeParam(0f, -80f, 80f))
        .With("AutoYRotation", new RangeParam(0f, 0f, 1f))
        .With("DeadZone", new Vector2Param { value = Vector2.Zero })
        .With("Orthographic", new BoolParam { value = false });
}

/// <summary>The plain third-person camera's set: the same tables as the on-foot one.</summary>
public sealed class ThirdPersonConfig : ThirdPersonConfigBIG
{
}

/// <summary>The vehicle camera's parameter set.</summary>
public sealed class CarConfig : Config
{
    public override void LoadDefault()
    {
        foreach (var mode in (string[])["Default", "Bike", "Tank", "Helicopter", "Aircraft"])
        {
            // Built inside the loop so that no two modes share a parameter object. Compared with
            // the flight set, Distance may reach 100 instead of 10 and AutoTurnAcceleration 1000
            // instead of 10.
            AddDefaultMode(mode, new ParamTable()
                .With("FOV", new RangeParam(60f, 20f, 100f))
                .With("Distance", new RangeParam(2f, 0f, 100f))
                .With("RotationSpeedX", new RangeParam(8f, 0f, 10f))
                .With("RotationSpeedY", new RangeParam(5f, 0f, 10f))
                .With("RotationYMax", new RangeParam(80f, 0f, 80f))
                .With("RotationYMin", new RangeParam(-80f, -80f, 0f))
                .With("TargetOffset", new Vector3Param { value = Vector3.Zero })
                .With("FollowCoef", new RangeParam(1f, 0f, 10f))
                .With("Spring", new RangeParam(0f, 0f, 1f))
                .With("DefaultYRotation", new RangeParam(0f, -80f, 80f))
                .With("AutoYRotation", new RangeParam(0f, 0f, 1f))
                .With("DeadZone", new Vector2Param { value = Vector2.Zero })
                .With("WhenRotateSpeed", new RangeParam(20f, 0f, 300f))
                .With("SpeedRollback", new RangeParam(0.03f, 0.001f, 1f))
                .With("AutoResetTimeout", new RangeParam(1f, 0f, 360f))
                .With("AutoTurnMinSpeed", new RangeParam(5f, 0.1f, 720f))
                .With("AutoTurnMaxSpeed", new RangeParam(180f, 1f, 720f))
                .With("AutoTurnAcceleration", new RangeParam(1.1f, 1f, 1000f))
                .With("AutoReset", new BoolParam { value = true })
                .With("Orthographic", new BoolParam { value = false }));
        }
        base.LoadDefault();
    }
}

/// <summary>The flight camera's parameter set.</summary>
public sealed class FlyConfig : Config
{
    public override void LoadDefault()
    {
        foreach (var mode in (string[])["Default", "Glide"])
        {
            // Has no DefaultYRotation, unlike the vehicle and on-foot sets: reading that name
            // through the indexer throws, while TryGetValue returns false.
            AddDefaultMode(mode, new ParamTable()
                .With("FOV", new RangeParam(60f, 20f, 100f))
                .With("Distance", new RangeParam(2f, 0f, 10f))
                .With("RotationSpeedX", new RangeParam(8f, 0f, 10f))
                .With("RotationSpeedY", new RangeParam(5f, 0f, 10f))
                .With("RotationYMax", new RangeParam(80f, 0f, 80f))
                .With("RotationYMin", new RangeParam(-80f, -80f, 0f))
                .With("TargetOffset", new Vector3Param { value = Vector3.Zero })
                .With("FollowCoef", new RangeParam(1f, 0f, 10f))
                .With("Spring", new RangeParam(0f, 0f, 1f))
                .With("AutoYRotation", new RangeParam(0f, 0f, 1f))
                .With("DeadZone", new Vector2Param { value = Vector2.Zero })
                .With("WhenRotateSpeed", new RangeParam(20f, 0f, 300f))
                .With("SpeedRollback", new RangeParam(0.03f, 0.001f, 1f))
                .With("AutoResetTimeout", new RangeParam(1f, 0f, 360f))
                .With("AutoTurnMinSpeed", new RangeParam(5f, 0.1f, 720f))
                .With("AutoTurnMaxSpeed", new RangeParam(180f, 1f, 720f))
                .With("AutoTurnAcceleration", new RangeParam(1.1f, 1f, 10f))
                .With("AutoReset", new BoolParam { value = true })
                .With("Orthographic", new BoolParam { value = false }));
        }
        base.LoadDefault();
    }
}

/// <summary>The death camera's parameter set.</summary>
public sealed class DeadConfig : Config
{
    public override void LoadDefault()
    {
        // RotationSpeed replaces the X and Y speeds of the other sets, and its range spans zero,
        // so the sign can reverse the turn.
        AddDefaultMode("Default", new ParamTable()
            .With("FOV", new RangeParam(60f, 20f, 100f))
            .With("Distance", new RangeParam(2f, 0f, 10f))
            .With("RotationSpeed", new RangeParam(0.5f, -10f, 10f))
            .With("Angle", new RangeParam(50f, 0f, 80f))
            .With("TargetOffset", new Vector3Param { value = Vector3.Zero })
            .With("Collision", new BoolParam { value = true })
            .With("Orthographic", new BoolParam { value = false }));
        base.LoadDefault();
    }
}

/// <summary>The camera collision's parameter set.</summary>
public sealed class CollisionConfig : Config
{
    public override void LoadDefault()
    {
        foreach (var mode in (string[])["Default", "Transformer"])
        {
            // CollisionAlgorithm stores an index into its options, 0 being "Simple". Set and
            // Interpolate copy only that index, so both modes need the same options in the same
            // order. The tags are strings, which switch to the target's value at any blend weight.
            // ConeSegments is a float range: blending 3 into 4 at t = 0.5 would give 3.625, not a
            // whole number.
            AddDefaultMode(mode, new ParamTable()
                .With("MinDistance", new RangeParam(0.5f, 0f, 10f))
                .With("ReturnSpeed", new RangeParam(0.4f, 0f, 1f))
                .With("ClipSpeed", new RangeParam(0.05f, 0f, 1f))
                .With("IgnoreCollisionTag", new StringParam { value = "Player" })
                .With("TransparentCollisionTag", new StringParam { value = "CameraTransparent" })
                .With("TargetSphereRadius", new RangeParam(0.5f, 0f, 1f))
                .With("RaycastTolerance", new RangeParam(0.5f, 0f, 1f))
                .With("TargetClipSpeed", new RangeParam(0.1f, 0f, 1f))
                .With("ReturnTargetSpeed", new RangeParam(0.1f, 0f, 1f))
                .With("SphereCastRadius", new RangeParam(0.1f, 0f, 1f))
                .With("SphereCastTolerance", new RangeParam(0.5f, 0f, 1f))
                .With("CollisionAlgorithm", new SelectionParam { index = 0, value = ["Simple", "Spherical", "Volumetric"] })
                .With("ConeRadius", new Vector2Param { value = new Vector2(0.5f, 1f) })
                .With("ConeSegments", new RangeParam(3f, 3f, 10f))
                .With("HeadOffset", new RangeParam(1.6f, 0f, 10f))
                .With("NearClipPlane", new RangeParam(0.3f, 0f, 1f)));
        }
        base.LoadDefault();
    }
}

/// <summary>The set of a camera mode with nothing to tune.</summary>
public sealed class EmptyConfig : Config
{
    public override void LoadDefault()
    {
        // A bool does not ease: a blend takes the target's value at once, even at weight 0.
        AddDefaultMode("Default", new ParamTable().With("Orthographic", new BoolParam { value = false }));
        base.LoadDefault();
    }
}

/// <summary>The look-at camera's parameter set.</summary>
public sealed class LookAtConfig : Config
{
    public override void LoadDefault()
    {
        // Without Distance or rotation entries, code that handles several sets must not assume
        // those names exist.
        AddDefaultMode("Default", new ParamTable()
            .With("FOV", new RangeParam(60f, 20f, 100f))
            .With("InterpolateTarget", new BoolParam { value = false })
            .With("Orthographic", new BoolParam { value = false }));
        base.LoadDefault();
    }
}
