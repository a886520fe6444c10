using Overcity.Engine.Raylib.UI;

namespace Overcity.Engine.Raylib.Rendering;

/// <summary>The drawing the backend adds to its mesh pass: effects in the world, then the interface and the debug GUI.</summary>
public static class RenderLayers
{
    /// <summary>Adds the effect and interface layers to an open backend and gives the interface the font's metrics.</summary>
    public static void AddTo(RaylibBackend backend, Engine engine)
    {
        var textures = backend.Textures;
        backend.AddLayer(new EffectsLayer(backend, textures));
        backend.AddLayer(new UiLayer(backend, textures));
        engine.UI.TextMeasurer = new RaylibTextMeasurer(backend.Font);
    }
}
