using System.Numerics;
using Game.GlobalComponent;
using Overcity.Engine.Scene;

namespace Game.Core;

/// <summary>One search of the nearest objects of a kind, run in passes.</summary>
public interface ISeachProcess
{
    void Initialize();

    void Processing();

    void Release();
}

/// <summary>Orders components by the squared distance of their objects to <see cref="playerPosition"/>, nearest first.</summary>
public sealed class DistanceComparer<T> : IComparer<T> where T : Component
{
    public Vector3 playerPosition;

    public int Compare(T? a, T? b)
    {
        float da = Vector3.DistanceSquared(a!.Transform.Position, playerPosition);
        float db = Vector3.DistanceSquared(b!.Transform.Position, playerPosition);
        return da.CompareTo(db);
    }
}

/// <summary>
/// Keeps <see cref="countMarks"/> markers on the nearest pooled objects in use that carry a <typeparamref name="T"/>
/// and pass <see cref="Condition"/>. Each pass looks at no more than <see cref="C_ARRAY_SIZE"/> candidates.
/// </summary>
public sealed class SearchProcess<T> : ISeachProcess where T : Component
{
    public const int C_ARRAY_SIZE = 200;

    private T[] m_Founded = [];
    private readonly List<ISearchMark> containersMarks = [];
    private DistanceComparer<T> comparer = null!;
    private Comparison<T> compare = null!;

    /// <summary>Markers to keep; set before <see cref="SearchProcessing.Init"/>.</summary>
    public int countMarks = 10;

    /// <summary>The marker kind asked of the marker manager; set before <see cref="SearchProcessing.Init"/>.</summary>
    public string markType = "Kill";

    public Func<T, bool> Condition;

    /// <summary>A search that accepts every object of the kind.</summary>
    public SearchProcess()
        : this(static _ => true)
    {
    }

    public SearchProcess(Func<T, bool> condition) => Condition = condition;

    /// <summary>The markers of this search, in order.</summary>
    public IReadOnlyList<ISearchMark> Marks => containersMarks;

    public void Initialize()
    {
        comparer = new DistanceComparer<T>();
        // Made once, so that sorting a pass allocates nothing.
        compare = comparer.Compare;
        m_Founded = new T[C_ARRAY_SIZE];
        var manager = SearchServices.Current.MarkManager;
        if (manager is null)
        {
            Overcity.Engine.Engine.Current.Log.Warning("SearchProcess: no marker manager; the search shows no markers");
            return;
        }
        for (int i = 0; i < countMarks; i++)
        {
            containersMarks.Add(manager.AddDinamicMark(null, markType));
        }
    }

    public void Processing()
    {
        int n = PoolManager.Instance.GetItemInUse(m_Founded);
        int assigned = 0;
        if (n > 0)
        {
            comparer.playerPosition = SearchServices.Current.GetPlayerPosition();
            m_Founded.AsSpan(0, n).Sort(compare);
            for (int i = 0; i < n && assigned < containersMarks.Count; i++)
            {
                if (Condition(m_Founded[i]))
                {
                    containersMarks[assigned++].Target = m_Founded[i].Transform;
                }
            }
        }
        for (int i = assigned; i < containersMarks.Count; i++)
        {
            containersMarks[i].Target = null;
        }
        // Let go of the candidates so that nothing keeps returned objects alive between passes.
        Array.Clear(m_Founded, 0, n);
    }

    public void Release()
    {
        var manager = SearchServices.Current.MarkManager;
        if (manager is null)
        {
            return;
        }
        foreach (var mark in containersMarks)
        {
            manager.RemoveDinamicMarks(mark);
        }
        containersMarks.Clear();
    }
}

/// <summary>Runs the passes of a search every 0.3 s from its physics step, once <see cref="Init"/> has been called.</summary>
public sealed class SearchProcessing : Behaviour
{
    private const float Period = 0.3f;

    public ISeachProcess? process;
    private SlowUpdateProc? updateProcess;
    private bool isInit;

    public void Init()
    {
        var search = process ?? throw new InvalidOperationException("SearchProcessing: set the process before Init");
        isInit = true;
        search.Initialize();
        updateProcess = new SlowUpdateProc(search.Processing, Period);
    }

    protected override void FixedUpdate() => updateProcess?.ProceedOnFixedUpdate();

    protected override void OnDestroy()
    {
        if (isInit)
        {
            process?.Release();
        }
    }
}

/// <summary>The vocabularies that the editor offers for text fields marked with <see cref="SelectiveStringAttribute"/>.</summary>
public static class SelectiveStringTagsContainer
{
    public static readonly IReadOnlyList<string> MarkType = ["None", "Pickup", "Kill", "Enter", "Exit", "Use"];
}

/// <summary>Offers the strings of the named container of <see cref="SelectiveStringTagsContainer"/> for a text field.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SelectiveStringAttribute(string validTagsContainerName) : Attribute
{
    public string ValidTagsContainerName { get; } = validTagsContainerName;
}
