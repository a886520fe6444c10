/*
 * Checks PrefabsSetuper, which puts a copy of a template under each of its holders. SetMeUp makes
 * one pass and records its copies in lastCreated; the delete calls then remove either that last
 * pass or everything under the holders. ActivateHolder toggles the holders' visibility. The last
 * test runs the same job over the whole city through TemplatePlacerTool.
 */
using System.Numerics;
using Game.Content;
using Game.GlobalComponent;
using Game.Items;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Items;

/// <summary>The level builder's template placer.</summary>
public sealed class PrefabsSetuperTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The templates build nothing, since the tests look only at the copies' names, parents and
    /// positions.
    /// </summary>
    private static readonly Template Marker = new("Marker", _ => { });
    private static readonly Template Pickup = new("Pickup", _ => { });

    private static Transform Holder(string name, Vector3 at, Template? respawns = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        if (respawns is not null)
        {
            var point = o.AddComponent<ObjectRespawner>();
            // The respawner is switched off so that it spawns nothing itself; the placer needs
            // only its ObjectPrefab.
            point.Enabled = false;
            point.ObjectPrefab = respawns;
        }
        return o.Transform;
    }

    [Fact]
    public void EachHolder_GetsItsRespawnPointsTemplate_OrThePlacersOwn_OrNothingWithoutEither()
    {
        var setuper = new SceneObject("Placer").AddComponent<PrefabsSetuper>();
        setuper.Prefab = Marker;
        var plain = Holder("Plain", new Vector3(3f, 0f, 4f));
        var respawning = Holder("Respawning", Vector3.Zero, Pickup);
        setuper.Holders = [plain, respawning];

        setuper.SetMeUp();

        Assert.Equal(["Marker(Clone)", "Pickup(Clone)"], setuper.lastCreated.Select(o => o.Name));
        Assert.Same(plain, setuper.lastCreated[0].Transform.Parent);
        Assert.Equal(new Vector3(3f, 0f, 4f), setuper.lastCreated[0].Transform.Position);

        // Without a template of the placer's own, the plain holder gets nothing, while the other
        // still uses its respawner's. lastCreated is replaced by the new pass, not extended, so a
        // single name remains.
        setuper.Prefab = null;
        setuper.SetMeUp();
        Assert.Equal(["Pickup(Clone)"], setuper.lastCreated.Select(o => o.Name));
    }

    [Fact]
    public void DeletingTheLastCopies_LeavesTheEarlierOnes_AndDeletingAllEmptiesEveryHolder()
    {
        var setuper = new SceneObject("Placer").AddComponent<PrefabsSetuper>();
        setuper.Prefab = Marker;
        var holder = Holder("Holder", Vector3.Zero);
        setuper.Holders = [holder];
        // Two passes leave two copies under the one holder. Deleting the last pass takes one and
        // empties lastCreated, so the older copy can be reached only by deleting all.
        setuper.SetMeUp();
        setuper.SetMeUp();

        setuper.DeleteLastCreated();
        Assert.Equal(1, holder.ChildCount);
        Assert.Empty(setuper.lastCreated);

        setuper.DeleteAllCreatedPrefabs();
        Assert.Equal(0, holder.ChildCount);
    }

    [Fact]
    public void TheFirstToggle_ShowsTheHolders()
    {
        var setuper = new SceneObject("Placer").AddComponent<PrefabsSetuper>();
        var holder = Holder("Holder", Vector3.Zero);
        // The holder starts hidden, so a first toggle that hid the holders would change nothing
        // and fail the check.
        holder.SceneObject.SetActive(false);
        setuper.Holders = [holder];

        setuper.ActivateHolder();
        Assert.True(holder.SceneObject.ActiveSelf);
        setuper.ActivateHolder();
        Assert.False(holder.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheCityCommand_FillsEveryPlaceOfTheCityAndClearsThemAgain()
    {
        var output = new StringWriter();

        int code = TemplatePlacerTool.Run(engine, output);

        Assert.Equal(0, code);
        string text = output.ToString();
        // The count is tied to the city's content: adding or removing a holder there means
        // changing this number too.
        Assert.Contains("Placed 22 copies at 22 holders", text);
        Assert.Contains("PlayerSpawn", text);
        Assert.Contains("Cleared: 0 copies left under the holders", text);
    }
}
