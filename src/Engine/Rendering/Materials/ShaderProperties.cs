/*
 * Stores the named values that a Material sets and the global set in Shader that it falls back to.
 * A dictionary maps each name to a position in a packed array, so lookups go by hash while Items
 * lists the values in the order they were added. Setters go through Slot, which finds or appends
 * the entry, stamps its kind and bumps Version, then hands back a reference to write through.
 * Getters go through TryGet, which copies the entry out and adds nothing. There is no locking
 * here.
 */
using System.Numerics;

namespace Stagehand.Engine.Rendering;

/// <summary>What a shader property holds.</summary>
public enum ShaderPropertyKind { Float, Int, Color, Vector, Matrix, Texture }

/// <summary>One named value of a material or of the global set. Textures keep their tiling (xy) and offset (zw).</summary>
public struct ShaderProperty
{
    public string name;
    /// <summary>
    /// Tells GetFloat, GetInt and GetMatrix which field holds the current value; the other getters
    /// read their field without checking it.
    /// </summary>
    public ShaderPropertyKind kind;
    /// <summary>Floats in x; colours as r, g, b, a.</summary>
    public Vector4 vector;
    public int intValue;
    public Matrix4x4 matrix;
    public Texture texture;
    public Vector4 scaleOffset;

    public override readonly string ToString() => kind switch
    {
        ShaderPropertyKind.Float => $"{name}={vector.X}",
        ShaderPropertyKind.Int => $"{name}={intValue}",
        ShaderPropertyKind.Texture => $"{name}={texture?.name}",
        ShaderPropertyKind.Matrix => $"{name}={matrix}",
        _ => $"{name}={vector}",
    };
}

/// <summary>
/// Named shader values, kept in the order first set. A getter of a missing name answers the kind's
/// zero (0, black, zero vector, identity, no texture). Each change bumps <see cref="Version"/>.
/// </summary>
public sealed class ShaderProperties
{
    readonly Dictionary<string, int> index = new(StringComparer.Ordinal);
    ShaderProperty[] items = new ShaderProperty[8];

    public int Count { get; private set; }
    /// <summary>
    /// Rises even when a setter writes an equal value, so a new number means the values may differ,
    /// not that they do.
    /// </summary>
    public int Version { get; private set; }
    /// <summary>
    /// A view of the live array, not a copy: adding a name can move the entries to a larger array
    /// and leave an earlier span on the old one.
    /// </summary>
    public ReadOnlySpan<ShaderProperty> Items => items.AsSpan(0, Count);

    public bool Contains(string name) => name != null && index.ContainsKey(name);

    /// <summary>
    /// Write through the returned reference before adding another name, since a resize would leave
    /// it pointing into the old array. A null or empty name throws before anything changes.
    /// </summary>
    ref ShaderProperty Slot(string name, ShaderPropertyKind kind)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Version++;
        if (!index.TryGetValue(name, out int i))
        {
            // Doubles when full: the ninth name grows the array from 8 to 16.
            if (Count == items.Length) Array.Resize(ref items, Count * 2);
            i = Count++;
            index[name] = i;
            // Scale 1 and offset 0 leave texture coordinates unchanged. Building a whole new entry
            // also wipes whatever CopyFrom left in this position.
            items[i] = new ShaderProperty { name = name, scaleOffset = new Vector4(1, 1, 0, 0) };
        }
        ref var p = ref items[i];
        // Only the kind changes on an existing entry, so its other fields survive; this is how
        // SetTexture keeps a tiling set earlier.
        p.kind = kind;
        return ref p;
    }

    bool TryGet(string name, out ShaderProperty p)
    {
        if (name != null && index.TryGetValue(name, out int i)) { p = items[i]; return true; }
        p = default;
        return false;
    }

    public void SetFloat(string name, float value) => Slot(name, ShaderPropertyKind.Float).vector = new Vector4(value, 0, 0, 0);
    public void SetInt(string name, int value) => Slot(name, ShaderPropertyKind.Int).intValue = value;
    public void SetColor(string name, Color value) => Slot(name, ShaderPropertyKind.Color).vector = new Vector4(value.r, value.g, value.b, value.a);
    public void SetVector(string name, Vector4 value) => Slot(name, ShaderPropertyKind.Vector).vector = value;
    public void SetMatrix(string name, Matrix4x4 value) => Slot(name, ShaderPropertyKind.Matrix).matrix = value;
    public void SetTexture(string name, Texture value) => Slot(name, ShaderPropertyKind.Texture).texture = value;

    public void SetTextureScale(string name, Vector2 scale)
    {
        ref var p = ref TextureSlot(name);
        p.scaleOffset = new Vector4(scale.X, scale.Y, p.scaleOffset.Z, p.scaleOffset.W);
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        ref var p = ref TextureSlot(name);
        p.scaleOffset = new Vector4(p.scaleOffset.X, p.scaleOffset.Y, offset.X, offset.Y);
    }

    // Tiling of a texture not set yet makes an empty texture property that keeps it.
    ref ShaderProperty TextureSlot(string name)
    {
        var had = TryGet(name, out var old) ? old.texture : null;
        ref var p = ref Slot(name, ShaderPropertyKind.Texture);
        p.texture = had;
        return ref p;
    }

    public float GetFloat(string name) => TryGet(name, out var p) ? (p.kind == ShaderPropertyKind.Int ? p.intValue : p.vector.X) : 0f;
    /// <summary>
    /// The cast drops the fraction towards zero: a float of 2.7 reads as 2, and -2.7 as -2.
    /// </summary>
    public int GetInt(string name) => TryGet(name, out var p) ? (p.kind == ShaderPropertyKind.Int ? p.intValue : (int)p.vector.X) : 0;
    public Color GetColor(string name) => TryGet(name, out var p) ? new Color(p.vector.X, p.vector.Y, p.vector.Z, p.vector.W) : new Color(0, 0, 0, 0);
    public Vector4 GetVector(string name) => TryGet(name, out var p) ? p.vector : Vector4.Zero;
    /// <summary>
    /// The kind check matters because an entry of another kind normally holds an all-zero matrix,
    /// not the identity promised for a missing value.
    /// </summary>
    public Matrix4x4 GetMatrix(string name) => TryGet(name, out var p) && p.kind == ShaderPropertyKind.Matrix ? p.matrix : Matrix4x4.Identity;
    public Texture GetTexture(string name) => TryGet(name, out var p) ? p.texture : null;
    public Vector2 GetTextureScale(string name) => TryGet(name, out var p) ? new Vector2(p.scaleOffset.X, p.scaleOffset.Y) : Vector2.One;
    public Vector2 GetTextureOffset(string name) => TryGet(name, out var p) ? new Vector2(p.scaleOffset.Z, p.scaleOffset.W) : Vector2.Zero;

    public void CopyFrom(ShaderProperties other)
    {
        index.Clear();
        Count = 0;
        // Slot adds the name to the index, then the whole entry is overwritten, which carries over
        // tiling and every other field in the same order.
        foreach (ref readonly var p in other.Items) { ref var s = ref Slot(p.name, p.kind); s = p; }
    }

    /// <summary>
    /// Wiping the used entries drops their texture references, which resetting Count alone would
    /// keep alive.
    /// </summary>
    public void Clear() { index.Clear(); Array.Clear(items, 0, Count); Count = 0; Version++; }
}
