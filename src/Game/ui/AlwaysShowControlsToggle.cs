using Game.Character;
using Game.Core;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.UI;

/// <summary>
/// The settings' switch for the on-screen controls: hidden while the keyboard and mouse are in use (the default)
/// or always shown. The choice is the fader's stored setting; the label says which holds.
/// </summary>
public sealed class AlwaysShowControlsToggle : Behaviour
{
    public const string AlwaysKey = "On-screen controls: always shown";
    public const string AutoKey = "On-screen controls: hidden while keys are used";

    public Text? Label;

    protected override void OnEnable()
    {
        LocalizationManager.OnLocalizationIsReady += Refresh;
        Refresh();
    }

    protected override void OnDisable() => LocalizationManager.OnLocalizationIsReady -= Refresh;

    public void Switch()
    {
        if (OnScreenControlsFader.Instance is { } fader)
        {
            fader.AlwaysShow = !fader.AlwaysShow;
        }
        else
        {
            BaseProfile.StoreValue(!BaseProfile.ResolveValue(OnScreenControlsFader.AlwaysShowKey, false), OnScreenControlsFader.AlwaysShowKey);
        }
        Refresh();
    }

    private void Refresh()
    {
        bool always = OnScreenControlsFader.Instance?.AlwaysShow ?? BaseProfile.ResolveValue(OnScreenControlsFader.AlwaysShowKey, false);
        if (Label is not null)
        {
            string key = always ? AlwaysKey : AutoKey;
            Label.Value = LocalizationManager.Instance?.Translate(key) ?? key;
        }
    }
}
