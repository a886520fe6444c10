using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// The game's physics layers and tags, in one place. Code resolves layers by these names; the few places that
/// use raw numbers rely on the numbers fixed here.
/// </summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;

    /// <summary>Water volumes (triggers) and the harbour surface.</summary>
    public const int Water = 4;

    public const int UI = 5;

    /// <summary>Ground, roads and sidewalks; the building rescue walks down to this layer.</summary>
    public const int Terrain = 8;

    /// <summary>Static boxes: buildings, walls, vault boxes, kerbs.</summary>
    public const int SimpleStaticObject = 9;

    /// <summary>Static objects of complex shape: bridges, ramps, arcades.</summary>
    public const int ComplexStaticObject = 10;

    /// <summary>Ambient sound zones; they touch only the player.</summary>
    public const int AmbiantSound = 11;

    /// <summary>Small movable props and every ragdoll bone.</summary>
    public const int SmallDynamic = 12;

    /// <summary>Vehicles and other large bodies.</summary>
    public const int BigDynamic = 13;

    /// <summary>Sensor volumes of vehicles and characters.</summary>
    public const int CollisionSensor = 14;

    /// <summary>Living characters: the hero and the city's humans.</summary>
    public const int Character = 15;

    /// <summary>Boxes across the road that traffic lights switch on; only traffic queries see them.</summary>
    public const int TrafficPseudoObstacles = 16;

    /// <summary>Icons of the map, seen only by the map camera and its taps.</summary>
    public const int MiniMap = 21;

    /// <summary>Areas where nothing may be dropped in (interiors' doors, the arena, lots).</summary>
    public const int NoDropArea = 27;

    /// <summary>The camera stack's screen quad, seen by the stack's nearest camera alone.</summary>
    public const int CameraScreen = 30;

    public static readonly IReadOnlyList<(int Layer, string Name)> Names =
    [
        (Water, "Water"),
        (Terrain, "Terrain"),
        (SimpleStaticObject, "SimpleStaticObject"),
        (ComplexStaticObject, "ComplexStaticObject"),
        (AmbiantSound, "AmbiantSound"),
        (SmallDynamic, "SmallDynamic"),
        (BigDynamic, "BigDynamic"),
        (CollisionSensor, "CollisionSensor"),
        (Character, "Character"),
        (TrafficPseudoObstacles, "TrafficPseudoObstacles"),
        (MiniMap, "MiniMap"),
        (NoDropArea, "NoDropArea"),
        (CameraScreen, "CameraScreen"),
    ];

    /// <summary>
    /// Pairs of layers whose bodies never touch. Every other pair collides. Triggers on these layers still
    /// report overlaps only where the pair is not listed.
    /// </summary>
    public static readonly IReadOnlyList<(int A, int B)> IgnoredPairs = BuildIgnoredPairs();

    private static (int, int)[] BuildIgnoredPairs()
    {
        var pairs = new List<(int, int)>();
        for (int other = 0; other < LayerTable.Count; other++)
        {
            // Sound zones exist for the hero alone.
            if (other != Character)
            {
                pairs.Add((AmbiantSound, other));
            }
            // Map icons and the traffic lights' boxes are found by queries, never by contact.
            pairs.Add((MiniMap, other));
            pairs.Add((TrafficPseudoObstacles, other));
            pairs.Add((UI, other));
        }
        return [.. pairs];
    }

    /// <summary>Names the layers of a run and sets which of them touch; call once at start-up.</summary>
    public static void Apply(Overcity.Engine.Engine engine)
    {
        foreach (var (layer, name) in Names)
        {
            if (engine.Layers.LayerToName(layer) != name)
            {
                engine.Layers.SetName(layer, name);
            }
        }
        foreach (var (a, b) in IgnoredPairs)
        {
            engine.Physics.IgnoreLayerCollision(a, b);
        }
    }
}

/// <summary>The game's tags.</summary>
public static class GameTags
{
    public const string Player = "Player";
    public const string Robot = "Robot";

    /// <summary>Occluders the camera fades instead of jumping in front of.</summary>
    public const string CameraTransparent = "CameraTransparent";

    /// <summary>Objects the camera effects must leave alone.</summary>
    public const string Untweakable = "Untweakable";

    public const string MainCamera = Tags.MainCamera;
}
