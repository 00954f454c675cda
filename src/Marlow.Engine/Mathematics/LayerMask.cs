using Marlow.Engine.Objects;

namespace Marlow.Engine.Mathematics;

/// <summary>
/// A set of the 32 layers as bits (bit n: layer n), and the names of the layers. The first eight are the
/// engine's ("Default", "TransparentFX", "Ignore Raycast", "Water" at 4, "UI" at 5; 3, 6 and 7 unnamed);
/// a game names layers 8 to 31 with <see cref="SetLayerName"/>.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    private static readonly string[] Names = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", .. Enumerable.Repeat("", 26)];

    public LayerMask(int value) => Value = value;

    public int Value { get; set; }

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>Whether the mask holds <paramref name="layer"/> (false outside 0 to 31).</summary>
    public readonly bool Contains(int layer) => layer is >= 0 and <= 31 && (Value & (1 << layer)) != 0;

    /// <summary>Whether the mask holds the object's layer.</summary>
    public readonly bool Contains(SceneObject obj) => obj != null && Contains(obj.Layer);

    /// <summary>The layer's name, "" for a layer without one or outside 0 to 31.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and <= 31 ? Names[layer] : "";

    /// <summary>The layer named so (names compare exactly), or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName))
        {
            return -1;
        }

        return Array.IndexOf(Names, layerName);
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    /// <summary>Names a layer from 8 on (the first eight keep their fixed names).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 8 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "only layers 8 to 31 can be named");
        }

        Names[layer] = name ?? "";
    }

    public readonly bool Equals(LayerMask other) => Value == other.Value;

    public override readonly bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    public override readonly int GetHashCode() => Value;

    public override readonly string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
