namespace Core.Net;

/// <summary>A message with the 8-byte header whose body is gzip-compressed from 101 bytes on.</summary>
public class PackageEx : Package
{
    /// <summary>Bodies of at least this many bytes are compressed when sent.</summary>
    public const int CompressThreshold = 101;

    public bool isEncode;
    public bool isDecode;

    public PackageEx() { header = new PackageHeaderEx(); }

    /// <summary>Sending side: compresses a body of 101 bytes or more, at most once; a body sent plain carries no gzip flag.</summary>
    public override bool encode()
    {
        if (isEncode) return true;
        isEncode = true;
        if (data == null || data.Length < CompressThreshold)
        {
            // A received message sent back (a heartbeat answer) still has its gzip flag from decode.
            header.SetCompressType((uint)NCompressType.No);
            return true;
        }
        int sourceLength = data.Length;
        Core.Util.Data.CompressGZib(data, out byte[] compressed);
        Data = compressed;
        header.SetSourceLength((uint)sourceLength);
        header.SetCompressType((uint)NCompressType.Zip);
        return true;
    }

    /// <summary>Receiving side: gunzips a body flagged as gzip; false when called a second time.</summary>
    public override bool decode()
    {
        if (isDecode) return false;
        isDecode = true;
        if (data == null || data.Length == 0 || header.GetCompressType() != (uint)NCompressType.Zip) return true;
        Core.Util.Data.DecompressGZib(data, out byte[] plain, 0);
        Data = plain;
        return true;
    }
}
