/*
 * Loads the game scene, sets the hero down by the plane's wing and holds the forward axis for 180
 * frames while recording the plane's speed. The peak must lie in a band: the lower bound proves
 * that he touched the plane, the upper one that his push is limited.
 */
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Content;
using Game.Vehicle;

namespace Overcity.Game.Tests.Character;

public sealed class HeavyPushTests
{
    [Theory]
    // Running and sprinting into the wing of the airfield's plane (1.2 t) for three seconds: without the limit
    // the plane took up nearly the hero's own speed (3.8 and 5.1 m/s).
    [InlineData(false, 2.8f)]
    [InlineData(true, 4f)]
    public void TheHeroRunningIntoAPlanesWing_ShovesItLikeAPerson_NotAtHisOwnSpeed(bool sprint, float topSpeed)
    {
        using var engine = new Overcity.Engine.Engine(Overcity.Engine.EngineOptions.ForTests());
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(60);
        var hero = PlayerManager.Instance!.Player!;
        var plane = engine.FindObjectOfType<DrivableAircraft>()!;
        var body = plane.MainRigidbody()!;
        var t = plane.Transform;
        // Four units to the right of the plane's origin and 1.6 behind it. The height is set
        // separately, so a tilted plane does not shift it.
        var at = t.Position + (t.Right * 4f) - (t.Forward * 1.6f);
        at.Y = t.Position.Y + 0.05f;
        CheatManager.TeleportPlayerToPosition(hero, at, t.Rotation);
        engine.Frames(30);
        var start = hero.Transform.Position;
        engine.Input.Virtual.SetAxis("Vertical", 1f);
        engine.Input.Virtual.SetButton("Sprint", sprint);
        float fastest = 0f;
        for (int i = 0; i < 180; i++)
        {
            engine.Frames(1);
            // The peak is kept because the plane may slow down again before the last frame.
            fastest = MathF.Max(fastest, body.Velocity.Length());
        }
        Assert.True(fastest > 0.3f, $"the plane hardly moved ({fastest} m/s): the hero never reached it");
        Assert.True(fastest < topSpeed, $"the plane reached {fastest} m/s");
        Assert.True(Vector3.Distance(start, hero.Transform.Position) > 5f, "the hero stopped dead at the wing");
    }
}
