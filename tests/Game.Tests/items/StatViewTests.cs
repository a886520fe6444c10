/*
 * Checks two displays of a stat: StatText, which writes the rounded value into a Text beside it,
 * and StatBar, which passes changes on to a BarBlink and holds a blink back while it is hidden.
 */
using Game.Items;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Items;

/// <summary>The bar and the number that show a stat.</summary>
public sealed class StatViewTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    [Fact]
    public void ANumber_ShowsTheStatRoundedAndLogsWithoutItsText()
    {
        var o = new SceneObject("Number", new RectTransform());
        var label = o.AddComponent<Text>();
        var view = o.AddComponent<StatText>();
        var stat = new CharacterStat { Max = 100f, StatDisplay = view };
        stat.Setup(37.6f, 100f);
        Assert.Equal("38", label.Value);

        // With no Text on its object, the view disables itself and logs one error instead of
        // throwing.
        var bare = new SceneObject("Bare").AddComponent<StatText>();
        bare.SetCurrent(5f);
        Assert.False(bare.Enabled);
        Assert.Equal(1, engine.Log.ErrorCount);
    }

    [Fact]
    public void ABlinkAskedForWhileHidden_PlaysOnceWhenTheBarShowsAgain()
    {
        var o = new SceneObject("Bar", new RectTransform());
        StatBar bar;
        BarBlink blink;
        // The parts are joined inside one construction scope, with the slider and the blink child
        // in place before the bar that uses them is added.
        using (engine.BeginConstruction())
        {
            o.AddComponent<Slider>();
            var flash = new SceneObject("Blink", new RectTransform());
            flash.Transform.SetParent(o.Transform, false);
            flash.AddComponent<Image>();
            blink = flash.AddComponent<BarBlink>();
            bar = o.AddComponent<StatBar>();
        }
        o.SetActive(false);

        // A change while the object is inactive only sets BlinkDelayed. Activation plays the blink
        // once and clears the flag, so it is not repeated the next time the bar is shown.
        bar.OnChanged(-5f);
        Assert.True(bar.BlinkDelayed);
        Assert.Equal(0, blink.Blinks);

        o.SetActive(true);
        Assert.False(bar.BlinkDelayed);
        Assert.Equal(1, blink.Blinks);
    }
}
