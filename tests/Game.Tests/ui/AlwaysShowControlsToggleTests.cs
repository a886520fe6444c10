/*
 * Switches the on-screen controls setting back and forth and checks that the stored profile value
 * and the label text change together.
 */
using Game.Character;
using Game.Core;
using Game.UI;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.UI;

public sealed class AlwaysShowControlsToggleTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    [Fact]
    public void TheSettingsSwitch_KeepsTheControlsOn_AndItsLabelSaysWhichHolds()
    {
        var o = new SceneObject("ControlsSetting", new RectTransform());
        // Kept inactive until the label is assigned, so the component finds it on activation.
        o.SetActive(false);
        var toggle = o.AddComponent<AlwaysShowControlsToggle>();
        toggle.Label = o.AddComponent<Text>();
        o.SetActive(true);
        Assert.Equal(AlwaysShowControlsToggle.AutoKey, toggle.Label.Value);

        toggle.Switch();
        Assert.True(BaseProfile.ResolveValue(OnScreenControlsFader.AlwaysShowKey, false));
        Assert.Equal(AlwaysShowControlsToggle.AlwaysKey, toggle.Label.Value);

        toggle.Switch();
        // The fallback is true, so reading false proves that the value was really stored.
        Assert.False(BaseProfile.ResolveValue(OnScreenControlsFader.AlwaysShowKey, true));
    }
}
