namespace Kiln;

/// <summary>
/// A set of the 32 layers as bits (layer n is bit 1 &lt;&lt; n), and the layers' names. Layers 0, 1, 2, 4 and 5 have the
/// engine's names ("Default", "TransparentFX", "Ignore Raycast", "Water", "UI"); the game names the others.
/// </summary>
public struct LayerMask
{
    private static readonly string[] Names = new string[32];
    private int m_Mask;

    static LayerMask() => ResetNames();

    public LayerMask(int value) => m_Mask = value;

    public int value
    {
        readonly get => m_Mask;
        set => m_Mask = value;
    }

    public static implicit operator int(LayerMask mask) => mask.m_Mask;

    public static implicit operator LayerMask(int value) => new(value);

    internal static void ResetNames()
    {
        Array.Fill(Names, "");
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    /// <summary>The layer's name, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] : "";

    /// <summary>The number of the layer with that name, or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (var i = 0; i < 32; i++)
        {
            if (Names[i] == layerName) return i;
        }

        return -1;
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var mask = 0;
        foreach (var n in layerNames)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }

        return mask;
    }

    /// <summary>Names a layer (the game's project settings do this at start; scenes use the numbers).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layer numbers must be between 0 and 31");
        Names[layer] = name ?? "";
    }

    public override readonly string ToString() => m_Mask.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
