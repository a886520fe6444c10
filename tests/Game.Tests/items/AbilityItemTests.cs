/*
 * Checks that enabling an ability item switches on its own capability of the player's animation
 * controller, and that disabling it leaves the whole set off. The constructor places a hero, reads
 * the controller through a new PlayerManager and sets the starting flags. Each case then builds
 * one item, enables it, compares a seven-part snapshot, disables it and compares again. State and
 * the case table share one flag order, so a new flag must enter both at the same position.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Content;
using Game.Items;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Items;

public sealed class AbilityItemTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly AnimationController motor;
    private readonly SceneObject button = new("Button");

    public AbilityItemTests()
    {
        HeroTemplates.Place(engine, new HeroTemplates().Hero, Vector3.Zero, 0f);
        motor = new SceneObject("PlayerManager").AddComponent<PlayerManager>().AnimationController!;
        // The two RD invulnerability flags are not set here, so the rope and climb rows depend on
        // their starting value being false.
        motor.UseSuperFly = false;
        motor.useRope = false;
        motor.UseRopeWhileFlying = false;
        motor.EnableClimbWalls = false;
        button.SetActive(false);
    }

    public void Dispose() => engine.Dispose();

    private (bool Fly, bool Exp, bool Coll, bool Rope, bool RopeInFlight, bool Climb, bool Button) State() =>
        (motor.UseSuperFly, motor.RDExpInvulOnFly, motor.RDCollInvulOnFly, motor.useRope, motor.UseRopeWhileFlying, motor.EnableClimbWalls, button.ActiveSelf);

    /// <summary>
    /// An upgraded item leaves the basic power and its button off. With both upgrades set,
    /// explosion immunity is expected on and collision immunity off, so the explosion upgrade wins.
    /// </summary>
    public static TheoryData<string, (bool, bool, bool, bool, bool, bool, bool)> Cases => new()
    {
        { "fly", (true, false, false, false, false, false, true) },
        { "fly with both upgrades", (false, true, false, false, false, false, false) },
        { "fly ramming", (false, false, true, false, false, false, false) },
        { "rope", (false, false, false, true, false, false, true) },
        { "rope in flight", (false, false, false, false, true, false, false) },
        { "wall climb", (false, false, false, false, false, true, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachPower_SwitchesItsOwnCapability_AndAnUpgradeOnlyItsUpgrade(string kind, (bool, bool, bool, bool, bool, bool, bool) on)
    {
        // The last arm takes any other name, so a mistyped row would build a wall climb item and
        // fail on the flags.
        GameItemAbility item = kind switch
        {
            "fly" => TestItems.Add<GameItemFly>(null, 1, set: f => f.FlyButton = button),
            "fly with both upgrades" => TestItems.Add<GameItemFly>(null, 1, set: f => (f.FlyButton, f.ExplosionInvulnerInFly, f.CollisionInvulnerInFly) = (button, true, true)),
            "fly ramming" => TestItems.Add<GameItemFly>(null, 1, set: f => (f.FlyButton, f.CollisionInvulnerInFly) = (button, true)),
            "rope" => TestItems.Add<GameItemRope>(null, 1, set: r => r.ShotRopeButton = button),
            "rope in flight" => TestItems.Add<GameItemRope>(null, 1, set: r => (r.ShotRopeButton, r.UseInFly) = (button, true)),
            _ => TestItems.Add<GameItemWallClimb>(null, 1),
        };

        item.Enable();
        Assert.Equal(on, State());

        item.Disable();
        Assert.Equal((false, false, false, false, false, false, false), State());
    }
}
