namespace Core.Net;

/// <summary>Builds messages with the 12-byte header and cuts them out of a receive buffer.</summary>
public class PackageFactory
{
    public virtual int HeaderSize() => 12;

    /// <summary>A header read at <paramref name="offset"/>, or null when fewer than <see cref="HeaderSize"/> bytes are available.</summary>
    public virtual PackageHeader CreatePackageHeader(byte[] data, int offset, int length)
    {
        if (length < 12) return null;
        var h = new PackageHeader();
        return h.Unserial(data, offset) ? h : null;
    }

    public virtual Package CreatePackage() => new Package();

    /// <summary>
    /// The complete message at <paramref name="offset"/> among <paramref name="length"/> valid bytes,
    /// or null when it is not complete yet. The caller advances by the message's AllSize.
    /// A negative announced length throws.
    /// </summary>
    public Package CreatePackage(byte[] data, int offset, int length)
    {
        if (data.Length < offset + length) return null;
        PackageHeader h = CreatePackageHeader(data, offset, length);
        if (h == null) return null;
        if (length - HeaderSize() < h.Length) return null;
        // The announced length is read first: giving a message a header resets the header's length to the body's.
        int bodyLength = h.Length;
        Package p = CreatePackage();
        p.Header = h;
        var body = new byte[bodyLength];
        Buffer.BlockCopy(data, offset + HeaderSize(), body, 0, body.Length);
        p.Data = body;
        return p;
    }
}
