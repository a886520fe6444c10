using System.Numerics;
using Game.Character.CharacterController;
using Game.Content;
using Game.GlobalComponent;
using Game.Items;
using Game.Npc;
using Game.Traffic;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Npc;

/// <summary>
/// A ground, the pools, the factions, the pickup manager with its templates, a sector grid round the origin and
/// the traffic manager, and the city's NPC templates: enough to take people from their pools and step them.
/// </summary>
public sealed class NpcFixture : IDisposable
{
    public const float Step = 0.02f;

    public readonly Engine.Engine Engine = new(global::Overcity.Engine.EngineOptions.ForTests());

    public NpcFixture()
    {
        GameLayers.Apply(Engine);
        Engine.Time.FixedDeltaTime = Step;
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1000f, 1f, 1000f);
        Pools = new SceneObject("PoolManager").AddComponent<PoolManager>();
        Factions = new SceneObject("FactionsManager").AddComponent<FactionsManager>();
        Factions.m_RelationManager = RelationManager.Shipped;
        Pickups = new SceneObject("PickUpManager").AddComponent<PickUpManager>();
        Pickups.Pickups = HumanTargets.PickupTemplates();
        var sectors = new SceneObject("SectorManager").AddComponent<SectorManager>();
        sectors.SectorSize = 100f;
        sectors.SectorLineCount = 10;
        Traffic = new SceneObject("TrafficManager").AddComponent<TrafficManager>();
        Content = new NpcContent(Engine);
        Engine.Frames(1);
    }

    public PoolManager Pools { get; }

    public FactionsManager Factions { get; }

    public PickUpManager Pickups { get; }

    public TrafficManager Traffic { get; }

    public NpcContent Content { get; }

    public void Dispose() => Engine.Dispose();

    public void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Step); i++)
        {
            Engine.Frame(Step);
        }
    }

    /// <summary>A person of the kind <paramref name="kind"/> from its pool, standing at <paramref name="at"/> facing +z.</summary>
    public HumanoidNPC Take(string kind, Vector3 at, float yaw = 0f)
    {
        var o = Pools.GetFromPool(Content.Npc(kind), at, Overcity.Engine.Maths.Quat.Euler(0f, yaw, 0f));
        return o.GetComponent<HumanoidNPC>()!;
    }

    /// <summary>Whether the object is out of its pool.</summary>
    public bool InUse(SceneObject o) => Pools.PrefabOf(o) is not null;

    /// <summary>A body of the player's side that attacks.</summary>
    public HitEntity Hero()
    {
        var hero = new SceneObject("Hero").AddComponent<HitEntity>();
        hero.Faction = Faction.Player;
        return hero;
    }

    /// <summary>A straight sidewalk of three points along +z, 40 m apart, one lane each way, as the pedestrian map.</summary>
    public RoadMap StraightSidewalk()
    {
        var points = new List<RoadMapPoint>
        {
            new() { Point = new Vector3(0f, 0f, 0f), LineCount = 1, links = [new RoadMapLink { index = 1 }] },
            new() { Point = new Vector3(0f, 0f, 40f), LineCount = 1, links = [new RoadMapLink { index = 0 }, new RoadMapLink { index = 2 }] },
            new() { Point = new Vector3(0f, 0f, 80f), LineCount = 1, links = [new RoadMapLink { index = 1 }] },
        };
        var map = new RoadMap();
        map.ReplaceDetails(points);
        Traffic.m_RoadMapPedestrian = map;
        return map;
    }
}
