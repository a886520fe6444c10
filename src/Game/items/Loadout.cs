using Game.Core;

namespace Game.Items;

/// <summary>
/// What the hero has equipped, by catalogue ID (0 for an empty slot): weapon slots, outfit slots and the
/// superpower slots. The record is stored whole under "Loadout" after every change.
/// </summary>
[Storable]
public sealed class Loadout
{
    public const string WeaponsKeyPrefix = "WeaponSlot";

    /// <summary>The outfit keys a new record holds, in their order.</summary>
    public static readonly IReadOnlyList<string> SkinKeys =
    [
        "HeadID", "FaceID", "BodyID", "ArmsID", "ForearmsID", "HandsID", "UpperLegsID", "LowerLegsID", "FootsID",
        "HatID", "GlassID", "MaskID", "LeftBraceletID", "RightBraceletID", "LeftHuckleID", "RightHuckleID",
        "LeftPalmID", "RightPalmID", "LeftToeID", "RightToeID", "ExternalBodyID", "ExternalForearmsID", "ExternalFootsID",
    ];

    public Dictionary<string, int> Weapons = [];
    public Dictionary<string, int> Skin = [];
    public int[] ActiveSuperpowers = new int[3];
    public int[] PasiveSuperpowers = new int[5];

    public Loadout()
    {
        foreach (var key in SkinKeys)
        {
            Skin[key] = 0;
        }
    }

    /// <summary>The radix a slot index is read back in from its key.</summary>
    public const int fromBase = 10;

    /// <summary>The outfit key of each slot: the slot's name and "ID", except the thighs and the shins.</summary>
    public static readonly IReadOnlyDictionary<SkinSlot, string> KeyFromSkinSlot = new Dictionary<SkinSlot, string>
    {
        [SkinSlot.Head] = "HeadID",
        [SkinSlot.Face] = "FaceID",
        [SkinSlot.Body] = "BodyID",
        [SkinSlot.Arms] = "ArmsID",
        [SkinSlot.Forearms] = "ForearmsID",
        [SkinSlot.Hands] = "HandsID",
        [SkinSlot.Thighs] = "UpperLegsID",
        [SkinSlot.Shins] = "LowerLegsID",
        [SkinSlot.Foots] = "FootsID",
        [SkinSlot.Hat] = "HatID",
        [SkinSlot.Glass] = "GlassID",
        [SkinSlot.Mask] = "MaskID",
        [SkinSlot.LeftBracelet] = "LeftBraceletID",
        [SkinSlot.RightBracelet] = "RightBraceletID",
        [SkinSlot.LeftHuckle] = "LeftHuckleID",
        [SkinSlot.RightHuckle] = "RightHuckleID",
        [SkinSlot.LeftPalm] = "LeftPalmID",
        [SkinSlot.RightPalm] = "RightPalmID",
        [SkinSlot.LeftToe] = "LeftToeID",
        [SkinSlot.RightToe] = "RightToeID",
        [SkinSlot.ExternalBody] = "ExternalBodyID",
        [SkinSlot.ExternalForearms] = "ExternalForearmsID",
        [SkinSlot.ExternalFoots] = "ExternalFootsID",
    };

    /// <summary>The slot of each outfit key, the inverse of <see cref="KeyFromSkinSlot"/>.</summary>
    public static readonly IReadOnlyDictionary<string, SkinSlot> SkinSlotFromKey = Inverse(KeyFromSkinSlot);

    private static Dictionary<string, SkinSlot> Inverse(IReadOnlyDictionary<SkinSlot, string> table)
    {
        var inverse = new Dictionary<string, SkinSlot>(StringComparer.Ordinal);
        foreach (var (slot, key) in table)
        {
            inverse[key] = slot;
        }
        return inverse;
    }

    public static string KeyFromWeaponSlot(int slotIndex) => WeaponsKeyPrefix + slotIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The slot index written after the key's first ten characters; the prefix itself is not compared.</summary>
    /// <exception cref="FormatException">The rest of the key is not a decimal number.</exception>
    public static int WeaponSlotFromKey(string key) =>
        int.Parse(key.AsSpan(WeaponsKeyPrefix.Length), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The distinct worn IDs other than 0, in the map's order.</summary>
    public List<int> GetEquipedSkinIDs()
    {
        var ids = new List<int>();
        foreach (var id in Skin.Values)
        {
            if (id != 0 && !ids.Contains(id))
            {
                ids.Add(id);
            }
        }
        return ids;
    }

    /// <summary>Every outfit value, then every weapon value, zeros and repeats included.</summary>
    [NotStored]
    public List<int> AllValues
    {
        get
        {
            var all = new List<int>(Skin.Values);
            all.AddRange(Weapons.Values);
            return all;
        }
    }

    /// <summary>
    /// Adds each outfit key a stored record lacks, empty: the dressing looks every key up directly, and an older or
    /// foreign save may not carry them all.
    /// </summary>
    public void CompleteSkin()
    {
        foreach (var key in SkinKeys)
        {
            Skin.TryAdd(key, 0);
        }
    }
}

public static partial class PlayerStoreProfile
{
    private sealed class LoadoutHolder
    {
        public Loadout? Current;
    }

    /// <summary>The live loadout of this run, read from the profile on first use.</summary>
    public static Loadout CurrentLoadout
    {
        get
        {
            var holder = GameServices.Current.Get<LoadoutHolder>();
            if (holder.Current is null)
            {
                LoadLoadout();
            }
            return holder.Current!;
        }
        set => GameServices.Current.Get<LoadoutHolder>().Current = value;
    }

    /// <summary>Reads the stored loadout; a missing or unreadable one gives a fresh record (nothing is written yet).</summary>
    public static void LoadLoadout()
    {
        var stored = BaseProfile.HasKey(LoadoutKey) ? BaseProfile.ResolveValueWitoutDefault<Loadout>(LoadoutKey) : null;
        if (stored is null)
        {
            Overcity.Engine.Engine.Current.Log.Warning("Cant find saved loadout. Creating new one.");
            stored = new Loadout();
        }
        // A save written before some slots existed still gets the full slot arrays.
        if (stored.ActiveSuperpowers is not { Length: 3 })
        {
            stored.ActiveSuperpowers = Resized(stored.ActiveSuperpowers, 3);
        }
        if (stored.PasiveSuperpowers is not { Length: 5 })
        {
            stored.PasiveSuperpowers = Resized(stored.PasiveSuperpowers, 5);
        }
        stored.Weapons ??= [];
        stored.Skin ??= [];
        stored.CompleteSkin();
        GameServices.Current.Get<LoadoutHolder>().Current = stored;
    }

    /// <summary>Stores the live loadout whole.</summary>
    public static void SaveLoadout() => BaseProfile.StoreValue(CurrentLoadout, LoadoutKey);

    private static int[] Resized(int[]? source, int length)
    {
        var result = new int[length];
        if (source is not null)
        {
            Array.Copy(source, result, Math.Min(source.Length, length));
        }
        return result;
    }
}
