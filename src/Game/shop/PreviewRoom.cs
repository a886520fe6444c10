/*
 * Shows the shop's selected item on a mannequin or as a model of its own, seen by a separate
 * camera. ShowItem places the mannequin, sets the camera's goal, removes the previous model,
 * rebuilds the preview outfit from the hero's and dresses the mannequin from it; Tick then carries
 * out the glide and the background fade over the following updates. ShopManager's opening and
 * closing events switch the room on and off. The rotator turns its transforms with the motion
 * gathered by the drag area, and the loader adds the room's scene beside those already open.
 */
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Core;
using Game.Items;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;
using Overcity.Engine.UI;

namespace Game.Shop;

/// <summary>
/// One row of the camera table. GetTransform takes the first row that matches, so a later duplicate
/// has no effect, and a null transform in that row is returned without the missing-anchor error.
/// </summary>
public record struct CamPositionToTransform(PreviewCameraPositions CamPosition, Transform? CamTransform);

public record struct DummyPositionToTransform(PreviewDummyPositions DummyPosition, Transform? DummyTransform);

public record struct ItemPositionToTransform(PreviewItemPositions ItemPosition, Transform? ItemTransform);

/// <summary>The mannequin's model helper, with the spot where a previewed weapon is held.</summary>
public sealed class PreviewStuffHelper : StuffHelper
{
    /// <summary>
    /// Parent of the weapon's model; without it a weapon is not shown.
    /// </summary>
    public Transform? PreviewWeaponPlaceholder;
}

/// <summary>
/// The shop's preview room: the mannequin in the hero's outfit wearing or holding the selected item, or the item's
/// own model on a display spot, the camera gliding to the item's viewpoint under the shop's background, and the
/// pose of the item. The room is drawn only while the shop is open; the hero's loadout is never touched.
/// </summary>
public sealed class PreviewManager : Behaviour, IEngineService
{
    public const string MissingAnchor = "Для выбранной позиции не задан соответствующий трансформ!";
    public const string MissingModel = "Невозможно отобразить предмет, т.к не задана превью модель!";

    public PreviewAnimType currentPreviewAnim = PreviewAnimType.None;
    public SceneObject? ShopObject;
    public SceneObject? PreviewDummy;
    public Overcity.Engine.Rendering.Camera? PreviewCamera;
    /// <summary>
    /// Multiplied by the step to give the share of the remaining way covered per tick: a step of
    /// 0.02 gives 0.1.
    /// </summary>
    public float CameraLerpMult = 5f;
    public int FadeOutSpeedMultipler = 6;
    public bool UseFadeOut = true;
    public CamPositionToTransform[] CamPositionsToTransforms = [];
    public DummyPositionToTransform[] DummyPositionsToTransforms = [];
    public ItemPositionToTransform[] ItemPositionsToTransforms = [];
    public PrevewAnimationController? animController;
    /// <summary>
    /// The model created for the current item. This class owns it and destroys it at the next
    /// ShowItem.
    /// </summary>
    public SceneObject? currentPreviewObject;
    public PreviewStuffHelper? previewHelper;
    public Transform? cameraTargetTransform;
    /// <summary>
    /// True while a glide is under way; it also tells the fade in Tick when to cover and when to
    /// clear.
    /// </summary>
    public bool needToMove;
    /// <summary>
    /// The mannequin's own outfit, filled from the hero's, so trying something on writes only here.
    /// </summary>
    public Loadout? PreviewLoadout;
    public PreviewRotator? rotator;
    /// <summary>
    /// True once the background has covered the view during a glide; it stays true until the camera
    /// has arrived and the cover has nearly cleared.
    /// </summary>
    public bool faded;
    public Image? background;
    public float currentAddCameraDistance;

    private bool initialised;

    public static PreviewManager? Instance => GameServices.Find<PreviewManager>();

    protected override void Awake() => Init();

    public void Init()
    {
        // A second run would subscribe to the shop's events twice, so opening and closing would be
        // handled twice.
        if (initialised)
        {
            return;
        }
        initialised = true;
        animController = PreviewDummy?.GetComponent<PrevewAnimationController>();
        previewHelper = PreviewDummy?.GetComponent<PreviewStuffHelper>();
        rotator = GetComponent<PreviewRotator>();
        // The accessory spots take the hero's placement, so hats, glasses and the like sit on the
        // mannequin as they do on the hero. Without a hero the mannequin keeps its own spots.
        if (previewHelper is not null && PlayerManager.Instance?.DefaultStuffHelper is { } hero)
        {
            previewHelper.DefaultClotheses = hero.DefaultClotheses;
            CopyTransform(hero.LeftBraceletPlaceholder, previewHelper.LeftBraceletPlaceholder);
            CopyTransform(hero.RightBraceletPlaceholder, previewHelper.RightBraceletPlaceholder);
            CopyTransform(hero.LeftHucklePlaceholder, previewHelper.LeftHucklePlaceholder);
            CopyTransform(hero.RightHucklePlaceholder, previewHelper.RightHucklePlaceholder);
            CopyTransform(hero.GlassPlaceholder, previewHelper.GlassPlaceholder);
            CopyTransform(hero.HatPlaceholder, previewHelper.HatPlaceholder);
            CopyTransform(hero.MaskPlaceholder, previewHelper.MaskPlaceholder);
        }
        ResetPreviewLoadout();
        // Without a shop there are no events to open the room, and background stays as it was set;
        // while that is null, Tick skips the fade.
        if (ShopManager.Instance is { } shop)
        {
            shop.ShopOpeningEvent += OnShopOpening;
            shop.ShopCloseningEvent += OnShopClosed;
            background = shop.Links.Background;
        }
        // Hidden until OnShopOpening turns it on.
        ShopObject?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ShopManager.Instance is { } shop)
        {
            shop.ShopOpeningEvent -= OnShopOpening;
            shop.ShopCloseningEvent -= OnShopClosed;
        }
    }

    /// <summary>Puts the tile's item on show: the mannequin in the hero's current outfit, plus the item unless showOrigin.</summary>
    public void ShowItem(ShopItem item, bool showOrigin)
    {
        if (item.GameItem is not { } gameItem)
        {
            return;
        }
        var preview = gameItem.PreviewVariables;
        MoveDummyTo(preview.DummyPosition, preview.PositionOffset);
        MoveCameraTo(preview.CameraPosition, preview.AdditionalCameraDistance);
        // Destroyed before SetNewItem, which overwrites the reference and would leave the old
        // model standing in the room.
        if (currentPreviewObject is not null)
        {
            Engine.Destroy(currentPreviewObject);
            currentPreviewObject = null;
        }
        // Starts from the hero's outfit again, so pieces tried on before do not pile up under the
        // new item.
        ResetPreviewLoadout();
        // With showOrigin the outfit stays the hero's, but spot, camera and pose still come from
        // the item.
        if (!showOrigin)
        {
            SetNewItem(gameItem);
        }
        // Dressing comes last because both calls read the loadout that SetNewItem has just
        // changed.
        if (previewHelper is not null)
        {
            StuffManager.UpdateAllAccesories(previewHelper, PreviewLoadout);
            StuffManager.UpdateClothes(previewHelper, PreviewLoadout);
        }
        AnimateDummy(gameItem);
    }

    /// <summary>Changes the preview loadout (only it) to show <paramref name="item"/>, or places its display model.</summary>
    public void SetNewItem(GameItem? item)
    {
        if (item is null)
        {
            return;
        }
        // The item's Type picks the branch, and the class is checked inside it; when the two
        // disagree a warning is logged and nothing changes.
        switch (item.Type)
        {
            case ItemsTypes.Weapon:
                if (item is not GameItemWeapon weapon)
                {
                    Engine.Log.Warning("Trying to preview unknown item as weapon.");
                    return;
                }
                // Needs both a model and the hand spot; if either is missing, the mannequin stands
                // empty-handed without a log entry.
                if (weapon.PreviewVariables.PreviewModel is { } model && previewHelper?.PreviewWeaponPlaceholder is { } hand)
                {
                    currentPreviewObject = Engine.Instantiate(model, hand);
                    currentPreviewObject.Transform.LocalPosition = Vector3.Zero;
                    currentPreviewObject.Transform.LocalRotation = Quaternion.Identity;
                }
                break;
            case ItemsTypes.Clothes:
                if (item is not GameItemClothes clothes)
                {
                    Engine.Log.Warning("Trying to preview unknown item as skin.");
                    return;
                }
                Wear(clothes);
                break;
            case ItemsTypes.Accessory:
                if (item is not GameItemAccessory accessory)
                {
                    Engine.Log.Warning("Trying to preview unknown item as accessory.");
                    return;
                }
                Wear(accessory);
                break;
            case ItemsTypes.Ability:
                if (item is not GameItemAbility ability)
                {
                    Engine.Log.Warning("Trying to preview unknown item as ability.");
                    return;
                }
                // An ability is shown through the skins tied to it, with empty entries skipped,
                // and through its display model as well when it has one.
                foreach (var skin in ability.RelatedSkins)
                {
                    if (skin is not null)
                    {
                        Wear(skin);
                    }
                }
                if (ability.PreviewVariables.PreviewModel is not null)
                {
                    ShowDefaultPreview(ability);
                }
                break;
            default:
                if (item.PreviewVariables.PreviewModel is not null)
                {
                    ShowDefaultPreview(item);
                }
                else
                {
                    // Only logged: the mannequin remains, in the hero's outfit.
                    Engine.Log.Info(MissingModel);
                }
                break;
        }
    }

    // A new piece first takes off, in the preview, everything the pieces it displaces covered.
    private void Wear(GameItemSkin skin)
    {
        if (PreviewLoadout is not { } loadout)
        {
            return;
        }
        // Clears whole pieces, not just the shared slot. If a worn suit covers torso and legs and
        // the new jacket only the torso, both slots become 0, the value for nothing worn, and the
        // jacket then takes the torso.
        foreach (var slot in skin.OccupiedSlots)
        {
            if (StuffManager.ItemInSkinSlot(slot) is GameItemSkin worn)
            {
                foreach (var wornSlot in worn.OccupiedSlots)
                {
                    loadout.Skin[Loadout.KeyFromSkinSlot[wornSlot]] = 0;
                }
            }
        }
        // A separate loop, after all the clearing: in a single one, the clearing for a later slot
        // could wipe a slot already given to the new piece.
        foreach (var slot in skin.OccupiedSlots)
        {
            loadout.Skin[Loadout.KeyFromSkinSlot[slot]] = skin.ID;
        }
    }

    /// <summary>The item's display model on its spot.</summary>
    public void ShowDefaultPreview(GameItem item)
    {
        if (item.PreviewVariables.PreviewModel is not { } model)
        {
            return;
        }
        // An unknown spot is logged and gives null, which is then passed on as the parent.
        var anchor = GetTransform(item.PreviewVariables.ItemPosition);
        currentPreviewObject = Engine.Instantiate(model, anchor);
        // The same PositionOffset that ShowItem applies to the mannequin, here relative to the
        // item's spot.
        currentPreviewObject.Transform.LocalPosition = item.PreviewVariables.PositionOffset;
        currentPreviewObject.Transform.LocalRotation = Quaternion.Identity;
    }

    public void AnimateDummy(GameItem item)
    {
        animController?.SetPreviewAnimation(item.PreviewVariables.PreviewAnimation);
        currentPreviewAnim = item.PreviewVariables.PreviewAnimation;
    }

    public void MoveDummyTo(PreviewDummyPositions position, Vector3 offset)
    {
        if (PreviewDummy is null)
        {
            return;
        }
        // Parented first, because the position and rotation set next are relative to the new spot.
        // The rotation starts from identity each time, so an earlier turn does not carry over.
        PreviewDummy.Transform.SetParent(GetTransform(position), false);
        PreviewDummy.Transform.LocalPosition = offset;
        PreviewDummy.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Starts a glide to the anchor, unless the camera already heads there at that distance.</summary>
    public void MoveCameraTo(PreviewCameraPositions position, float addDistance)
    {
        // With no anchor the camera keeps its present goal.
        if (GetTransform(position) is not { } target)
        {
            return;
        }
        // Two items sharing a viewpoint and distance switch without a new glide, and so without
        // the background covering the view again.
        if (target == cameraTargetTransform && addDistance == currentAddCameraDistance)
        {
            return;
        }
        cameraTargetTransform = target;
        currentAddCameraDistance = addDistance;
        needToMove = true;
        // Makes Tick start by covering the view, even if the previous glide was already clearing
        // it.
        faded = false;
    }

    /// <summary>The mannequin's outfit becomes the hero's current one again.</summary>
    public void ResetPreviewLoadout()
    {
        // Only the first call creates the loadout and its weapon keys, all at 0; a previewed
        // weapon is a model in the hand and is not entered here.
        if (PreviewLoadout is null)
        {
            PreviewLoadout = new Loadout();
            foreach (var key in new[] { "MeleeWeaponID", "AdditionalWeaponID", "MainWeaponID", "HeavyWeaponID", "UniversalWeaponID", "SpecialWeaponID" })
            {
                PreviewLoadout.Weapons[key] = 0;
            }
        }
        // Copied entry by entry and not shared, since Wear writes to this dictionary and would
        // otherwise change what the hero wears.
        foreach (var (key, id) in PlayerStoreProfile.CurrentLoadout.Skin)
        {
            PreviewLoadout.Skin[key] = id;
        }
    }

    /// <summary>
    /// Each switch made here for the room object, the camera depth and the CameraManager is turned
    /// back in OnShopClosed, so a change to one needs its counterpart in the other.
    /// </summary>
    public void OnShopOpening()
    {
        ShopObject?.SetActive(true);
        if (PreviewCamera is not null)
        {
            PreviewCamera.Depth = 2f;
        }
        CameraManager.Instance?.SetCameraStatus(false);
        // The display starts from its recorded facing and slow turn, whatever the last visit left.
        ResetRotators();
    }

    public void OnShopClosed()
    {
        ShopObject?.SetActive(false);
        if (PreviewCamera is not null)
        {
            PreviewCamera.Depth = -2f;
        }
        CameraManager.Instance?.SetCameraStatus(true);
    }

    public void ResetRotators() => rotator?.ResetRotators();

    public Transform? GetTransform(PreviewCameraPositions position)
    {
        foreach (var record in CamPositionsToTransforms)
        {
            if (record.CamPosition == position)
            {
                return record.CamTransform;
            }
        }
        // Reached only when no row matches; logs the error and gives null, which each caller has
        // to handle.
        return Missing();
    }

    public Transform? GetTransform(PreviewDummyPositions position)
    {
        foreach (var record in DummyPositionsToTransforms)
        {
            if (record.DummyPosition == position)
            {
                return record.DummyTransform;
            }
        }
        return Missing();
    }

    public Transform? GetTransform(PreviewItemPositions position)
    {
        foreach (var record in ItemPositionsToTransforms)
        {
            if (record.ItemPosition == position)
            {
                return record.ItemTransform;
            }
        }
        return Missing();
    }

    private Transform? Missing()
    {
        Engine.Log.Error(MissingAnchor);
        return null;
    }

    /// <summary>
    /// Copies local values, so the spot lands in the same place relative to its own parent on
    /// either body. If one side is missing, the target stays unchanged.
    /// </summary>
    public static void CopyTransform(Transform? from, Transform? to)
    {
        if (from is null || to is null)
        {
            return;
        }
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
    }

    /// <summary>
    /// The step is the fixed one and not the frame's duration, so each update advances the glide by
    /// the same share.
    /// </summary>
    protected override void Update() => Tick(Time.FixedDeltaTime);

    /// <summary>One frame: the camera glide by <paramref name="step"/> × the glide factor, then the background fade.</summary>
    public void Tick(float step)
    {
        if (needToMove && cameraTargetTransform is { } target && PreviewCamera is { } camera)
        {
            var eye = camera.Transform;
            // The extra distance pulls the goal back along the camera's own view direction. That
            // direction changes while the camera turns, so the goal is worked out anew each tick.
            var goal = target.Position - (eye.Forward * currentAddCameraDistance);
            float d = Vector3.Distance(eye.Position, goal);
            float a = Quat.Angle(eye.Rotation, target.Rotation);
            // A share of what is left, so the glide starts fast and slows down: at 0.1, a distance
            // of 10 becomes 9, then 8.1.
            float w = step * CameraLerpMult;
            if (d > 0.01f)
            {
                eye.Position = Vector3.Lerp(eye.Position, goal, w);
            }
            if (a > 1f)
            {
                eye.Rotation = Quat.Slerp(eye.Rotation, target.Rotation, w);
            }
            // Uses the distance and angle measured before this tick's move, so the glide ends on
            // the first tick that finds both within their limits. The camera is left there and not
            // snapped to the goal.
            needToMove = a > 1f || d > 0.01f;
        }
        if (!UseFadeOut || background is null)
        {
            return;
        }
        // A glide first drives the background towards opaque. At 0.95 faded turns true and this
        // branch clears it again, even if the camera is still moving; a camera that arrives sooner
        // starts the clearing at once.
        if (!needToMove || faded)
        {
            ControllBackgroundAlpha(0f);
            // Stays true down to an alpha of 0.05, and for as long as the camera moves, so one
            // glide covers the view only once.
            faded = background.Color.A >= 0.05f || needToMove;
        }
        else
        {
            ControllBackgroundAlpha(1f);
            faded = background.Color.A >= 0.95f;
        }
    }

    public void ControllBackgroundAlpha(float toAlpha)
    {
        if (background is null)
        {
            return;
        }
        // Moves a share of the remaining difference. With a fixed step of 0.02 and a multiplier of
        // 6 that is 0.12, so alpha goes 0, 0.12, 0.2256 and passes 0.95 on the 24th call. The
        // clamp keeps a large multiplier from overshooting.
        float w = Math.Clamp(Time.FixedDeltaTime * FadeOutSpeedMultipler, 0f, 1f);
        var c = background.Color;
        background.Color = c.WithAlpha(c.A + ((toAlpha - c.A) * w));
    }
}

/// <summary>The mannequin's pose driver: the pose number goes to the animation graph's "AnimationType".</summary>
public sealed class PrevewAnimationController : Behaviour
{
    public string AnimationStateName = string.Empty;
    public Animator? animator;
    /// <summary>
    /// The pose last set, used to skip repeats.
    /// </summary>
    public PreviewAnimType currenAnimType;
    public int animationStateHash;
    public PreviewAnimType animationToPlay = PreviewAnimType.Rifle;

    /// <summary>How many times the graph's parameter was set (a repeated pose sets nothing).</summary>
    public int ParameterWrites { get; private set; }

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        animationStateHash = Animator.StringToHash("AnimationType");
        if (animator is not null)
        {
            // Taken from the graph, so a first request for the pose it already has is recognised
            // as a repeat.
            currenAnimType = (PreviewAnimType)animator.GetInteger(animationStateHash);
        }
    }

    /// <summary>
    /// Needs Awake to have run, which works out the parameter's hash.
    /// </summary>
    public void SetPreviewAnimation(PreviewAnimType type)
    {
        if (type == currenAnimType)
        {
            return;
        }
        animator?.SetInteger(animationStateHash, (int)type);
        ParameterWrites++;
        currenAnimType = type;
    }
}

/// <summary>Holds the mannequin's left hand on a two-handed weapon while a pose asks for it.</summary>
public sealed class PreviewIKHandler : Behaviour
{
    public Animator? anim;
    public float ikWeightHand = 1f;
    public float ikWeightElbow = 1f;
    /// <summary>
    /// Off until a caller turns it on; OnAnimatorIK then acts on every pass until it is turned off.
    /// </summary>
    public bool DoIKAnimation;
    public Transform? leftIKHandTarget;
    public Transform? leftIKHandHint;

    protected override void Awake() => anim ??= GetComponent<Animator>();

    public void TurnThisShitOn() => DoIKAnimation = true;

    public void TurnThisShitOff() => DoIKAnimation = false;

    protected override void OnAnimatorIK(int layerIndex)
    {
        if (!DoIKAnimation || anim is null || leftIKHandTarget is null)
        {
            return;
        }
        anim.SetIKPositionWeight(AvatarIKGoal.LeftHand, ikWeightHand);
        // Read from the target on each pass, so the hand follows the weapon as it moves.
        anim.SetIKPosition(AvatarIKGoal.LeftHand, leftIKHandTarget.Position);
        anim.SetIKRotation(AvatarIKGoal.LeftHand, leftIKHandTarget.Rotation);
        // The elbow hint is optional; without it only the hand is steered.
        if (leftIKHandHint is not null)
        {
            anim.SetIKHintPositionWeight(AvatarIKHint.LeftElbow, ikWeightElbow);
            anim.SetIKHintPosition(AvatarIKHint.LeftElbow, leftIKHandHint.Position);
        }
    }
}

/// <summary>
/// Spins the displayed objects: slowly on its own, fast after a drag across the preview, easing back to the
/// slow turn over about a hundred frames.
/// </summary>
public sealed class PreviewRotator : Behaviour
{
    public Transform[] RotatableTransforms = [];
    public float normalRotationSpeed = 0.1f;
    public float drug;
    /// <summary>
    /// The speed given by the last drag, from which the easing sets out.
    /// </summary>
    public float startRotationSpeed;
    public float rotationSpeed = 1f;
    /// <summary>
    /// Progress of the easing, from 0 at a drag towards 1 at the slow turn.
    /// </summary>
    public float x;
    /// <summary>
    /// Facings recorded in Start, in the order of RotatableTransforms; ResetRotators pairs the two
    /// by index.
    /// </summary>
    public List<Quaternion> defaultRotations = [];

    /// <summary>Where the drag comes from; without one the display only turns on its own.</summary>
    public PreviewDragArea? DragArea;

    protected override void Start()
    {
        defaultRotations.Clear();
        foreach (var t in RotatableTransforms)
        {
            defaultRotations.Add(t.LocalRotation);
        }
    }

    protected override void Update() => Tick(DragArea?.ConsumeAxis() ?? 0f);

    /// <summary>One frame with the drag axis <paramref name="axis"/> (-1..1).</summary>
    public void Tick(float axis)
    {
        // The sign is flipped, so the turn runs against the axis.
        drug = -axis;
        if (drug != 0f)
        {
            // Sets the speed outright instead of adding to it: an axis of 0.5 gives -150 per tick.
            // Restarting x makes the easing begin again from this speed.
            rotationSpeed = drug * 300f;
            x = 0f;
            startRotationSpeed = rotationSpeed;
        }
        else if (rotationSpeed != normalRotationSpeed)
        {
            x += 0.01f;
            // A straight blend by x, which grows 0.01 per tick. From -150 towards 0.1, tick 50
            // stands at about -74.95 and tick 100 at about the slow turn; the Min stops it from
            // running past.
            rotationSpeed = startRotationSpeed + ((normalRotationSpeed - startRotationSpeed) * Math.Min(x, 1f));
        }
        var turn = Quat.AngleAxis(rotationSpeed, Vector3.UnitY);
        foreach (var t in RotatableTransforms)
        {
            // Multiplied on the right, so each object turns about its own vertical axis even when
            // it stands tilted.
            t.LocalRotation *= turn;
        }
    }

    public void ResetRotators()
    {
        // Being equal to the normal speed keeps the easing branch idle, so x and
        // startRotationSpeed can stay as they are until the next drag.
        rotationSpeed = normalRotationSpeed;
        // Bounded by both lengths: before Start has recorded the facings the list is empty and
        // nothing is turned back.
        for (int i = 0; i < RotatableTransforms.Length && i < defaultRotations.Count; i++)
        {
            RotatableTransforms[i].LocalRotation = defaultRotations[i];
        }
    }
}

/// <summary>
/// The preview's drag surface: a horizontal drag across it reads as a virtual horizontal axis, one frame's
/// pointer motion over <see cref="PixelsPerUnit"/> pixels, clamped to -1..1.
/// </summary>
public sealed class PreviewDragArea : Behaviour, IDragHandler
{
    public float PixelsPerUnit = 40f;
    /// <summary>
    /// Horizontal pixels since the last read; several drag events between two reads add up.
    /// </summary>
    private float pending;

    public void OnDrag(PointerEventData eventData) => pending += eventData.Delta.X;

    /// <summary>The axis of the motion since the last read.</summary>
    public float ConsumeAxis()
    {
        // With 40 pixels per unit, 20 pixels read as 0.5 and 100 as 1; the part beyond the limit
        // is dropped and not saved for the next read.
        float axis = Math.Clamp(pending / PixelsPerUnit, -1f, 1f);
        // Emptied on reading, otherwise one drag would give an axis on every later tick and the
        // display would never ease back.
        pending = 0f;
        return axis;
    }
}

/// <summary>
/// Loads the preview room next to the city once. The channel edition's hook for a loaded room is not run: it
/// presses the pause button, which would stop every city at its start.
/// </summary>
public static class PreviewRoomLoader
{
    public const string SceneName = "ShopRoom";

    /// <summary>Starts the load from <paramref name="owner"/>; a room already open, or none known, is not loaded again.</summary>
    public static void Begin(Behaviour owner)
    {
        var scenes = owner.Engine.Scenes;
        // An unregistered name is passed over quietly, so a game without the room simply runs on.
        if (!scenes.IsRegistered(SceneName) || scenes.GetSceneByName(SceneName) is not null)
        {
            return;
        }
        // Additive, so the scenes already open stay. The call only starts the load, and Begin
        // returns without waiting for the room.
        scenes.LoadSceneAsync(SceneName, LoadSceneMode.Additive);
    }
}
