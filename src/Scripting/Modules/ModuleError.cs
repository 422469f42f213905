namespace Stagehand.Scripting.Modules;

/// <summary>
/// A failure inside a module function, turned into a Lua error or a nil-plus-message result at the
/// module boundary. Encoders add the path of the offending value while the exception unwinds.
/// </summary>
internal sealed class ModuleError : Exception
{
    private readonly List<string> path = new();

    public ModuleError(string reason) : base(reason) => Reason = reason;

    public string Reason { get; }

    /// <summary>
    /// Adds an outer path step, e.g. ".players" or "[2]"; called innermost first. Returns false so it
    /// serves as an exception filter: the path grows while the exception passes, without a rethrow
    /// per nesting level (nested rethrows from deep recursion would exhaust the stack).
    /// </summary>
    public bool At(string step)
    {
        path.Add(step);
        return false;
    }

    public string PathText
    {
        get
        {
            if (path.Count == 0) return "";
            var sb = new System.Text.StringBuilder();
            for (int i = path.Count - 1; i >= 0; i--)
            {
                // Deep paths keep their outer and inner ends.
                if (path.Count > 24 && i == path.Count - 9)
                {
                    sb.Append("...");
                    i = 8;
                }
                sb.Append(path[i]);
            }
            return sb[0] == '.' ? sb.ToString(1, sb.Length - 1) : sb.ToString();
        }
    }

    /// <summary>A path step for a table key: ".name" for identifiers, otherwise ["text"].</summary>
    public static string KeyStep(string key)
    {
        bool ident = key.Length > 0 && !char.IsAsciiDigit(key[0]);
        foreach (char c in key)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') { ident = false; break; }
        return ident ? "." + key : "[\"" + key + "\"]";
    }

    public string Describe() => path.Count == 0 ? Reason : $"{Reason} (at {PathText})";
}
