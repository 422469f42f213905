using System.Buffers.Binary;

namespace Core.Net;

/// <summary>
/// The 8-byte header of the game-server connection: one packed word (message id in bits 16-31,
/// error id in bits 1-15, bit 0 = gzip body) and the body length as transmitted.
/// Sequence number and source length live in memory only.
/// </summary>
public class PackageHeaderEx : PackageHeader
{
    public new static int ByteSize = 8;

    protected uint compress_type_;
    protected uint seq_num_;
    protected uint source_length_;

    public override int Size() => 8;
    public override uint GetSeqNum() => seq_num_;
    public override uint GetCompressType() => compress_type_;
    public override uint GetSourceLength() => source_length_;
    public override bool SetSeqNum(uint inSeq) { seq_num_ = inSeq; return true; }
    public override bool SetCompressType(uint inType) { compress_type_ = inType; return true; }
    public override bool SetSourceLength(uint inLength) { source_length_ = inLength; return true; }

    /// <summary>Packs without masking: senders keep ids in range (message id &lt; 65536, error id &lt; 32768).</summary>
    public override bool Serial(byte[] dest, int offset)
    {
        if (dest.Length < Size()) return false;
        var span = dest.AsSpan(offset, 8);
        BinaryPrimitives.WriteUInt32LittleEndian(span, (messageId << 16) | (errorId << 1) | compress_type_);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], length);
        return true;
    }

    public override bool Unserial(byte[] dest, int offset)
    {
        if (dest.Length < Size()) return false;
        var span = dest.AsSpan(offset, 8);
        uint word = BinaryPrimitives.ReadUInt32LittleEndian(span);
        messageId = word >> 16;
        errorId = (word >> 1) & 0x7FFF;
        compress_type_ = word & 1;
        length = BinaryPrimitives.ReadInt32LittleEndian(span[4..]);
        return true;
    }
}
