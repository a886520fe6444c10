using Overcity.Engine.Animation;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

// Set-up operations for building hero models: a new visual model put into a hero, a new car form into a robot.
public sealed partial class PlayerSetuper
{
    public const string RightHandPath = "metarig/hips/spine/chest/shoulder.R/upper_arm.R/forearm.R/hand.R";
    public const string LeftHandPath = "metarig/hips/spine/chest/shoulder.L/upper_arm.L/forearm.L/hand.L";
    public const string WeaponsPlaceholder = "WeaponsPlaceholder";
    public const string HookPlaceholder = "HookPlaceholder";
    public const string LeftWeaponsPlaceholder = "LeftWeaponsPlaceholder";

    /// <summary>
    /// Builds <paramref name="newModel"/> beside <paramref name="oldModel"/> (same parent and pose), moves the
    /// weapon and hook placeholders onto its hands keeping their local poses, sets its renderers up and makes
    /// it the record's animation model (and, for a model that transforms, the robot model). The old model is left in place.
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

        if (record.TransformationControlsPanels.Count > 0 && TransformerOf(record) is { } transformer)
        {
            transformer.robotModel = created;
        }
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

    /// <summary>
    /// Builds the new car-form model beside the old one with the same renderer set-up, hidden, makes it the
    /// transformer's car form and destroys the old one.
    /// </summary>
    public static SceneObject SwitchTransformationModel(PlayerSetuperHelper record, Template newModel, Transform oldModel)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(newModel);
        ArgumentNullException.ThrowIfNull(oldModel);
        var engine = Overcity.Engine.Engine.Current;
        var created = engine.Instantiate(newModel, oldModel.Position, oldModel.Rotation);
        created.Transform.SetParent(oldModel.Parent, true);
        SetUpRenderers(created);
        created.SetActive(false);
        if (TransformerOf(record) is { } transformer)
        {
            transformer.transformationModel = created;
        }
        engine.Destroy(oldModel.SceneObject);
        return created;
    }

    private static Game.Vehicle.Transformer? TransformerOf(PlayerSetuperHelper record) =>
        record.PlayerScript?.Transformer ?? record.PlayerScript?.GetComponent<Game.Vehicle.Transformer>();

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
