namespace Torvex.Platform;

/// <summary>
/// The game's table of 32 physics layer names ("Default" is layer 0) and layer masks, bit sets over layer
/// numbers. Objects carry their layer number in <see cref="GameObject.Layer"/>.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;

    /// <summary>A mask with every layer in it.</summary>
    public const int Everything = -1;

    private static readonly string[] names = CreateTable();
    private static readonly object gate = new();

    /// <summary>The layer number of <paramref name="name"/>, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        lock (gate)
        {
            for (int i = 0; i < Count; i++)
                if (names[i] == name)
                    return i;
        }
        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= Count)
            return "";
        lock (gate)
            return names[layer];
    }

    /// <summary>Names layer <paramref name="index"/>. Giving the same name again is harmless; a name lives on one layer only.</summary>
    public static void Define(int index, string name)
    {
        if ((uint)index >= Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"A layer number lies in 0..{Count - 1}.");
        if (string.IsNullOrWhiteSpace(name))
            throw new ArgumentException("A layer needs a name that is not empty.", nameof(name));
        lock (gate)
        {
            if (index == Default && name != names[Default])
                throw new ArgumentException($"Layer 0 is always \"{names[Default]}\"; it cannot be renamed \"{name}\".", nameof(index));
            for (int i = 0; i < Count; i++)
                if (i != index && names[i] == name)
                    throw new ArgumentException($"The name \"{name}\" is already layer {i}; it cannot also be layer {index}.", nameof(name));
            names[index] = name;
        }
    }

    /// <summary>The mask holding the named layers. An unknown name is an error, so a typo cannot silently empty a mask.</summary>
    public static int Mask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer < 0)
                throw new ArgumentException($"There is no layer named \"{n}\". Name it first with Layers.Define.", nameof(layerNames));
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>True when the mask holds the layer.</summary>
    public static bool Contains(int mask, int layer) => (uint)layer < Count && (mask & (1 << layer)) != 0;

    private static string[] CreateTable()
    {
        var table = new string[Count];
        Array.Fill(table, "");
        table[Default] = "Default";
        return table;
    }
}
