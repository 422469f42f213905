namespace Core.Net;

/// <summary>How a message body is compressed; only <see cref="No"/> and <see cref="Zip"/> fit the 8-byte header.</summary>
public enum NCompressType : uint
{
    No = 0,
    /// <summary>gzip.</summary>
    Zip = 1,
    z7 = 2,
}
