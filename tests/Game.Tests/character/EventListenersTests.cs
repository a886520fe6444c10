/*
 * Tests a listener list that is raised by hand. Raise takes the items from BeginRaise, calls them
 * in order and closes with EndRaise, while the tests change the list before, during or after that
 * loop. Listeners made by Ear write "name:what" into the shared heard list, so one expected array
 * states both who heard and in what order. xUnit makes a new instance of the class for each test
 * case, so both lists start empty.
 */
using Game.Character.CharacterController;

namespace Overcity.Game.Tests.Character;

public sealed class EventListenersTests
{
    private readonly EventListeners<Action<string>> listeners = new();
    private readonly List<string> heard = [];

    /// <summary>
    /// EndRaise sits in a finally block so that a raise is closed even when a listener throws.
    /// Calls may nest, since a listener can raise again before the outer loop ends.
    /// </summary>
    private void Raise(string what)
    {
        var items = listeners.BeginRaise();
        try
        {
            foreach (var listener in items)
            {
                listener(what);
            }
        }
        finally
        {
            listeners.EndRaise();
        }
    }

    /// <summary>
    /// Each call makes a new closure, so two results are not equal even for the same name. To
    /// remove a listener, a test must keep the delegate it added.
    /// </summary>
    private Action<string> Ear(string name) => what => heard.Add(name + ":" + what);

    [Fact]
    public void Listeners_HearInJoiningOrder_AndRemovalTakesTheLatestJoiningOfTheSameListener()
    {
        var a = Ear("a");
        var b = Ear("b");
        listeners.Add(a);
        listeners.Add(b);
        listeners.Add(a);
        listeners.Add(null);

        // The order is now a, b, a. Dropping the last a leaves a, b; dropping the first would be
        // heard as "b:1", "a:1".
        listeners.Remove(a);
        listeners.Remove(Ear("never joined"));
        Raise("1");

        Assert.Equal(["a:1", "b:1"], heard);
    }

    public enum Change
    {
        JoinsMeanwhile,
        LeavesMeanwhile,
        AllClearedMeanwhile,
        JoinsInANestedRaise,
    }

    // Each change made by the first listener during the first raise, and what both raises heard.
    [Theory]
    [InlineData(Change.JoinsMeanwhile, new[] { "first:1", "second:1", "first:2", "second:2", "late:2" })]
    [InlineData(Change.LeavesMeanwhile, new[] { "first:1", "second:1", "first:2" })]
    [InlineData(Change.AllClearedMeanwhile, new[] { "first:1", "second:1" })]
    [InlineData(Change.JoinsInANestedRaise, new[] { "first:1", "first:nested", "second:nested", "second:1", "first:2", "second:2", "late:2" })]
    public void AChangeDuringARaise_CountsFromTheNextRaise(Change change, string[] expected)
    {
        var second = Ear("second");
        bool done = false;
        listeners.Add(what =>
        {
            heard.Add("first:" + what);
            // Limits the change to one call. Without this the nested case would raise itself
            // without end.
            if (done)
            {
                return;
            }
            done = true;
            switch (change)
            {
                case Change.JoinsMeanwhile:
                    listeners.Add(Ear("late"));
                    break;
                case Change.LeavesMeanwhile:
                    listeners.Remove(second);
                    break;
                case Change.AllClearedMeanwhile:
                    listeners.Clear();
                    break;
                case Change.JoinsInANestedRaise:
                    // The nested raise finishes inside this call, so second hears "nested" before
                    // "1". The late listener joins while the outer raise still runs and first
                    // hears "2".
                    Raise("nested");
                    listeners.Add(Ear("late"));
                    break;
            }
        });
        listeners.Add(second);

        Raise("1");
        Raise("2");

        Assert.Equal(expected, heard);
    }

    [Fact]
    public void AThrowingListener_StopsTheRaiseAsAnEventWould_AndLeavesTheListenersUsable()
    {
        listeners.Add(_ => throw new InvalidOperationException("boom"));
        listeners.Add(Ear("after"));

        Assert.Throws<InvalidOperationException>(() => Raise("1"));
        listeners.Add(Ear("joined after the failure"));

        Assert.Empty(heard);
        Assert.Equal(3, listeners.Count);
    }

    [Fact]
    public void OnceWarm_JoiningLeavingAndRaising_AllocateNothing_EvenWhenAListenerLeavesDuringARaise()
    {
        int called = 0;
        Action<string> stays = _ => called++;
        Action<string> leaves = null!;
        leaves = _ =>
        {
            listeners.Remove(leaves);
            listeners.Add(leaves);
        };
        var cycle = () =>
        {
            listeners.Add(stays);
            listeners.Add(leaves);
            Raise("x");
            listeners.Remove(stays);
            listeners.Remove(leaves);
        };
        // The first cycle lets the list grow to its working size before allocations are measured.
        cycle();

        Assert.Equal(0, Allocations.LeastOf3(cycle));
        // One call comes from the warm-up cycle and three from the measured ones.
        Assert.Equal(4, called);
    }
}
