using Game.Core;
using Overcity.Engine;
using Overcity.Engine.Rendering;

namespace Game.Items;

/// <summary>
/// One upgradeable stat: its value after 0, 1, 2 … spent upgrade points, the points spent (read from the
/// profile) and the bonus of the outfit worn now.
/// </summary>
public sealed class StatsMas
{
    /// <summary>The designer's label.</summary>
    public string name = string.Empty;
    public StatsList stat = StatsList.none;

    /// <summary>The value after 0, 1, 2 … spent points.</summary>
    public float[] values = [];

    public int SpentPoints;

    /// <summary>The sum of the worn outfit's bonuses for this stat; not persisted.</summary>
    public float bonusvalue;

    /// <summary>
    /// The table's value at the spent points plus the outfit bonus. A count past the table's end (a table
    /// shortened after the points were spent) reads the table's last value instead of past it.
    /// </summary>
    public float ActualValue => (values.Length == 0 ? 0f : values[Math.Clamp(SpentPoints, 0, values.Length - 1)]) + bonusvalue;

    /// <summary>How many raises the table allows: one fewer than its values.</summary>
    public int MaxPoints => Math.Max(values.Length - 1, 0);
}

/// <summary>The designer's list of upgradeable stats.</summary>
public sealed class UpgradeList : BaseListScriptable<StatsMas>
{
    public UpgradeList(List<StatsMas>? details = null)
        : base(details ?? [])
    {
    }

    /// <summary>The first entry of <paramref name="stat"/>, or null.</summary>
    public StatsMas? GetStatMas(StatsList stat)
    {
        for (int i = 0; i < Count; i++)
        {
            if (this[i].stat == stat)
            {
                return this[i];
            }
        }
        return null;
    }

    /// <summary>Forgets every outfit bonus; the equipping logic sums them again.</summary>
    public void ResetBonusValues()
    {
        for (int i = 0; i < Count; i++)
        {
            this[i].bonusvalue = 0f;
        }
    }
}

/// <summary>One tab of the upgrade screen: the stats it lists, in order, and its icon.</summary>
public sealed class UpgradeGroup : BaseListScriptable<StatsList>
{
    public Sprite? m_Icon;

    /// <summary>The tab's caption key, shown beside the icon.</summary>
    public string m_Name = string.Empty;

    public UpgradeGroup(List<StatsList>? details = null)
        : base(details ?? [])
    {
    }
}

/// <summary>How a stat is shown: its icon, its display name (upper-cased, also its translation key) and the bonus scale.</summary>
public record struct StatIcon(Sprite? icon, StatsList statType, string statShowName, float statMinBonusValue, float statMaxBonusValue);

/// <summary>The list of how each stat is shown.</summary>
public sealed class StatIconList : BaseListScriptable<StatIcon>
{
    public StatIconList(List<StatIcon>? details = null)
        : base(details ?? [])
    {
    }

    /// <summary>The first entry of <paramref name="stat"/>, or an empty record (no icon, no name, bounds 0).</summary>
    public StatIcon GetDefinition(StatsList stat)
    {
        for (int i = 0; i < Count; i++)
        {
            if (this[i].statType == stat)
            {
                return this[i];
            }
        }
        return new StatIcon(null, StatsList.none, string.Empty, 0f, 0f);
    }
}

/// <summary>The bonus an outfit adds to one stat.</summary>
public sealed class StatAttribute
{
    public StatsList statType = StatsList.none;
    public float value;

    public StatsList StatType => statType;

    public float GetStatValue() => value;
}

/// <summary>
/// The player's upgradeable stats and his stamina. Every reader of a stat (movement, combat, vehicles, drops)
/// asks <see cref="GetPlayerStat"/>; the spent points live in the profile under each stat's name.
/// </summary>
public sealed class StatsManager
{
    public int TimeForFullStaminaRegeneration = 60;
    public CharacterStat stamina = new() { Name = "Stamina", Max = 100f };
    public UpgradeList upgradeValues = new();

    // The first manager initialised in a run (the player's); the one a saved raise re-initialises.
    private sealed class InstanceSlot
    {
        public StatsManager? Value;
    }

    /// <summary>The run's stats manager, or null before the player's has been initialised.</summary>
    public static StatsManager? Instance => Slot?.Value;

    private static InstanceSlot? Slot => Engine.CurrentOrNull is { } engine ? GameServices.Of(engine).Get<InstanceSlot>() : null;

    /// <summary>The value of <paramref name="stat"/> for the points spent and the outfit; 0 when the list has no such stat.</summary>
    public float GetPlayerStat(StatsList stat) => upgradeValues.GetStatMas(stat)?.ActualValue ?? 0f;

    /// <summary>Whether the list has <paramref name="stat"/>; readers keep their own default for one it lacks.</summary>
    public bool TryGetPlayerStat(StatsList stat, out float value)
    {
        var mas = upgradeValues.GetStatMas(stat);
        value = mas?.ActualValue ?? 0f;
        return mas is not null;
    }

    /// <summary>The points stored as spent on <paramref name="stat"/>.</summary>
    public static int GetStat(StatsList stat) => BaseProfile.ResolveValue(stat.ToString(), 0);

    /// <summary>Stores the points spent on <paramref name="stat"/> and re-reads the run's stats manager.</summary>
    public static void SaveStat(StatsList stat, int value)
    {
        BaseProfile.StoreValue(value, stat.ToString());
        Instance?.Init();
    }

    public void Init()
    {
        if (Slot is { Value: null } slot)
        {
            slot.Value = this;
        }
        UpdateSpentPoints();
        UpdateStats(true);
    }

    /// <summary>Every entry takes its stored points, kept within its table.</summary>
    public void UpdateSpentPoints()
    {
        for (int i = 0; i < upgradeValues.Count; i++)
        {
            var mas = upgradeValues[i];
            mas.SpentPoints = Math.Clamp(GetStat(mas.stat), 0, mas.MaxPoints);
        }
    }

    /// <summary>The stamina's maximum and regeneration from the stats; the amount refilled when asked, else cut to the maximum.</summary>
    public void UpdateStats(bool resetCurrent)
    {
        if (TryGetPlayerStat(StatsList.Stamina, out float max) && max > 0f)
        {
            stamina.Max = max;
        }
        stamina.Setup(resetCurrent ? stamina.Max : stamina.Current, stamina.Max);
        if (TimeForFullStaminaRegeneration > 0)
        {
            stamina.RegenPerSecond = stamina.Max / TimeForFullStaminaRegeneration;
        }
        stamina.UpdateRegenModifier();
    }
}
