namespace Overcity.Engine.Animation;

/// <summary>The bones of a humanoid that inverse kinematics and bone lookups name.</summary>
public enum HumanBodyBones
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftShoulder,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightShoulder,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    LeftToes,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
    RightToes,
    LeftEye,
    RightEye,
    LastBone,
}

/// <summary>The ends of limbs that inverse kinematics can pull to a goal.</summary>
public enum AvatarIKGoal
{
    LeftFoot,
    RightFoot,
    LeftHand,
    RightHand,
}

/// <summary>The middle joints a limb's bend can be aimed at.</summary>
public enum AvatarIKHint
{
    LeftKnee,
    RightKnee,
    LeftElbow,
    RightElbow,
}

/// <summary>Which bone of a rig (by name) plays each humanoid part. Immutable; shared by every copy of a rig.</summary>
public sealed class Avatar
{
    private readonly string?[] boneNames = new string?[(int)HumanBodyBones.LastBone];

    public Avatar(string name, IReadOnlyDictionary<HumanBodyBones, string> bones)
    {
        Name = name;
        foreach (var (bone, boneName) in bones)
        {
            boneNames[(int)bone] = boneName;
        }
    }

    public string Name { get; }

    /// <summary>A humanoid avatar names at least the hips and the head.</summary>
    public bool IsHuman => boneNames[(int)HumanBodyBones.Hips] is not null && boneNames[(int)HumanBodyBones.Head] is not null;

    public bool IsValid => IsHuman;

    public string? BoneName(HumanBodyBones bone) => bone is >= 0 and < HumanBodyBones.LastBone ? boneNames[(int)bone] : null;
}
