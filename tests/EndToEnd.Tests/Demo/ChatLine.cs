/*
 * Reads and writes one chat message with the coded streams of Google.Protobuf instead of a
 * generated class, so field numbers and wire types are spelled out here. Parse and ToBytes must
 * agree on fields 1 to 6.
 */
using Google.Protobuf;

namespace EndToEnd.Tests.Demo;

/// <summary>demo.chat.ChatLine read straight off the wire, field by field, as the lobby must write it.</summary>
public sealed record ChatLine(int Kind, string From, string Text, long SentAtMs, uint Seq, string SenderId)
{
    public static ChatLine Parse(byte[] body)
    {
        var input = new CodedInputStream(body);
        // A field absent from the bytes keeps these values; one that occurs twice keeps its last
        // value.
        int kind = 0; string from = "", text = "", sender = ""; long sent = 0; uint seq = 0;
        for (uint tag; (tag = input.ReadTag()) != 0;)
        {
            switch (WireFormat.GetTagFieldNumber(tag))
            {
                case 1: kind = input.ReadEnum(); break;
                case 2: from = input.ReadString(); break;
                case 3: text = input.ReadString(); break;
                case 4: sent = input.ReadInt64(); break;
                case 5: seq = input.ReadUInt32(); break;
                case 6: sender = input.ReadString(); break;
                // The payload must be consumed, or its bytes would be read as the next tag.
                default: input.SkipLastField(); break;
            }
        }
        return new ChatLine(kind, from, text, sent, seq, sender);
    }

    public byte[] ToBytes()
    {
        var ms = new MemoryStream();
        var output = new CodedOutputStream(ms);
        // A zero Kind is left out and comes back from Parse as its default 0.
        if (Kind != 0) { output.WriteTag(1, WireFormat.WireType.Varint); output.WriteEnum(Kind); }
        output.WriteTag(2, WireFormat.WireType.LengthDelimited); output.WriteString(From);
        output.WriteTag(3, WireFormat.WireType.LengthDelimited); output.WriteString(Text);
        output.WriteTag(4, WireFormat.WireType.Varint); output.WriteInt64(SentAtMs);
        output.WriteTag(5, WireFormat.WireType.Varint); output.WriteUInt32(Seq);
        output.WriteTag(6, WireFormat.WireType.LengthDelimited); output.WriteString(SenderId);
        // The coded stream buffers; without the flush the array could lack the message.
        output.Flush();
        return ms.ToArray();
    }
}
