using System.Buffers.Binary;

namespace Core.Net;

/// <summary>
/// The 12-byte message header: message id, error id and body length, all little-endian.
/// Base of <see cref="PackageHeaderEx"/>; the sequence, checksum and compression operations do nothing here.
/// </summary>
public class PackageHeader
{
    public static int ByteSize = 12;

    protected int length;
    protected uint messageId;
    protected uint errorId;

    /// <summary>Body length as carried on the wire.</summary>
    public int Length { get => length; set => length = value; }
    public uint MessageId { get => messageId; set => messageId = value; }
    public uint ErrorId { get => errorId; set => errorId = value; }

    public virtual int Size() => 12;
    public virtual bool CheckSeqNum(uint inSeqNum) => true;
    public virtual uint GetSeqNum() => 0;
    public virtual uint GetCrcCheck() => 0;
    public virtual uint GetCompressType() => 0;
    public virtual uint GetSourceLength() => 0;
    public virtual bool SetSeqNum(uint inSeq) => true;
    public virtual bool SetCrcCheck(uint inCrcCheck) => true;
    public virtual bool SetCompressType(uint inType) => true;
    public virtual bool SetSourceLength(uint inLength) => true;

    /// <summary>Writes the header at <paramref name="offset"/>; false when the array is shorter than the header.</summary>
    public virtual bool Serial(byte[] dest, int offset)
    {
        if (dest.Length < Size()) return false;
        var span = dest.AsSpan(offset, 12);
        BinaryPrimitives.WriteUInt32LittleEndian(span, messageId);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], errorId);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], length);
        return true;
    }

    /// <summary>Reads the header at <paramref name="offset"/>; false when the array is shorter than the header.</summary>
    public virtual bool Unserial(byte[] dest, int offset)
    {
        if (dest.Length < Size()) return false;
        var span = dest.AsSpan(offset, 12);
        messageId = BinaryPrimitives.ReadUInt32LittleEndian(span);
        errorId = BinaryPrimitives.ReadUInt32LittleEndian(span[4..]);
        length = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        return true;
    }
}
