/*
 * Tests three developer tools on small scenes: TestsHelper, which damages an entity or clears the
 * ad pause on demand, TransformTweaker, which copies transform values from one hierarchy to
 * another, and Spawner, which makes copies and toggles them. The tweaker tests build matching
 * chains with Chain and count how many links received the values. The helper and tweaker are
 * called directly, while the spawner does its work as the engine steps frames.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Core;

public sealed class DebugToolsTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    [Fact]
    public void TestsHelper_HitsItsEntity_AndFailsWithItsMessagesWithoutAFittingOne()
    {
        var entity = new SceneObject("Target").AddComponent<HitEntity>();
        engine.Frames(2);
        var helper = new SceneObject("Helper").AddComponent<TestsHelper>();
        // No entity is picked up from the scene although one exists, so both calls below fail with
        // their own message until the field is assigned.
        Assert.Null(helper.CurrentHitEntity);
        Assert.Equal("Don't have hit entity for set damage", Assert.Throws<InvalidOperationException>(helper.SetDamage).Message);
        Assert.Equal("Don't have hit entity for change on ragdoll", Assert.Throws<InvalidOperationException>(helper.ChangeOnRagdoll).Message);

        helper.CurrentHitEntity = entity;
        helper.dmg = 30f;
        helper.SetDamage();
        Assert.Equal(DamageType.Instant, entity.LastDamageType);
        // With an entity assigned the message changes: a plain HitEntity can take damage but does
        // not qualify for the ragdoll switch.
        Assert.Equal("Can't change on ragdoll", Assert.Throws<InvalidOperationException>(helper.ChangeOnRagdoll).Message);
    }

    [Fact]
    public void HelpfulAds_TakesAwayThePauseBetweenHelpOffers()
    {
        var ads = new SceneObject("Ads").AddComponent<global::Game.Ads.HelpfullAdsManager>();
        var helper = new SceneObject("Helper").AddComponent<TestsHelper>();
        Assert.True(ads.HelpTimerLength > 0f);
        helper.HelpfulAds();
        Assert.Equal(0f, ads.HelpTimerLength);
    }

    /// <summary>
    /// Builds a single line of descendants and returns its top, so a length of 5 gives 6 transforms
    /// and a length of 0 gives one.
    /// </summary>
    private static Transform Chain(string root, int length)
    {
        var top = new SceneObject(root).Transform;
        var parent = top;
        for (int i = 0; i < length; i++)
        {
            var child = new SceneObject("c" + i).Transform;
            child.SetParent(parent, false);
            parent = child;
        }
        return top;
    }

    /// <summary>
    /// Without recursion the top alone is copied and the depth is ignored. With it, the count is
    /// howDeep + 2, limited by the chain: depth 0 still reaches the first child (2), depth 2 gives
    /// 4, and depth 10 stops at all 6.
    /// </summary>
    [Theory]
    [InlineData(false, 5, 1)]
    [InlineData(true, 0, 2)]
    [InlineData(true, 2, 4)]
    [InlineData(true, 10, 6)]
    public void Tweak_CopiesDownTheMatchingChildrenAsDeepAsAllowed(bool recursive, int howDeep, int copied)
    {
        var target = Chain("Target", 5);
        var changeable = Chain("Changeable", 5);
        // Each link gets the same values, so the number of matching links in the other chain tells
        // how deep the copy went. The loop ends at the link without children.
        for (var t = target; ; t = t.GetChild(0))
        {
            t.LocalPosition = new Vector3(1f, 2f, 3f);
            t.LocalScale = new Vector3(2f);
            if (t.ChildCount == 0)
            {
                break;
            }
        }
        var tweaker = new SceneObject("Tweaker").AddComponent<TransformTweaker>();
        tweaker.TargetTransform = target;
        tweaker.ChangeableTransform = changeable;
        tweaker.recursive = recursive;
        tweaker.howDeep = howDeep;
        tweaker.copyLocalValue = true;
        tweaker.copyPosition = true;
        tweaker.copyScale = true;

        tweaker.Tweak();

        int count = 0;
        for (var t = changeable; ; t = t.GetChild(0))
        {
            // Position and scale must both have arrived for a link to count, so a copy of just one
            // of them gives 0.
            if (t.LocalPosition == new Vector3(1f, 2f, 3f) && t.LocalScale == new Vector3(2f))
            {
                count++;
            }
            if (t.ChildCount == 0)
            {
                break;
            }
        }
        Assert.Equal(copied, count);
    }

    [Fact]
    public void Tweak_WithNothingToCopyChangesNothing()
    {
        var target = Chain("Target", 0);
        target.Position = new Vector3(5f, 0f, 0f);
        var changeable = Chain("Changeable", 0);
        var tweaker = new SceneObject("Tweaker").AddComponent<TransformTweaker>();
        tweaker.TargetTransform = target;
        tweaker.ChangeableTransform = changeable;
        // None of the copy flags is set, so the target's position of 5 on X must not carry over.
        tweaker.Tweak();
        Assert.Equal(Vector3.Zero, changeable.Position);
    }

    [Fact]
    public void Spawner_MakesItsCopies_AndFlipsAHundredPicksAFrame()
    {
        var spawner = new SceneObject("Spawner").AddComponent<Spawner>();
        spawner.count = 50;
        spawner.Prefab = new Template("Cube", _ => { });
        // The first frame makes the copies and the second does the flipping, so the count is
        // checked between them.
        engine.Frame(1f / 60f);
        Assert.Equal(50, spawner.m_Objects.Count);
        engine.Frame(1f / 60f);
        int inactive = 0;
        foreach (var o in spawner.m_Objects)
        {
            inactive += o.ActiveSelf ? 0 : 1;
        }
        // A hundred flips, repeats allowed, leave an even number of flips overall but some copies off.
        Assert.InRange(inactive, 1, 50);
        // A copy is off when it was flipped an odd number of times, and the number of such copies
        // has the same parity as the total. One flipped 3 times, one once and the other 96 flips
        // in pairs leave 2 off.
        Assert.Equal(0, inactive % 2);
    }
}
