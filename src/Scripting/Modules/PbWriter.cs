using System.Buffers.Binary;

namespace Stagehand.Scripting.Modules;

/// <summary>A growable buffer of protobuf wire data. Length prefixes are patched in after their content.</summary>
internal sealed class PbWriter
{
    private byte[] buf = new byte[256];
    private int pos;

    public ReadOnlySpan<byte> Written => buf.AsSpan(0, pos);

    public int Capacity => buf.Length;

    public void Clear() => pos = 0;

    private void Ensure(int n)
    {
        if (buf.Length - pos >= n) return;
        long want = Math.Max((long)buf.Length * 2, (long)pos + n);
        if (want > Array.MaxLength)
        {
            if ((long)pos + n > Array.MaxLength) throw new ModuleError("message too large");
            want = Array.MaxLength;
        }
        Array.Resize(ref buf, (int)want);
    }

    public void Varint(ulong v)
    {
        Ensure(10);
        while (v >= 0x80)
        {
            buf[pos++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buf[pos++] = (byte)v;
    }

    public void Tag(int number, int wireType) => Varint((uint)number << 3 | (uint)wireType);

    public void Fixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(buf.AsSpan(pos), v);
        pos += 4;
    }

    public void Fixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(buf.AsSpan(pos), v);
        pos += 8;
    }

    public void Bytes(ReadOnlySpan<byte> data)
    {
        Varint((ulong)data.Length);
        Ensure(data.Length);
        data.CopyTo(buf.AsSpan(pos));
        pos += data.Length;
    }

    /// <summary>Reserves one byte for a length and returns where the content starts.</summary>
    public int BeginLength()
    {
        Ensure(1);
        pos++;
        return pos;
    }

    /// <summary>Writes the length of the content since <paramref name="start"/>, moving it when the length needs more than one byte.</summary>
    public void EndLength(int start)
    {
        int len = pos - start;
        int size = 1;
        for (uint v = (uint)len; v >= 0x80; v >>= 7) size++;
        if (size > 1)
        {
            Ensure(size - 1);
            buf.AsSpan(start, len).CopyTo(buf.AsSpan(start + size - 1));
            pos += size - 1;
        }
        int at = start - 1;
        uint rest = (uint)len;
        while (rest >= 0x80)
        {
            buf[at++] = (byte)(rest | 0x80);
            rest >>= 7;
        }
        buf[at] = (byte)rest;
    }
}
