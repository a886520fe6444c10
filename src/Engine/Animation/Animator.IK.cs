/*
 * Bends the posed skeleton toward world-space goals: one look-at point and a goal for each hand
 * and foot. InverseKinematics calls the receivers for each layer with an IK pass, and they fill
 * the shared goals and look fields through the setters. It then solves the look and the four limbs
 * once and clears the weights, so goals must be set again for each pass. BindIK has to run before
 * the first solve, because the look needs the forward directions it derives from the rest pose. A
 * negative entry in humanBones marks a missing bone, and solves that need it are skipped.
 */
using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// What one limb is asked to do. Position, rotation and hint are in world space and have no
    /// effect until their weight is above 0; the setters keep the weights within 0..1.
    /// </summary>
    private struct IKGoal
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
        public Vector3 Hint;
        public float HintWeight;
    }

    /// <summary>
    /// Indexed by the integer value of AvatarIKGoal, one entry per hand and foot.
    /// </summary>
    private readonly IKGoal[] goals = new IKGoal[4];
    /// <summary>
    /// With lookWeight at 0 the other look values do nothing, which is why it alone is reset after
    /// a pass.
    /// </summary>
    private float lookWeight, lookBody, lookHead, lookEyes, lookClamp = 0.5f;
    private Vector3 lookPosition;

    // Each look bone's forward in its own frame, taken from the rest pose, so look-at knows where it points.
    private readonly Vector3[] lookForward = new Vector3[(int)HumanBodyBones.LastBone];

    /// <summary>
    /// Look-at weights for this IK pass (call from <see cref="Behaviour.OnAnimatorIK"/>): overall, body (spine and
    /// chest), head (neck and head), eyes, each 0..1; <paramref name="clampWeight"/> limits the turn, 0 free,
    /// 0.5 at most 90° from the body's forward, 1 no turn.
    /// </summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        lookWeight = Math.Clamp(weight, 0f, 1f);
        lookBody = Math.Clamp(bodyWeight, 0f, 1f);
        lookHead = Math.Clamp(headWeight, 0f, 1f);
        lookEyes = Math.Clamp(eyesWeight, 0f, 1f);
        lookClamp = Math.Clamp(clampWeight, 0f, 1f);
    }

    /// <summary>The world point the head looks at in this IK pass.</summary>
    public void SetLookAtPosition(Vector3 position) => lookPosition = position;

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => goals[(int)goal].Position = position;

    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => goals[(int)goal].PositionWeight = Math.Clamp(weight, 0f, 1f);

    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => goals[(int)goal].Rotation = rotation;

    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => goals[(int)goal].RotationWeight = Math.Clamp(weight, 0f, 1f);

    public Vector3 GetIKPosition(AvatarIKGoal goal) => goals[(int)goal].Position;

    public Quaternion GetIKRotation(AvatarIKGoal goal) => goals[(int)goal].Rotation;

    public float GetIKPositionWeight(AvatarIKGoal goal) => goals[(int)goal].PositionWeight;

    public float GetIKRotationWeight(AvatarIKGoal goal) => goals[(int)goal].RotationWeight;

    /// <summary>Where the limb's middle joint should point (elbow or knee), in world space.</summary>
    public void SetIKHintPosition(AvatarIKHint hint, Vector3 position) => goals[HintGoal(hint)].Hint = position;

    public void SetIKHintPositionWeight(AvatarIKHint hint, float weight) => goals[HintGoal(hint)].HintWeight = Math.Clamp(weight, 0f, 1f);

    /// <summary>
    /// Maps a knee or elbow to the goal of the foot or hand on the same limb, since the hint is
    /// stored with that goal. Any other value ends up at the right hand.
    /// </summary>
    private static int HintGoal(AvatarIKHint hint) => hint switch
    {
        AvatarIKHint.LeftKnee => (int)AvatarIKGoal.LeftFoot,
        AvatarIKHint.RightKnee => (int)AvatarIKGoal.RightFoot,
        AvatarIKHint.LeftElbow => (int)AvatarIKGoal.LeftHand,
        _ => (int)AvatarIKGoal.RightHand,
    };

    private void BindIK()
    {
        var rootRotation = Transform.Rotation;
        var bodyForward = Vector3.Transform(Vector3.UnitZ, rootRotation);
        for (int i = 0; i < lookForward.Length; i++)
        {
            int b = humanBones[i];
            // A missing bone keeps a zero vector; the solvers check humanBones before they use
            // one.
            if (b < 0)
            {
                continue;
            }
            // Rest world rotation: the rest local rotations from this bone up to the animator's object.
            var q = Quaternion.Identity;
            for (var t = bones[b]; t is not null && !ReferenceEquals(t, Transform); t = t.Parent)
            {
                // The name finds a candidate and the reference check confirms it, since another
                // transform may carry the same name. A transform between bones that is not one
                // itself has no rest entry, so its current local rotation is used.
                var local = boneIndex.TryGetValue(t.Name, out int k) && ReferenceEquals(bones[k], t) ? restRotation[k] : t.LocalRotation;
                // Parents multiply from the left as the walk goes up, because a parent's rotation
                // applies after its child's.
                q = local * q;
            }
            q = rootRotation * q;
            // The conjugate undoes the bone's rest rotation, bringing the body's forward into the
            // bone's frame. With the root unrotated and a bone resting at 90° about Y, the result
            // is (-1, 0, 0), which the bone's rotation turns back to +Z.
            lookForward[i] = Vector3.Transform(bodyForward, Quaternion.Conjugate(q));
        }
    }

    private bool HasIKPass()
    {
        for (int i = 0; i < layers.Length; i++)
        {
            if (layers[i].Layer.IKPass)
            {
                return true;
            }
        }
        return false;
    }

    private void InverseKinematics()
    {
        RefreshReceivers();
        // Receivers are called once per layer with an IK pass, all before the solve, so where two
        // calls set the same goal the later one counts.
        for (int li = 0; li < layers.Length; li++)
        {
            if (!layers[li].Layer.IKPass)
            {
                continue;
            }
            for (int i = 0; i < ikReceivers.Count; i++)
            {
                var b = ikReceivers[i];
                if (!b.IsActiveAndEnabled)
                {
                    continue;
                }
                try
                {
                    b.CallOnAnimatorIK(li);
                }
                catch (Exception e)
                {
                    Engine.LogCallbackFailure(b, "OnAnimatorIK", e);
                }
            }
        }
        if (avatar is not null)
        {
            // The look goes first because turning the spine and chest carries the arms along; the
            // hands are then solved from where the shoulders ended up.
            SolveLookAt();
            SolveLimb(AvatarIKGoal.LeftHand, HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand);
            SolveLimb(AvatarIKGoal.RightHand, HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand);
            SolveLimb(AvatarIKGoal.LeftFoot, HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot);
            SolveLimb(AvatarIKGoal.RightFoot, HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot);
        }
        // Goals hold for one pass: the owner sets them again each time it is asked.
        lookWeight = 0f;
        // Positions, rotations and hints keep their last values, which have no effect without
        // weight.
        for (int i = 0; i < goals.Length; i++)
        {
            goals[i].PositionWeight = 0f;
            goals[i].RotationWeight = 0f;
            goals[i].HintWeight = 0f;
        }
    }

    private void SolveLookAt()
    {
        int head = humanBones[(int)HumanBodyBones.Head];
        if (lookWeight <= 0f || head < 0)
        {
            return;
        }
        var headBone = bones[head];
        var bodyForward = Transform.Forward;
        var wanted = lookPosition - headBone.Position;
        // A point right at the head gives no direction to turn to.
        if (wanted.LengthSquared() < 1e-8f)
        {
            return;
        }
        wanted = Vector3.Normalize(wanted);
        // The clamp keeps the look within a cone about the body's forward.
        float maxAngle = 180f * (1f - lookClamp);
        // A clamp of 0.5 allows 90°. A point 120° from forward is then brought back by 90 / 120,
        // so the head aims at 0.75 of the turn. The dot product is limited because rounding could
        // push it past 1, where Acos gives NaN.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(bodyForward, wanted), -1f, 1f)) * Quat.Rad2Deg;
        if (angle > maxAngle)
        {
            var turn = Quat.FromToRotation(bodyForward, wanted);
            wanted = Vector3.Transform(bodyForward, Quaternion.Slerp(Quaternion.Identity, turn, angle > 1e-4f ? maxAngle / angle : 0f));
        }
        // The half splits the share between two bones, and the second takes its part of what the
        // first left over. At body weight 1 and look weight 0.5 the share is 0.25: the spine
        // covers 0.25, then the chest 0.25 / 0.75 of the remaining 0.75, which is another 0.25.
        // Neck and head split theirs the same way, working on what the body left.
        float body = lookBody * lookWeight * 0.5f;
        float headShare = lookHead * lookWeight * 0.5f;
        TurnToward(HumanBodyBones.Spine, wanted, body);
        TurnToward(HumanBodyBones.Chest, wanted, body < 1f ? body / (1f - body) : 1f);
        TurnToward(HumanBodyBones.Neck, wanted, headShare);
        TurnToward(HumanBodyBones.Head, wanted, headShare < 1f ? headShare / (1f - headShare) : 1f);
        if (lookEyes > 0f)
        {
            EyeToward(HumanBodyBones.LeftEye);
            EyeToward(HumanBodyBones.RightEye);
        }
    }

    // Turns a bone of the look chain so that the head's look direction moves a share of the way to the wanted one.
    private void TurnToward(HumanBodyBones bone, Vector3 wanted, float share)
    {
        int b = humanBones[(int)bone];
        int head = humanBones[(int)HumanBodyBones.Head];
        if (b < 0 || share <= 0f)
        {
            return;
        }
        // Measured afresh from the head's current rotation, so a call sees what earlier turns
        // achieved. The bones must therefore be turned from the spine upward.
        var look = Vector3.Transform(lookForward[(int)HumanBodyBones.Head], bones[head].Rotation);
        var turn = Quat.FromToRotation(look, wanted);
        var t = bones[b];
        // The turn is in world space, so it goes to the left of the bone's rotation.
        t.Rotation = Quaternion.Slerp(Quaternion.Identity, turn, Math.Clamp(share, 0f, 1f)) * t.Rotation;
    }

    private void EyeToward(HumanBodyBones eye)
    {
        int b = humanBones[(int)eye];
        if (b < 0)
        {
            return;
        }
        var t = bones[b];
        var look = Vector3.Transform(lookForward[(int)eye], t.Rotation);
        // Each eye aims from its own position at the look point itself, not along the head's
        // limited direction, so the two eyes converge on near points.
        var wanted = lookPosition - t.Position;
        var turn = Quat.FromToRotation(look, wanted);
        t.Rotation = Quaternion.Slerp(Quaternion.Identity, turn, lookEyes * lookWeight) * t.Rotation;
    }

    // Two-bone solve: the middle joint bends in the plane of the goal and the hint (or the current bend).
    private void SolveLimb(AvatarIKGoal goalKind, HumanBodyBones upperBone, HumanBodyBones middleBone, HumanBodyBones endBone)
    {
        ref var goal = ref goals[(int)goalKind];
        if (goal.PositionWeight <= 0f && goal.RotationWeight <= 0f)
        {
            return;
        }
        int ui = humanBones[(int)upperBone], mi = humanBones[(int)middleBone], ei = humanBones[(int)endBone];
        if (ui < 0 || mi < 0 || ei < 0)
        {
            return;
        }
        Transform upper = bones[ui], middle = bones[mi], end = bones[ei];
        if (goal.PositionWeight > 0f)
        {
            var a = upper.Position;
            var m = middle.Position;
            var e = end.Position;
            float la = Vector3.Distance(a, m), lb = Vector3.Distance(m, e);
            // The weight moves the target, not the joint angles: at 0.5 the hand or foot aims for
            // the point halfway between its animated place and the goal.
            var target = Vector3.Lerp(e, goal.Position, goal.PositionWeight);
            var toTarget = target - a;
            float d = toTarget.Length();
            if (la > 1e-5f && lb > 1e-5f && d > 1e-5f)
            {
                // Keeps the distance where the two bones can form a triangle. With lengths 0.3 and
                // 0.25 it stays between 0.0501 and 0.5499, so a goal out of reach leaves the limb
                // almost straight and pointing at it.
                d = Math.Clamp(d, MathF.Abs(la - lb) + 1e-4f, la + lb - 1e-4f);
                var axis = Vector3.Normalize(toTarget);
                var pole = goal.HintWeight > 0f ? Vector3.Lerp(m, goal.Hint, goal.HintWeight) : m;
                // Taking away the part along the axis leaves the sideways direction in which the
                // joint should stick out.
                var bend = pole - a - axis * Vector3.Dot(pole - a, axis);
                if (bend.LengthSquared() < 1e-10f)
                {
                    // Straight limb and no hint: bend the way it faces.
                    bend = Vector3.Cross(axis, Transform.Right);
                    // The cross product vanishes when the limb points along the character's right,
                    // so forward serves instead.
                    if (bend.LengthSquared() < 1e-10f)
                    {
                        bend = Transform.Forward;
                    }
                }
                bend = Vector3.Normalize(bend);
                // The law of cosines gives the angle at the upper joint. With bones 3 and 4 and
                // distance 5, cos is 0.6 and sin 0.8, so the middle joint sits 1.8 along the axis
                // and 2.4 to the side, exactly 4 from the end.
                float cos = Math.Clamp((la * la + d * d - lb * lb) / (2f * la * d), -1f, 1f);
                float sin = MathF.Sqrt(1f - cos * cos);
                var wantedMiddle = a + axis * (la * cos) + bend * (la * sin);
                upper.Rotation = Quat.FromToRotation(m - a, wantedMiddle - a) * upper.Rotation;
                // Turning the upper bone moved the joints below it, so both positions are read
                // again before the middle bone is aimed.
                m = middle.Position;
                e = end.Position;
                middle.Rotation = Quat.FromToRotation(e - m, a + axis * d - m) * middle.Rotation;
            }
        }
        if (goal.RotationWeight > 0f)
        {
            // Set last, because turning the bones above would carry the end along and spoil its
            // world rotation.
            end.Rotation = Quaternion.Slerp(end.Rotation, goal.Rotation, goal.RotationWeight);
        }
    }
}
