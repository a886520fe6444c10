namespace Game.Character.CharacterController;

/// <summary>
/// One defence multiplier per damage type, each kept within <see cref="MinLimit"/>..<see cref="MaxLimit"/>.
/// A hit keeps the part 1 − max(multiplier − reduction, 0) of its amount.
/// </summary>
public sealed class Defence
{
    public sealed class DefencePrimitive
    {
        public DamageType DamageType;
        public float DefenceMultiplier;

        public DefencePrimitive()
            : this(DamageType.Instant, 0f)
        {
        }

        public DefencePrimitive(DamageType damageType, float multiplier)
        {
            DamageType = damageType;
            DefenceMultiplier = multiplier;
        }
    }

    public List<DefencePrimitive> defencePrimitives = [];
    public float MinLimit;
    public float MaxLimit = 1f;

    /// <summary>Reserves room for <paramref name="capacity"/> entries.</summary>
    public void Init(int capacity) => defencePrimitives.EnsureCapacity(capacity);

    /// <summary>The multiplier of <paramref name="type"/>; 0 without an entry. Of several entries the last counts.</summary>
    public float GetValue(DamageType type)
    {
        float value = 0f;
        for (int i = 0; i < defencePrimitives.Count; i++)
        {
            if (defencePrimitives[i].DamageType == type)
            {
                value = defencePrimitives[i].DefenceMultiplier;
            }
        }
        return value;
    }

    /// <summary>Stores <paramref name="value"/> within the limits, over the first entry of the type or as a new one.</summary>
    public void SetValue(DamageType type, float value)
    {
        value = Math.Clamp(value, MinLimit, MathF.Max(MinLimit, MaxLimit));
        for (int i = 0; i < defencePrimitives.Count; i++)
        {
            if (defencePrimitives[i].DamageType == type)
            {
                defencePrimitives[i].DefenceMultiplier = value;
                return;
            }
        }
        defencePrimitives.Add(new DefencePrimitive(type, value));
    }

    /// <summary>Takes the other's limits, then each of its entries; types the other lacks keep their values.</summary>
    public void Set(Defence other)
    {
        MinLimit = other.MinLimit;
        MaxLimit = other.MaxLimit;
        foreach (var p in other.defencePrimitives)
        {
            SetValue(p.DamageType, p.DefenceMultiplier);
        }
    }

    /// <summary>Adds the other's limits to these, then adds its multipliers type by type.</summary>
    public void Add(Defence other)
    {
        MinLimit += other.MinLimit;
        MaxLimit += other.MaxLimit;
        foreach (var p in other.defencePrimitives)
        {
            SetValue(p.DamageType, GetValue(p.DamageType) + p.DefenceMultiplier);
        }
    }

    /// <summary>
    /// Subtracts the other's multipliers type by type. The limits stay: subtracting them could leave no room
    /// between the two, and summing them (as <see cref="Add"/> does) would widen the range on a subtraction.
    /// </summary>
    public void Sub(Defence other)
    {
        foreach (var p in other.defencePrimitives)
        {
            SetValue(p.DamageType, GetValue(p.DamageType) - p.DefenceMultiplier);
        }
    }

    public static Defence operator +(Defence a, Defence b)
    {
        var result = new Defence();
        result.Set(a);
        result.Add(b);
        return result;
    }

    public static Defence operator -(Defence a, Defence b)
    {
        var result = new Defence();
        result.Set(a);
        result.Sub(b);
        return result;
    }

    public static Defence operator *(Defence a, float f)
    {
        var result = new Defence();
        result.Set(a);
        foreach (var p in result.defencePrimitives)
        {
            result.SetValue(p.DamageType, p.DefenceMultiplier * f);
        }
        return result;
    }
}
