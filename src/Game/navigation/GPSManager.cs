using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.Traffic;
using Overcity.Engine.Scene;

namespace Game.Navigation;

/// <summary>Draws a GPS route: an array of positions from the target end to the player end, or null for none.</summary>
public interface IGPSRenderer
{
    void SetPositions(Vector3[]? positions);
}

/// <summary>
/// The GPS: up to two routes along the car road graph, to the marked quest's target and to the player's map mark,
/// recalculated every <see cref="timeStep"/> once the player has moved or a target changed, while the hero drives a
/// vehicle with a GPS.
/// </summary>
public sealed class GPSManager : Behaviour, IEngineService
{
    /// <summary>One route line: its target, its renderer, its own search and its last route.</summary>
    public sealed class GPSLine
    {
        public bool Enabled;
        public SceneObject? RendererObject;
        public IGPSRenderer? Renderer;
        public Vector3 TargetPos;
        public Vector3 LastRerenderTargetPos;
        public PathFinderAlgorithm? PathFinderForLine;
        public Vector3[]? PathArray;
        public bool FirstRender;
        public bool isQwestLine;

        /// <summary>The line's route arrays by length, reused from one recalculation to the next.</summary>
        public readonly RouteBuffers Buffers = new();
    }

    public bool UseAdvancedLogic = true;
    public float rerenderThreshold = 5f;
    public float timeStep = 0.5f;
    public GPSLine qwestLine = new() { isQwestLine = true };
    public GPSLine userMarkLine = new();

    private float recalculateTimer;
    private Vector3 lastRerenderPlayerPos;
    private bool inited;

    /// <summary>How many routes were calculated, for tests.</summary>
    public int Recalculations { get; private set; }

    public bool Inited => inited;

    public static GPSManager? Instance
    {
        get
        {
            var found = GameServices.Find<GPSManager>();
            if (found is null)
            {
                Overcity.Engine.Engine.CurrentOrNull?.Log.Warning("GPSManager is not initialized");
            }
            return found;
        }
    }

    /// <summary>The current hero's object.</summary>
    public SceneObject? PlayerObject => PlayerManager.Instance?.Player?.SceneObject;

    protected override void Awake()
    {
        DeleteQwestPoint();
        DeleteUserMarkPoint();
        Enabled = false;
    }

    /// <summary>Takes the car road graph and the traffic manager's index of it by sector.</summary>
    public void Init(IReadOnlyDictionary<int, List<RoadMapPoint>> sectorMap, RoadMap map)
    {
        var points = map.Points.ToArray();
        GPSCalculator.Init(points, sectorMap, TrafficManager.NodesMaxDistance);
        InitLines(points);
    }

    /// <summary>Takes the graph alone and indexes it by sector itself.</summary>
    public void Init(RoadMapPoint[] points)
    {
        GPSCalculator.Init(points);
        InitLines(points);
    }

    private void InitLines(RoadMapPoint[] points)
    {
        inited = true;
        foreach (var line in Lines())
        {
            var dijkstra = new AlgorithmDijkstra();
            dijkstra.Init(points, line.isQwestLine);
            line.PathFinderForLine = dijkstra;
            line.Renderer = line.RendererObject?.GetComponent<IGPSRenderer>();
        }
    }

    private GPSLine[] Lines() => [qwestLine, userMarkLine];

    public void SetQwestPointPosition(Vector3 position) => SetPointPosition(position, qwestLine);

    public void SetUserMarkPointPosition(Vector3 position) => SetPointPosition(position, userMarkLine);

    public void DeleteQwestPoint() => DeletePoint(qwestLine);

    public void DeleteUserMarkPoint() => DeletePoint(userMarkLine);

    public void SetPointPosition(Vector3 position, GPSLine line)
    {
        line.TargetPos = position;
        line.Enabled = true;
        if (Enabled)
        {
            line.RendererObject?.SetActive(true);
        }
        line.FirstRender = true;
    }

    public void DeletePoint(GPSLine line)
    {
        line.Enabled = false;
        line.RendererObject?.SetActive(false);
    }

    /// <summary>Switches the GPS on (showing the lines that have targets) or off (hiding both).</summary>
    public void EnableGPS(bool enable)
    {
        Enabled = enable;
        qwestLine.RendererObject?.SetActive(enable && qwestLine.Enabled);
        userMarkLine.RendererObject?.SetActive(enable && userMarkLine.Enabled);
    }

    protected override void OnEnable() => recalculateTimer = 0f;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        recalculateTimer += dt > 0f ? dt : 1f / 60f;
        if (!inited || recalculateTimer < timeStep)
        {
            return;
        }
        var player = PlayerObject?.Transform.Position ?? lastRerenderPlayerPos;
        float moved = Vector3.Distance(player, lastRerenderPlayerPos);
        CheckLine(qwestLine, moved, player);
        CheckLine(userMarkLine, moved, player);
        recalculateTimer = 0f;
    }

    private void CheckLine(GPSLine line, float moved, Vector3 player)
    {
        if (!line.Enabled || (!line.FirstRender && moved < rerenderThreshold))
        {
            return;
        }
        GPSCalculator.CalculatePath(line, UseAdvancedLogic, player);
        Recalculations++;
        line.LastRerenderTargetPos = line.TargetPos;
        lastRerenderPlayerPos = player;
        line.Renderer?.SetPositions(line.PathArray);
        line.FirstRender = false;
    }
}
