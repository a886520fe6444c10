using System.Numerics;
using Overcity.Engine.Maths;

namespace Overcity.Engine.Animation;

/// <summary>A pose of a rig: Euler angles in degrees per bone (relative to rest) and one offset for the root bone.</summary>
public sealed class KeyPose
{
    public KeyPose(int boneCount) => Angles = new Vector3[boneCount];

    public Vector3[] Angles { get; }

    /// <summary>Offset of bone 0 (the hips of a humanoid) from its rest position, in metres.</summary>
    public Vector3 RootOffset { get; set; }

    public KeyPose Set(int bone, float x, float y = 0f, float z = 0f)
    {
        Angles[bone] = new Vector3(x, y, z);
        return this;
    }

    public KeyPose Copy()
    {
        var p = new KeyPose(Angles.Length) { RootOffset = RootOffset };
        Angles.CopyTo(p.Angles, 0);
        return p;
    }
}

/// <summary>Builds clips that ease between key poses at given normalised times.</summary>
public static class KeyPoseClip
{
    /// <summary>
    /// A clip that eases (smoothstep) from key to key; keys are (normalised time, pose) in ascending time. A looping
    /// clip eases from the last key back to the first.
    /// </summary>
    public static AnimationClip Create(string name, float length, string[] bones, bool loop, params (float At, KeyPose Pose)[] keys) =>
        Create(name, length, bones, loop, null, keys);

    /// <summary>As <see cref="Create(string, float, string[], bool, ValueTuple{float, KeyPose}[])"/>, with root motion.</summary>
    public static AnimationClip Create(string name, float length, string[] bones, bool loop, RootMotionFunction? root, params (float At, KeyPose Pose)[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("A key-pose clip needs at least one key", nameof(keys));
        }
        var times = new float[keys.Length];
        var poses = new KeyPose[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            times[i] = keys[i].At;
            poses[i] = keys[i].Pose;
        }
        return new AnimationClip(name, length, bones, (t, pose) => Sample(t / length, loop, times, poses, pose), loop) { RootMotion = root };
    }

    private static void Sample(float u, bool loop, float[] times, KeyPose[] poses, PoseWriter pose)
    {
        int n = times.Length;
        int a, b;
        float s;
        if (n == 1 || (!loop && u <= times[0]))
        {
            a = b = 0;
            s = 0f;
        }
        else if (u >= times[n - 1])
        {
            if (!loop)
            {
                a = b = n - 1;
                s = 0f;
            }
            else
            {
                a = n - 1;
                b = 0;
                float span = 1f - times[n - 1] + times[0];
                s = span > 0f ? (u - times[n - 1]) / span : 0f;
            }
        }
        else if (u < times[0])
        {
            a = n - 1;
            b = 0;
            float span = 1f - times[n - 1] + times[0];
            s = span > 0f ? (u + 1f - times[n - 1]) / span : 0f;
        }
        else
        {
            a = 0;
            while (a < n - 2 && u >= times[a + 1])
            {
                a++;
            }
            b = a + 1;
            float span = times[b] - times[a];
            s = span > 0f ? (u - times[a]) / span : 0f;
        }
        s = s * s * (3f - 2f * s);
        var pa = poses[a].Angles;
        var pb = poses[b].Angles;
        int count = Math.Min(pose.BoneCount, pa.Length);
        for (int i = 0; i < count; i++)
        {
            var e = Vector3.Lerp(pa[i], pb[i], s);
            if (e != Vector3.Zero)
            {
                pose.Euler(i, e.X, e.Y, e.Z);
            }
        }
        var offset = Vector3.Lerp(poses[a].RootOffset, poses[b].RootOffset, s);
        if (offset != Vector3.Zero)
        {
            pose.Offset(0, offset);
        }
    }
}

/// <summary>Clips for vehicle and prop rigs: wheels and rotors that spin, doors and hatches that swing, turrets that turn.</summary>
public static class PropClips
{
    /// <summary>A bone turning forever about a local axis at <paramref name="degreesPerSecond"/>.</summary>
    public static AnimationClip Spin(string name, string bone, Vector3 axis, float degreesPerSecond)
    {
        float length = 360f / MathF.Max(MathF.Abs(degreesPerSecond), 1e-3f);
        float sign = MathF.Sign(degreesPerSecond);
        return new AnimationClip(name, length, [bone], (t, pose) => pose.Rotate(0, Quat.AngleAxis(sign * 360f * t / length, axis)));
    }

    /// <summary>A bone swinging from one angle to another about a local axis over the clip, then holding (doors, hatches).</summary>
    public static AnimationClip Swing(string name, string bone, Vector3 axis, float fromDegrees, float toDegrees, float seconds)
    {
        return new AnimationClip(name, seconds, [bone], (t, pose) =>
        {
            float s = Math.Clamp(t / seconds, 0f, 1f);
            s = s * s * (3f - 2f * s);
            pose.Rotate(0, Quat.AngleAxis(fromDegrees + (toDegrees - fromDegrees) * s, axis));
        }, loop: false);
    }

    /// <summary>A bone held at one angle about a local axis (a closed door, a turret at rest).</summary>
    public static AnimationClip Hold(string name, string bone, Vector3 axis, float degrees) =>
        new(name, 1f, [bone], (_, pose) => pose.Rotate(0, Quat.AngleAxis(degrees, axis)));
}
