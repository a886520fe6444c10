using System.Numerics;
using Game.GlobalComponent;
using Game.Navigation;
using Overcity.Engine;
using Overcity.Engine.Scene;

namespace Game.Quests;

/// <summary>
/// Turns the authored quest tree under the hub into the quest list. Its first child holds the root quests; each
/// quest node's children are its task nodes, in order, and its follow-up quests. The game never runs this: it
/// reads the list the authoring tool wrote.
/// </summary>
public sealed class QwestMaker : Behaviour
{
    /// <summary>The quests of the tree, depth first, each before its follow-ups; empty when the tree is not whole.</summary>
    public List<Qwest> Rebuild()
    {
        var list = new List<Qwest>();
        if (GetComponentInParent<GameEventManager>(true) is null)
        {
            Engine.Log.Error("GameEventManager not found");
            return list;
        }
        if (Transform.ChildCount == 0)
        {
            Engine.Log.Error("QwestContainer not found");
            return list;
        }
        var container = Transform.GetChild(0);
        SetupQuestIDs(container);
        for (int i = 0; i < container.ChildCount; i++)
        {
            var child = container.GetChild(i);
            if (!child.SceneObject.ActiveSelf || child.GetComponent<QwestNode>() is not { } node)
            {
                continue;
            }
            var quest = node.ToPo();
            quest.Name = child.SceneObject.Name;
            list.Add(quest);
            Walk(child, quest, list);
        }
        return list;
    }

    private static void Walk(Transform parent, Qwest parentQuest, List<Qwest> list)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (!child.SceneObject.ActiveSelf || child.GetComponent<QwestNode>() is not { } node)
            {
                continue;
            }
            var quest = node.ToPo();
            list.Add(quest);
            quest.Name = child.SceneObject.Name;
            parentQuest.QwestTree.Add(quest);
            quest.ParentQwest = parentQuest;
            Walk(child, quest, list);
        }
    }

    /// <summary>
    /// Numbers the quests: a node that has a number keeps it; the others, in tree order, take the numbers after
    /// the largest one in use, so no two quests ever share the key their start count is saved under.
    /// </summary>
    public static void SetupQuestIDs(Transform container)
    {
        var nodes = new List<QwestNode>();
        Collect(container, nodes);
        int max = -1;
        foreach (var node in nodes)
        {
            if (node.AnaltyicsIdentificator >= 0)
            {
                max = Math.Max(max, node.AnaltyicsIdentificator);
            }
        }
        int next = max + 1;
        foreach (var node in nodes)
        {
            if (node.AnaltyicsIdentificator < 0)
            {
                node.AnaltyicsIdentificator = next++;
            }
        }
    }

    private static void Collect(Transform parent, List<QwestNode> nodes)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (!child.SceneObject.ActiveSelf)
            {
                continue;
            }
            if (child.GetComponent<QwestNode>() is { } node)
            {
                nodes.Add(node);
            }
            Collect(child, nodes);
        }
    }
}

/// <summary>One authored quest: its settings, its task nodes as children in order, and its follow-ups.</summary>
public class QwestNode : Behaviour
{
    public string QwestTitle = string.Empty;
    public UniversalReward Rewards = new();
    public bool ShowQwestCompletePanel;
    public float TimerValue;
    public bool RepeatableQuest;
    public MarkForMiniMap? MMMark;
    public string StartDialog = string.Empty;
    public string EndDialog = string.Empty;
    public Transform? StartPosition;
    public float AdditionalPointRadius;

    /// <summary>The quest's number; -1 until the maker gives it one.</summary>
    public int AnaltyicsIdentificator = -1;
    public bool IsDebug;

    /// <summary>The quest with its task chain.</summary>
    public Qwest ToPo()
    {
        var tasks = new List<BaseTask>();
        var nodes = new List<TaskNode>();
        BaseTask? previous = null;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).GetComponent<TaskNode>() is not { } node)
            {
                continue;
            }
            var task = node.ToPo();
            if (previous is not null)
            {
                previous.NextTask = task;
                task.PrevTask = previous;
            }
            previous = task;
            tasks.Add(task);
            nodes.Add(node);
        }
        for (int i = 0; i < nodes.Count; i++)
        {
            nodes[i].ProceedTaskLinks(tasks[i], tasks, nodes);
        }
        int mark = MMMark is null ? -1 : MMMark.Transform.GetSiblingIndex();
        return GetTask(tasks, mark);
    }

    public virtual Qwest GetTask(List<BaseTask> tasks, int markNumber) => Fill(new Qwest(), tasks, markNumber);

    protected Qwest Fill(Qwest quest, List<BaseTask> tasks, int markNumber)
    {
        quest.TasksList = [.. tasks];
        quest.QwestTitle = QwestTitle;
        quest.Rewards = Rewards;
        quest.ShowQwestCompletePanel = ShowQwestCompletePanel;
        quest.TimerValue = TimerValue;
        quest.RepeatableQuest = RepeatableQuest;
        quest.StartDialog = StartDialog;
        quest.EndDialog = EndDialog;
        quest.MMMarkId = markNumber;
        quest.StartPosition = (StartPosition ?? Transform).Position;
        quest.AdditionalStartPointRadius = AdditionalPointRadius;
        quest.AnaltyicsIdentificator = AnaltyicsIdentificator;
        return quest;
    }
}

/// <summary>A quest that ends with an item offered for sale.</summary>
public class QuestNodeBuyItem : QwestNode
{
    public BuyItemReward BuyItemReward = new();

    public override Qwest GetTask(List<BaseTask> tasks, int markNumber)
    {
        var quest = (QuestForBuyItem)Fill(new QuestForBuyItem(), tasks, markNumber);
        quest.buyItemReward = BuyItemReward;
        return quest;
    }
}

/// <summary>One authored task; each kind makes its own task and maps its fields.</summary>
public class TaskNode : Behaviour
{
    public string TaskText = string.Empty;
    public TaskNode? PrevTask;
    public TaskNode? NextTask;
    public float AdditionalTimer;
    public string DialogData = string.Empty;
    public string EndDialogData = string.Empty;
    public bool IsDebug;

    public virtual BaseTask ToPo() => ToPoBase(new BaseTask());

    /// <summary>Sets the task's links from this node's links: the explicit links decide the chain, an empty one means no task.</summary>
    public virtual void ProceedTaskLinks(BaseTask task, List<BaseTask> tasks, List<TaskNode> nodes)
    {
        task.NextTask = GetBaseTask(NextTask, tasks, nodes);
        task.PrevTask = GetBaseTask(PrevTask, tasks, nodes);
    }

    protected T ToPoBase<T>(T task) where T : BaseTask
    {
        task.TaskText = TaskText;
        task.DialogData = DialogData;
        task.EndDialogData = EndDialogData;
        task.AdditionalTimer = AdditionalTimer;
        return task;
    }

    /// <summary>The task made from <paramref name="node"/>; none for no node.</summary>
    /// <exception cref="InvalidOperationException">The node is not one of this quest's task nodes.</exception>
    protected BaseTask? GetBaseTask(TaskNode? node, List<BaseTask> tasks, List<TaskNode> nodes)
    {
        if (node is null)
        {
            return null;
        }
        int index = nodes.IndexOf(node);
        if (index < 0)
        {
            string quest = GetComponentInParent<QwestNode>(true)?.SceneObject.Name ?? string.Empty;
            throw new InvalidOperationException(string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "TaskNode-Task corresponding failed {4}->{0}({1})-{2}({3}) ",
                SceneObject.Name, InstanceId, node.SceneObject.Name, node.InstanceId, quest));
        }
        return tasks[index];
    }

    /// <summary>The world position of <paramref name="point"/>, or of this node when it is empty.</summary>
    protected Vector3 PositionOf(Transform? point) => (point ?? Transform).Position;
}
