using Game.Items;
using Overcity.Engine.Rendering;

namespace Game.Content;

/// <summary>
/// The hero's upgradeable stats: the value of each stat after 0 to 5 spent points, the tabs of the upgrade
/// screen and how each stat is shown. The first value of every table is what the hero starts with.
/// </summary>
public static class StatsContent
{
    /// <summary>Seconds in which an empty stamina refills: the hero's stamina comes back at a tenth of its maximum per second.</summary>
    public const int TimeForFullStaminaRegeneration = 10;

    private static readonly (StatsList Stat, string Name, float[] Values)[] Tables =
    [
        (StatsList.Health, "Health", [100f, 125f, 150f, 175f, 200f, 250f]),
        (StatsList.HealthRegeneration, "Health regeneration", [1f, 1.5f, 2f, 3f, 4f, 5f]),
        (StatsList.Stamina, "Stamina", [100f, 120f, 140f, 160f, 180f, 200f]),
        (StatsList.StaminaRegeneration, "Stamina regeneration", [1f, 1.1f, 1.2f, 1.3f, 1.4f, 1.5f]),
        (StatsList.DrivingMaxSpeed, "Top speed", [1f, 1.05f, 1.1f, 1.15f, 1.2f, 1.25f]),
        (StatsList.CarAcceleration, "Acceleration", [1f, 1.05f, 1.1f, 1.15f, 1.2f, 1.25f]),
        (StatsList.MeleeWeaponDamage, "Melee damage", [1f, 1.2f, 1.4f, 1.6f, 1.8f, 2f]),
        (StatsList.MeleeWeaponAttackSpeed, "Melee speed", [1f, 1.1f, 1.2f, 1.3f, 1.4f, 1.5f]),
        // Lower is better: the spread of ranged shots.
        (StatsList.ScatterBullets, "Accuracy", [1f, 0.9f, 0.8f, 0.7f, 0.6f, 0.5f]),
        (StatsList.SpecialWeaponDamage, "Special weapon damage", [1f, 1.2f, 1.4f, 1.6f, 1.8f, 2f]),
        (StatsList.SpecialWeaponStaminaCost, "Special weapon cost", [1f, 0.9f, 0.8f, 0.7f, 0.6f, 0.5f]),
        (StatsList.SuperFlySpeedMult, "Flight speed", [1f, 1.1f, 1.2f, 1.3f, 1.4f, 1.5f]),
        // Stamina per second of a flight sprint; the first value is the cost the hero was tuned with.
        (StatsList.SuperFlySprintStaminaCost, "Flight sprint cost", [0.4f, 0.35f, 0.3f, 0.25f, 0.2f, 0.15f]),
        (StatsList.ExplosionDamageMult, "Explosion damage", [1f, 1.2f, 1.4f, 1.6f, 1.8f, 2f]),
        (StatsList.ExplosionForceMult, "Explosion force", [1f, 1.1f, 1.2f, 1.3f, 1.4f, 1.5f]),
        (StatsList.BulletsDefence, "Bullet defence", [0f, 0.05f, 0.1f, 0.15f, 0.2f, 0.3f]),
        (StatsList.EnergyDefence, "Energy defence", [0f, 0.05f, 0.1f, 0.15f, 0.2f, 0.3f]),
        (StatsList.ExplosionsDefence, "Explosion defence", [0f, 0.05f, 0.1f, 0.15f, 0.2f, 0.3f]),
        (StatsList.SpecialStat1, "Special stat 1", [0f, 1f, 2f, 3f, 4f, 5f]),
        (StatsList.SpecialStat2, "Special stat 2", [0f, 1f, 2f, 3f, 4f, 5f]),
        (StatsList.SpecialStat3, "Special stat 3", [0f, 1f, 2f, 3f, 4f, 5f]),
        (StatsList.HealthPickupChance, "Health pack chance", [0.1f, 0.15f, 0.2f, 0.25f, 0.3f, 0.35f]),
        (StatsList.BodyArmorPickupChance, "Body armour chance", [0.05f, 0.08f, 0.11f, 0.14f, 0.17f, 0.2f]),
    ];

    // The tabs list only stats something in the game reads; the stats no rule reads yet stay off the screen.
    private static readonly (string Name, string Icon, StatsList[] Stats)[] Groups =
    [
        ("BODY", "Heart", [StatsList.Health, StatsList.HealthRegeneration, StatsList.Stamina, StatsList.BulletsDefence, StatsList.EnergyDefence, StatsList.ExplosionsDefence]),
        ("FLIGHT", "Bolt", [StatsList.SuperFlySpeedMult, StatsList.SuperFlySprintStaminaCost]),
        ("COMBAT", "Crosshair", [StatsList.MeleeWeaponDamage, StatsList.MeleeWeaponAttackSpeed, StatsList.ScatterBullets, StatsList.ExplosionDamageMult, StatsList.ExplosionForceMult]),
        ("DRIVING", "Arrow", [StatsList.DrivingMaxSpeed, StatsList.CarAcceleration]),
        ("LOOT", "Star", [StatsList.HealthPickupChance, StatsList.BodyArmorPickupChance]),
    ];

    /// <summary>A fresh list of every stat's table, for one hero model.</summary>
    public static UpgradeList UpgradeList()
    {
        var list = new UpgradeList();
        foreach (var (stat, name, values) in Tables)
        {
            list.Add(new StatsMas { name = name, stat = stat, values = (float[])values.Clone() });
        }
        return list;
    }

    /// <summary>The upgrade screen's tabs.</summary>
    public static UpgradeGroup[] UpgradeGroups(Overcity.Engine.Engine engine)
    {
        var groups = new UpgradeGroup[Groups.Length];
        for (int i = 0; i < Groups.Length; i++)
        {
            var (name, icon, stats) = Groups[i];
            groups[i] = new UpgradeGroup([.. stats]) { m_Icon = Icon(engine, icon), m_Name = name };
        }
        return groups;
    }

    /// <summary>How each stat is shown: its icon and its display name, whose upper-case form is its translation key.</summary>
    public static StatIconList StatIcons(Overcity.Engine.Engine engine)
    {
        var list = new StatIconList();
        foreach (var (stat, name, values) in Tables)
        {
            list.Add(new StatIcon(Icon(engine, IconOf(stat)), stat, name, 0f, values[^1] - values[0]));
        }
        return list;
    }

    private static string IconOf(StatsList stat) => stat switch
    {
        StatsList.Health or StatsList.HealthRegeneration or StatsList.HealthPickupChance => "Heart",
        StatsList.BulletsDefence or StatsList.EnergyDefence or StatsList.ExplosionsDefence or StatsList.BodyArmorPickupChance => "Shield",
        StatsList.Stamina or StatsList.StaminaRegeneration or StatsList.SuperFlySpeedMult or StatsList.SuperFlySprintStaminaCost => "Bolt",
        StatsList.DrivingMaxSpeed or StatsList.CarAcceleration => "Arrow",
        StatsList.ScatterBullets => "Crosshair",
        StatsList.ExplosionDamageMult or StatsList.ExplosionForceMult => "Star",
        _ => "Circle",
    };

    private static Sprite Icon(Overcity.Engine.Engine engine, string name) => engine.UI.Sprites[name];
}
