using System.Text;
using Core.Resource;

namespace HotUpdate;

/// <summary>
/// Reader of binary version records: 32-bit little-endian integers, and texts as a 16-bit
/// little-endian byte count followed by that many bytes of UTF-8. A list is an int32 count
/// followed by the records.
/// </summary>
public class HttpStreamHandle : StreamHandle
{
    public HttpStreamHandle(Stream stream) : base(stream) { }

    /// <summary>
    /// Reads a length-prefixed text. Returns the bytes consumed (2 + text bytes), or 0 when the
    /// length or the whole text cannot be read. A negative length raises <see cref="InvalidDataException"/>.
    /// </summary>
    public override int Read(out string value)
    {
        value = null;
        if (Read(out short length) < 2) return 0;
        if (length < 0)
            throw new InvalidDataException($"Version record text has a negative length {length} at byte {SafePosition() - 2}.");
        byte[] bytes = new byte[length];
        if (m_stream.ReadAtLeast(bytes, length, throwOnEndOfStream: false) < length) return 0;
        value = Encoding.UTF8.GetString(bytes);
        return 2 + length;
    }

    /// <summary>One record (crc, devid, path, fileSize, opType, opId); null when any field reads nothing.</summary>
    public VersionData ReadVersionData()
    {
        var data = new VersionData();
        if (Read(out data.crc) <= 0) return null;
        if (Read(out data.devid) <= 0) return null;
        if (Read(out data.path) <= 0) return null;
        if (Read(out data.fileSize) <= 0) return null;
        if (Read(out data.opType) <= 0) return null;
        if (Read(out data.opId) <= 0) return null;
        return data;
    }

    /// <summary>
    /// A count and up to that many records; empty for a count of 0 or less or an unreadable count.
    /// Stops at the end of the stream or at the first record that cannot be read completely.
    /// </summary>
    public List<VersionData> ReadVersionList()
    {
        var list = new List<VersionData>();
        if (Read(out int count) < 4 || count <= 0) return list;
        for (int i = 0; i < count; i++)
        {
            if (m_stream.CanSeek && m_stream.Position >= m_stream.Length) break;
            VersionData data = ReadVersionData();
            if (data == null) break;
            list.Add(data);
        }
        return list;
    }

    long SafePosition() => m_stream.CanSeek ? m_stream.Position : -1;
}
