namespace HotUpdate;

/// <summary>One content file of a version list.</summary>
public sealed class VersionItem
{
    /// <summary>Relative path: below the write directory locally, below the content base on the server.</summary>
    public string n;
    /// <summary>MD5 of the file's content, 32 lowercase hexadecimal characters.</summary>
    public string m;
    /// <summary>Size of the file in bytes.</summary>
    public int s;

    public VersionItem() { }

    public VersionItem(string n, string m, int s)
    {
        this.n = n;
        this.m = m;
        this.s = s;
    }

    public override string ToString() => $"{n} {m} {s}";
}
