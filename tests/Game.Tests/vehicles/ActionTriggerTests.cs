/*
 * Checks the actions that run when the hero enters or leaves a vehicle, above all hiding and
 * showing what he wears. One test goes the whole way through VehicleFixture; the others build a
 * bare model in a test engine and call the actions or the trigger controller directly. Wear puts
 * an item into the catalogue and the loadout, and the hide action decides from that and from the
 * vehicle whether the placeholder is switched off.
 */
using Game.Character.CharacterController;
using Game.Content;
using Game.Items;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Game.Tests.Items;

namespace Overcity.Game.Tests.Vehicles;

public sealed class ActionTriggerTests
{
    /// <summary>
    /// Differs from its base just in the reported type, which is what the hide action has to go by.
    /// </summary>
    private sealed class Motorbike : DrivableVehicle
    {
        public override VehicleType GetVehicleType() => VehicleType.Motorbike;
    }

    /// <summary>
    /// Builds a hat that hides in vehicles, apart from the models listed. With no arguments the
    /// exception list is empty.
    /// </summary>
    private static GameItemAccessory Hat(params VehicleList[] except) => TestItems.Add<GameItemAccessory>(null, 7, "Hat", hat =>
    {
        hat.OccupiedSlots = [SkinSlot.Hat];
        hat.HideInVehicles = true;
        hat.ExceptVehicles = [.. except];
    });

    // Worn the way the loadout says it: the catalogue knows the item and the loadout holds its ID in its slots.
    private static void Wear(GameItemSkin item)
    {
        // Uses the catalogue already in the scene, if there is one, and makes one otherwise. An
        // engine must therefore exist before Wear is called.
        var catalogue = ItemsManager.Instance ?? new SceneObject("ItemsManager").AddComponent<ItemsManager>();
        catalogue.AddItem(item);
        foreach (var slot in item.OccupiedSlots)
        {
            PlayerStoreProfile.CurrentLoadout.Skin[Loadout.KeyFromSkinSlot[slot]] = item.ID;
        }
    }

    [Fact]
    public void AHat_IsHiddenWhileTheHeroSitsInTheCarAndShownWhenHeGetsOut()
    {
        using var f = new VehicleFixture();
        Wear(Hat());
        // The placeholder is fetched before getting in, so the same object is followed through
        // both changes.
        var hat = f.Hero.GetComponent<StuffHelper>()!.GetPlaceholder(SkinSlot.Hat)!;
        Assert.True(f.GetIn());
        Assert.False(hat.SceneObject.ActiveSelf);
        // Gives the hero four seconds to finish getting in before he is asked to leave.
        f.Run(4f);
        f.Interactions.GetOutFromVehicle(false);
        Assert.True(hat.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The bool tells whether the hat is still shown after the hide action. A plain car is the one
    /// case where it goes.
    /// </summary>
    public static TheoryData<string, bool> HideCases => new()
    {
        { "car", false },
        { "motorbike", true },
        { "excepted car", true },
        { "not an accessory", true },
        { "nothing worn", true },
    };

    [Theory]
    [MemberData(nameof(HideCases))]
    public void HideAccessorys_SparesMotorbikesExceptedModelsAndSlotsWithoutAnAccessory(string kind, bool staysShown)
    {
        using var engine = new Overcity.Engine.Engine(Overcity.Engine.EngineOptions.ForTests());
        var model = new SceneObject("Hero");
        // The test never hands the placeholder to the helper, which has to find it within the
        // model; hence the child is made before the component is added.
        var placeholder = model.CreateChild("metarig").CreateChild("HatPlaceholder");
        var stuff = model.AddComponent<StuffHelper>();
        var context = model.AddComponent<SimplePlayerContext>();
        context.StuffHelper = stuff;
        var hide = model.AddComponent<HideAccessorys>();
        hide.slots = [SkinSlot.Hat];
        hide.Init(context);
        var show = model.AddComponent<ShowAccessorys>();
        show.slots = [SkinSlot.Hat];
        show.Init(context);
        switch (kind)
        {
            case "excepted car":
                // The exception names the same model the vehicle is given below, so the hat stays
                // on although it is set to hide.
                Wear(Hat(VehicleList.SportCar));
                break;
            case "not an accessory":
                // Fills the hat slot with an item of the base type, which has no hiding rule of
                // its own.
                Wear(TestItems.Add<GameItemSkin>(null, 8, "Skin", skin => skin.OccupiedSlots = [SkinSlot.Hat]));
                break;
            case "nothing worn":
                break;
            default:
                // Both "car" and "motorbike" come here and wear the same plain hat, so the vehicle
                // alone makes the difference.
                Wear(Hat());
                break;
        }
        var body = new SceneObject("Vehicle");
        DrivableVehicle vehicle = kind == "motorbike" ? body.AddComponent<Motorbike>() : body.AddComponent<DrivableVehicle>();
        vehicle.VehicleSpecificPrefab = body.AddComponent<VehicleSpecific>();
        vehicle.VehicleSpecificPrefab.Name = VehicleList.SportCar;
        hide.Act([vehicle]);
        Assert.Equal(staysShown, placeholder.ActiveSelf);
        // An empty list must be accepted without an exception. Showing then has to work from
        // either state, hidden or still shown.
        hide.Act([]);
        show.Act([vehicle]);
        Assert.True(placeholder.ActiveSelf);
    }

    /// <summary>
    /// Counts its runs and ignores the objects passed to it.
    /// </summary>
    private sealed class Counter : BasePlayerAction
    {
        public int Count;

        public override void Act(List<object> theObjects) => Count++;
    }

    [Fact]
    public void PullingAMoment_RunsItsActionsOnce_AndAMomentWithoutATriggerNothing()
    {
        using var engine = new Overcity.Engine.Engine(Overcity.Engine.EngineOptions.ForTests());
        var model = new SceneObject("Hero");
        var context = model.AddComponent<SimplePlayerContext>();
        var first = model.AddComponent<Counter>();
        var second = model.AddComponent<Counter>();
        var controller = model.AddComponent<PlayerActionController>();
        controller.triggers =
        [
            new PlayerActionTrigger { triggerType = PlayerActionTriggerTypes.OnVehicleEnterStart, actions = [first] },
            new PlayerActionTrigger { triggerType = PlayerActionTriggerTypes.OnVehicleEnterStart, actions = [second] },
        ];
        controller.Init(context);
        // Init is run twice on purpose: if it registered the triggers again, each count below
        // would be 2.
        controller.Init(context);
        // No trigger is listed for this moment, so the call must pass without running an action or
        // throwing.
        controller.PullActionTrigger(PlayerActionTriggerTypes.OnVehicleExitEnd, []);
        Assert.Equal(0, first.Count + second.Count);
        controller.PullActionTrigger(PlayerActionTriggerTypes.OnVehicleEnterStart, []);
        Assert.Equal(1, first.Count);
        Assert.Equal(1, second.Count);
    }
}
