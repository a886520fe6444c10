namespace Game.Quests;

/// <summary>One task of a quest's chain; <see cref="NextTask"/> is the one after it.</summary>
public class BaseTask
{
    public BaseTask? NextTask;

    /// <summary>Whether the task was finished with success.</summary>
    public bool Completed { get; private set; }

    public virtual void Finish() => Completed = true;
}

/// <summary>A quest: a chain of tasks of which one is current.</summary>
public class Qwest
{
    private BaseTask? currentTask;

    public Qwest(BaseTask? first = null) => currentTask = first;

    public BaseTask? GetCurrentTask() => currentTask;

    /// <summary>Finishes the current task with success and makes <paramref name="next"/> current.</summary>
    public void MoveToTask(BaseTask next)
    {
        currentTask?.Finish();
        currentTask = next;
    }
}

public partial class GameEventManager
{
    /// <summary>The quest the player has marked; null when none is.</summary>
    public Qwest? MarkedQwest { get; set; }
}
