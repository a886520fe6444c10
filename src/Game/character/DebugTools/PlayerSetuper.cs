using Overcity.Engine.Animation;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

/// <summary>Set-up operations for building hero models: a new visual model put into a hero.</summary>
public sealed class PlayerSetuper : Component
{
    public const string RightHandPath = "metarig/hips/spine/chest/shoulder.R/upper_arm.R/forearm.R/hand.R";
    public const string LeftHandPath = "metarig/hips/spine/chest/shoulder.L/upper_arm.L/forearm.L/hand.L";
    public const string WeaponsPlaceholder = "WeaponsPlaceholder";
    public const string HookPlaceholder = "HookPlaceholder";
    public const string LeftWeaponsPlaceholder = "LeftWeaponsPlaceholder";

    /// <summary>
    /// Builds <paramref name="newModel"/> beside <paramref name="oldModel"/> (same parent and pose), moves the
    /// weapon and hook placeholders onto its hands keeping their local poses, sets its renderers up and makes
    /// it the record's animation model. The old model is left in place.
    /// </summary>
    public static SceneObject SwitchModel(PlayerSetuperHelper record, Template newModel, Transform oldModel)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(newModel);
        ArgumentNullException.ThrowIfNull(oldModel);
        var engine = Overcity.Engine.Engine.Current;
        var oldRight = oldModel.Find(RightHandPath);
        var oldLeft = oldModel.Find(LeftHandPath);
        var weapons = oldRight?.Find(WeaponsPlaceholder);
        var hook = oldRight?.Find(HookPlaceholder);
        var leftWeapons = oldLeft?.Find(LeftWeaponsPlaceholder);

        var created = engine.Instantiate(newModel, oldModel.Position, oldModel.Rotation);
        created.Transform.SetParent(oldModel.Parent, true);
        var newRight = created.Transform.Find(RightHandPath);
        var newLeft = created.Transform.Find(LeftHandPath);
        MoveKeepingLocalPose(weapons, newRight);
        MoveKeepingLocalPose(hook, newRight);
        MoveKeepingLocalPose(leftWeapons, newLeft);
        SetUpRenderers(created);

        var controller = record.AnimationController;
        if (controller is not null)
        {
            controller.CharacterModel = created.Transform;
            var avatar = created.GetComponentInChildren<Animator>()?.Avatar;
            if (controller.MainAnimator is not null && avatar is not null)
            {
                controller.MainAnimator.Avatar = avatar;
            }
        }
        return created;
    }

    private static void MoveKeepingLocalPose(Transform? placeholder, Transform? hand)
    {
        if (placeholder is null || hand is null)
        {
            return;
        }
        var position = placeholder.LocalPosition;
        var rotation = placeholder.LocalRotation;
        placeholder.SetParent(hand, false);
        placeholder.LocalPosition = position;
        placeholder.LocalRotation = rotation;
    }

    // The body models cast shadows; nothing else of the model's lighting is switched on.
    private static void SetUpRenderers(SceneObject model)
    {
        foreach (var renderer in model.GetComponentsInChildren<MeshRenderer>(true))
        {
            renderer.CastShadows = true;
        }
    }
}
