namespace Game.Combat;

public enum WeaponArchetype
{
    Ranged = 0,
    Grenade = 1,
    Melee = 2,
}

public enum AmmoTypes
{
    None = -1,
    mm9 = 0,
    Cal357 = 1,
    Mm556 = 2,
    mm762 = 3,
    cal12 = 4,
    Rocket = 5,
    HomingRocket = 6,
    Grenade = 7,
    Battery = 8,
    HVBattery = 9,
}
