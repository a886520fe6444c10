/*
 * Checks in which order a GameEvent channel calls its listeners and which of them it counts. Each
 * test wires listeners to one shared channel through a helper, raises it, and reads the names that
 * the responses left in a common list.
 */
using Game.Core;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Core;

public sealed class GameEventTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly GameEvent channel = new("MissionStarted");
    private readonly List<string> answers = [];

    public void Dispose() => engine.Dispose();

    private GameEventListener Listener(string name)
    {
        var o = new SceneObject(name);
        // Kept inactive while it is wired: registration comes with enabling, so Event must be set
        // first.
        o.SetActive(false);
        var listener = o.AddComponent<GameEventListener>();
        listener.Event = channel;
        listener.Response.AddListener(() => answers.Add(name));
        o.SetActive(true);
        return listener;
    }

    [Fact]
    public void Raise_RunsTheLastRegisteredFirst()
    {
        channel.Raise();
        Assert.Empty(answers);
        Listener("A");
        Listener("B");
        Listener("C");
        channel.Raise();
        Assert.Equal(["C", "B", "A"], answers);
    }

    [Fact]
    public void Listeners_AreRegisteredOnlyWhileEnabled_AndOnce()
    {
        var a = Listener("A");
        // The listener is registered already; a repeat adds nothing and the count stays 1.
        channel.RegisterListener(a);
        Assert.Equal(1, channel.ListenerCount);
        a.Enabled = false;
        channel.UnregisterListener(a);
        Assert.Equal(0, channel.ListenerCount);
        a.Enabled = true;
        channel.Raise();
        Assert.Equal(["A"], answers);
    }

    [Fact]
    public void AListenerThatLeavesDuringItsResponse_DoesNotDisturbTheWalk()
    {
        Listener("A");
        var b = Listener("B");
        // B goes at its own turn, yet A, next in the walk, still answers; 3 - 1 leaves 2
        // registered.
        b.Response.AddListener(() => b.Enabled = false);
        Listener("C");
        channel.Raise();
        Assert.Equal(["C", "B", "A"], answers);
        Assert.Equal(2, channel.ListenerCount);
    }
}
