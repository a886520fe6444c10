namespace Overcity.Engine.Scene;

/// <summary>
/// An object template: a name and a builder that fills a fresh root object with components and children.
/// Instantiating builds a new tree named <see cref="Name"/> + "(Clone)"; every component of the tree exists
/// before any of them is woken.
/// </summary>
public sealed class Template
{

    public Template(string name, Action<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    public Action<SceneObject> Build { get; }

    /// <summary>
    /// Makes the root's transform, for templates whose root must be of another kind (an interface element's
    /// rectangle); a plain <see cref="Transform"/> when null.
    /// </summary>
    public Func<Transform>? CreateRootTransform { get; init; }

    internal SceneObject NewRoot(string name) => new(name, CreateRootTransform?.Invoke()) { SourceTemplate = this };

    /// <summary>
    /// An inert copy of the template's tree for reading its components and values: it belongs to no scene,
    /// is never woken and never updated. Built on first use.
    /// </summary>
    public SceneObject Prototype => Engine.Current.GetPrototype(this);

    public override string ToString() => Name;
}
