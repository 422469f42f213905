using System.Buffers.Binary;

namespace Stagehand.Engine.Audio.Capture;

/// <summary>
/// Writes exactly what would be played into a WAV file (stereo, 32-bit float), in step with the
/// frame loop. The header's sizes are brought up to date by <see cref="Flush"/> and on dispose.
/// </summary>
public sealed class CaptureAudioDevice : ClockedAudioDevice
{
    readonly FileStream file;
    readonly byte[] bytes = new byte[1024 * 2 * sizeof(float)];
    long dataBytes;

    public CaptureAudioDevice(string path, int sampleRate = 48000) : base(sampleRate)
    {
        Path = path ?? throw new ArgumentNullException(nameof(path));
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        file.Write(Header(0));
    }

    public override string Name => "capture";
    /// <summary>The WAV file being written.</summary>
    public string Path { get; }

    protected override void Consume(ReadOnlySpan<float> stereo)
    {
        int n = stereo.Length * sizeof(float);
        for (int i = 0; i < stereo.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), stereo[i]);
        file.Write(bytes, 0, n);
        dataBytes += n;
    }

    /// <summary>Makes the file on disk a complete WAV of everything mixed so far.</summary>
    public void Flush()
    {
        long at = file.Position;
        file.Position = 0;
        file.Write(Header(dataBytes));
        file.Position = at;
        file.Flush();
    }

    byte[] Header(long data)
    {
        var h = new byte[44];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), (uint)Math.Min(36 + data, uint.MaxValue));
        "WAVEfmt "u8.CopyTo(h.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 3); // IEEE float
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), (uint)(SampleRate * 8));
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), 32);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), (uint)Math.Min(data, uint.MaxValue));
        return h;
    }

    public override void Dispose()
    {
        Flush();
        file.Dispose();
    }
}
