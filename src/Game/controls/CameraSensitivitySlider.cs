using Game.Core;
using Overcity.Engine;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Character;

/// <summary>The settings slider of the camera's turning speed; the camera modes multiply every turn by its value.</summary>
public sealed class CameraSensitivitySlider : Behaviour
{
    public const string ProfileKey = "cameraSensitivity";

    public Slider? valueSlider;

    private sealed class Shared
    {
        public float SensitivityValue = 1f;
    }

    private static Shared SharedOf(Engine engine) => GameServices.Of(engine).Get<Shared>();

    /// <summary>The camera rotation sensitivity multiplier (1 until the settings set it).</summary>
    public static float GetSensitivityValue() => SharedOf(Engine.Current).SensitivityValue;

    /// <summary>Sets the multiplier without storing it.</summary>
    public static void SetSensitivityValue(float value) => SharedOf(Engine.Current).SensitivityValue = value;

    protected override void Awake() => valueSlider?.OnValueChanged.AddListener(SetValue);

    protected override void OnEnable()
    {
        float stored = BaseProfile.ResolveValue(ProfileKey, 1f);
        SharedOf(Engine).SensitivityValue = stored;
        valueSlider?.SetValueWithoutNotify(stored);
    }

    public void SetValue(float value)
    {
        SharedOf(Engine).SensitivityValue = value;
        BaseProfile.StoreValue(value, ProfileKey);
    }

    public void ChangeSlider(float delta)
    {
        if (valueSlider is not null)
        {
            valueSlider.Value += delta;
        }
    }
}
