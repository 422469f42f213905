using System.Buffers.Binary;

namespace Stagehand.Scripting.Modules;

/// <summary>
/// Reads protobuf wire data within bounds the caller gives (the end of the enclosing message).
/// Every malformed input is a <see cref="ModuleError"/> naming its byte offset.
/// </summary>
internal ref struct PbReader(ReadOnlySpan<byte> data)
{
    private const int MaxGroupDepth = 100;

    private readonly ReadOnlySpan<byte> data = data;

    public int Pos;

    public static ModuleError Malformed(string reason, int offset) =>
        new($"malformed message: {reason} at byte offset {offset}");

    public ulong Varint(int end)
    {
        int start = Pos;
        ulong result = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (Pos >= end) throw Malformed("truncated varint", start);
            byte b = data[Pos++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                if (shift == 63 && b > 1) throw Malformed("varint longer than 64 bits", start);
                return result;
            }
        }
        throw Malformed("varint longer than 10 bytes", start);
    }

    public uint Fixed32(int end)
    {
        if (end - Pos < 4) throw Malformed("truncated fixed32", Pos);
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(Pos, 4));
        Pos += 4;
        return v;
    }

    public ulong Fixed64(int end)
    {
        if (end - Pos < 8) throw Malformed("truncated fixed64", Pos);
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(data.Slice(Pos, 8));
        Pos += 8;
        return v;
    }

    /// <summary>Reads a length prefix and checks the content fits before <paramref name="end"/>.</summary>
    public int Length(int end)
    {
        int at = Pos;
        ulong len = Varint(end);
        if (len > (ulong)(end - Pos)) throw Malformed($"length {len} runs past the end", at);
        return (int)len;
    }

    public ReadOnlySpan<byte> LengthDelimited(int end)
    {
        int len = Length(end);
        ReadOnlySpan<byte> s = data.Slice(Pos, len);
        Pos += len;
        return s;
    }

    /// <summary>Reads a tag; returns the field number and sets the wire type.</summary>
    public int Tag(int end, out int wireType)
    {
        int at = Pos;
        ulong tag = Varint(end);
        wireType = (int)(tag & 7);
        ulong number = tag >> 3;
        if (number == 0 || number > 536_870_911) throw Malformed($"invalid field number {number}", at);
        if (wireType > 5) throw Malformed($"invalid wire type {wireType}", at);
        return (int)number;
    }

    /// <summary>Skips the value of a field the schema does not know (or of a wire type it does not expect).</summary>
    public void Skip(int wireType, int number, int end, int depth = 0)
    {
        int at = Pos;
        switch (wireType)
        {
            case 0: Varint(end); break;
            case 1: Fixed64(end); break;
            case 2:
            {
                int len = Length(end); // read before Pos: "Pos += Length()" would add to the old Pos
                Pos += len;
                break;
            }
            case 5: Fixed32(end); break;
            case 3:
                if (depth >= MaxGroupDepth) throw Malformed("groups nested too deeply", at);
                while (true)
                {
                    if (Pos >= end) throw Malformed($"unterminated group {number}", at);
                    int inner = Tag(end, out int wt);
                    if (wt == 4)
                    {
                        if (inner != number) throw Malformed($"group {number} ended by end-group tag {inner}", at);
                        return;
                    }
                    Skip(wt, inner, end, depth + 1);
                }
            case 4: throw Malformed($"unexpected end-group tag for field {number}", at);
            default: throw Malformed($"invalid wire type {wireType}", at);
        }
    }
}
