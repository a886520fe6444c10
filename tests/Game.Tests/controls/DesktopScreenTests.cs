/*
 * Checks when the city's touch controls fade out in favour of key hints and when they return. Each
 * test opens the city itself, because the engine has to be created with the debug choice already
 * made. Input is fed for single frames through small delegates, followed by enough frames for a
 * fade to finish. The results are read from the controls' canvas group and from the hint texts.
 */
using System.Numerics;
using Game.Character;
using Game.Content;
using Game.Core;
using Overcity.Engine;
using Overcity.Engine.Input;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Controls;

/// <summary>The city's screen on a desktop: the touch controls give way to key hints once the player is on the keyboard.</summary>
public sealed class DesktopScreenTests : IDisposable
{
    private Engine.Engine engine = null!;

    /// <summary>
    /// The engine is created only in OpenCity, so it may still be null if a test fails before that.
    /// </summary>
    public void Dispose() => engine?.Dispose();

    private void OpenCity(bool debug = false)
    {
        // The test options are copied one by one into a new object so that the debug flag can
        // differ while the seed, store and the rest stay as in other tests.
        var options = EngineOptions.ForTests();
        engine = new Engine.Engine(new EngineOptions
        {
            Seed = options.Seed,
            Store = options.Store,
            Headless = true,
            DataDirectory = options.DataDirectory,
            LoggerFactory = options.LoggerFactory,
            IsDebugBuild = debug,
        });
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(200);
    }

    private sealed class OnePoll(Action<InputState> apply) : IInputSource
    {
        public void Poll(InputState input) => apply(input);
    }

    /// <summary>One frame with <paramref name="apply"/> written into the input, one to let go, then <paramref name="frames"/> more.</summary>
    private void Do(Action<InputState> apply, Action<InputState> release, int frames = 40)
    {
        // Press and release each get a frame of their own, so the change is seen both ways. With
        // the default of 40 more frames, one call runs 42 in all.
        engine.InputSource = new OnePoll(apply);
        engine.Frames(1);
        engine.InputSource = new OnePoll(release);
        engine.Frames(1);
        engine.InputSource = null;
        engine.Frames(frames);
    }

    /// <summary>
    /// A shorter wait suits keys whose effect is immediate; the default leaves time for the
    /// controls to fade fully to 0 or 1.
    /// </summary>
    private void Tap(Key key, int frames = 40) => Do(i => i.SetKey(key, true), i => i.SetKey(key, false), frames);

    private void Click() => Do(i =>
    {
        i.SetMousePosition(new Vector2(640f, 360f));
        i.SetMouseButton(MouseButton.Left, true);
    }, i => i.SetMouseButton(MouseButton.Left, false));

    /// <summary>
    /// Looked up anew on each access, so it can be used only after the city is open.
    /// </summary>
    private CanvasGroup Controls => OnScreenControlsFader.Instance!.Group!;

    private KeyHints Hints => engine.FindObjectOfType<KeyHints>()!;

    [Fact]
    public void AKeyFadesTheControlsOut_TheStripShowsThePlayersKeys_AndAClickBringsThemBack()
    {
        OpenCity();
        Assert.Equal(1f, Controls.Alpha);
        Assert.False(Hints.Strip!.SceneObject.ActiveInHierarchy);

        Tap(Key.V);
        Assert.Equal(0f, Controls.Alpha);
        // Faded controls must also stop taking clicks, or invisible buttons would still catch
        // them.
        Assert.False(Controls.BlocksRaycasts);
        Assert.True(Hints.Strip.SceneObject.ActiveInHierarchy);
        Assert.Contains("W A S D: move", Hints.Strip.Value);
        Assert.Contains("Space: jump", Hints.Strip.Value);
        Assert.Contains("E: use", Hints.Strip.Value);

        Click();
        Assert.Equal(1f, Controls.Alpha);
        Assert.True(Controls.BlocksRaycasts);
        Assert.False(Hints.Strip.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void MouseLook_FadesTheControlsOut()
    {
        OpenCity();
        // The cursor has to be locked first, so that the motion below counts as looking around.
        Tap(Key.Tab, 2);
        Assert.True(CursorLocking.IsLocked);
        // Motion is added as an offset and not held like a button, so there is nothing to let go.
        Do(i => i.AddMouseMotion(new Vector2(30f, 0f)), _ => { });
        Assert.Equal(0f, Controls.Alpha);
        Assert.Contains("Tab: free the mouse", Hints.HintLine!.Value);
    }

    [Fact]
    public void TheAlwaysShowSetting_KeepsTheControlsOnTheKeyboard_AndIsKeptInTheProfile()
    {
        OpenCity();
        OnScreenControlsFader.Instance!.AlwaysShow = true;
        Tap(Key.V);
        Assert.Equal(1f, Controls.Alpha);
        Assert.False(Hints.Strip!.SceneObject.ActiveInHierarchy);
        // Read from the profile with a fallback of false, so true can only come from a stored
        // value.
        Assert.True(BaseProfile.ResolveValue(OnScreenControlsFader.AlwaysShowKey, false));
    }

    [Fact]
    public void H_HidesTheHintLineAndTheStrip_AndShowsThemAgain()
    {
        OpenCity();
        // Puts the player on the keyboard first, since the strip isn't shown while the touch
        // controls are up.
        Tap(Key.V);
        Assert.True(Hints.HintLine!.SceneObject.ActiveInHierarchy);
        Tap(Key.H);
        Assert.False(Hints.HintLine.SceneObject.ActiveInHierarchy);
        Assert.False(Hints.Strip!.SceneObject.ActiveInHierarchy);
        Tap(Key.H);
        Assert.True(Hints.HintLine.SceneObject.ActiveInHierarchy);
        Assert.True(Hints.Strip.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheHints_FollowTheLanguage()
    {
        OpenCity();
        LocalizationManager.Instance!.ChangeLanguage(LanguageType.Ru);
        Tap(Key.V);
        Assert.Contains("Пробел: прыжок", Hints.Strip!.Value);
        Assert.Contains("Esc: пауза", Hints.HintLine!.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDeveloperKeysAndTheirHints_AreThereOnlyInADebugBuild(bool debug)
    {
        OpenCity(debug);
        // Comparing with the flag covers both builds in one test: each hint, object and key effect
        // must be present in a debug build and absent otherwise.
        Assert.Equal(debug, Hints.HintLine!.Value.Contains("F2: free camera", StringComparison.Ordinal));
        Assert.Equal(debug, Hints.HintLine.Value.Contains("F5: overview", StringComparison.Ordinal));
        Assert.Equal(debug, engine.Find("UI/Canvas/Game/NextPanel") is not null);
        var overview = engine.FindObjectOfType<OverviewCameraSwitch>()!.Overview!;
        // The state is remembered because F5 toggles it; the check asks whether it changed, not
        // which way.
        bool before = overview.ActiveSelf;
        Tap(Key.F5, 2);
        Assert.Equal(debug, overview.ActiveSelf != before);
        var fly = engine.FindObjectOfType<DebugFlyCamera>()!;
        Tap(Key.F2, 2);
        Assert.Equal(debug, fly.Flying);
    }
}
