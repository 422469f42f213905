namespace Core.Net;

/// <summary>One game-server message: a header (either kind) and an opaque body.</summary>
public class Package
{
    protected PackageHeader header;
    protected byte[] data;
    protected Client c;

    /// <summary>The header's message id; 0 without a header. Setting it creates a 12-byte header if there is none.</summary>
    public uint MessageID
    {
        get => header == null ? 0 : header.MessageId;
        set { if (header == null) Header = new PackageHeader(); header.MessageId = value; }
    }

    /// <summary>The header's error id; 0 without a header. Setting it creates a 12-byte header if there is none.</summary>
    public uint ErrorID
    {
        get => header == null ? 0 : header.ErrorId;
        set { if (header == null) Header = new PackageHeader(); header.ErrorId = value; }
    }

    /// <summary>The header; a new header takes the current body length.</summary>
    public PackageHeader Header
    {
        get => header;
        set
        {
            if (value != null) value.Length = data == null ? 0 : data.Length;
            header = value;
        }
    }

    /// <summary>The body; a new body sets the header's length (a null body leaves it).</summary>
    public byte[] Data
    {
        get => data;
        set
        {
            if (value != null && header != null) header.Length = value.Length;
            data = value;
        }
    }

    /// <summary>The connection a received message arrived on.</summary>
    public Client C { get => c; set => c = value; }

    /// <summary>Header size plus body length; 0 without a header.</summary>
    public int AllSize => header == null ? 0 : header.Size() + header.Length;

    /// <summary>Header and body as sent; null without a header.</summary>
    public byte[] GetBytes()
    {
        if (header == null) return null;
        int size = header.Size();
        var bytes = new byte[size + (data == null ? 0 : data.Length)];
        if (data != null) Buffer.BlockCopy(data, 0, bytes, size, data.Length);
        header.Serial(bytes, 0);
        return bytes;
    }

    public virtual bool encode() => true;
    public virtual bool decode() => true;
    /// <summary>Accepted and ignored: no message kind uses a key.</summary>
    public virtual void SetKey(uint inKey) { }
}
