using System.Numerics;
using Game.Character.CharacterController;
using Overcity.Engine.Animation;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// What the hero's template carries for getting over the city: the wall sensors, the climbing and flight switches,
/// and the animator states for clinging to a wall, vaulting, gliding and flying.
/// </summary>
public static class HeroAbilities
{
    /// <summary>Height of the head sensor's ray, metres above the feet.</summary>
    public const float TopSensorHeight = 1.6f;

    /// <summary>Height of the waist sensor's ray.</summary>
    public const float BottomSensorHeight = 0.8f;

    /// <summary>The wall sensors under the hero and the switches of climbing and flight.</summary>
    public static void Add(SceneObject root, AnimationController motor)
    {
        var sensors = root.CreateChild("ClimbingSensors");
        var climbing = sensors.AddComponent<ClimbingSensors>();
        climbing.TopPoint = sensors.CreateChild("Top", new Vector3(0f, TopSensorHeight, 0f)).Transform;
        climbing.BottomPoint = sensors.CreateChild("Bottom", new Vector3(0f, BottomSensorHeight, 0f)).Transform;
        climbing.playerTransform = root.Transform;
        climbing.HookLayerMask = HumanTemplates.GroundMask;

        motor.EnableClimbWalls = true;
        motor.EnableClimbOverObstacles = true;
        motor.ObstaclesLayerMask = HumanTemplates.GroundMask;
        motor.UseSuperFly = true;
    }

    /// <summary>Adds the wall, vault, glide and flight states to the hero's base layer.</summary>
    public static void AddStates(AnimatorStateMachine m, AnimatorState grounded, AnimatorState air, HumanoidClips clips)
    {
        var climb = clips.Climb;
        var hang = new AnimationClip("climb_hang", 1f, clips.Bones, (t, pose) => climb.Pose!(0.25f, pose));
        var side = new AnimationClip("climb_side", 1f, clips.Bones, (t, pose) => climb.Pose!(t, pose))
        {
            RootMotion = t => new RootPose(new Vector3(HumanoidClips.ClimbSpeed * t, 0f, 0f), 0f),
        };
        // The stick's amounts reach 0.8 without sprint, so the full climbing speed sits there.
        var wall = new BlendTree("Climb", BlendTreeType.FreeformCartesian2D, "StrafeDir", "Forward")
            .AddChild(hang, new Vector2(0f, 0f))
            .AddChild(climb, new Vector2(0f, 0.8f))
            .AddChild(climb, new Vector2(0f, -0.8f), -1f)
            .AddChild(side, new Vector2(0.8f, 0f))
            .AddChild(side, new Vector2(-0.8f, 0f), -1f);
        var climbing = m.AddState("Climbing", wall);
        // The hero climbs at twice the clip's pace: two metres a second up a wall.
        climbing.Speed = 2f;
        air.AddTransition(climbing).When("NearWall").Duration = 0.15f;
        climbing.AddTransition(grounded).When("OnGround").Duration = 0.15f;
        climbing.AddTransition(air).WhenNot("NearWall").Duration = 0.15f;

        var vault = m.AddState("Vault", clips.Vault);
        m.AddAnyStateTransition(vault).When("ClimbLow").Duration = 0.1f;
        m.AddAnyStateTransition(vault).When("ClimbMedium").Duration = 0.1f;
        var landed = vault.AddTransition(grounded, hasExitTime: true);
        landed.ExitTime = 1f;
        landed.Duration = 0.1f;

        var gliding = m.AddState("Gliding", clips.Glide);
        air.AddTransition(gliding).When("Gliding").Duration = 0.3f;
        gliding.AddTransition(grounded).When("OnGround").Duration = 0.1f;
        gliding.AddTransition(air).WhenNot("Gliding").Duration = 0.3f;

        var hover = m.AddState("Flying", clips.FlyIdle);
        var dash = m.AddState("FlySprint", clips.Fly);
        m.AddAnyStateTransition(hover).When("IsFlying").WhenNot("Sprint").Duration = 0.25f;
        hover.AddTransition(dash).When("Sprint").Duration = 0.25f;
        dash.AddTransition(hover).WhenNot("Sprint").Duration = 0.25f;
        foreach (var flying in new[] { hover, dash })
        {
            flying.AddTransition(grounded).WhenNot("IsFlying").When("OnGround").Duration = 0.2f;
            flying.AddTransition(air).WhenNot("IsFlying").Duration = 0.2f;
        }
    }
}
