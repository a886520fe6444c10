/*
 * Checks that a loadout's item IDs turn into visible clothes and accessories on a humanoid, and
 * that equipping updates the loadout and the bonus stats. The lower-level tests build a bare
 * model, write a loadout by hand and pass both to the static StuffManager updates. The others call
 * EquipSkin or UnequipSkin and look at the current loadout, the stats or the player's models.
 * Items are registered in the catalogue first, because a loadout carries nothing but their IDs.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Content;
using Game.Core;
using Game.Items;
using Microsoft.Extensions.Logging;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Game.Tests.Core.Support;

namespace Overcity.Game.Tests.Items;

public sealed class OutfitDressingTests : IDisposable
{
    private readonly RecordingLoggerFactory log = new();
    private readonly Engine.Engine engine;
    private readonly ItemsManager catalogue;
    private readonly StuffManager stuff;

    /// <summary>
    /// Runs before each test. The engine comes first because the scene objects after it are created
    /// without naming one, and the catalogue and StuffManager share a single scene object.
    /// </summary>
    public OutfitDressingTests()
    {
        engine = new Engine.Engine(log.Options());
        catalogue = new SceneObject("ItemsManager").AddComponent<ItemsManager>();
        stuff = catalogue.SceneObject.AddComponent<StuffManager>();
    }

    public void Dispose() => engine.Dispose();

    /// <summary>A humanoid drawn by slots, in the hero's plain clothes, as the hero, his ragdoll and the mannequin are.</summary>
    private static StuffHelper Model()
    {
        // The rig is built without a body of its own, so what shows is drawn by the slot
        // renderers. The helper is bound to the rig and then made dressable; tests rely on its
        // placeholders, renderers and default clothes being present afterwards.
        var o = new SceneObject("Model");
        var rig = HumanoidRig.Build(o, HumanoidLook.Default, withBody: false);
        var helper = o.AddComponent<StuffHelper>();
        helper.BindToRig(o.Transform);
        OutfitContent.MakeDressable(o, rig, helper, HumanoidLook.Default);
        return helper;
    }

    /// <summary>
    /// One shared instance, so a reference comparison tells whether a slot draws the worn item or
    /// something else.
    /// </summary>
    private static readonly SkinnedMesh Mesh = new("Worn", new SkinPiece("hips", PrimitiveType.Cube, Vector3.Zero, Vector3.One));

    /// <summary>
    /// Lists the item in the catalogue so that its ID in a loadout can be resolved. The order of
    /// the slots matters: the first is the main one, where the mesh is drawn, and the rest are
    /// merely covered.
    /// </summary>
    private GameItemClothes Clothes(int id, params SkinSlot[] slots) => TestItems.Listed<GameItemClothes>(catalogue, id, "Clothes" + id, c =>
    {
        c.OccupiedSlots = slots;
        c.SkinMesh = Mesh;
        c.SkinMaterials = [new Material(Color.White)];
    });

    /// <summary>
    /// As with clothes, the first slot is the one that carries the model. A null model is allowed
    /// here and leads to the reported error case.
    /// </summary>
    private GameItemAccessory Accessory(int id, Template? model, params SkinSlot[] slots) => TestItems.Listed<GameItemAccessory>(catalogue, id, "Accessory" + id, a =>
    {
        a.OccupiedSlots = slots;
        a.ModelPrefab = model;
    });

    /// <summary>
    /// Writes the IDs directly, without EquipSkin, so nothing is displaced, saved or redrawn. An
    /// item is entered under each of its slots, and where two items share a slot the later argument
    /// wins.
    /// </summary>
    private static Loadout Wearing(params GameItemSkin[] items)
    {
        var loadout = new Loadout();
        foreach (var item in items)
        {
            foreach (var slot in item.OccupiedSlots)
            {
                loadout.Skin[Loadout.KeyFromSkinSlot[slot]] = item.ID;
            }
        }
        return loadout;
    }

    [Fact]
    public void AHatOverTheMaskSlot_HangsOneModelOnTheHat_AndEmptiesTheMask()
    {
        var helper = Model();
        var mask = helper.GetPlaceholder(SkinSlot.Mask)!;
        // Stands for a mask model already hanging there, so the zero count at the end proves a
        // removal and not just that nothing was added.
        mask.SceneObject.CreateChild("OldMask");
        var hat = Accessory(601, new Template("Helm", _ => { }), SkinSlot.Hat, SkinSlot.Mask);

        StuffManager.UpdateAllAccesories(helper, Wearing(hat));

        var placeholder = helper.GetPlaceholder(SkinSlot.Hat)!;
        Assert.Equal(1, placeholder.ChildCount);
        var model = placeholder.GetChild(0);
        Assert.Equal("Helm(Clone)", model.Name);
        // The copy must sit exactly on its placeholder, with no offset, turn or scale left over
        // from the template.
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (model.LocalPosition, model.LocalRotation, model.LocalScale));
        Assert.Equal(0, mask.ChildCount);
    }

    [Fact]
    public void AnAccessoryWithoutAModel_IsReported_AndItsSlotStaysEmpty()
    {
        var helper = Model();
        var glasses = Accessory(603, null, SkinSlot.Glass);

        StuffManager.UpdateAllAccesories(helper, Wearing(glasses));

        // Matched letter for letter, including its spelling, so changing the logged text breaks
        // this test.
        Assert.Contains("Accesorry model doesn't exist.", log.At(LogLevel.Error));
        Assert.Equal(0, helper.GetPlaceholder(SkinSlot.Glass)!.ChildCount);
    }

    [Fact]
    public void ClothesOverThighsAndShins_DrawOnTheThighs_AndHideTheShins()
    {
        var helper = Model();
        var jeans = Clothes(406, SkinSlot.Thighs, SkinSlot.Shins);

        StuffManager.UpdateClothes(helper, Wearing(jeans));

        var renderers = helper.SlotRenderers;
        Assert.Same(Mesh, renderers.ThighsRenderer!.SharedMesh);
        // The renderer takes the item's own material array, not an equal copy.
        Assert.Same(jeans.SkinMaterials, renderers.ThighsRenderer.SharedMaterials);
        Assert.True(renderers.ThighsRenderer.Visible);
        Assert.False(renderers.ShinsRenderer!.Visible);
        // Hiding a slot must also switch off the scene objects of its parts; the renderer's flag
        // alone is not enough.
        Assert.All(renderers.ShinsRenderer.Parts, p => Assert.False(p.SceneObject.ActiveSelf));
        // A slot the jeans do not occupy keeps showing.
        Assert.True(renderers.FootsRenderer!.Visible);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TakingOffTheBody_BringsBackTheDefaultPiece_OrHidesTheSlotWhenItHidesByDefault(bool hideByDefault)
    {
        var helper = Model();
        // Default pieces are identified by their main slot, the first in the list.
        var shirt = helper.DefaultClotheses.First(c => c.OccupiedSlots[0] == SkinSlot.Body);
        shirt.HideByDefault = hideByDefault;
        var suit = Clothes(401, SkinSlot.Body);
        StuffManager.UpdateClothes(helper, Wearing(suit));
        Assert.Same(Mesh, helper.SlotRenderers.BodyRenderer!.SharedMesh);

        // A new loadout holds 0 in every skin slot, which means nothing is worn. The body slot
        // then falls back to the default shirt, or is hidden if that shirt is marked to hide.
        StuffManager.UpdateClothes(helper, new Loadout());

        var body = helper.SlotRenderers.BodyRenderer;
        Assert.Equal(!hideByDefault, body.Visible);
        if (!hideByDefault)
        {
            Assert.Same(shirt.SkinMesh, body.SharedMesh);
            Assert.Same(shirt.SkinMaterials, body.SharedMaterials);
            // The parts must be rebuilt to match the shirt's pieces; the worn mesh had a single
            // piece, so its part count cannot simply be kept.
            Assert.Equal(shirt.SkinMesh!.Pieces.Count, body.Parts.Count);
        }
    }

    [Fact]
    public void ClothesWhoseMainSlotIsTheOuterForearms_DrawNothing()
    {
        var helper = Model();
        var sleeves = Clothes(420, SkinSlot.ExternalForearms);

        StuffManager.UpdateClothes(helper, Wearing(sleeves));

        // The mesh must not turn up in any rendered slot, and the ordinary forearms must stay
        // visible, so such an item changes nothing on screen.
        foreach (var slot in OutfitContent.RenderedSlots)
        {
            var renderer = helper.SlotRenderers.GetRenderer(slot)!;
            Assert.NotSame(Mesh, renderer.SharedMesh);
        }
        Assert.True(helper.SlotRenderers.ForearmsRenderer!.Visible);
    }

    [Fact]
    public void PuttingOnASuit_TakesOffWhatItDisplaces_FromAllTheirSlots_WithTheirAccessories()
    {
        // Before the suit, Body and ExternalBody hold 402, LeftBracelet holds 610 and Arms holds
        // 404. The suit claims Body and Arms. That pushes out the whole jacket, including its
        // ExternalBody entry and the related badge, and the gloves.
        var jacket = Clothes(402, SkinSlot.Body, SkinSlot.ExternalBody);
        var badge = Accessory(610, new Template("Badge", _ => { }), SkinSlot.LeftBracelet);
        jacket.RelatedAccesories = [badge];
        var gloves = Clothes(404, SkinSlot.Arms);
        var suit = Clothes(401, SkinSlot.Body, SkinSlot.Arms);
        stuff.EquipSkin(jacket);
        stuff.EquipSkin(gloves);
        var loadout = PlayerStoreProfile.CurrentLoadout;
        // The badge was never equipped by itself; it came along with the jacket.
        Assert.Equal(610, loadout.Skin["LeftBraceletID"]);

        stuff.EquipSkin(suit);

        // Read through the reference taken before the suit went on, so EquipSkin has to change the
        // current loadout in place.
        Assert.Equal((401, 401, 0, 0), (loadout.Skin["BodyID"], loadout.Skin["ArmsID"], loadout.Skin["ExternalBodyID"], loadout.Skin["LeftBraceletID"]));
        Assert.Equal([401], loadout.GetEquipedSkinIDs());
        Assert.True(BaseProfile.HasKey(PlayerStoreProfile.LoadoutKey));
    }

    [Fact]
    public void BonusStats_CountAnItemInTwoSlotsOnce_AndAddUpAcrossItems()
    {
        var suit = Clothes(401, SkinSlot.Body, SkinSlot.Arms);
        suit.StatAttributes = [new StatAttribute { statType = StatsList.Health, value = 20f }];
        var cap = Accessory(601, null, SkinSlot.Hat);
        cap.StatAttributes = [new StatAttribute { statType = StatsList.Health, value = 5f }, new StatAttribute { statType = StatsList.Stamina, value = 3f }];
        var list = new UpgradeList([new StatsMas { stat = StatsList.Health, values = [100f] }, new StatsMas { stat = StatsList.Stamina, values = [50f] }]);
        // A leftover bonus that the calculation must replace, not add to. Health becomes 100 + 20
        // + 5 = 125; counting the suit once per slot would give 145, and keeping the 99 would give
        // 224.
        list[0].bonusvalue = 99f;
        stuff.EquipSkin(suit, true);
        stuff.EquipSkin(cap, true);

        StuffManager.CalculateBonusStats(list);

        Assert.Equal(125f, list[0].ActualValue);
        Assert.Equal(53f, list[1].ActualValue);
    }

    [Fact]
    public void TheHeroAndHisRagdoll_AreDressedTogether()
    {
        // The manager below is given no reference to the hero, yet its default helper must turn
        // out to be the one on this hero.
        var hero = HeroTemplates.Place(engine, new HeroTemplates().Hero, Vector3.Zero, 0f);
        var manager = new SceneObject("PlayerManager").AddComponent<PlayerManager>();
        var suit = Clothes(401, SkinSlot.Body, SkinSlot.Arms);
        var cap = Accessory(601, new Template("Cap", _ => { }), SkinSlot.Hat);

        stuff.EquipSkin(suit);
        stuff.EquipSkin(cap);

        foreach (var helper in new[] { manager.DefaultStuffHelper!, manager.DefaultRagdollStuffHelper! })
        {
            Assert.Same(Mesh, helper.SlotRenderers.BodyRenderer!.SharedMesh);
            // Arms is the suit's second slot, so it is hidden while the mesh is drawn on the body.
            Assert.False(helper.SlotRenderers.ArmsRenderer!.Visible);
            Assert.Equal(1, helper.GetPlaceholder(SkinSlot.Hat)!.ChildCount);
        }
        Assert.NotSame(manager.DefaultStuffHelper, manager.DefaultRagdollStuffHelper);
        Assert.Same(hero.GetComponent<StuffHelper>(), manager.DefaultStuffHelper);

        // Taking the suit off must redress both models: the ragdoll is checked through its arms
        // and the hero through his body.
        stuff.UnequipSkin(suit);
        Assert.True(manager.DefaultRagdollStuffHelper!.SlotRenderers.ArmsRenderer!.Visible);
        Assert.NotSame(Mesh, manager.DefaultStuffHelper!.SlotRenderers.BodyRenderer!.SharedMesh);
    }
}
