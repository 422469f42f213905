using System.Security.Cryptography;

namespace Stagehand.Engine.Assets;

/// <summary>A 128-bit content hash (the MD5 of a bundle file), written as 32 lower-case hex digits.</summary>
public readonly struct Hash128 : IEquatable<Hash128>
{
    readonly ulong hi, lo;

    Hash128(ulong hi, ulong lo) { this.hi = hi; this.lo = lo; }

    /// <summary>The hash of <paramref name="data"/>.</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> h = stackalloc byte[16];
        MD5.HashData(data, h);
        return new Hash128(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(h), System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(h[8..]));
    }

    /// <summary>Reads 32 hex digits; false for anything else.</summary>
    public static bool TryParse(string hex, out Hash128 hash)
    {
        hash = default;
        if (hex == null || hex.Length != 32) return false;
        if (!ulong.TryParse(hex.AsSpan(0, 16), System.Globalization.NumberStyles.HexNumber, null, out var h)
            || !ulong.TryParse(hex.AsSpan(16), System.Globalization.NumberStyles.HexNumber, null, out var l)) return false;
        hash = new Hash128(h, l);
        return true;
    }

    /// <summary>True for the all-zero hash (no hash known).</summary>
    public bool isValid => hi != 0 || lo != 0;

    public bool Equals(Hash128 other) => hi == other.hi && lo == other.lo;
    public override bool Equals(object obj) => obj is Hash128 h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(hi, lo);
    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);
    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
    public override string ToString() => $"{hi:x16}{lo:x16}";
}
