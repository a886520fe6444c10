using Overcity.Engine.Input;

namespace Overcity.Game.Tests;

/// <summary>An input source that applies one change of keys, mouse or touches each time it is polled.</summary>
public sealed class OnePoll(Action<InputState> apply) : IInputSource
{
    public void Poll(InputState input) => apply(input);

    /// <summary>One frame with the key down, one with it up.</summary>
    public static void Press(Engine.Engine engine, Key key)
    {
        engine.InputSource = new OnePoll(i => i.SetKey(key, true));
        engine.Frame();
        engine.InputSource = new OnePoll(i => i.SetKey(key, false));
        engine.Frame();
        engine.InputSource = null;
    }
}
