using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Game.Vehicle;

/// <summary>
/// The motorbike rider's arms and upper body follow the handlebar: each arm bone blends from its middle pose
/// toward its turned-left or turned-right pose by how far the bar is turned, and the spine and chest lean with it.
/// </summary>
public class MotorcicleHandsPositionController : Behaviour
{
    public Spine spine = new();
    public Arm LeftArm = new();
    public Arm RightArm = new();

    /// <summary>The handlebar whose local roll is read.</summary>
    public Transform? SteeringWheel;

    /// <summary>Handlebar roll away from <see cref="ZeroSteeringAngle"/>, degrees, that counts as a full turn.</summary>
    public float MaxSteeringAngle = 40f;

    /// <summary>Handlebar roll when straight, degrees.</summary>
    public float ZeroSteeringAngle;

    public sealed class Arm
    {
        public BoneHandler Upperarm = new();
        public BoneHandler Forearm = new();
    }

    public sealed class BoneHandler
    {
        public BoneState? curState;
        public Transform? bone;
        public BoneState TurnLeftState = new();
        public BoneState MiddleState = new();
        public BoneState TurnRightState = new();

        /// <summary>Blends the bone from the middle pose toward the side of <paramref name="t"/>.</summary>
        public void Apply(float t)
        {
            curState = t < 0f ? TurnLeftState : TurnRightState;
            if (bone is not null)
            {
                bone.LocalRotation = Quaternion.Lerp(MiddleState.QRotation, curState.QRotation, MathF.Abs(t));
            }
        }
    }

    public sealed class BoneState
    {
        /// <summary>Local Euler angles in degrees.</summary>
        public Vector3 rotation;
        public Quaternion _QRotation = Quaternion.Identity;
        public bool rotInit;

        /// <summary>The rotation of <see cref="rotation"/>, converted once: later changes of the angles are not seen.</summary>
        public Quaternion QRotation
        {
            get
            {
                if (!rotInit)
                {
                    _QRotation = Quat.Euler(rotation);
                    rotInit = true;
                }
                return _QRotation;
            }
        }
    }

    public sealed class Spine
    {
        public Transform? spineTransform;
        public Vector3 maxSpinePosition;
        public Vector3 zeroSpinePosition;
        public Transform? chestTransform;
        public Vector3 maxChestPosition;
        public Vector3 zeroChestPosition;
    }

    /// <summary>How far the bar is turned, -1 (full left) to 1 (full right), from its local roll in 0..360.</summary>
    public float TurnAmount()
    {
        if (SteeringWheel is null || MaxSteeringAngle == 0f)
        {
            return 0f;
        }
        float roll = Quat.Wrap360(SteeringWheel.LocalEulerAngles.Z);
        return Math.Clamp((roll - ZeroSteeringAngle) / MaxSteeringAngle, -1f, 1f);
    }

    protected override void Update() => UpdatePose();

    /// <summary>Poses the arms, spine and chest from the handlebar's roll.</summary>
    public void UpdatePose()
    {
        float t = TurnAmount();
        LeftArm.Upperarm.Apply(t);
        LeftArm.Forearm.Apply(t);
        RightArm.Upperarm.Apply(t);
        RightArm.Forearm.Apply(t);
        float a = MathF.Abs(t);
        // An all-zero rest pose marks a bone the pose leaves alone.
        if (spine.zeroSpinePosition != Vector3.Zero && spine.spineTransform is { } s)
        {
            s.LocalRotation = Quaternion.Lerp(Quat.Euler(spine.zeroSpinePosition), Quat.Euler(spine.maxSpinePosition), a);
        }
        if (spine.zeroChestPosition != Vector3.Zero && spine.chestTransform is { } c)
        {
            c.LocalRotation = Quaternion.Lerp(Quat.Euler(spine.zeroChestPosition), Quat.Euler(spine.maxChestPosition), a);
        }
    }

    /// <summary>Sets the four arm bones.</summary>
    public void SetArms(Transform? leftUpperArm, Transform? leftForearm, Transform? rightUpperArm, Transform? rightForearm)
    {
        LeftArm.Upperarm.bone = leftUpperArm;
        LeftArm.Forearm.bone = leftForearm;
        RightArm.Upperarm.bone = rightUpperArm;
        RightArm.Forearm.bone = rightForearm;
    }

    // ---------------------------------------------------------------- authoring

    /// <summary>Stores the arms' current pose as the middle one, and the spine's and chest's as their rest.</summary>
    public void SetMiddlePosition()
    {
        Store(static h => h.MiddleState);
        if (spine.spineTransform is { } s)
        {
            spine.zeroSpinePosition = s.LocalEulerAngles;
        }
        if (spine.chestTransform is { } c)
        {
            spine.zeroChestPosition = c.LocalEulerAngles;
        }
    }

    public void SetRightPosition() => StoreTurn(static h => h.TurnRightState);

    public void SetLeftPosition() => StoreTurn(static h => h.TurnLeftState);

    public void SetCharacterMiddlePosition() => Pose(static h => h.MiddleState, ZeroSteeringAngle, false);

    public void SetCharacterRightPosition() => Pose(static h => h.TurnRightState, ZeroSteeringAngle + MaxSteeringAngle, true);

    public void SetCharacterLeftPosition() => Pose(static h => h.TurnLeftState, ZeroSteeringAngle - MaxSteeringAngle, true);

    private void StoreTurn(Func<BoneHandler, BoneState> state)
    {
        Store(state);
        if (spine.spineTransform is { } s)
        {
            spine.maxSpinePosition = s.LocalEulerAngles;
        }
        if (spine.chestTransform is { } c)
        {
            spine.maxChestPosition = c.LocalEulerAngles;
        }
    }

    private IEnumerable<BoneHandler> Handlers() => [LeftArm.Upperarm, LeftArm.Forearm, RightArm.Upperarm, RightArm.Forearm];

    private void Store(Func<BoneHandler, BoneState> state)
    {
        foreach (var h in Handlers())
        {
            if (h.bone is not null)
            {
                state(h).rotation = h.bone.LocalEulerAngles;
            }
        }
    }

    private void Pose(Func<BoneHandler, BoneState> state, float barRoll, bool turned)
    {
        foreach (var h in Handlers())
        {
            if (h.bone is not null)
            {
                h.bone.LocalRotation = Quat.Euler(state(h).rotation);
            }
        }
        if (SteeringWheel is not null)
        {
            var e = SteeringWheel.LocalEulerAngles;
            SteeringWheel.LocalRotation = Quat.Euler(e.X, e.Y, barRoll);
        }
        if (spine.spineTransform is { } s)
        {
            s.LocalRotation = Quat.Euler(turned ? spine.maxSpinePosition : spine.zeroSpinePosition);
        }
        if (spine.chestTransform is { } c)
        {
            c.LocalRotation = Quat.Euler(turned ? spine.maxChestPosition : spine.zeroChestPosition);
        }
    }
}
