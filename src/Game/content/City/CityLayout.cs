using System.Numerics;
using Overcity.Engine.Maths;

namespace Game.Content.City;

/// <summary>What a building is for; landmarks carry the places later systems look for.</summary>
public enum BuildingKind
{
    Tower,
    Office,
    Residential,
    Shop,
    Hospital,
    PoliceStation,
    Casino,
    Club,
    Garage,
    Arcade,
}

/// <summary>A box building standing on the ground: <see cref="Base"/> is the centre of its footprint.</summary>
public sealed record Building(string Name, BuildingKind Kind, Vector3 Base, Vector3 Size, Color Wall, Color Window, float FloorHeight)
{
    public float Top => Base.Y + Size.Y;

    public Bounds Bounds => new(Base + new Vector3(0, Size.Y * 0.5f, 0), Size);
}

/// <summary>A street centre line between two crossings, in the ground plane (x, z).</summary>
public sealed record Street(int From, int To, Vector2 A, Vector2 B, bool OnBridge)
{
    public float Length => Vector2.Distance(A, B);
}

public enum ObstacleKind
{
    /// <summary>A box to vault onto or over.</summary>
    VaultBox,
    LowWall,
    Ramp,

    /// <summary>A pillar the camera may fade out ("CameraTransparent").</summary>
    Pillar,

    /// <summary>The roof of an arcade, resting on pillars.</summary>
    Canopy,
    Fence,
    QuayWall,
    BridgeDeck,
    Railing,
}

/// <summary>Static geometry other than buildings. A ramp rises along +z of its yaw by its height.</summary>
public sealed record Obstacle(string Name, ObstacleKind Kind, Vector3 Base, Vector3 Size, float Yaw, Color Color)
{
    public float Top => Base.Y + Size.Y;
}

public enum PropKind
{
    LampPost,
    Hydrant,
    Bench,
    Bin,
    Crate,
    Box,
    Tree,
}

public readonly record struct Prop(PropKind Kind, Vector3 Position, float Yaw);

/// <summary>A named spot later systems start from; <see cref="Yaw"/> is the facing in degrees.</summary>
public readonly record struct Place(string Name, Vector3 Position, float Yaw);

/// <summary>A body of water: its trigger volume spans from the bed to the surface.</summary>
public sealed record WaterBody(string Name, Bounds Volume)
{
    public float Surface => Volume.Max.Y;

    public float Depth => Volume.Size.Y;
}

/// <summary>
/// The authored city: a deterministic layout from a seed, centred at the origin and filling the 10 × 10 grid of
/// 100 m sectors. Streets run on a 100 m grid, two 3 m lanes each way with 4 m sidewalks; blocks of buildings
/// 6 m to 150 m high fill the cells; the south edge is a harbour with a canal and a bridge.
/// </summary>
public sealed class CityLayout
{
    public const float SectorSize = 100f;
    public const int SectorLineCount = 10;
    public const float HalfExtent = SectorSize * SectorLineCount / 2f;
    public const float StreetSpacing = 100f;
    public const int StreetLines = 9;
    public const float FirstStreet = -400f;
    public const float LaneWidth = 3f;
    public const int LanesEachWay = 2;
    public const float CarriagewayHalfWidth = LaneWidth * LanesEachWay;
    public const float SidewalkWidth = 4f;
    public const float CurbHeight = 0.15f;

    /// <summary>Distance from a street's centre line to the edge of a block's lots.</summary>
    public const float BlockInset = CarriagewayHalfWidth + SidewalkWidth;

    /// <summary>Where the land ends and the harbour begins (z).</summary>
    public const float WaterfrontZ = -420f;
    public const float WaterSurfaceY = -1f;
    public const float WaterBedY = -7f;

    /// <summary>The canal runs north from the harbour between these x values.</summary>
    /// <summary>The top of the floor under the whole world: the underside of the deepest ground, the harbour's bed.</summary>
    public const float FloorY = WaterBedY - 1f;

    /// <summary>The height of the lid over the city: far above every roof, low enough to keep a flight in the grid.</summary>
    public const float CeilingY = 1000f;

    /// <summary>How thick the walls at the grid's edge, the floor and the lid are: no body crosses them in one step.</summary>
    public const float EdgeThickness = 50f;

    public const float CanalMinX = 230f;
    public const float CanalMaxX = 270f;
    public const float CanalEndZ = -310f;

    private readonly List<Vector2> crossings = [];
    private readonly List<Street> streets = [];
    private readonly List<Building> buildings = [];
    private readonly List<Obstacle> obstacles = [];
    private readonly List<Prop> props = [];
    private readonly List<WaterBody> water = [];
    private readonly Dictionary<string, Place> places = new(StringComparer.Ordinal);
    private readonly List<Bounds> blocks = [];

    private CityLayout(int seed) => Seed = seed;

    public int Seed { get; }

    /// <summary>Street crossings in the ground plane; streets refer to them by index.</summary>
    public IReadOnlyList<Vector2> Crossings => crossings;

    public IReadOnlyList<Street> Streets => streets;

    public IReadOnlyList<Building> Buildings => buildings;

    public IReadOnlyList<Obstacle> Obstacles => obstacles;

    public IReadOnlyList<Prop> Props => props;

    public IReadOnlyList<WaterBody> Water => water;

    public IReadOnlyDictionary<string, Place> Places => places;

    /// <summary>The raised slabs of the blocks (sidewalk and lots), one per cell between streets.</summary>
    public IReadOnlyList<Bounds> Blocks => blocks;

    public Place Place(string name) => places.TryGetValue(name, out var p) ? p : throw new KeyNotFoundException($"The city has no place named '{name}'");

    /// <summary>Names of the places every city has.</summary>
    public static readonly IReadOnlyList<string> RequiredPlaces =
    [
        "PlayerSpawn", "Hospital", "PoliceStation", "Port1", "Port2", "MetroStation1", "MetroStation2", "MetroStation3",
        "Garage", "ClubDoor", "CasinoEntrance", "PropertyLot1", "PropertyLot2", "PropertyLot3", "PropertyLot4",
        "QuestStart1", "QuestStart2", "QuestStart3", "QuestStart4", "QuestStart5", "BossArena", "Airfield",
    ];

    public static CityLayout Generate(int seed = 7)
    {
        var city = new CityLayout(seed);
        var random = new RandomSource(seed);
        city.LayStreets();
        city.LayBlocks(random);
        city.LayWaterfront();
        city.LayPark(random);
        city.LayPlaza();
        city.LayArcade();
        city.LayOutskirts(random);
        city.LayStreetProps();
        return city;
    }

    private static float StreetCoordinate(int i) => FirstStreet + i * StreetSpacing;

    private static bool IsCanalCell(float cx, float cz) => cx > 200f && cx < 300f && cz < -300f;

    // Streets ------------------------------------------------------------------------------------------------

    private void LayStreets()
    {
        for (int j = 0; j < StreetLines; j++)
        {
            for (int i = 0; i < StreetLines; i++)
            {
                crossings.Add(new Vector2(StreetCoordinate(i), StreetCoordinate(j)));
            }
        }
        int Index(int i, int j) => j * StreetLines + i;
        for (int j = 0; j < StreetLines; j++)
        {
            for (int i = 0; i < StreetLines; i++)
            {
                if (i + 1 < StreetLines)
                {
                    var a = crossings[Index(i, j)];
                    var b = crossings[Index(i + 1, j)];
                    // The quay road crosses the canal on a bridge.
                    bool bridge = j == 0 && a.X < CanalMinX && b.X > CanalMaxX;
                    streets.Add(new Street(Index(i, j), Index(i + 1, j), a, b, bridge));
                }
                if (j + 1 < StreetLines)
                {
                    streets.Add(new Street(Index(i, j), Index(i, j + 1), crossings[Index(i, j)], crossings[Index(i, j + 1)], false));
                }
            }
        }
    }

    // Blocks and buildings -------------------------------------------------------------------------------------

    private static readonly Color[] WallColors =
    [
        Color.FromHex("#B8A58C"), Color.FromHex("#9C8B7A"), Color.FromHex("#C9C2B6"), Color.FromHex("#8E9AA6"),
        Color.FromHex("#A4574A"), Color.FromHex("#7D8471"), Color.FromHex("#D2B48C"), Color.FromHex("#6F7D8C"),
        Color.FromHex("#B5A9A0"), Color.FromHex("#8C6A5D"),
    ];

    private static readonly Color[] TowerColors =
    [
        Color.FromHex("#7E9BB5"), Color.FromHex("#5E7389"), Color.FromHex("#9FB4C7"), Color.FromHex("#4F6272"),
        Color.FromHex("#A7B7B0"), Color.FromHex("#6C7A89"),
    ];

    private void LayBlocks(RandomSource random)
    {
        for (int j = 0; j + 1 < StreetLines; j++)
        {
            for (int i = 0; i + 1 < StreetLines; i++)
            {
                float cx = StreetCoordinate(i) + StreetSpacing / 2f;
                float cz = StreetCoordinate(j) + StreetSpacing / 2f;
                float half = StreetSpacing / 2f - CarriagewayHalfWidth;
                if (IsCanalCell(cx, cz))
                {
                    // The canal splits this block in two banks.
                    blocks.Add(Bounds.FromMinMax(new Vector3(cx - half, 0f, cz - half), new Vector3(CanalMinX, CurbHeight, cz + half)));
                    blocks.Add(Bounds.FromMinMax(new Vector3(CanalMaxX, 0f, cz - half), new Vector3(cx + half, CurbHeight, cz + half)));
                }
                else
                {
                    blocks.Add(new Bounds(new Vector3(cx, CurbHeight / 2f, cz), new Vector3(2f * half, CurbHeight, 2f * half)));
                }
                if (IsSpecialCell(cx, cz))
                {
                    continue;
                }
                FillBlock(random, cx, cz);
            }
        }
        AddLandmarks();
        // Raised ground beyond the last streets: the outskirts on three sides, the quay on the fourth.
        float inner = -FirstStreet + CarriagewayHalfWidth;
        void Slab(float minX, float minZ, float maxX, float maxZ) =>
            blocks.Add(Bounds.FromMinMax(new Vector3(minX, 0f, minZ), new Vector3(maxX, CurbHeight, maxZ)));
        Slab(-HalfExtent, WaterfrontZ, -inner, HalfExtent);
        Slab(inner, WaterfrontZ, HalfExtent, HalfExtent);
        Slab(-inner, inner, inner, HalfExtent);
        Slab(-inner, WaterfrontZ, CanalMinX, -inner);
        Slab(CanalMaxX, WaterfrontZ, inner, -inner);
    }

    private static bool IsSpecialCell(float cx, float cz) =>
        IsCanalCell(cx, cz)
        || (cx == -50f && cz == 50f)     // park
        || (cx == 50f && cz == -50f)     // plaza with vault boxes
        || (cx == -50f && cz == -50f)    // arcade
        || (cx == 250f && cz == 150f)    // hospital
        || (cx == -250f && cz == -150f)  // police station
        || (cx == 50f && cz == 150f)     // casino
        || (cx == 150f && cz == 250f)    // club
        || (cx == -350f && cz == 250f)   // garage
        || (cx == 150f && cz == 50f);    // the tallest tower

    /// <summary>Height range of a block by distance from the centre: towers downtown, houses at the edge.</summary>
    private static (float Min, float Max, BuildingKind Kind) District(float cx, float cz)
    {
        float d = MathF.Max(MathF.Abs(cx), MathF.Abs(cz));
        if (d < 160f)
        {
            return (45f, 150f, BuildingKind.Tower);
        }
        if (d < 260f)
        {
            return (18f, 70f, BuildingKind.Office);
        }
        return (6f, 28f, BuildingKind.Residential);
    }

    private void FillBlock(RandomSource random, float cx, float cz)
    {
        var (min, max, kind) = District(cx, cz);
        float size = StreetSpacing - 2f * BlockInset; // 80 m of lots
        int pattern = random.Range(0, 3);
        int split = pattern switch
        {
            0 => 1,
            1 => 2,
            _ => 3,
        };
        float lot = size / split;
        for (int a = 0; a < split; a++)
        {
            for (int b = 0; b < split; b++)
            {
                // Keep a corner lot of some blocks free for a courtyard: room for traffic lights and paths.
                if (split == 3 && a == 1 && b == 1)
                {
                    continue;
                }
                float margin = split == 1 ? 6f : 2.5f;
                float w = lot - 2f * margin - random.Range(0f, lot * 0.15f);
                float d = lot - 2f * margin - random.Range(0f, lot * 0.15f);
                float h = MathF.Round(random.Range(min, max) / (split == 1 ? 1f : 1.3f));
                h = MathF.Max(h, 6f);
                var basePos = new Vector3(cx - size / 2f + lot * (a + 0.5f), CurbHeight, cz - size / 2f + lot * (b + 0.5f));
                var palette = kind == BuildingKind.Tower ? TowerColors : WallColors;
                var wall = palette[random.Range(0, palette.Length)];
                var window = kind == BuildingKind.Tower ? Color.FromHex("#2A3B4C") : Color.Lerp(wall, Color.FromHex("#1E2833"), 0.65f);
                var buildingKind = kind == BuildingKind.Residential && random.Range(0, 4) == 0 ? BuildingKind.Shop : kind;
                AddBuilding($"Building {cx:0}_{cz:0}_{a}{b}", buildingKind, basePos, new Vector3(w, h, d), wall, window, kind == BuildingKind.Tower ? 3.6f : 3.2f);
            }
        }
    }

    private void AddBuilding(string name, BuildingKind kind, Vector3 basePos, Vector3 size, Color wall, Color window, float floor) =>
        buildings.Add(new Building(name, kind, basePos, size, wall, window, floor));

    private void AddLandmarks()
    {
        // The tallest tower stands at the centre: the first wall anyone sees and climbs.
        AddBuilding("Overcity Tower", BuildingKind.Tower, new Vector3(150f, CurbHeight, 50f), new Vector3(40f, 150f, 40f), Color.FromHex("#8FA9C1"), Color.FromHex("#23384C"), 3.75f);

        AddBuilding("Hospital", BuildingKind.Hospital, new Vector3(250f, CurbHeight, 134f), new Vector3(60f, 24f, 44f), Color.FromHex("#E8EEF0"), Color.FromHex("#6A8CA8"), 4f);
        places["Hospital"] = new Place("Hospital", new Vector3(250f, CurbHeight, 108f), 180f);

        AddBuilding("Police Station", BuildingKind.PoliceStation, new Vector3(-250f, CurbHeight, -168f), new Vector3(56f, 18f, 40f), Color.FromHex("#3F5E8C"), Color.FromHex("#1C2A40"), 4f);
        places["PoliceStation"] = new Place("PoliceStation", new Vector3(-250f, CurbHeight, -192f), 180f);

        AddBuilding("Casino", BuildingKind.Casino, new Vector3(50f, CurbHeight, 137f), new Vector3(64f, 36f, 50f), Color.FromHex("#8C2F39"), Color.FromHex("#F2C14E"), 6f);
        places["CasinoEntrance"] = new Place("CasinoEntrance", new Vector3(50f, CurbHeight, 108f), 180f);

        AddBuilding("Club", BuildingKind.Club, new Vector3(150f, CurbHeight, 232f), new Vector3(50f, 12f, 40f), Color.FromHex("#2B2D42"), Color.FromHex("#EF233C"), 6f);
        places["ClubDoor"] = new Place("ClubDoor", new Vector3(150f, CurbHeight, 208f), 180f);

        AddBuilding("Garage", BuildingKind.Garage, new Vector3(-350f, CurbHeight, 232f), new Vector3(52f, 10f, 40f), Color.FromHex("#6B705C"), Color.FromHex("#3A3D33"), 5f);
        places["Garage"] = new Place("Garage", new Vector3(-350f, 0f, 203f), 180f);
        obstacles.Add(new Obstacle("Garage Ramp", ObstacleKind.Ramp, new Vector3(-350f, 0f, 208f), new Vector3(12f, CurbHeight, 4f), 180f, Color.FromHex("#55584B")));

        places["Port1"] = new Place("Port1", new Vector3(-300f, CurbHeight, WaterfrontZ + 6f), 180f);
        places["Port2"] = new Place("Port2", new Vector3(380f, CurbHeight, WaterfrontZ + 6f), 180f);
        places["MetroStation1"] = new Place("MetroStation1", new Vector3(-200f + 8f, CurbHeight, 200f + 8f), 45f);
        places["MetroStation2"] = new Place("MetroStation2", new Vector3(200f + 8f, CurbHeight, -200f + 8f), 45f);
        places["MetroStation3"] = new Place("MetroStation3", new Vector3(0f - 8f, CurbHeight, 300f + 8f), 315f);
        places["QuestStart1"] = new Place("QuestStart1", new Vector3(-100f + 8f, CurbHeight, 100f - 8f), 135f);
        places["QuestStart2"] = new Place("QuestStart2", new Vector3(100f + 8f, CurbHeight, -100f - 8f), 225f);
        places["QuestStart3"] = new Place("QuestStart3", new Vector3(-300f + 8f, CurbHeight, 0f + 8f), 90f);
        places["QuestStart4"] = new Place("QuestStart4", new Vector3(300f - 8f, CurbHeight, 300f - 8f), 270f);
        places["QuestStart5"] = new Place("QuestStart5", new Vector3(0f + 8f, CurbHeight, -300f - 8f), 0f);
        foreach (var name in new[] { "MetroStation1", "MetroStation2", "MetroStation3" })
        {
            var p = places[name];
            obstacles.Add(new Obstacle(name + " Entrance", ObstacleKind.Canopy, p.Position + new Vector3(0, 2.6f, 0), new Vector3(3f, 0.3f, 4f), p.Yaw, Color.FromHex("#1B998B")));
            obstacles.Add(new Obstacle(name + " Post", ObstacleKind.Pillar, p.Position + new Vector3(1.2f, 0, 1.6f), new Vector3(0.25f, 2.6f, 0.25f), 0f, Color.FromHex("#1B998B")));
        }
    }

    // Water -------------------------------------------------------------------------------------------------------

    private void LayWaterfront()
    {
        water.Add(new WaterBody("Harbour", Bounds.FromMinMax(new Vector3(-HalfExtent, WaterBedY, -HalfExtent), new Vector3(HalfExtent, WaterSurfaceY, WaterfrontZ))));
        water.Add(new WaterBody("Canal", Bounds.FromMinMax(new Vector3(CanalMinX, WaterBedY, WaterfrontZ), new Vector3(CanalMaxX, WaterSurfaceY, CanalEndZ))));
        var quay = Color.FromHex("#8D8680");
        obstacles.Add(new Obstacle("Quay Wall West", ObstacleKind.QuayWall, new Vector3((-HalfExtent + CanalMinX) / 2f, WaterBedY, WaterfrontZ + 0.5f), new Vector3(CanalMinX + HalfExtent, -WaterBedY, 1f), 0f, quay));
        obstacles.Add(new Obstacle("Quay Wall East", ObstacleKind.QuayWall, new Vector3((CanalMaxX + HalfExtent) / 2f, WaterBedY, WaterfrontZ + 0.5f), new Vector3(HalfExtent - CanalMaxX, -WaterBedY, 1f), 0f, quay));
        obstacles.Add(new Obstacle("Canal Wall West", ObstacleKind.QuayWall, new Vector3(CanalMinX - 0.5f, WaterBedY, (WaterfrontZ + CanalEndZ) / 2f), new Vector3(1f, -WaterBedY, CanalEndZ - WaterfrontZ), 0f, quay));
        obstacles.Add(new Obstacle("Canal Wall East", ObstacleKind.QuayWall, new Vector3(CanalMaxX + 0.5f, WaterBedY, (WaterfrontZ + CanalEndZ) / 2f), new Vector3(1f, -WaterBedY, CanalEndZ - WaterfrontZ), 0f, quay));
        obstacles.Add(new Obstacle("Canal Head", ObstacleKind.QuayWall, new Vector3((CanalMinX + CanalMaxX) / 2f, WaterBedY, CanalEndZ + 0.5f), new Vector3(CanalMaxX - CanalMinX, -WaterBedY, 1f), 0f, quay));
        // The quay road's bridge over the canal: a deck at road level with railings.
        float roadZ = FirstStreet;
        obstacles.Add(new Obstacle("Canal Bridge", ObstacleKind.BridgeDeck, new Vector3((CanalMinX + CanalMaxX) / 2f, -0.8f, roadZ), new Vector3(CanalMaxX - CanalMinX + 4f, 0.8f, 2f * BlockInset), 0f, Color.FromHex("#6E6A65")));
        obstacles.Add(new Obstacle("Canal Bridge Railing North", ObstacleKind.Railing, new Vector3((CanalMinX + CanalMaxX) / 2f, 0f, roadZ + BlockInset - 0.2f), new Vector3(CanalMaxX - CanalMinX + 4f, 1.1f, 0.3f), 0f, Color.FromHex("#3D3B38")));
        obstacles.Add(new Obstacle("Canal Bridge Railing South", ObstacleKind.Railing, new Vector3((CanalMinX + CanalMaxX) / 2f, 0f, roadZ - BlockInset + 0.2f), new Vector3(CanalMaxX - CanalMinX + 4f, 1.1f, 0.3f), 0f, Color.FromHex("#3D3B38")));
        // Crates stacked along the quay, and bollards.
        for (float x = -460f; x < 460f; x += 37f)
        {
            if (x > CanalMinX - 10f && x < CanalMaxX + 10f)
            {
                continue;
            }
            props.Add(new Prop(PropKind.Crate, new Vector3(x, CurbHeight, WaterfrontZ + 3f), 0f));
        }
    }

    // Park, plaza, arcade -------------------------------------------------------------------------------------------

    private void LayPark(RandomSource random)
    {
        var centre = new Vector2(-50f, 50f);
        places["PlayerSpawn"] = new Place("PlayerSpawn", new Vector3(-12f, CurbHeight, 12f), 315f);
        // Boxes to vault (low and medium) and to jump at (high), a few steps in front of the hero.
        float[] vaultHeights = [0.9f, 1.3f, 2.2f];
        for (int i = 0; i < vaultHeights.Length; i++)
        {
            var spot = new Vector3(-12f, CurbHeight, 12f) + new Vector3(-0.707f, 0f, 0.707f) * 8f + new Vector3(0.707f, 0f, 0.707f) * (i - 1) * 5f;
            obstacles.Add(new Obstacle($"Spawn Box {vaultHeights[i]:0.0}", ObstacleKind.VaultBox, spot, new Vector3(2f, vaultHeights[i], 2f), 315f, Color.FromHex("#B8A48E")));
        }
        for (int i = 0; i < 40; i++)
        {
            var p = centre + new Vector2(random.Range(-36f, 36f), random.Range(-36f, 36f));
            if (Vector2.Distance(p, centre) < 8f)
            {
                continue; // the fountain square
            }
            props.Add(new Prop(PropKind.Tree, new Vector3(p.X, CurbHeight, p.Y), random.Range(0f, 360f)));
        }
        for (int i = 0; i < 8; i++)
        {
            float angle = i * 45f;
            var dir = new Vector2(MathF.Sin(angle * Quat.Deg2Rad), MathF.Cos(angle * Quat.Deg2Rad));
            var p = centre + dir * 11f;
            props.Add(new Prop(PropKind.Bench, new Vector3(p.X, CurbHeight, p.Y), angle + 180f));
            var b = centre + dir * 13f;
            props.Add(new Prop(PropKind.Bin, new Vector3(b.X, CurbHeight, b.Y), 0f));
        }
        obstacles.Add(new Obstacle("Fountain", ObstacleKind.LowWall, new Vector3(centre.X, CurbHeight, centre.Y), new Vector3(6f, 0.6f, 6f), 0f, Color.FromHex("#A9A9A9")));
    }

    /// <summary>Boxes of top heights 1.0, 1.2, 2 and 3 m, low walls and ramps to vault, climb and jump from.</summary>
    private void LayPlaza()
    {
        var c = new Vector3(50f, CurbHeight, -50f);
        float[] heights = [1.0f, 1.2f, 2f, 3f];
        var color = Color.FromHex("#C8B8A6");
        for (int i = 0; i < heights.Length; i++)
        {
            float top = heights[i];
            var basePos = c + new Vector3(-24f + i * 10f, 0f, -20f);
            obstacles.Add(new Obstacle($"Vault Box {top:0.0}", ObstacleKind.VaultBox, basePos, new Vector3(3f, top - CurbHeight, 3f), 0f, color));
        }
        obstacles.Add(new Obstacle("Low Wall", ObstacleKind.LowWall, c + new Vector3(0f, 0f, -5f), new Vector3(20f, 1.0f - CurbHeight, 0.6f), 0f, Color.FromHex("#9B8C7D")));
        obstacles.Add(new Obstacle("Ramp North", ObstacleKind.Ramp, c + new Vector3(-15f, 0f, 12f), new Vector3(6f, 3f, 14f), 0f, Color.FromHex("#8A8E91")));
        obstacles.Add(new Obstacle("Ramp Top", ObstacleKind.VaultBox, c + new Vector3(-15f, 0f, 23f), new Vector3(6f, 3f - CurbHeight, 8f), 0f, Color.FromHex("#8A8E91")));
        obstacles.Add(new Obstacle("Jump Tower", ObstacleKind.VaultBox, c + new Vector3(20f, 0f, 20f), new Vector3(8f, 12f, 8f), 0f, Color.FromHex("#7A6C5D")));
    }

    /// <summary>A building with an arcade: a canopy on a row of see-through pillars.</summary>
    private void LayArcade()
    {
        var c = new Vector3(-50f, CurbHeight, -50f);
        AddBuilding("Arcade House", BuildingKind.Arcade, c + new Vector3(0f, 0f, 8f), new Vector3(70f, 30f, 50f), Color.FromHex("#C2A878"), Color.FromHex("#3E4A3D"), 3.5f);
        obstacles.Add(new Obstacle("Arcade Canopy", ObstacleKind.Canopy, c + new Vector3(0f, 5f, -24f), new Vector3(70f, 0.6f, 14f), 0f, Color.FromHex("#A88F63")));
        for (int i = 0; i < 8; i++)
        {
            obstacles.Add(new Obstacle($"Arcade Pillar {i + 1}", ObstacleKind.Pillar, c + new Vector3(-33f + i * (66f / 7f), 0f, -30f), new Vector3(0.9f, 5f, 0.9f), 0f, Color.FromHex("#E0D3B8")));
        }
    }

    /// <summary>Low houses, property lots and the boss arena between the last street and the grid's edge.</summary>
    private void LayOutskirts(RandomSource random)
    {
        float edge = FirstStreet - BlockInset; // -410
        float outer = HalfExtent - 4f;
        float band = outer - (-edge); // depth of the outskirts band
        var lots = new Queue<string>(["PropertyLot1", "PropertyLot2", "PropertyLot3", "PropertyLot4"]);
        for (float t = -380f; t <= 380f; t += 95f)
        {
            // West and east bands: houses, with four property lots on the west.
            foreach (float side in new[] { -1f, 1f })
            {
                float x = side * (-edge + band / 2f);
                if (side < 0 && lots.Count > 0 && (t == -285f || t == -95f || t == 95f || t == 285f))
                {
                    string name = lots.Dequeue();
                    places[name] = new Place(name, new Vector3(x, CurbHeight, t), 90f);
                    obstacles.Add(new Obstacle(name + " Fence", ObstacleKind.Fence, new Vector3(x, CurbHeight, t - 30f), new Vector3(56f, 1.2f, 0.2f), 0f, Color.FromHex("#D9D9D9")));
                    obstacles.Add(new Obstacle(name + " Fence Back", ObstacleKind.Fence, new Vector3(x, CurbHeight, t + 30f), new Vector3(56f, 1.2f, 0.2f), 0f, Color.FromHex("#D9D9D9")));
                    continue;
                }
                float h = MathF.Round(random.Range(6f, 16f));
                if (side > 0 && t == -380f)
                {
                    // The airfield lot: closed off until its downloadable content is there.
                    places["Airfield"] = new Place("Airfield", new Vector3(x, CurbHeight, t), 270f);
                    continue;
                }
                AddBuilding($"House {side:0}_{t:0}", BuildingKind.Residential, new Vector3(x, CurbHeight, t), new Vector3(band - 30f, h, 60f), WallColors[random.Range(0, WallColors.Length)], Color.FromHex("#333A40"), 3f);
            }
            // The north band: houses, and the arena in the north-east corner.
            float z = -edge + band / 2f;
            if (t > 300f)
            {
                continue;
            }
            float hh = MathF.Round(random.Range(6f, 18f));
            AddBuilding($"House N_{t:0}", BuildingKind.Residential, new Vector3(t, CurbHeight, z), new Vector3(60f, hh, band - 30f), WallColors[random.Range(0, WallColors.Length)], Color.FromHex("#333A40"), 3f);
        }
        var arena = new Vector3(455f, CurbHeight, 455f);
        places["BossArena"] = new Place("BossArena", arena, 225f);
        var wall = Color.FromHex("#5C4D3C");
        obstacles.Add(new Obstacle("Arena Wall North", ObstacleKind.Fence, arena + new Vector3(0, 0, 38f), new Vector3(80f, 4f, 1f), 0f, wall));
        obstacles.Add(new Obstacle("Arena Wall East", ObstacleKind.Fence, arena + new Vector3(38f, 0, 0), new Vector3(1f, 4f, 80f), 0f, wall));
        obstacles.Add(new Obstacle("Arena Wall West", ObstacleKind.Fence, arena + new Vector3(-38f, 0, 10f), new Vector3(1f, 4f, 60f), 0f, wall));
        obstacles.Add(new Obstacle("Arena Wall South", ObstacleKind.Fence, arena + new Vector3(10f, 0, -38f), new Vector3(60f, 4f, 1f), 0f, wall));
    }

    private void LayStreetProps()
    {
        float side = CarriagewayHalfWidth + 1.2f;
        foreach (var s in streets)
        {
            var dir = Vector2.Normalize(s.B - s.A);
            var normal = new Vector2(-dir.Y, dir.X);
            float yaw = MathF.Atan2(dir.X, dir.Y) * Quat.Rad2Deg;
            int count = 0;
            for (float d = 16f; d < s.Length - 12f; d += 28f, count++)
            {
                foreach (float sign in new[] { -1f, 1f })
                {
                    var p = s.A + dir * d + normal * side * sign;
                    if (InWater(p))
                    {
                        continue;
                    }
                    float y = s.OnBridge && p.X > CanalMinX - 2f && p.X < CanalMaxX + 2f ? 0f : CurbHeight;
                    props.Add(new Prop(PropKind.LampPost, new Vector3(p.X, y, p.Y), yaw + (sign > 0 ? 90f : -90f)));
                    if (count == 1 && sign > 0)
                    {
                        var h = s.A + dir * (d + 6f) + normal * side * sign;
                        props.Add(new Prop(PropKind.Hydrant, new Vector3(h.X, CurbHeight, h.Y), 0f));
                    }
                    if (count == 2 && sign < 0)
                    {
                        var b = s.A + dir * (d + 4f) + normal * (side + 1.2f) * sign;
                        props.Add(new Prop(PropKind.Bin, new Vector3(b.X, CurbHeight, b.Y), yaw));
                    }
                }
            }
        }
        // Boxes by the shops' back doors.
        foreach (var b in buildings)
        {
            if (b.Kind == BuildingKind.Shop)
            {
                var p = b.Base + new Vector3(b.Size.X * 0.5f + 1.2f, 0f, 0f);
                props.Add(new Prop(PropKind.Box, p, 0f));
                props.Add(new Prop(PropKind.Box, p + new Vector3(0f, 0f, 1.3f), 20f));
            }
        }
    }

    /// <summary>Whether a ground point lies over water.</summary>
    public static bool InWater(Vector2 p) =>
        p.Y < WaterfrontZ || (p.X > CanalMinX && p.X < CanalMaxX && p.Y < CanalEndZ);

    /// <summary>Index of the 100 m sector holding a ground point, or -1 outside the grid.</summary>
    public static int SectorOf(Vector2 p)
    {
        int x = (int)MathF.Floor((p.X + HalfExtent) / SectorSize);
        int z = (int)MathF.Floor((p.Y + HalfExtent) / SectorSize);
        return x < 0 || z < 0 || x >= SectorLineCount || z >= SectorLineCount ? -1 : x + SectorLineCount * z;
    }
}
