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

    public static string KeyFromWeaponSlot(int slotIndex) => WeaponsKeyPrefix + slotIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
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
