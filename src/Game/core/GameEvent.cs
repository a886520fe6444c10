using Overcity.Engine.Scene;

namespace Game.Core;

/// <summary>
/// A designer-bound list of actions (the response of a listener, trigger or counter), run in the order added.
/// </summary>
public sealed class ActionList
{
    private readonly List<Action> actions = [];

    public int Count => actions.Count;

    public void AddListener(Action action) => actions.Add(action);

    public void RemoveListener(Action action) => actions.Remove(action);

    public void Invoke()
    {
        for (int i = 0; i < actions.Count; i++)
        {
            actions[i]();
        }
    }
}

/// <summary>A named channel without payload that code raises and scene listeners answer.</summary>
public sealed class GameEvent(string name = "GameEvent")
{
    private readonly List<GameEventListener> eventListeners = [];

    public string Name { get; } = name;

    /// <summary>
    /// Runs every registered listener's response, the last registered first; walking backwards lets a listener
    /// unregister itself from its response without disturbing the walk.
    /// </summary>
    public void Raise()
    {
        for (int i = eventListeners.Count - 1; i >= 0; i--)
        {
            if (i < eventListeners.Count)
            {
                eventListeners[i].OnEventRaised();
            }
        }
    }

    public void RegisterListener(GameEventListener listener)
    {
        if (!eventListeners.Contains(listener))
        {
            eventListeners.Add(listener);
        }
    }

    public void UnregisterListener(GameEventListener listener) => eventListeners.Remove(listener);

    public int ListenerCount => eventListeners.Count;

    public override string ToString() => Name;
}

/// <summary>Answers a <see cref="GameEvent"/> with its response while enabled.</summary>
public sealed class GameEventListener : Behaviour
{
    public GameEvent? Event;
    public ActionList Response = new();

    protected override void OnEnable() => Event?.RegisterListener(this);

    protected override void OnDisable() => Event?.UnregisterListener(this);

    public void OnEventRaised() => Response.Invoke();
}
