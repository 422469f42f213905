namespace HotUpdate;

/// <summary>One binary version record, as read by <see cref="HttpStreamHandle.ReadVersionData"/>.</summary>
public sealed class VersionData
{
    public int crc;
    public int devid;
    public string path;
    public int fileSize;
    public int opType;
    public int opId;
}
