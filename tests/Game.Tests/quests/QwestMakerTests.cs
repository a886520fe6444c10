/*
 * Checks that authored quest nodes convert into linked runtime quests and tasks, and that the
 * packaged Qwests.json equals what CityQwestTree generates. The tree tests hang nodes under a
 * maker's container with the Node and Task helpers, then call Rebuild for the whole list or ToPo
 * for one quest. The data tests read the JSON from the assets folder beside the test binaries and
 * use no maker. xUnit creates a new class instance for each test case, so no nodes or logs are
 * carried over through the fixture.
 */
using System.Numerics;
using Game.Quests;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Quests;

/// <summary>The quest maker: from an authored tree to the quest list, and the city's packaged list.</summary>
public sealed class QwestMakerTests : IDisposable
{
    private readonly QuestFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Puts the maker under the hub and gives it a container child, since Rebuild logs an error and
    /// lists nothing when either is absent. The container is created after the component, so the
    /// maker has to find it later than the moment it is added.
    /// </summary>
    private (QwestMaker Maker, Transform Container) Maker()
    {
        var maker = f.Hub.SceneObject.CreateChild("Maker").AddComponent<QwestMaker>();
        return (maker, maker.SceneObject.CreateChild("Container").Transform);
    }

    /// <summary>
    /// The default id of -1 marks a node as unnumbered, which leaves Rebuild to choose its number.
    /// The name doubles as the quest title, and that is what the assertions on Name compare.
    /// </summary>
    private static T Node<T>(Transform parent, string name, int id = -1) where T : QwestNode, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var node = o.AddComponent<T>();
        node.QwestTitle = name;
        node.AnaltyicsIdentificator = id;
        return node;
    }

    /// <summary>
    /// Hangs the task on the quest's own transform, beside any child quests. The order of these
    /// calls becomes the order of TasksList, but no links between tasks are set here.
    /// </summary>
    private static T Task<T>(QwestNode quest, string name = "Task") where T : TaskNode, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(quest.Transform, false);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// The comparison is exact, down to white space and line ends, so a change to the city tree or
    /// to the writer also needs a newly written Qwests.json.
    /// </summary>
    [Fact]
    public void TheCheckedInQuestList_IsWhatTheToolWrites_AndReadsBackToTheSameText()
    {
        string written = CityQwestTree.Text();
        string packaged = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Qwests.json"));
        Assert.Equal(written, packaged);

        // Writing back what was read must give the same text, so a field that the reader drops or
        // alters shows up here as a difference.
        var quests = QwestData.Read(packaged);
        Assert.Equal(packaged, QwestData.Write(quests));
        // These two lines show that tasks come back as their concrete types, with their own fields
        // such as the way points filled.
        Assert.Contains(quests, q => q.TasksList.OfType<DriveToPointTask>().Any());
        Assert.Contains(quests, q => q.TasksList.OfType<SpyingTask>().Any(s => s.WayPoints.Length >= 2));
    }

    /// <summary>
    /// Starting j at i + 1 visits each pair once, so four quests give six comparisons. Pairs are
    /// collected before asserting so that a failure names them all; a distance of exactly
    /// StartSpacing passes.
    /// </summary>
    [Fact]
    public void NoTwoQuestStartPoints_SitWithinReachOfEachOther()
    {
        var quests = QwestData.Read(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Qwests.json")));
        var close = new List<string>();
        for (int i = 0; i < quests.Count; i++)
        {
            for (int j = i + 1; j < quests.Count; j++)
            {
                float apart = System.Numerics.Vector3.Distance(quests[i].StartPosition, quests[j].StartPosition);
                if (apart < CityQwestTree.StartSpacing)
                {
                    close.Add($"{quests[i].Name} and {quests[j].Name}: {apart:F1} m");
                }
            }
        }
        Assert.Empty(close);
    }

    [Fact]
    public void EveryTaskKind_IsInAQuestOfTheCity_AndNoTaskWaitsForADebugKey()
    {
        var quests = QwestData.Read(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Qwests.json")));
        var used = quests.SelectMany(q => q.TasksList).Select(t => t.GetType()).ToHashSet();
        // Reflection finds the concrete task types, so a newly added subclass fails this test
        // until some quest of the city uses it. BaseTask is not a subclass of itself, which is why
        // it is filtered out of the used types below.
        var kinds = typeof(BaseTask).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(BaseTask)) && !t.IsAbstract)
            .Select(t => t.Name)
            .Order(StringComparer.Ordinal);
        Assert.Equal(kinds, used.Where(t => t != typeof(BaseTask)).Select(t => t.Name).Order(StringComparer.Ordinal));
        // A bare task never ends by itself: only the developer's key moves it on.
        Assert.DoesNotContain(typeof(BaseTask), used);
        // Every quest is offered: a first one of its tree, or a child of one that is.
        Assert.All(quests, q =>
        {
            var root = q;
            // Climbs from each quest to the one without a parent. A parent that is not in the list
            // fails at once, because its children could then never be reached by playing.
            while (root.ParentQwest is { } parent)
            {
                Assert.Contains(parent, quests);
                root = parent;
            }
        });
    }

    /// <summary>
    /// The tree is A with children A1 and A2, then B. The largest given number is 5, so A1, visited
    /// first, gets 6 and B gets 7, while A and A2 keep their own.
    /// </summary>
    [Fact]
    public void Rebuild_ListsQuestsDepthFirst_WithTheirChildren_AndNumbersTheUnnumberedAfterTheLargest()
    {
        var (maker, container) = Maker();
        var a = Node<QwestNode>(container, "A", 5);
        Task<TaskNode>(a);
        var a1 = Node<QwestNode>(a.Transform, "A1");
        Task<TaskNode>(a1);
        var a2 = Node<QuestNodeBuyItem>(a.Transform, "A2", 2);
        Task<TaskNode>(a2);
        var b = Node<QwestNode>(container, "B");
        Task<TaskNode>(b);
        // An inactive node must be left out of the list, and it takes no number either.
        var off = Node<QwestNode>(container, "Off");
        off.SceneObject.SetActive(false);

        var list = maker.Rebuild();

        Assert.Equal(["A", "A1", "A2", "B"], list.Select(q => q.Name));
        // Counting the numbered (2) would give 2 and 3; 2 is taken, so the new ones start after the largest.
        Assert.Equal([5, 6, 2, 7], list.Select(q => q.AnaltyicsIdentificator));
        Assert.Equal(["A1", "A2"], list[0].QwestTree.Select(q => q.Name));
        // The parent link must be the very object in the list, not an equal copy.
        Assert.Same(list[0], list[1].ParentQwest);
        Assert.IsType<QuestForBuyItem>(list[2]);
        Assert.Null(list[3].ParentQwest);
    }

    /// <summary>
    /// The first maker has no hub above it, the second has a hub but no container. Both must return
    /// an empty list instead of throwing, and each logs its own message.
    /// </summary>
    [Fact]
    public void Rebuild_WithoutAHubOrAContainer_LogsAndGivesNothing()
    {
        var lone = new SceneObject("Lone").AddComponent<QwestMaker>();
        Assert.Empty(lone.Rebuild());
        var empty = f.Hub.SceneObject.CreateChild("Empty").AddComponent<QwestMaker>();
        Assert.Empty(empty.Rebuild());
        var errors = f.Logs.Entries.Select(e => e.Message).ToList();
        Assert.Contains(errors, m => m.Contains("GameEventManager not found", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("QwestContainer not found", StringComparison.Ordinal));
    }

    /// <summary>
    /// Tasks are added in the order Drive, Use, Spy, Teleport, Counter, which gives them indexes 0
    /// to 4 in TasksList. The links set by hand follow a different path, so the assertions can tell
    /// links from sibling order.
    /// </summary>
    [Fact]
    public void TaskNodes_MapTheirFields_AndTheNodesOwnLinksDecideTheChain()
    {
        var (_, container) = Maker();
        var quest = Node<QwestNode>(container, "Q");
        var place = new SceneObject("Place");
        place.Transform.Position = new Vector3(1f, 2f, 3f);
        var drive = Task<DriveToPointTaskNode>(quest, "Drive");
        drive.Transform.Position = new Vector3(7f, 0f, 9f);
        drive.TaskText = "Drive";
        var use = Task<UseAVehicleTaskNode>(quest, "Use");
        use.VehicleName = VehicleList.Taxi;
        use.carSpawnPointPosition = place.Transform;
        use.MarksCount = 2;
        var spy = Task<SpyingTaskNode>(quest, "Spy");
        spy.WayPoints = [place.Transform, drive.Transform];
        var teleport = Task<TeleportPlayerToPositionTaskNode>(quest, "Teleport");
        // With this flag on, the conversion takes the position from m_TargetPoint.
        teleport.m_LoadPositionFromTargetTransform = true;
        teleport.m_TargetPoint = place.Transform;
        var counter = Task<CounterTaskNode>(quest, "Counter");
        counter.Counts = 3;
        counter.ReturnTask = drive;
        // An explicit chain that skips the spying task; the counter's next link is left empty.
        drive.NextTask = use;
        use.PrevTask = drive;
        use.NextTask = teleport;
        teleport.NextTask = counter;

        var q = quest.ToPo();
        var tasks = q.TasksList;

        var d = Assert.IsType<DriveToPointTask>(tasks[0]);
        Assert.Equal(new Vector3(7f, 0f, 9f), d.PointPosition);
        // The radius of 2 and VehicleType.Any are not set above, so they show the node's defaults
        // passing through.
        Assert.Equal((2f, VehicleType.Any, "Drive"), (d.PointRadius, d.VehicleType, d.TaskText));
        var u = Assert.IsType<CheckAVehicleTast>(tasks[1]);
        Assert.Equal((new Vector3(1f, 2f, 3f), 2), (u.carSpawnPoint, u.countVisualMarks));
        // Way points are authored as transforms and stored as positions, in the same order.
        Assert.Equal([new Vector3(1f, 2f, 3f), new Vector3(7f, 0f, 9f)], Assert.IsType<SpyingTask>(tasks[2]).WayPoints);
        Assert.Same(tasks[1], d.NextTask);
        Assert.Same(tasks[3], u.NextTask);
        // An empty link stays null: neither the skipped spying task nor the last one falls back to
        // its next sibling.
        Assert.Null(tasks[2].NextTask);
        Assert.Null(tasks[4].NextTask);
        Assert.Same(tasks[0], Assert.IsType<CounterTask>(tasks[4]).ReturnTask);

        // The teleport follows its target point each time the list is rebuilt.
        Assert.Equal(new Vector3(1f, 2f, 3f), Assert.IsType<TeleportPlayerToPositionTask>(tasks[3]).targetPosition);
        // Only the transform moves here; the second ToPo call must read it afresh rather than
        // reuse the earlier position.
        place.Transform.Position = new Vector3(4f, 4f, 4f);
        Assert.Equal(new Vector3(4f, 4f, 4f), Assert.IsType<TeleportPlayerToPositionTask>(quest.ToPo().TasksList[3]).targetPosition);
    }

    /// <summary>
    /// Links are resolved among the tasks of the quest being converted, so a node under another
    /// quest has no match and ToPo throws. The message names the quest, the linking node and the
    /// target with their instance ids, and its trailing space is part of the exact comparison.
    /// </summary>
    [Fact]
    public void ALinkToAnotherQuestsTask_FailsWithTheCorrespondenceError()
    {
        var (_, container) = Maker();
        var other = Node<QwestNode>(container, "Other");
        var foreign = Task<TaskNode>(other, "Foreign");
        var quest = Node<QwestNode>(container, "Mine");
        var counter = Task<CounterTaskNode>(quest, "Counter");
        counter.ReturnTask = foreign;

        var error = Assert.Throws<InvalidOperationException>(() => quest.ToPo());
        Assert.Equal($"TaskNode-Task corresponding failed Mine->Counter({counter.InstanceId})-Foreign({foreign.InstanceId}) ", error.Message);
    }
}
