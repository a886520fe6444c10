/*
 * Checks that the hero's clothes survive a restart and that the catalogue window opens only in a
 * debug build. City builds a whole game on a store handed in by the caller, so two engines run one
 * after the other on the same store stand for two sessions of one player. The engines are made
 * inside the tests rather than in a constructor, as each needs its own store or build flag.
 */
using Game.Character.CharacterController;
using Game.Content;
using Game.Items;
using Overcity.Engine.Storage;
using Overcity.Game.Tests.Camera;

namespace Overcity.Game.Tests.Content;

public sealed class CityOutfitTests
{
    /// <summary>
    /// Sets the options by hand because the store and the debug flag vary by test. The five frames
    /// let the managers start, and the caller must dispose the engine returned.
    /// </summary>
    private static Engine.Engine City(IKeyValueStore store, bool debug = false)
    {
        var engine = new Engine.Engine(new Engine.EngineOptions
        {
            Seed = 1,
            Store = store,
            Headless = true,
            DataDirectory = Path.Combine(Path.GetTempPath(), "overcity-tests"),
            LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
            IsDebugBuild = debug,
        });
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(5);
        return engine;
    }

    [Fact]
    public void WhatTheHeroWears_IsOnHimAndHisRagdollAgainAfterARestart()
    {
        var store = new MemoryKeyValueStore();
        // The block disposes the first engine before the second is made. The managers are reached
        // through static instances, so two live cities would compete for them.
        using (var first = City(store))
        {
            var catalogue = ItemsManager.Instance!;
            var stuff = StuffManager.Instance!;
            stuff.ToggleSkin((GameItemSkin)catalogue.GetItem(ItemCatalogueContent.SuitId)!);
            stuff.ToggleSkin((GameItemSkin)catalogue.GetItem(ItemCatalogueContent.CapId)!);
            first.Frames(2);
        }

        using var second = City(store);
        var manager = PlayerManager.Instance!;
        var suit = (GameItemClothes)ItemsManager.Instance!.GetItem(ItemCatalogueContent.SuitId)!;
        Assert.Equal(ItemCatalogueContent.SuitId, StuffManager.IDInSkinSlot(SkinSlot.Arms));
        // Both the hero's own body and his ragdoll must be dressed, or his clothes would change at
        // the moment he falls.
        foreach (var helper in new[] { manager.DefaultStuffHelper!, manager.DefaultRagdollStuffHelper! })
        {
            Assert.Same(suit.SkinMesh, helper.SlotRenderers.BodyRenderer!.SharedMesh);
            Assert.False(helper.SlotRenderers.ArmsRenderer!.Visible);
            var hat = helper.GetPlaceholder(SkinSlot.Hat)!;
            // Exactly one child: the hat was put on again, and not twice.
            Assert.Equal(1, hat.ChildCount);
            Assert.Equal("Cap(Clone)", hat.GetChild(0).Name);
        }
        // The suit's health bonus counts, and the hero starts with it full.
        var hero = manager.Player!;
        Assert.Equal(hero.Health.Max, hero.Health.Current);
        Assert.Equal(0, second.Log.ErrorCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCatalogueWindow_OpensOnItsKey_OnlyInADebugBuild(bool debug)
    {
        using var engine = City(new MemoryKeyValueStore(), debug);
        var browser = engine.FindObjectOfType<ItemCatalogueBrowser>()!;

        DebugKeysTests.Press(engine, ItemCatalogueBrowser.ToggleKey);

        // The same key press is made in both builds, so the flag alone decides the expected
        // result. A second press must close the window again.
        Assert.Equal(debug, browser.IsOpen);
        if (debug)
        {
            Assert.Contains(browser.Categories, c => c.Division.Type == ItemsTypes.Clothes && c.Items.Count > 0);
            DebugKeysTests.Press(engine, ItemCatalogueBrowser.ToggleKey);
            Assert.False(browser.IsOpen);
        }
    }
}
