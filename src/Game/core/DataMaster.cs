namespace Game.Core;

/// <summary>Stores the network moment of each bought property.</summary>
public partial class DataMaster
{
    /// <summary>The profile array of the names of the properties that have a stored moment.</summary>
    public const string key_array = "SavedPropertyArray";

    /// <summary>Clears the key of every listed property, then the list; nothing when there is no list.</summary>
    public static void DeleteAllPropertys()
    {
        if (!BaseProfile.HasKey(key_array + BaseProfile.ArrayLengthInteline))
        {
            return;
        }
        var names = BaseProfile.ResolveArray<string>(key_array);
        if (names is not null)
        {
            foreach (var name in names)
            {
                if (!string.IsNullOrEmpty(name))
                {
                    BaseProfile.ClearValue(name);
                }
            }
        }
        BaseProfile.ClearArray(key_array);
    }
}
