namespace Game.Combat;

/// <summary>The identity of a weapon across the game; each name is also a profile key cleared by a progress reset.</summary>
[Game.Core.Storable]
public enum WeaponNameList
{
    SuperKick = -11,
    Ability = -10,
    Any = -2,
    None = -1,
    Fists = 0,
    Baton = 1,
    Bat = 2,
    SmallKnife = 3,
    Crowbar = 4,
    GolfClub = 5,
    Knife = 6,
    Axe = 7,
    Pistol9mm = 8,
    Revolver = 9,
    HeavyPistol = 10,
    AssaultRifleA = 11,
    Carbine = 12,
    MachineGun = 13,
    Shotgun = 14,
    ShortShotgun = 15,
    CombatShotgun = 16,
    SubmachineGun = 17,
    Launcher = 18,
    Blaster = 19,
    Lasergun = 20,
    Railgun = 21,
    QuadLauncher = 22,
    RPG = 23,
    Minigun = 24,
    PlasmaBlades = 25,
}
