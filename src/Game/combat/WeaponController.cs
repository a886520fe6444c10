using Overcity.Engine.Scene;

namespace Game.Combat;

/// <summary>The weapon holder of a character.</summary>
public partial class WeaponController : Behaviour
{
    /// <summary>The weapon in hand, or none.</summary>
    public Weapon? CurrentWeapon { get; set; }
}
