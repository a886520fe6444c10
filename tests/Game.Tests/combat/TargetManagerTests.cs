/*
 * Tests how the target manager finds a target under the crosshair, moves and colours the
 * crosshair, and feeds the on-foot camera. The constructor builds the camera rig, then the
 * controls UI, then the targeting service, and lets them settle for 70 frames. Tests put boxes on
 * the service's own search ray and run enough frames for a search to happen before reading
 * AutoAimTarget. The crosshair's home position sets that ray, so moving it has to come before
 * placing a target.
 */
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Game.Core;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Combat;

public sealed class TargetManagerTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly CameraManager rig;
    private readonly TargetManager targeting;

    public TargetManagerTests()
    {
        GameLayers.Apply(engine);
        rig = CameraRigContent.Build(new SceneObject("Hero").Transform);
        ControlsUiContent.Build();
        targeting = TargetingContent.Build();
        engine.Frames(70);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>A box on the search ray through the crosshair's home, <paramref name="distance"/> metres out.</summary>
    private SceneObject OnTheRay(string name, float distance, int layer)
    {
        // Read at the time of the call, so the object lands under the crosshair wherever the view
        // points then.
        var ray = targeting.GetCameraScreenPointToRay();
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = ray.Origin + (ray.Direction * distance);
        o.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
        return o;
    }

    private HitEntity Enemy(float distance)
    {
        var entity = OnTheRay("Enemy", distance, GameLayers.Character).AddComponent<HitEntity>();
        entity.Initialization(true, false);
        return entity;
    }

    [Fact]
    public void Search_TakesTheLivingEntityUnderTheCrosshair_LookingPastThePlayersOwnBody()
    {
        var hero = OnTheRay("HeroBody", 4f, GameLayers.Character);
        // The tag marks this body as the player's. It stands at 4 units, in front of the enemy at
        // 20, so a search that did not look past it would stop there.
        hero.Tag = "Player";
        hero.AddComponent<HitEntity>().Initialization(true, false);
        var enemy = Enemy(20f);
        engine.Frames(40);
        Assert.Same(enemy.Transform, targeting.AutoAimTarget);
        Assert.Same(targeting, AutoAimTargeting.Current);
    }

    [Fact]
    public void Search_FindsNothingBehindAWall_NorADeadBody()
    {
        var enemy = Enemy(20f);
        var wall = OnTheRay("Wall", 10f, GameLayers.SimpleStaticObject);
        engine.Frames(40);
        Assert.Null(targeting.AutoAimTarget);
        // Removing the wall and changing nothing else shows that it alone hid the enemy.
        engine.Destroy(wall);
        engine.Frames(40);
        Assert.Same(enemy.Transform, targeting.AutoAimTarget);
        // The dead body stays on the ray, so the target must be dropped because of its death and
        // not because it moved.
        enemy.Die();
        engine.Frames(40);
        Assert.Null(targeting.AutoAimTarget);
    }

    [Fact]
    public void AimPoint_IsTheEntitysOffsetInWorldAxesTurnedOnce_AndTheCrosshairSlidesOntoItInRed()
    {
        var enemy = Enemy(20f);
        enemy.NpcShootVectorOffset = new Vector3(0f, 1f, 0f);
        // The roll turns the offset (0, 1, 0) into (-1, 0, 0). Turning it a second time would give
        // (0, -1, 0), which the check below rejects.
        enemy.Transform.Rotation = Quat.Euler(0f, 0f, 90f);
        engine.Frames(40);
        // Rolled 90 degrees, the target's own up points to the world's left: the aim point lies there, not turned twice.
        Assert.True(Vector3.Distance(new Vector3(-1f, 0f, 0f), targeting.TargetLocalOffset) < 1e-4f);
        // The crosshair slides rather than jumps, so it gets 240 frames to arrive within 2 pixels
        // of the aim point.
        engine.Frames(240);
        var onScreen = rig.ViewCamera!.WorldToScreenPoint(enemy.Transform.Position + targeting.TargetLocalOffset);
        Assert.True(Vector2.Distance(new Vector2(onScreen.X, onScreen.Y), new Vector2(targeting.RopeAimPosition.X, targeting.RopeAimPosition.Y)) < 2f);
        Assert.Equal(Color.Red, targeting.CrosshairImage!.Color);
    }

    [Fact]
    public void AutoAim_IsOnByDefault_AndTheToggleSavesItAndSendsTheCrosshairHome()
    {
        Assert.True(targeting.UseAutoAim);
        // An aim point 3 units above the enemy's centre forces the crosshair to leave home, so its
        // return can be seen.
        Enemy(20f).NpcShootVectorOffset = new Vector3(0f, 3f, 0f);
        engine.Frames(120);
        Assert.NotEqual(targeting.HomePosition, targeting.CrosshairImage!.Transform.Position);
        targeting.ChangeAutoAim();
        Assert.False(targeting.UseAutoAim);
        // The fallback passed here is true, so a false result must have come from the saved
        // profile.
        Assert.False(BaseProfile.ResolveValue(TargetManager.AutoAimKey, true));
        // The position is reset within the toggle call itself, but the colour is checked only
        // after one more frame.
        Assert.Equal(targeting.HomePosition, targeting.CrosshairImage.Transform.Position);
        engine.Frame();
        Assert.Equal(targeting.CrosshairColor, targeting.CrosshairImage.Color);
    }

    [Fact]
    public void HerosStep_LetsTheCrosshairSlideOntoATarget_OnlyWhileNotFiring()
    {
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        // The box is 1 unit thick, so lowering it by 0.5 puts its top at height 0, where the hero
        // is placed.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var hero = HeroTemplates.Place(engine, new HeroTemplates().Hero, Vector3.Zero, 0f);
        engine.Frames(30);
        Enemy(12f);
        // Cleared by hand, so finding it true later proves that the hero's step set it.
        targeting.MoveCrosshair = false;
        engine.Frames(40);
        Assert.NotNull(targeting.AutoAimTarget);
        Assert.True(targeting.MoveCrosshair);
        Assert.True(targeting.ColorCrosshair);
        // The target is still there when fire is pressed, so only the firing can have cleared the
        // two flags.
        engine.Input.Virtual.SetButtonDown("Fire");
        engine.Frames(5);
        Assert.False(targeting.MoveCrosshair);
        Assert.False(targeting.ColorCrosshair);
    }

    [Fact]
    public void WithoutACrosshairImage_AutoAimStaysOff_AndNoSearchRuns()
    {
        var bare = new SceneObject("Bare").AddComponent<TargetManager>();
        bare.CrosshairStart = targeting.CrosshairStart;
        // Counted after the component is added. Exactly one more over 60 frames means the missing
        // image is reported once, not every frame.
        int warnings = engine.Log.WarningCount;
        Enemy(20f);
        engine.Frames(60);
        Assert.False(bare.UseAutoAim);
        Assert.Null(bare.AutoAimTarget);
        Assert.Equal(warnings + 1, engine.Log.WarningCount);
    }

    [Fact]
    public void OnFootCamera_TurnsTowardTheTargetTheServiceFound_WhileAimIsHeld()
    {
        // A home position off the middle, so the target does not already sit in the middle of the view.
        targeting.CrosshairStart!.AnchoredPosition += new Vector2(200f, 0f);
        // Lets the moved home position take effect before Enemy reads the ray from it.
        engine.Frame();
        var enemy = Enemy(20f);
        engine.Frames(40);
        Assert.Same(enemy.Transform, targeting.AutoAimTarget);
        var view = rig.ViewCamera!.Transform;
        // The angle between the view and the target, taken before aiming, is the baseline that the
        // turn has to reduce.
        float before = Vec3.Angle(view.Forward, enemy.Transform.Position - view.Position);
        engine.Input.Virtual.SetButtonDown("Aim");
        engine.Frames(15);
        float after = Vec3.Angle(view.Forward, enemy.Transform.Position - view.Position);
        Assert.True(after < before - 1f, $"{before} -> {after}");
    }
}
