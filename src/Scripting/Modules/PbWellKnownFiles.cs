namespace Stagehand.Scripting.Modules;

/// <summary>
/// The standard files scripts often import without shipping them (timestamp, duration, any,
/// wrappers...), kept as a serialized descriptor set in the assembly and read on first use.
/// </summary>
internal static class PbWellKnownFiles
{
    private static readonly Lazy<Dictionary<string, byte[]>> Files = new(Read);

    /// <summary>The serialized file of this name, or null if it is not a standard one.</summary>
    public static byte[] Find(string name) => Files.Value.GetValueOrDefault(name);

    private static Dictionary<string, byte[]> Read()
    {
        using Stream s = typeof(PbWellKnownFiles).Assembly.GetManifestResourceStream("Stagehand.Scripting.Modules.WellKnownTypes.pbset")
            ?? throw new InvalidOperationException("the standard schema files are missing from the assembly");
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return PbDescriptorReader.ReadSet(bytes).ToDictionary(f => f.File.Name, f => f.Bytes, StringComparer.Ordinal);
    }
}
