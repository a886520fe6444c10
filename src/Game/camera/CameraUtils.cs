using System.Diagnostics;
using System.Numerics;
using System.Text;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Character.Utils;

/// <summary>Interpolation curves of the camera code; t is not clamped.</summary>
public static class Interpolation
{
    public static float Lerp(float a, float b, float t) => (1f - t) * a + t * b;

    /// <summary>Eases in and out: u = 3t² − 2t³.</summary>
    public static float LerpS(float a, float b, float t)
    {
        float u = 3f * t * t - 2f * t * t * t;
        return (1f - u) * a + u * b;
    }

    /// <summary>Eases out: u = t + t² − t³.</summary>
    public static float LerpS2(float a, float b, float t)
    {
        float u = t + t * t - t * t * t;
        return (1f - u) * a + u * b;
    }

    public static Vector3 LerpS2(Vector3 a, Vector3 b, float t)
    {
        float u = t + t * t - t * t * t;
        return (1f - u) * a + u * b;
    }

    public static Vector2 LerpS2(Vector2 a, Vector2 b, float t)
    {
        float u = t + t * t - t * t * t;
        return (1f - u) * a + u * b;
    }

    /// <summary>u = 1 − t − t² + t³.</summary>
    public static float LerpS3(float a, float b, float t)
    {
        float u = 1f - t - t * t + t * t * t;
        return (1f - u) * a + u * b;
    }
}

/// <summary>Spherical angles of the camera code: yaw atan2(x, z), pitch up, in radians.</summary>
public static class Math
{
    public static Vector2 ToSpherical(Vector3 direction) =>
        new(MathF.Atan2(direction.X, direction.Z), MathF.Atan2(direction.Y, MathF.Sqrt(direction.X * direction.X + direction.Z * direction.Z)));

    public static Vector3 ToCartesian(float yaw, float pitch) =>
        new(MathF.Cos(pitch) * MathF.Sin(yaw), MathF.Sin(pitch), MathF.Cos(pitch) * MathF.Cos(yaw));

    /// <summary>The level part of <paramref name="v"/>, normalised (zero when it has none).</summary>
    public static Vector3 VectorXZ(Vector3 v) => Vec3.Normalize(new Vector3(v.X, 0f, v.Z));

    /// <summary>The rotation looking along the same forward with world up: the roll removed.</summary>
    public static Quaternion CorrectRotationUp(Quaternion rotation) => Quat.LookRotation(rotation.Forward(), Vector3.UnitY);
}

/// <summary>Object helpers of the camera code.</summary>
public static class Debug
{
    public static void SetActive(SceneObject? obj, bool on) => obj?.SetActive(on);

    public static bool IsActive(SceneObject? obj) => obj is not null && obj.IsAlive && obj.ActiveSelf;

    /// <summary>Enables or disables every mesh renderer below the object.</summary>
    public static void SetVisible(SceneObject? obj, bool on, bool includeInactive)
    {
        if (obj is null)
        {
            return;
        }
        foreach (var renderer in obj.GetComponentsInChildren<Renderer>(includeInactive))
        {
            renderer.Enabled = on;
        }
    }

    /// <summary>Children first, then the object.</summary>
    public static void SetActiveRecursively(SceneObject? obj, bool on)
    {
        if (obj is null)
        {
            return;
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            SetActiveRecursively(obj.Transform.GetChild(i).SceneObject, on);
        }
        obj.SetActive(on);
    }

    public static void Destroy(SceneObject? obj, bool allowDestroyingAssets = false)
    {
        if (obj is not null)
        {
            obj.Engine.Destroy(obj);
        }
    }

    /// <summary>The mean of the mesh renderers' bound centres below the object; its position when it has none.</summary>
    public static Vector3 GetCentroid(SceneObject obj)
    {
        var renderers = obj.GetComponentsInChildren<MeshRenderer>();
        if (renderers.Length == 0)
        {
            return obj.Transform.Position;
        }
        var sum = Vector3.Zero;
        foreach (var r in renderers)
        {
            sum += r.Bounds.Center;
        }
        return sum / renderers.Length;
    }

    public static void Assert(bool condition, string message)
    {
        if (!condition)
        {
            Overcity.Engine.Engine.Current.Log.Error("Assert! " + message);
            if (Debugger.IsAttached)
            {
                Debugger.Break();
            }
        }
    }

    public static void Log(string format, params object?[] arguments) =>
        Overcity.Engine.Engine.Current.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, arguments));

    public static void Log(object? value) => Overcity.Engine.Engine.Current.Log.Info(value?.ToString() ?? "null");

    public static void ClearLog()
    {
    }
}
