namespace HotUpdate;

/// <summary>
/// Names of content files as a version list gives them: relative paths below the write folder, "/"
/// between folders. A name that could reach outside that folder is refused before anything is fetched.
/// </summary>
public static class ContentPath
{
    /// <summary>Why <paramref name="name"/> cannot be a content file's name, or null when it can.</summary>
    public static string Problem(string name)
    {
        if (string.IsNullOrEmpty(name)) return "the name is empty";
        if (name.Contains('\\')) return "it contains a backslash";
        if (name[0] == '/' || (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]))) return "it is an absolute path";
        foreach (char c in name)
            if (char.IsControl(c)) return "it contains a control character";
        foreach (string part in name.Split('/'))
        {
            if (part.Length == 0) return "it has an empty folder name";
            if (part is "." or "..") return "it has a '" + part + "' folder";
        }
        return null;
    }
}
