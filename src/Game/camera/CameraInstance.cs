using Overcity.Engine;
using Overcity.Engine.Scene;

namespace Game.Character;

/// <summary>Finds the camera rig's root and the components that live below it.</summary>
public static class CameraInstance
{
    public const string RootName = "GameCamera";

    private sealed class State
    {
        public SceneObject? CameraRoot;
    }

    /// <summary>The rig's root: the cached one while it lives; else the object named "GameCamera"; else a new empty one.</summary>
    public static SceneObject GetCameraRoot()
    {
        var state = Core.GameServices.Current.Get<State>();
        if (state.CameraRoot)
        {
            return state.CameraRoot!;
        }
        state.CameraRoot = Engine.Current.Find(RootName) ?? new SceneObject(RootName);
        return state.CameraRoot;
    }

    /// <summary>The first <typeparamref name="T"/> on the root or below it; else a new child <paramref name="name"/> carrying one.</summary>
    public static T CreateInstance<T>(string name) where T : Component, new()
    {
        var root = GetCameraRoot();
        var found = root.GetComponentInChildren<T>(true);
        if (found is not null)
        {
            return found;
        }
        var child = new SceneObject(name);
        child.Transform.SetParent(root.Transform, false);
        return child.AddComponent<T>();
    }
}
