using System.Buffers.Binary;
using System.Text;
using Stagehand.Engine;

namespace Core.Resource;

/// <summary>
/// Reads and writes little-endian fixed-width values, raw bytes, newline-terminated strings and
/// text lines on one byte stream. The fixed-width and raw paths do no buffering of their own, so
/// they mix freely with direct use of the stream; the text reader reads ahead and the text
/// writer holds text until <see cref="streamWriter"/> is flushed. Typed reads return the count of
/// bytes taken (0 or less means the end of data) and leave the output at its default then.
/// </summary>
public class StreamHandle
{
    const string ReadError = "[StreamHandle Read] error: stream can not be read";
    const string WriteError = "[StreamHandle Read] error: stream can not be write";
    static readonly UTF8Encoding Utf8NoBom = new(false);

    protected Stream m_stream;
    protected StreamWriter m_writer;
    protected StreamReader m_reader;

    /// <summary>Wraps <paramref name="stream"/> (not owned exclusively); text objects are made for the directions it supports.</summary>
    public StreamHandle(Stream stream)
    {
        m_stream = stream ?? throw new ArgumentNullException(nameof(stream));
        if (stream.CanWrite) m_writer = new StreamWriter(stream, Utf8NoBom, 1024, leaveOpen: true);
        if (stream.CanRead) m_reader = new StreamReader(stream, Encoding.UTF8, true, 1024, leaveOpen: true);
    }

    /// <summary>Position of the wrapped stream.</summary>
    public long position
    {
        get => m_stream.Position;
        set => m_stream.Position = value;
    }

    /// <summary>Length of the wrapped stream.</summary>
    public long length => m_stream.Length;

    public Stream stream => m_stream;
    public StreamReader streamReader => m_reader;
    public StreamWriter streamWriter => m_writer;

    /// <summary>Reads one byte; true for any non-zero value.</summary>
    public virtual int Read(out bool value)
    {
        Span<byte> b = stackalloc byte[1];
        int n = ReadFixed(b);
        value = n > 0 && b[0] != 0;
        return n;
    }

    public virtual int Read(out byte value)
    {
        Span<byte> b = stackalloc byte[1];
        int n = ReadFixed(b);
        value = n > 0 ? b[0] : default;
        return n;
    }

    public virtual int Read(out short value)
    {
        Span<byte> b = stackalloc byte[2];
        int n = ReadFixed(b);
        value = n > 0 ? BinaryPrimitives.ReadInt16LittleEndian(b) : default;
        return n;
    }

    public virtual int Read(out int value)
    {
        Span<byte> b = stackalloc byte[4];
        int n = ReadFixed(b);
        value = n > 0 ? BinaryPrimitives.ReadInt32LittleEndian(b) : default;
        return n;
    }

    public virtual int Read(out uint value)
    {
        Span<byte> b = stackalloc byte[4];
        int n = ReadFixed(b);
        value = n > 0 ? BinaryPrimitives.ReadUInt32LittleEndian(b) : default;
        return n;
    }

    public virtual int Read(out float value)
    {
        Span<byte> b = stackalloc byte[4];
        int n = ReadFixed(b);
        value = n > 0 ? BinaryPrimitives.ReadSingleLittleEndian(b) : default;
        return n;
    }

    /// <summary>
    /// Reads up to and including a newline byte, one character per byte (no UTF-8 decoding); the
    /// newline is not stored. Returns the string's length, so an empty line and the end of the
    /// stream both give 0; at the end <paramref name="value"/> is null.
    /// </summary>
    public virtual int Read(out string value)
    {
        value = null;
        if (!CanReadOrLog()) return 0;
        int b = m_stream.ReadByte();
        if (b < 0) return 0;
        var text = new StringBuilder();
        while (b >= 0 && b != '\n')
        {
            text.Append((char)b);
            b = m_stream.ReadByte();
        }
        value = text.ToString();
        return value.Length;
    }

    /// <summary>One read call for up to the buffer's length; returns the count read.</summary>
    public virtual int Read(byte[] buffer)
    {
        if (!CanReadOrLog()) return 0;
        return m_stream.Read(buffer, 0, buffer.Length);
    }

    /// <summary>Writes 1 for true, 0 for false.</summary>
    public virtual void Write(bool value)
    {
        Span<byte> b = stackalloc byte[1];
        b[0] = value ? (byte)1 : (byte)0;
        WriteBytes(b);
    }

    public virtual void Write(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        WriteBytes(b);
    }

    public virtual void Write(float value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        WriteBytes(b);
    }

    /// <summary>Writes the text and a newline as UTF-8 in one write call.</summary>
    public virtual void Write(string value)
    {
        WriteBytes(Utf8NoBom.GetBytes((value ?? "") + "\n"));
    }

    /// <summary>Writes <paramref name="size"/> bytes copied from native memory at <paramref name="ptr"/>.</summary>
    public virtual unsafe void Write(IntPtr ptr, int size)
    {
        if (size <= 0) return;
        WriteBytes(new ReadOnlySpan<byte>((void*)ptr, size));
    }

    /// <summary>The next line through the text reader (line end removed); null at the end of the stream or when the stream cannot be read.</summary>
    public void ReadLine(out string value)
    {
        value = null;
        if (m_stream.CanRead && m_reader != null) value = m_reader.ReadLine();
        else Log.Error(ReadError);
    }

    /// <summary>Writes the text and the platform's line end through the text writer (reaches the stream when the writer is flushed).</summary>
    public void WriteLine(string value)
    {
        if (m_stream.CanWrite && m_writer != null) m_writer.WriteLine(value);
        else Log.Error(WriteError);
    }

    /// <summary>Copies all of <paramref name="input"/> to <paramref name="output"/>, then flushes <paramref name="output"/>.</summary>
    public static void CopyStream(Stream input, Stream output)
    {
        byte[] buffer = new byte[512];
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            output.Write(buffer, 0, read);
        output.Flush();
    }

    /// <summary>A new, empty memory stream at position 0; the wrapped stream is not touched.</summary>
    public MemoryStream UnCompressStream() => new MemoryStream();

    /// <summary>Flushes the wrapped stream (not the text writer).</summary>
    public void Flush() => m_stream.Flush();

    /// <summary>Closes the wrapped stream.</summary>
    public void Close() => m_stream.Close();

    int ReadFixed(Span<byte> buffer)
    {
        if (!CanReadOrLog()) return 0;
        return m_stream.Read(buffer);
    }

    bool CanReadOrLog()
    {
        if (m_stream.CanRead) return true;
        Log.Error(ReadError);
        return false;
    }

    void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        if (!m_stream.CanWrite)
        {
            Log.Error(WriteError);
            return;
        }
        m_stream.Write(bytes);
    }
}
