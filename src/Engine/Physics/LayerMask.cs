namespace Stagehand.Engine.Physics;

/// <summary>
/// A set of the 32 layers (<see cref="SceneObject.layer"/> 0-31) as a bit mask, with the layers'
/// names. Layer 0 is "Default" and layer 2 "Ignore Raycast" (left out of <see cref="Physics.DefaultRaycastLayers"/>);
/// a game names the others with <see cref="SetLayerName"/>, for example layer 8 "Ground".
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    static readonly string[] names = NewNames();

    /// <summary>The bits: bit n set means layer n is in the set.</summary>
    public int value;

    public LayerMask(int value) { this.value = value; }

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>Names layer <paramref name="layer"/> (0-31); an empty name clears it.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), $"layers are 0 to 31, not {layer}");
        names[layer] = name ?? "";
    }

    /// <summary>The layer's name, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => (uint)layer <= 31 ? names[layer] : "";

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    /// <summary>The mask of the named layers; names no layer has are left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames ?? [])
        {
            int l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    /// <summary>Whether layer <paramref name="layer"/> is in the set.</summary>
    public readonly bool Contains(int layer) => (uint)layer <= 31 && (value & (1 << layer)) != 0;

    /// <summary>Back to the two built-in names only (tests).</summary>
    public static void ResetNames() => NewNames().CopyTo(names, 0);

    static string[] NewNames()
    {
        var n = new string[32];
        Array.Fill(n, "");
        n[0] = "Default";
        n[2] = "Ignore Raycast";
        return n;
    }

    public readonly bool Equals(LayerMask o) => value == o.value;
    public override readonly bool Equals(object obj) => obj is LayerMask m && m.value == value;
    public override readonly int GetHashCode() => value;
    public override readonly string ToString() => $"LayerMask(0x{value:X8})";
}
