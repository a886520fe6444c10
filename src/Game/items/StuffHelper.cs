using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Items;

/// <summary>The body and accessory slots of a dressable model; the keys of the outfit in the loadout.</summary>
public enum SkinSlot
{
    Head = 0,
    Face = 1,
    Body = 2,
    Arms = 3,
    Forearms = 4,
    Hands = 5,
    Thighs = 6,
    Shins = 7,
    Foots = 8,
    ExternalBody = 9,
    ExternalFoots = 10,
    ExternalForearms = 11,
    Hat = 100,
    Glass = 101,
    Mask = 102,
    LeftBracelet = 103,
    RightBracelet = 104,
    LeftHuckle = 105,
    RightHuckle = 106,
    LeftPalm = 107,
    RightPalm = 108,
    LeftToe = 109,
    RightToe = 110,
}

/// <summary>An outfit item: the slots it fills, its main slot first.</summary>
public class GameItemSkin : GameItem
{
    public SkinSlot[] OccupiedSlots = [];

    /// <summary>Superpowers taken off when this item is taken off.</summary>
    public GameItemAbility[] RelatedAbilitys = [];

    /// <summary>Stat bonuses granted while the item is worn.</summary>
    public StatAttribute[] StatAttributes = [];
}

/// <summary>Clothes: an outfit item that gives the renderer of its main body slot a mesh and materials.</summary>
public class GameItemClothes : GameItemSkin
{
    public Material[] SkinMaterials = [];
    public SkinnedMesh? SkinMesh;

    /// <summary>Accessories put on and taken off with these clothes.</summary>
    public GameItemAccessory[] RelatedAccesories = [];

    /// <summary>As a model's default clothes: hide the slot instead of showing this when nothing is worn there.</summary>
    public bool HideByDefault;
}

/// <summary>The renderers of a model's body slots.</summary>
public sealed class SlotRenderer
{
    public SkinnedMeshRenderer? HeadRenderer;
    public SkinnedMeshRenderer? FaceRenderer;
    public SkinnedMeshRenderer? BodyRenderer;
    public SkinnedMeshRenderer? ArmsRenderer;
    public SkinnedMeshRenderer? ForearmsRenderer;
    public SkinnedMeshRenderer? HandsRenderer;
    public SkinnedMeshRenderer? ThighsRenderer;
    public SkinnedMeshRenderer? ShinsRenderer;
    public SkinnedMeshRenderer? FootsRenderer;
    public SkinnedMeshRenderer? ExternalBodyRenderer;
    public SkinnedMeshRenderer? ExternalFootsRenderer;

    /// <summary>The renderer of a body slot; null for the accessory slots and for the outer forearms, which have none.</summary>
    public SkinnedMeshRenderer? GetRenderer(SkinSlot slot) => slot switch
    {
        SkinSlot.Head => HeadRenderer,
        SkinSlot.Face => FaceRenderer,
        SkinSlot.Body => BodyRenderer,
        SkinSlot.Arms => ArmsRenderer,
        SkinSlot.Forearms => ForearmsRenderer,
        SkinSlot.Hands => HandsRenderer,
        SkinSlot.Thighs => ThighsRenderer,
        SkinSlot.Shins => ShinsRenderer,
        SkinSlot.Foots => FootsRenderer,
        SkinSlot.ExternalBody => ExternalBodyRenderer,
        SkinSlot.ExternalFoots => ExternalFootsRenderer,
        _ => null,
    };
}

/// <summary>
/// What a dressable model offers its outfit: the placeholders accessories hang from, the renderers of its body
/// slots, its own default clothes and the bones a rider's pose binds to.
/// </summary>
public class StuffHelper : Component
{
    public Transform? HatPlaceholder;
    public Transform? GlassPlaceholder;
    public Transform? MaskPlaceholder;
    public Transform? LeftBraceletPlaceholder;
    public Transform? RightBraceletPlaceholder;
    public Transform? LeftHucklePlaceholder;
    public Transform? RightHucklePlaceholder;
    public Transform? LeftPalmPlaceholder;
    public Transform? RightPalmPlaceholder;
    public Transform? LeftToePlaceholder;
    public Transform? RightToePlaceholder;
    public SlotRenderer SlotRenderers = new();
    public GameItemClothes[] DefaultClotheses = [];
    public Transform? LeftUpperArm;
    public Transform? LeftForeArm;
    public Transform? RightUpperArm;
    public Transform? RightForeArm;
    public Transform? Spine;
    public Transform? Chest;

    /// <summary>
    /// The attachment point of an accessory slot; null for the body slots. A placeholder left unset is looked up
    /// by its name under the model and kept.
    /// </summary>
    public Transform? GetPlaceholder(SkinSlot slot)
    {
        var found = AssignedPlaceholder(slot);
        if (found is not null || PlaceholderName(slot) is not { } name)
        {
            return found;
        }
        found = FindDeep(Transform, name);
        SetPlaceholder(slot, found);
        return found;
    }

    /// <summary>The skeleton's name of an accessory slot's attachment point; null for the body slots.</summary>
    public static string? PlaceholderName(SkinSlot slot) => slot switch
    {
        SkinSlot.Hat => "HatPlaceholder",
        SkinSlot.Glass => "GlassPlaceholder",
        SkinSlot.Mask => "MaskPlaceholder",
        SkinSlot.LeftBracelet => "LeftBraceletPlaceholder",
        SkinSlot.RightBracelet => "RightBraceletPlaceholder",
        SkinSlot.LeftHuckle => "LeftHucklePlaceholder",
        SkinSlot.RightHuckle => "RightHucklePlaceholder",
        SkinSlot.LeftPalm => "LeftPalmPlaceholder",
        SkinSlot.RightPalm => "RightPalmPlaceholder",
        SkinSlot.LeftToe => "LeftToePlaceholder",
        SkinSlot.RightToe => "RightToePlaceholder",
        _ => null,
    };

    private void SetPlaceholder(SkinSlot slot, Transform? placeholder)
    {
        switch (slot)
        {
            case SkinSlot.Hat:
                HatPlaceholder = placeholder;
                break;
            case SkinSlot.Glass:
                GlassPlaceholder = placeholder;
                break;
            case SkinSlot.Mask:
                MaskPlaceholder = placeholder;
                break;
            case SkinSlot.LeftBracelet:
                LeftBraceletPlaceholder = placeholder;
                break;
            case SkinSlot.RightBracelet:
                RightBraceletPlaceholder = placeholder;
                break;
            case SkinSlot.LeftHuckle:
                LeftHucklePlaceholder = placeholder;
                break;
            case SkinSlot.RightHuckle:
                RightHucklePlaceholder = placeholder;
                break;
            case SkinSlot.LeftPalm:
                LeftPalmPlaceholder = placeholder;
                break;
            case SkinSlot.RightPalm:
                RightPalmPlaceholder = placeholder;
                break;
            case SkinSlot.LeftToe:
                LeftToePlaceholder = placeholder;
                break;
            case SkinSlot.RightToe:
                RightToePlaceholder = placeholder;
                break;
        }
    }

    private static Transform? FindDeep(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.Name == name)
            {
                return child;
            }
            if (FindDeep(child, name) is { } deeper)
            {
                return deeper;
            }
        }
        return null;
    }

    private Transform? AssignedPlaceholder(SkinSlot slot) => slot switch
    {
        SkinSlot.Hat => HatPlaceholder,
        SkinSlot.Glass => GlassPlaceholder,
        SkinSlot.Mask => MaskPlaceholder,
        SkinSlot.LeftBracelet => LeftBraceletPlaceholder,
        SkinSlot.RightBracelet => RightBraceletPlaceholder,
        SkinSlot.LeftHuckle => LeftHucklePlaceholder,
        SkinSlot.RightHuckle => RightHucklePlaceholder,
        SkinSlot.LeftPalm => LeftPalmPlaceholder,
        SkinSlot.RightPalm => RightPalmPlaceholder,
        SkinSlot.LeftToe => LeftToePlaceholder,
        SkinSlot.RightToe => RightToePlaceholder,
        _ => null,
    };

    /// <summary>
    /// Fills the placeholders and bones from a skeleton "metarig" under <paramref name="model"/>: each placeholder
    /// is an empty object on its bone, made when missing.
    /// </summary>
    public void BindToRig(Transform model)
    {
        HatPlaceholder = Placeholder(model, "metarig/hips/spine/chest/neck/head", "HatPlaceholder");
        GlassPlaceholder = Placeholder(model, "metarig/hips/spine/chest/neck/head", "GlassPlaceholder");
        MaskPlaceholder = Placeholder(model, "metarig/hips/spine/chest/neck/head", "MaskPlaceholder");
        LeftBraceletPlaceholder = Placeholder(model, "metarig/hips/spine/chest/shoulder.L/upper_arm.L/forearm.L", "LeftBraceletPlaceholder");
        RightBraceletPlaceholder = Placeholder(model, "metarig/hips/spine/chest/shoulder.R/upper_arm.R/forearm.R", "RightBraceletPlaceholder");
        LeftHucklePlaceholder = Placeholder(model, "metarig/hips/spine/chest/shoulder.L/upper_arm.L/forearm.L/hand.L", "LeftHucklePlaceholder");
        RightHucklePlaceholder = Placeholder(model, "metarig/hips/spine/chest/shoulder.R/upper_arm.R/forearm.R/hand.R", "RightHucklePlaceholder");
        LeftPalmPlaceholder = Placeholder(model, "metarig/hips/spine/chest/shoulder.L/upper_arm.L/forearm.L/hand.L", "LeftPalmPlaceholder");
        RightPalmPlaceholder = Placeholder(model, "metarig/hips/spine/chest/shoulder.R/upper_arm.R/forearm.R/hand.R", "RightPalmPlaceholder");
        LeftToePlaceholder = Placeholder(model, "metarig/hips/thigh.L/shin.L/foot.L/toe.L", "LeftToePlaceholder");
        RightToePlaceholder = Placeholder(model, "metarig/hips/thigh.R/shin.R/foot.R/toe.R", "RightToePlaceholder");
        LeftUpperArm = model.Find("metarig/hips/spine/chest/shoulder.L/upper_arm.L");
        LeftForeArm = LeftUpperArm?.Find("forearm.L");
        RightUpperArm = model.Find("metarig/hips/spine/chest/shoulder.R/upper_arm.R");
        RightForeArm = RightUpperArm?.Find("forearm.R");
        Spine = model.Find("metarig/hips/spine");
        Chest = Spine?.Find("chest");
    }

    private static Transform? Placeholder(Transform model, string bonePath, string name)
    {
        var bone = model.Find(bonePath);
        if (bone is null)
        {
            return null;
        }
        return bone.Find(name) ?? bone.SceneObject.CreateChild(name).Transform;
    }
}
