namespace Stagehand.Engine;

/// <summary>
/// A set of the 32 layers (bit n = layer n) that cameras, casts and projectors select objects by.
/// Layers have names; unnamed layers answer "". Names come from the scene list or a project setting
/// through <see cref="SetLayerName"/>.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    /// <summary>How many layers there are.</summary>
    public const int Count = 32;

    static readonly string[] names = NewNames();

    static string[] NewNames()
    {
        var n = new string[Count];
        Array.Fill(n, "");
        n[0] = "Default"; n[1] = "TransparentFX"; n[2] = "Ignore Raycast"; n[4] = "Water"; n[5] = "UI";
        return n;
    }

    public int value;

    public LayerMask(int value) { this.value = value; }

    /// <summary>Every layer.</summary>
    public static LayerMask Everything => new(-1);
    public static LayerMask Nothing => new(0);

    /// <summary>Whether layer <paramref name="layer"/> (0-31) is in the mask; layers outside that range never are.</summary>
    public readonly bool Contains(int layer) => (uint)layer < Count && (value & (1 << layer)) != 0;

    /// <summary>The layer's number for a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        return Array.IndexOf(names, layerName);
    }

    /// <summary>The name of layer <paramref name="layer"/>; "" for an unnamed layer or one outside 0-31.</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? names[layer] : "";

    /// <summary>The mask of the named layers; an unknown name is logged and adds nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames ?? [])
        {
            int l = NameToLayer(n);
            if (l < 0) Log.Warning($"no layer named \"{n}\"");
            else mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Names layer <paramref name="layer"/> (0-31); null or "" unnames it.</summary>
    public static void SetLayerName(int layer, string layerName)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), $"layers are 0 to {Count - 1}, not {layer}");
        names[layer] = layerName ?? "";
    }

    /// <summary>Restores the default names (tests).</summary>
    public static void ResetNames() => NewNames().CopyTo(names, 0);

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);
    public readonly bool Equals(LayerMask o) => value == o.value;
    public override readonly bool Equals(object obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => value;
    public override readonly string ToString() => $"LayerMask(0x{value:X8})";
}
