using System.Text;

namespace Stagehand.Scripting.Modules;

/// <summary>
/// The message types one Lua state has loaded into "pb". Each load links every file loaded so far
/// together with the new ones, read afresh from their bytes, so a file may import one loaded
/// earlier; a failed load leaves the earlier state untouched.
/// </summary>
internal sealed class PbSchema
{
    private Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private Dictionary<string, PbMessageInfo> messages = new(StringComparer.Ordinal);
    private Dictionary<string, PbMessageInfo>.AlternateLookup<ReadOnlySpan<char>> byName;
    private readonly Dictionary<PbMessageInfo, PbMessagePlan> plans = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PbEnumInfo, PbEnum> enums = new(ReferenceEqualityComparer.Instance);

    public PbSchema() => byName = messages.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Loads a serialized FileDescriptorSet; returns null on success or the reason it failed.</summary>
    public string Load(ReadOnlySpan<byte> bytes)
    {
        List<(PbFileInfo File, byte[] Bytes)> set;
        try
        {
            set = PbDescriptorReader.ReadSet(bytes);
        }
        catch (ModuleError e)
        {
            return "not a FileDescriptorSet: " + e.Reason;
        }
        if (set.Count == 0) return "the descriptor set holds no files";

        var merged = new Dictionary<string, byte[]>(files, StringComparer.Ordinal);
        var parsed = new Dictionary<string, PbFileInfo>(StringComparer.Ordinal);
        foreach ((PbFileInfo file, byte[] fileBytes) in set)
        {
            if (string.IsNullOrEmpty(file.Name)) return "the descriptor set holds a file without a name";
            merged[file.Name] = fileBytes;
            parsed[file.Name] = file;
        }
        foreach ((string name, byte[] fileBytes) in files)
            if (!parsed.ContainsKey(name)) parsed[name] = PbDescriptorReader.ReadFile(fileBytes);

        var ordered = new List<PbFileInfo>(parsed.Count);
        string orderError = Order(parsed, merged, ordered);
        if (orderError != null) return orderError;

        var linker = new PbSchemaLinker();
        try
        {
            linker.Link(ordered);
        }
        catch (ModuleError e)
        {
            return "invalid descriptor set: " + e.Reason;
        }

        files = merged;
        messages = linker.Messages;
        byName = messages.GetAlternateLookup<ReadOnlySpan<char>>();
        plans.Clear();
        enums.Clear();
        return null;
    }

    /// <summary>Orders files so each comes after its imports; supplies the standard files when missing.</summary>
    private static string Order(Dictionary<string, PbFileInfo> files, Dictionary<string, byte[]> bytes, List<PbFileInfo> ordered)
    {
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false = in progress, true = done
        string Visit(string name, string importer)
        {
            if (state.TryGetValue(name, out bool done))
                return done ? null : $"import cycle through '{name}'";
            if (!files.TryGetValue(name, out PbFileInfo file))
            {
                byte[] known = PbWellKnownFiles.Find(name);
                if (known == null) return $"'{importer}' imports '{name}', which is not loaded";
                file = PbDescriptorReader.ReadFile(known);
                files[name] = file;
                bytes[name] = known;
            }
            state[name] = false;
            foreach (string dep in file.Dependencies)
            {
                string err = Visit(dep, name);
                if (err != null) return err;
            }
            state[name] = true;
            ordered.Add(file);
            return null;
        }

        foreach (string name in files.Keys.Order(StringComparer.Ordinal).ToList())
        {
            string err = Visit(name, name);
            if (err != null) return err;
        }
        return null;
    }

    /// <summary>The plan of a message by full name (a leading "." is allowed), or null if none is loaded.</summary>
    public PbMessagePlan Find(ReadOnlySpan<byte> utf8Name)
    {
        if (utf8Name.Length > 0 && utf8Name[0] == (byte)'.') utf8Name = utf8Name[1..];
        if (utf8Name.Length > 1024) return null;
        Span<char> chars = stackalloc char[utf8Name.Length];
        int n = Encoding.UTF8.GetChars(utf8Name, chars);
        return byName.TryGetValue(chars[..n], out PbMessageInfo m) ? PlanOf(m) : null;
    }

    public PbMessagePlan PlanOf(PbMessageInfo m)
    {
        if (!plans.TryGetValue(m, out PbMessagePlan plan))
        {
            plan = new PbMessagePlan(m, this);
            plans[m] = plan;
        }
        return plan;
    }

    public PbEnum EnumOf(PbEnumInfo e)
    {
        if (!enums.TryGetValue(e, out PbEnum plan))
        {
            plan = new PbEnum(e);
            enums[e] = plan;
        }
        return plan;
    }
}
