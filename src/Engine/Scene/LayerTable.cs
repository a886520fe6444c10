namespace Overcity.Engine.Scene;

/// <summary>The 32 named layers of a run. The game fills in its own names at start-up.</summary>
public sealed class LayerTable
{
    public const int Count = 32;
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    private readonly string[] names = new string[Count];

    public LayerTable()
    {
        Array.Fill(names, "");
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[UI] = "UI";
    }

    /// <summary>Gives layer <paramref name="layer"/> a name; a name may belong to one layer only.</summary>
    public void SetName(int layer, string name)
    {
        if ((uint)layer >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31");
        }
        int existing = NameToLayer(name);
        if (existing >= 0 && existing != layer && name.Length > 0)
        {
            throw new ArgumentException($"Layer name '{name}' already belongs to layer {existing}", nameof(name));
        }
        names[layer] = name ?? "";
    }

    /// <summary>The layer number of a name, or -1.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }
        for (int i = 0; i < Count; i++)
        {
            if (names[i] == name)
            {
                return i;
            }
        }
        return -1;
    }

    public string LayerToName(int layer) => (uint)layer < Count ? names[layer] : "";

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params ReadOnlySpan<string> layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }
}

/// <summary>Bit sets of layers.</summary>
public static class LayerMasks
{
    /// <summary>Every layer.</summary>
    public const int Everything = ~0;

    /// <summary>Every layer but "Ignore Raycast": the default of queries.</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerTable.IgnoreRaycast);

    public static bool Contains(int mask, int layer) => (uint)layer < 32 && (mask & (1 << layer)) != 0;

    public static int Of(int layer) => 1 << layer;
}
