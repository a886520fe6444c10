using Game.Core;
using Overcity.Engine.Scene;

namespace Game.Navigation;

/// <summary>
/// The minimap as far as other subsystems use it so far: the object it centres on and the mark the user placed
/// on the map.
/// </summary>
public class MiniMap : Behaviour, IEngineService
{
    /// <summary>The mark the user placed on the map; null while there is none.</summary>
    public SceneObject? UserMark;

    private SceneObject? target;

    /// <summary>The scene's minimap, found on first use; null when the scene has none.</summary>
    public static MiniMap? Instance => GameServices.Find<MiniMap>();

    /// <summary>The object the map centres on.</summary>
    public SceneObject? Target => target;

    public void SetTarget(SceneObject? newTarget) => target = newTarget;
}
