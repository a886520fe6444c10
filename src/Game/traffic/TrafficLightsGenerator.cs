using Overcity.Engine.Scene;

namespace Game.Traffic;

/// <summary>
/// Places configured light packs on the marker objects of the scene and tidies the lights' object lists. The city
/// is generated, so its builder presses these buttons while the scene is made.
/// </summary>
public sealed class TrafficLightsGenerator : Component
{
    public const string TrafficLightsObjectName = "Traffic Lights";

    public SceneObject? VehicleNodesContainer;

    public Template? FourthTrafficLights;

    public Template? TripleTrafficLights;

    /// <summary>Name of the marker objects.</summary>
    public string WorkpieceName = "TrafficLightsWorkpiece";

    /// <summary>A configured light pack: a <see cref="TrafficLight"/> and a child named like the markers.</summary>
    public Template? ConfigurateWorkpieceTemplate;

    public SceneObject? trafficLightsContainer;

    /// <summary>Prepares the container; the packs themselves are placed on the markers.</summary>
    /// <exception cref="InvalidOperationException">"Vehicle nodes container not found!" without <see cref="VehicleNodesContainer"/>.</exception>
    public void GenerateTrafficLightsPacks()
    {
        if (VehicleNodesContainer is null)
        {
            throw new InvalidOperationException("Vehicle nodes container not found!");
        }
        PrepareContainer();
    }

    /// <summary>
    /// One pack per marker, in the order the scene search yields them, each turned so that its own marker child
    /// takes the marker's pose; the markers go dark. Consecutive packs alternate which end of their signals starts.
    /// </summary>
    public void GenerateTrafficLightsOnWorkpiece()
    {
        PrepareContainer();
        if (ConfigurateWorkpieceTemplate is null)
        {
            return;
        }
        var markers = Engine.FindAllByName(WorkpieceName);
        bool redFirst = false;
        foreach (var marker in markers)
        {
            if (trafficLightsContainer is not null && marker.Transform.IsChildOf(trafficLightsContainer.Transform))
            {
                continue;
            }
            var pack = Engine.Instantiate(ConfigurateWorkpieceTemplate, trafficLightsContainer!.Transform);
            if (pack.GetComponent<TrafficLight>() is { } light)
            {
                light.RedFirst = redFirst;
            }
            redFirst = !redFirst;
            var own = pack.Transform.Find(WorkpieceName);
            if (own is not null)
            {
                // Turn first, then move, so the marker child lands on the marker.
                var turn = marker.Transform.Rotation * System.Numerics.Quaternion.Inverse(own.Rotation) * pack.Transform.Rotation;
                pack.Transform.Rotation = System.Numerics.Quaternion.Normalize(turn);
                pack.Transform.Position += marker.Transform.Position - own.Position;
            }
            else
            {
                pack.Transform.SetPositionAndRotation(marker.Transform.Position, marker.Transform.Rotation);
            }
            marker.SetActive(false);
        }
    }

    /// <summary>Removes the missing objects from every signal of every light in the scene.</summary>
    public void ClearTrafficLightsLinks()
    {
        foreach (var root in SceneObject.Scene.Roots)
        {
            foreach (var light in root.GetComponentsInChildren<TrafficLight>(true))
            {
                foreach (var entry in light.LightAndObjects)
                {
                    entry.Objects.RemoveAll(o => !o);
                }
            }
        }
    }

    private void PrepareContainer()
    {
        var existing = Engine.Find(TrafficLightsObjectName);
        if (existing is not null)
        {
            for (int i = existing.Transform.ChildCount - 1; i >= 0; i--)
            {
                Engine.DestroyImmediate(existing.Transform.GetChild(i).SceneObject);
            }
            trafficLightsContainer = existing;
        }
        else
        {
            trafficLightsContainer = new SceneObject(TrafficLightsObjectName);
        }
    }
}
