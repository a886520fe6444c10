using Game.Items;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

/// <summary>
/// Rewires the on-screen interface to the hero model in use. The widgets belong to the model the scene starts
/// with; a switched model borrows them.
/// </summary>
public sealed partial class PlayerSetuper : Component
{
    /// <summary>The panels of the vehicles a transforming model may show its transformation button in; the mech twice.</summary>
    public static readonly IReadOnlyList<ControlsType> allControlsPanels = [ControlsType.Moto, ControlsType.Car, ControlsType.Copter, ControlsType.Mech, ControlsType.Tank, ControlsType.Mech];

    /// <summary>Points the camera at the record's hero.</summary>
    public static void SetUpManagers(PlayerSetuperHelper? record, SceneObject? uiRoot = null) => PlayerManager.SetUpManagers(record);

    /// <summary>
    /// The record's model takes the default model's weapon widgets, sprint, rope and fly buttons and stat bars (the
    /// rope buttons shown only for a model with the rope, the fly buttons only for one that flies), and the transformation button
    /// shows in place of the vehicle buttons exactly when the record's model can transform.
    /// </summary>
    public static void SetUpUI(PlayerSetuperHelper? record, PlayerSetuperHelper? defaultRecord, SceneObject? uiRoot = null)
    {
        if (record is null || defaultRecord is null)
        {
            return;
        }
        var engine = Overcity.Engine.Engine.Current;
        uiRoot ??= engine.Find("UI");
        if (record.WeaponController is { } weapons && defaultRecord.WeaponController is { } defaultWeapons)
        {
            weapons.AmmoText = defaultWeapons.AmmoText;
            weapons.AmmoTextRoot = defaultWeapons.AmmoTextRoot;
            weapons.WeaponImage = defaultWeapons.WeaponImage;
        }
        if (record.AnimationController is { } motor && defaultRecord.AnimationController is { } defaultMotor)
        {
            motor.SprintButton = defaultMotor.SprintButton;
            motor.ShootRopeButtons = defaultMotor.ShootRopeButtons;
            foreach (var button in motor.ShootRopeButtons)
            {
                button?.SetActive(record.Rope);
            }
            motor.FlyInputs = defaultMotor.FlyInputs;
            foreach (var input in motor.FlyInputs)
            {
                input?.SetActive(record.SuperFly);
            }
        }
        if (record.PlayerScript is { } player && defaultRecord.PlayerScript is { } defaultPlayer && player != defaultPlayer)
        {
            player.Health.StatDisplay = defaultPlayer.Health.StatDisplay;
            player.stamina.StatDisplay = defaultPlayer.stamina.StatDisplay;
            player.Health.StatDisplay?.Setup(player.Health.Max, player.Health.Current);
            player.stamina.StatDisplay?.Setup(player.stamina.Max, player.stamina.Current);
        }
        else if (record.PlayerScript is { } own)
        {
            own.Health.StatDisplay?.Setup(own.Health.Max, own.Health.Current);
            own.stamina.StatDisplay?.Setup(own.stamina.Max, own.stamina.Current);
        }
        bool transforms = record.TransformationControlsPanels.Count > 0;
        var onGround = uiRoot?.Transform.Find("Canvas/Game/Controls/Character/OnGroundControls");
        onGround?.Find("Transformation")?.SceneObject.SetActive(transforms);
        onGround?.Find("GetInButton")?.SceneObject.SetActive(!transforms);
        var panels = ControlsPanelManager.Instance;
        if (panels is null)
        {
            return;
        }
        foreach (var kind in allControlsPanels)
        {
            var panel = panels.GetControlPanel(kind);
            panel?.Find("Transformation")?.SceneObject.SetActive(transforms && record.TransformationControlsPanels.Contains(kind));
            panel?.Find("GetOutButton")?.SceneObject.SetActive(!transforms);
        }
    }
}
