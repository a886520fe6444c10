/*
 * Checks that StuffHelper finds the placeholder for an accessory slot on the right bone, both when
 * it was bound to the rig beforehand and when it has to look the placeholder up. Slots that belong
 * to the body, and values outside the enum, give null.
 */
using Game.Items;
using Overcity.Engine.Animation;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Items;

/// <summary>Where a model's accessories hang: the placeholders of its skeleton, found by slot.</summary>
public sealed class StuffHelperTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    [Theory]
    [InlineData(SkinSlot.Hat, "head")]
    [InlineData(SkinSlot.Glass, "head")]
    [InlineData(SkinSlot.LeftBracelet, "forearm.L")]
    [InlineData(SkinSlot.RightHuckle, "hand.R")]
    [InlineData(SkinSlot.RightPalm, "hand.R")]
    [InlineData(SkinSlot.LeftToe, "toe.L")]
    public void AnAccessorySlot_HangsFromItsPlaceholderOnItsBone_BoundOrLookedUp(SkinSlot slot, string bone)
    {
        var model = new SceneObject("Model");
        HumanoidRig.Build(model, HumanoidLook.Default);
        // Both helpers sit on the same model, but only this one is bound, so the other has to find
        // the placeholders in the skeleton by itself.
        var bound = model.AddComponent<StuffHelper>();
        bound.BindToRig(model.Transform);
        var unbound = model.AddComponent<StuffHelper>();

        foreach (var helper in new[] { bound, unbound })
        {
            var placeholder = helper.GetPlaceholder(slot);
            Assert.NotNull(placeholder);
            Assert.Equal(StuffHelper.PlaceholderName(slot), placeholder!.Name);
            Assert.Equal(bone, placeholder.Parent!.Name);
        }
        // The lookup must return the object that binding uses, not a second placeholder of the
        // same name.
        Assert.Same(bound.GetPlaceholder(slot), unbound.GetPlaceholder(slot));
    }

    [Theory]
    [InlineData(SkinSlot.Head)]
    [InlineData(SkinSlot.ExternalForearms)]
    [InlineData((SkinSlot)999)]
    public void ABodySlotOrAnUnknownOne_HasNoPlaceholder(SkinSlot slot)
    {
        // The model has no skeleton here, which alone could explain a null placeholder; the null
        // name below shows that the slot itself has none.
        var helper = new SceneObject("Model").AddComponent<StuffHelper>();
        Assert.Null(helper.GetPlaceholder(slot));
        Assert.Null(StuffHelper.PlaceholderName(slot));
    }
}
