using Game.Core;
using Overcity.Engine.Animation;

namespace Game.Npc;

/// <summary>
/// The quiet controller of an interior's visitor: it walks the NPC between the interest points of the location's
/// map, lingers a while at watching points, stands a little where it is blocked, and takes no notice of hits.
/// </summary>
public sealed class VisitorHumonoidController : SimpleHumanoidController
{
    public const float StayTimeout = 4f;

    public const float SlowUpdatePeriod = 0.5f;

    /// <summary>Whole seconds a visitor watches at a watching point: from the first, below the second.</summary>
    public const int MinWatchingTime = 5, MaxWatchingTime = 25;

    /// <summary>The animator bool set while the visitor watches (it dances to the music), when its graph has one.</summary>
    public static readonly int DanceHash = Animator.StringToHash("Dance");

    /// <summary>Whether the visitor's graph has the dance; set by the content that builds it.</summary>
    public bool DancesWhileWatching;

    private SlowUpdateProc slowUpdateProc = null!;
    private InterestPoint? currentFromPoint;
    private InterestPoint? currentToPoint;
    public MapOfInterestPoints? map;
    private float stayingTime;
    private float watchingTimer;

    public InterestPoint? CurrentFromPoint => currentFromPoint;

    public InterestPoint? CurrentToPoint => currentToPoint;

    public float WatchingTimer => watchingTimer;

    public float StayingTime => stayingTime;

    protected override void Awake()
    {
        base.Awake();
        slowUpdateProc = new SlowUpdateProc(SlowUpdate, SlowUpdatePeriod);
    }

    public override void Init(BaseNPC npc)
    {
        base.Init(npc);
        map = LocationsManager.Instance?.GetCurrentLocationMap();
        ChooseDestination();
        if (npc.StatusNpc is { } status)
        {
            // Nobody inside fights or runs: a hit changes nothing.
            status.ClearOnHitListeners();
        }
    }

    public override void DeInit()
    {
        currentFromPoint = null;
        currentToPoint = null;
        map = null;
        stayingTime = 0f;
        watchingTimer = 0f;
        SetDance(false);
        base.DeInit();
    }

    public void ChooseDestination()
    {
        if (map is null)
        {
            Engine.Log.Error("Need MapOfInterestPoints");
            return;
        }
        if (currentFromPoint is null && CurrentControlledNpc is { } npc)
        {
            currentFromPoint = map.FindClosestPoint(npc.Transform.Position);
        }
        RecalcMovePoint();
    }

    /// <summary>
    /// On arrival the point reached is dealt with; then the visitor heads for its to-point, which, once cleared
    /// by an arrival, is first chosen anew along the map.
    /// </summary>
    public void RecalcMovePoint()
    {
        var npc = CurrentControlledNpc;
        if (npc is null)
        {
            return;
        }
        if (System.Numerics.Vector3.Distance(npc.Transform.Position, MovePoint) <= StoppingDistance)
        {
            ProceedInterestPoint();
        }
        if (watchingTimer > 0f)
        {
            // Stands and watches where it arrived; the way on is chosen when the watching is over.
            return;
        }
        currentToPoint ??= NextDestination();
        if (currentToPoint is null)
        {
            return;
        }
        SetMovePoint(currentToPoint.GlobalPosition);
        stayingTime = 0f;
        // A fresh target counts as walking at once, so the standing time does not run on a stale flag.
        RefreshMoving();
    }

    public void ProceedInterestPoint()
    {
        switch (currentToPoint?.TypeOfPoint)
        {
            case InterestPoint.InterestType.WatchingPoint:
                watchingTimer = Random.Range(MinWatchingTime, MaxWatchingTime);
                NextPoint();
                SetDance(true);
                break;
            case InterestPoint.InterestType.MovePoint:
                NextPoint();
                break;
        }
    }

    public void NextPoint()
    {
        currentFromPoint = currentToPoint;
        currentToPoint = null;
    }

    // The point the from-point leads to on the map; a point without a connection sends the visitor to any other.
    private InterestPoint? NextDestination()
    {
        if (map is null || map.points.Count == 0)
        {
            return null;
        }
        if (currentFromPoint is not null && map.ConnectedPoint(currentFromPoint) is { } connected)
        {
            return connected;
        }
        if (map.points.Count == 1)
        {
            return map.points[0] == currentFromPoint ? null : map.points[0];
        }
        int from = currentFromPoint is null ? -1 : map.points.IndexOf(currentFromPoint);
        int pick = Random.Range(0, from < 0 ? map.points.Count : map.points.Count - 1);
        if (from >= 0 && pick >= from)
        {
            pick++;
        }
        return map.points[pick];
    }

    protected override void FixedUpdate() => slowUpdateProc.ProceedOnFixedUpdate();

    private void SlowUpdate()
    {
        if (!IsInited || currentFromPoint is null)
        {
            return;
        }
        if (watchingTimer > 0f)
        {
            watchingTimer -= slowUpdateProc.DeltaTime;
            stayingTime = 0f;
            if (watchingTimer <= 0f)
            {
                SetDance(false);
            }
            return;
        }
        if (!IsMoving && (ObstacleSensor is null || ObstacleSensor.CanMove))
        {
            RecalcMovePoint();
        }
        if (stayingTime > StayTimeout)
        {
            (currentFromPoint, currentToPoint) = (currentToPoint, currentFromPoint);
            if (currentFromPoint is null && CurrentControlledNpc is { } npc)
            {
                currentFromPoint = map?.FindClosestPoint(npc.Transform.Position);
            }
            RecalcMovePoint();
        }
        if (!IsMoving)
        {
            stayingTime += slowUpdateProc.DeltaTime;
        }
        else
        {
            stayingTime = 0f;
        }
    }

    private void SetDance(bool on)
    {
        if (DancesWhileWatching && CurrentControlledNpc?.NPCAnimator is { } animator)
        {
            animator.SetBool(DanceHash, on);
        }
    }
}
