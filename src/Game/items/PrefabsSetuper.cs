using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Scene;

namespace Game.Items;

/// <summary>
/// A level-building tool: fills holder points with copies of a template, so that what the respawn points will
/// spawn there can be seen and checked, and removes the copies again. Nothing in the running game calls it.
/// </summary>
public sealed class PrefabsSetuper : Behaviour
{
    /// <summary>Placed at holders that have no respawn point of their own.</summary>
    public Template? Prefab;
    public Transform[] Holders = [];

    // Switches for the level builder; no game code reads them.
    public bool SetUp;
    public bool Clear;
    public bool ClearAllCreated;
    public bool TogleEnableDisableHolders;

    public bool holdersEnabled;
    public List<SceneObject> lastCreated = [];

    /// <summary>A copy at every holder: of its respawn point's template when it has one, else of <see cref="Prefab"/>.</summary>
    public void SetMeUp()
    {
        // Only the list starts over; earlier copies stay in the scene.
        lastCreated.Clear();
        foreach (var holder in Holders)
        {
            var template = holder.SceneObject.GetComponent<ObjectRespawner>()?.ObjectPrefab ?? Prefab;
            if (template is null)
            {
                continue;
            }
            lastCreated.Add(Engine.Instantiate(template, holder.Position, holder.Rotation, holder));
        }
    }

    /// <summary>Removes at once the copies of the last <see cref="SetMeUp"/> that still exist.</summary>
    public void DeleteLastCreated()
    {
        foreach (var copy in lastCreated)
        {
            if (copy)
            {
                Engine.DestroyImmediate(copy);
            }
        }
        lastCreated.Clear();
    }

    /// <summary>Removes everything under every holder.</summary>
    public void DeleteAllCreatedPrefabs()
    {
        lastCreated.Clear();
        foreach (var holder in Holders)
        {
            holder.DestroyChildrens();
        }
    }

    /// <summary>Shows or hides the holders; the first call shows them.</summary>
    public void ActivateHolder()
    {
        holdersEnabled = !holdersEnabled;
        foreach (var holder in Holders)
        {
            holder.SceneObject.SetActive(holdersEnabled);
        }
    }
}
