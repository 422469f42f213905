/*
 * Builds the frames and batches for the net benchmarks once, in the static constructor, so
 * encoding stays out of the measurements. Each batch is one encoded frame repeated back to back,
 * ready to be written in a single send. The arrays are shared, so callers must not change them.
 */
using System.Text;
using Stagehand.DevServers.GameServer;

namespace Stagehand.Bench.Net;

/// <summary>The messages the net benchmarks send: 64-byte random bodies and 2 KB text-like bodies (gzip on the wire).</summary>
static class NetBenchData
{
    /// <summary>
    /// These counts also serve as OperationsPerInvoke, an attribute argument, so they must stay
    /// constants.
    /// </summary>
    public const int Batched = 200_000;
    public const int OnePerSend = 50_000;
    public const int Compressed = 20_000;
    public const int BodySize = 64;
    public const int LargeBodySize = 2048;

    public static readonly byte[] SmallFrame;
    public static readonly byte[] SmallBatch;
    public static readonly byte[] LargeFrame;
    public static readonly byte[] LargeBatch;

    static NetBenchData()
    {
        // One seeded generator feeds both bodies in turn, so changing the small body's size or the
        // order of draws also changes the text.
        var rng = new Random(7);
        var small = new byte[BodySize];
        rng.NextBytes(small);
        SmallFrame = Frame.Encode(100, 0, small);
        SmallBatch = Repeat(SmallFrame, Batched);
        LargeFrame = Frame.Encode(101, 0, TextBody(rng, LargeBodySize));
        LargeBatch = Repeat(LargeFrame, Compressed);
    }

    /// <summary>The gzip body of <see cref="LargeFrame"/>.</summary>
    public static byte[] LargeGzipBody => LargeFrame[Frame.HeaderSize..];

    /// <summary>
    /// For 72-byte frames and a count of 200,000 the result is 14,400,000 bytes.
    /// </summary>
    static byte[] Repeat(byte[] frame, int count)
    {
        var all = new byte[frame.Length * count];
        for (int i = 0; i < count; i++) Buffer.BlockCopy(frame, 0, all, i * frame.Length, frame.Length);
        return all;
    }

    // Text-like content that compresses about as game messages do.
    static byte[] TextBody(Random rng, int size)
    {
        string[] words = { "player", "gold", "level", "\"id\":", "quest", "item", "1024", "true", "false", "{", "}", ",", "name", "guild", "hp", "mp" };
        var sb = new StringBuilder();
        while (sb.Length < size) sb.Append(words[rng.Next(words.Length)]).Append(rng.Next(100)).Append(' ');
        // The last word may overshoot, so the text is cut to size; it is pure ASCII, so characters
        // and bytes are equal in number.
        return Encoding.ASCII.GetBytes(sb.ToString(0, size));
    }
}
