using System.Numerics;
using Overcity.Engine.Raylib;
using Raylib_cs;

namespace Overcity.App;

/// <summary>
/// The developer's line in the window's corner: the scene name and the stats key, in debug builds (or with
/// --debug) only; H hides it together with the game's own hints.
/// </summary>
internal sealed class HelpOverlay(RaylibBackend backend) : IRaylibLayer
{
    private bool visible = true;
    private string? shownScene;
    private Game.Core.LanguageType shownLanguage;
    private string text = "";
    private Vector2 size;

    public int Order => 1000;

    public void Draw3D(Engine.Engine engine, Engine.Rendering.Camera camera)
    {
    }

    public void Draw2D(Engine.Engine engine)
    {
        if (!engine.Options.IsDebugBuild)
        {
            return;
        }
        if (engine.Input.GetKeyDown(Engine.Input.Key.H))
        {
            visible = !visible;
        }
        if (!visible)
        {
            return;
        }
        // The line changes only with the scene or the language, so it is built and measured then, not every frame.
        string scene = engine.Scenes.ActiveScene.Name;
        engine.MakeCurrent();
        var localization = Game.Core.LocalizationManager.Instance;
        var language = localization?.GetCurrentLanguageType() ?? Game.Core.LanguageType.None;
        if (!ReferenceEquals(scene, shownScene) || language != shownLanguage)
        {
            shownScene = scene;
            shownLanguage = language;
            string stats = localization?.Translate("stats") ?? "stats";
            string hide = localization?.Translate("hide hints") ?? "hide hints";
            text = $"Overcity — {scene}    F1: {stats}   H: {hide}";
            size = Raylib_cs.Raylib.MeasureTextEx(backend.Font, text, 18, 0);
        }
        int height = Raylib_cs.Raylib.GetScreenHeight();
        // Above the game's key strip at the bottom edge.
        Raylib_cs.Raylib.DrawRectangle(6, height - 84, (int)size.X + 16, 28, new Color(0, 0, 0, 150));
        Raylib_cs.Raylib.DrawTextEx(backend.Font, text, new Vector2(14, height - 79), 18, 0, Color.White);
    }
}
