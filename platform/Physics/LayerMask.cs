namespace Engine;

/// <summary>
/// A set of layers (bit n = layer n, layers 0-31). Converts to and from its integer value, so a
/// mask field can be set from a number. Layer names are one table per process; layer 0 is "Default".
/// </summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    private static readonly string?[] s_names = CreateNames();

    public LayerMask(int value) => Value = value;

    public int Value { get; }

    /// <summary>Every layer.</summary>
    public static LayerMask All => new(-1);

    public static LayerMask None => new(0);

    /// <summary>The mask holding just one layer.</summary>
    public static LayerMask FromLayer(int layer)
    {
        CheckLayer(layer);
        return new LayerMask(1 << layer);
    }

    public bool Contains(int layer) => layer is >= 0 and <= 31 && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>Names a layer for <see cref="NameToLayer"/> and <see cref="GetMask"/>; null removes the name.</summary>
    public static void SetLayerName(int layer, string? name)
    {
        CheckLayer(layer);
        lock (s_names) s_names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>The layer's name, or "" when it has none.</summary>
    public static string LayerToName(int layer)
    {
        if (layer is < 0 or > 31) return "";
        lock (s_names) return s_names[layer] ?? "";
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        lock (s_names)
            for (var i = 0; i < 32; i++)
                if (s_names[i] == name) return i;
        return -1;
    }

    /// <summary>The mask of the named layers; unknown names are an error, so a typo does not silently hit nothing.</summary>
    public static LayerMask GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var layer = NameToLayer(n);
            if (layer < 0) throw new ArgumentException($"No layer is named '{n}'.", nameof(layerNames));
            mask |= 1 << layer;
        }
        return new LayerMask(mask);
    }

    private static string?[] CreateNames()
    {
        var names = new string?[32];
        names[0] = "Default";
        return names;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
    }

    public bool Equals(LayerMask other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
    public override string ToString() => $"LayerMask(0x{Value:X8})";
}
