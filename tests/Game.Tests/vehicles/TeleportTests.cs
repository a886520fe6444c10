/*
 * Follows a teleport of the hero from request to outcome through the interaction manager's
 * IsTeleporting and TeleportStatus. A request that is accepted returns true and then needs frames
 * to finish, so the tests run the engine until it ends as Arrived or Failed.
 */
using System.Numerics;
using Game.Vehicle;

namespace Overcity.Game.Tests.Vehicles;

public class TeleportTests
{
    [Fact]
    public void ATeleport_IsRunningUntilTheHeroStandsAtTheTarget_ThenArrived()
    {
        using var f = new VehicleFixture();
        var target = new Vector3(20f, 0f, -20f);
        Assert.True(f.Interactions.TeleportPlayerToPosition(target));
        Assert.True(f.Interactions.IsTeleporting);
        // A single frame, to catch the state between the move and the hero being switched on
        // again.
        f.Engine.Frame(VehicleFixture.Step);
        // Moved but still switched off: not arrived yet.
        Assert.Equal(TeleportState.Running, f.Interactions.TeleportStatus);
        Assert.True(f.RunUntil(() => !f.Interactions.IsTeleporting, 2f));
        Assert.Equal(TeleportState.Arrived, f.Interactions.TeleportStatus);
        Assert.True(f.Hero.SceneObject.ActiveSelf);
        Assert.True(Vector3.Distance(f.Hero.Transform.Position, target) < 1f);
    }

    [Fact]
    public void AHeroLyingAsARagdollThatNeverStandsUp_FailsTheTeleportInBoundedTime()
    {
        using var f = new VehicleFixture();
        f.Hero.ReplaceOnRagdoll(false, out _, false);
        Assert.NotNull(f.Hero.CurrentRagdoll);
        Assert.True(f.Interactions.TeleportPlayerToPosition(new Vector3(20f, 0f, -20f)));
        // The extra second lets the manager's own time limit expire first, so the test sees its
        // failure and not a timeout here.
        Assert.True(f.RunUntil(() => !f.Interactions.IsTeleporting, PlayerInteractionsManager.TeleportMaxWaitForHero + 1f));
        Assert.Equal(TeleportState.Failed, f.Interactions.TeleportStatus);
    }

    [Fact]
    public void WithNoHero_TheTeleportReportsFailureAtOnce()
    {
        using var f = new VehicleFixture();
        f.Interactions.Player = null;
        Assert.Null(f.Interactions.Player);
        // No frame is run: the refusal and the Failed status both have to come from this call.
        Assert.False(f.Interactions.TeleportPlayerToPosition(Vector3.Zero));
        Assert.Equal(TeleportState.Failed, f.Interactions.TeleportStatus);
    }
}
