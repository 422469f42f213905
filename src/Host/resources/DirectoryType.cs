namespace Core.Resource;

/// <summary>Which root a relative path is looked up in.</summary>
public enum DirectoryType
{
    /// <summary>The read-only directory (packaged content).</summary>
    ReadPath = 1,
    /// <summary>The write directory (persistent data, where hot update stores files).</summary>
    WritePath = 2,
    /// <summary>The write directory if the file is there, else the read-only directory.</summary>
    FixPath = 3,
}
