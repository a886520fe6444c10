using System.Numerics;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.GlobalComponent;

/// <summary>
/// Outlines the active sectors on the ground (F4 toggles): the viewer's sector in yellow, the rest of the
/// active set in green and, when the grid keeps them, the sectors last switched off in red. A developer's aid;
/// it only reads the grid.
/// </summary>
public sealed class SectorDebugView : Behaviour
{
    private const int MaxSquares = 28;

    public Key ToggleKey = Key.F4;

    /// <summary>Height of the outlines above the grid, metres.</summary>
    public float Height = 0.6f;

    public float LineWidth = 1.5f;

    public bool Visible;

    private static readonly Color ViewerColor = new(1f, 0.85f, 0.1f);
    private static readonly Color ActiveColor = new(0.2f, 1f, 0.35f);
    private static readonly Color DeactivatedColor = new(1f, 0.25f, 0.2f);

    private readonly LineRenderer[] squares = new LineRenderer[MaxSquares];
    private SectorManager? grid;

    protected override void Awake()
    {
        grid = GetComponent<SectorManager>();
        for (int i = 0; i < MaxSquares; i++)
        {
            var o = new SceneObject("SectorOutline" + i);
            o.Transform.SetParent(Transform, false);
            var line = o.AddComponent<LineRenderer>();
            line.PositionCount = 4;
            line.Loop = true;
            line.StartWidth = line.EndWidth = LineWidth;
            o.SetActive(false);
            squares[i] = line;
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey))
        {
            Visible = !Visible;
        }
        var active = Visible && grid is not null ? grid.ActiveSectors : [];
        var gone = Visible && grid is not null ? grid.DebugDeactiveSectors : [];
        for (int i = 0; i < MaxSquares; i++)
        {
            var line = squares[i];
            int g = i - active.Length;
            int sector = i < active.Length ? active[i] : g < gone.Length ? gone[g] : -1;
            bool shown = sector >= 0;
            if (line.SceneObject.ActiveSelf != shown)
            {
                line.SceneObject.SetActive(shown);
            }
            if (shown)
            {
                var color = i >= active.Length ? DeactivatedColor : sector == grid!.ViewerSector ? ViewerColor : ActiveColor;
                Outline(line, sector, color);
            }
        }
    }

    private void Outline(LineRenderer line, int sector, Color color)
    {
        // Drawn a little inside the sector so that neighbouring outlines stay apart.
        float half = grid!.SectorSize * 0.5f - LineWidth;
        var c = grid.GetSectorCenter(sector) + new Vector3(0f, Height, 0f);
        line.SetPosition(0, c + new Vector3(-half, 0f, -half));
        line.SetPosition(1, c + new Vector3(-half, 0f, half));
        line.SetPosition(2, c + new Vector3(half, 0f, half));
        line.SetPosition(3, c + new Vector3(half, 0f, -half));
        line.StartColor = line.EndColor = color;
    }
}
