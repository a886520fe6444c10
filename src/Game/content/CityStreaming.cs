using Game.Content.City;
using Game.GlobalComponent;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// Turns the city's street furniture into streamed objects: small props stand until knocked loose and stand
/// again after their sector was stashed; trees only come and go with their sector.
/// </summary>
public static class CityStreaming
{
    /// <summary>Gives every prop below "City/Props" its component and starts the stash and the props' speed guard.</summary>
    public static StashManager Build(Scene scene)
    {
        SceneObject? props = null;
        foreach (var root in scene.Roots)
        {
            if (root.Name == "City" && root.Transform.Find("Props") is { } found)
            {
                props = found.SceneObject;
            }
        }
        var configs = new Dictionary<PropKind, PdoConfiguration>();
        if (props is not null)
        {
            for (int i = 0; i < props.Transform.ChildCount; i++)
            {
                var prop = props.Transform.GetChild(i).SceneObject;
                if (!Enum.TryParse<PropKind>(prop.Name, out var kind) || kind == PropKind.Tree)
                {
                    prop.AddComponent<CityObject>();
                    continue;
                }
                if (!configs.TryGetValue(kind, out var config))
                {
                    config = ConfigFor(kind);
                    configs[kind] = config;
                }
                prop.AddComponent<PseudoDynamicObject>().m_Config = config;
            }
        }
        var stashObject = new SceneObject("StashManager");
        var stash = stashObject.AddComponent<StashManager>();
        stashObject.AddComponent<StashHelper>();
        stash.RootCity = props;
        stash.UpdateObjects();
        stashObject.AddComponent<PDOManager>().m_PdoConfigs = [.. configs.Values];
        return stash;
    }

    // Light things give way to a slower hit than a lamp post does.
    private static PdoConfiguration ConfigFor(PropKind kind)
    {
        var config = kind switch
        {
            PropKind.Box => new PdoConfiguration { BodyMass = 20, StayImpulse = 600f },
            PropKind.Bin => new PdoConfiguration { BodyMass = 40, StayImpulse = 1200f },
            PropKind.Crate => new PdoConfiguration { BodyMass = 90, StayImpulse = 3000f },
            PropKind.Bench => new PdoConfiguration { BodyMass = 120, StayImpulse = 5000f },
            _ => new PdoConfiguration(),
        };
        config.OnEnable();
        return config;
    }
}
