using Game.Character;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests;

/// <summary>
/// The input rig of a headless hero test: the input hub with the test's own keys as its input source, and a
/// driver that runs the hub once per frame, as the camera manager does in the game.
/// </summary>
public static class ScriptedInput
{
    public static TKeys Create<TKeys>(Engine.Engine engine, string name = "CameraInput") where TKeys : GameInput, new()
    {
        var o = new SceneObject(name);
        InputManager hub;
        TKeys keys;
        using (engine.BeginConstruction())
        {
            hub = o.AddComponent<InputManager>();
            keys = o.AddComponent<TKeys>();
        }
        new SceneObject("Driver").AddComponent<HubDriver>().Hub = hub;
        return keys;
    }

    private sealed class HubDriver : Behaviour
    {
        public InputManager Hub = null!;

        protected override void Update() => Hub.GameUpdate();
    }
}
