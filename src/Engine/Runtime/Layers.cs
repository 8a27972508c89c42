namespace Engine.Runtime;

/// <summary>
/// The 32 object layers and their names, shared by the whole process (they are project settings). Layer 0 is
/// named "Default"; the others are unnamed until defined. Define names at start-up on the main thread; reads are
/// safe from any thread afterwards.
/// </summary>
public static class Layers
{
    /// <summary>Number of layers; a layer is a number from 0 to 31.</summary>
    public const int Count = 32;

    private static readonly string[] Names = CreateDefaults();

    /// <summary>Names a layer; an empty name clears it. Start-up, main thread.</summary>
    public static void SetName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Count);
        Names[layer] = name ?? string.Empty;
    }

    /// <summary>The layer's name, or the empty text when it has none.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] : string.Empty;

    /// <summary>The layer with that name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        for (var i = 0; i < Count; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>A 32-bit mask with the bit of each named layer set; unknown names are skipped.</summary>
    public static int GetMask(params ReadOnlySpan<string> names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    private static string[] CreateDefaults()
    {
        var names = new string[Count];
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        return names;
    }
}
