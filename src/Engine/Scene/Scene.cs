namespace Overcity.Engine.Scene;

/// <summary>A loaded scene: a name and its root objects, in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Unique per load within a run.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>The empty scene a run starts with, before any scene is loaded.</summary>
    internal bool IsPlaceholder { get; init; }

    /// <summary>Index of the scene among the build's registered scenes, or -1.</summary>
    public int BuildIndex { get; internal set; } = -1;

    public int RootCount => roots.Count;

    public IReadOnlyList<SceneObject> Roots => roots;

    public SceneObject[] GetRootObjects() => [.. roots];

    internal void AddRoot(SceneObject o) => roots.Add(o);

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        roots.Remove(o);
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    public override string ToString() => Name;
}

public enum LoadSceneMode
{
    /// <summary>Closes every open scene (but the objects kept across loads) and opens this one.</summary>
    Single,

    /// <summary>Opens this scene beside the open ones.</summary>
    Additive,
}
