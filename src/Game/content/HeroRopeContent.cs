using Game.Character;
using Game.Character.CharacterController;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using RopeNamespace;

namespace Game.Content;

/// <summary>The hero's rope: its line from the right hand, what it catches, and the rope's animator states.</summary>
public static class HeroRopeContent
{
    /// <summary>Buildings and walls the hero can fly to.</summary>
    public const int WallsLayerMask = (1 << GameLayers.SimpleStaticObject) | (1 << GameLayers.ComplexStaticObject);

    /// <summary>Props, ragdoll bones and people the rope can yank.</summary>
    public const int DragLayerMask = (1 << GameLayers.SmallDynamic) | (1 << GameLayers.Character);

    /// <summary>The ground stops the rope: it never reaches through the street to something below.</summary>
    public const int DoNotShootThroughLayerMask = (1 << GameLayers.Default) | (1 << GameLayers.Terrain);

    private static readonly Color RopeColor = new(0.92f, 0.9f, 0.82f);

    /// <summary>Gives the hero under <paramref name="root"/> a rope and switches the rope ability on.</summary>
    public static Rope Attach(SceneObject root, AnimationController motor)
    {
        var ropeObject = root.CreateChild("Rope");
        ropeObject.Layer = GameLayers.Character;
        var line = ropeObject.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.StartWidth = 0.06f;
        line.EndWidth = 0.04f;
        line.CastShadows = false;
        line.SharedMaterial = new Material(RopeColor, "Rope") { Unlit = true };
        line.SharedMaterial.SetFloat(Rope.ProgressProperty, 0f);
        var rope = ropeObject.AddComponent<Rope>();
        rope.HookPlaceholder = Find(root.Transform, "HookPlaceholder") ?? root.Transform;
        root.AddComponent<RopeContacts>();
        motor.rope = rope;
        motor.useRope = true;
        motor.WallsLayerMask = WallsLayerMask;
        motor.DragLayerMask = DragLayerMask;
        motor.DoNotShootThroughThisLayerMask = DoNotShootThroughLayerMask;
        return rope;
    }

    /// <summary>Hands the hero's rope the on-screen rope buttons and the walking panel's sprint button, which it shows and hides.</summary>
    public static void WireButtons(SceneObject hero)
    {
        if (hero.GetComponent<AnimationController>() is not { } motor)
        {
            return;
        }
        var ropeButtons = new List<SceneObject>();
        foreach (var handler in hero.Engine.FindObjectsOfType<ButtonHandler>(true))
        {
            if (handler.ButtonName == "ShootRope")
            {
                ropeButtons.Add(handler.SceneObject);
            }
            else if (handler.ButtonName == "Sprint" && handler.Transform.Parent?.SceneObject.Name == "Character")
            {
                motor.SprintButton = handler.SceneObject;
            }
        }
        motor.ShootRopeButtons = [.. ropeButtons];
    }

    /// <summary>The shot, the pull on a dragged thing and the miss, each from any state on its trigger.</summary>
    public static void AddStates(AnimatorStateMachine machine, HumanoidClips clips, AnimatorState grounded, AnimatorState air)
    {
        var fly = machine.AddState("RopeFly", clips.RopeFly);
        machine.AddAnyStateTransition(fly).When("ShootRopeFly").Duration = 0.1f;
        fly.AddTransition(grounded).When("OnGround").WhenNot("Flying").Duration = 0.15f;
        fly.AddTransition(air).WhenNot("Flying").Duration = 0.15f;

        var drag = machine.AddState("RopeDrag", clips.RopeDrag);
        machine.AddAnyStateTransition(drag).When("ShootRopeDrag").Duration = 0.1f;
        Leave(drag, grounded, air, 1f);

        var fail = machine.AddState("Fail", clips.RopeFail);
        machine.AddAnyStateTransition(fail).When("RopeFail").Duration = 0.1f;
        Leave(fail, grounded, air, 0.9f);
    }

    private static void Leave(AnimatorState state, AnimatorState grounded, AnimatorState air, float exitTime)
    {
        var toGround = state.AddTransition(grounded, true).When("OnGround");
        toGround.ExitTime = exitTime;
        toGround.Duration = 0.2f;
        var toAir = state.AddTransition(air, true).WhenNot("OnGround");
        toAir.ExitTime = exitTime;
        toAir.Duration = 0.2f;
    }

    private static Transform? Find(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.Name == name)
            {
                return child;
            }
            if (Find(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
