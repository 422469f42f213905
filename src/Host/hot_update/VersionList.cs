using System.Text.Json;
using System.Text.Json.Serialization;

namespace HotUpdate;

/// <summary>
/// Every content file of one content version with its checksum and size. Stored as JSON
/// (members "version_list", then "n", "m", "s", no whitespace) in decimal byte text at
/// <see cref="FILE_NAME"/>.
/// </summary>
public sealed class VersionList
{
    /// <summary>Relative path of the version list in the write directory and the packaged content.</summary>
    public const string FILE_NAME = "info/vjbin";

    public VersionItem[] version_list = Array.Empty<VersionItem>();

    public VersionList() { }

    public VersionList(IEnumerable<VersionItem> items) => version_list = items.ToArray();

    /// <summary>The list as compact JSON, members in the order n, m, s.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, VersionJsonContext.Default.VersionList);

    /// <summary>
    /// Reads any valid JSON of the list's shape. A missing or null "version_list" is an empty list;
    /// an entry that is null or has no "n" raises <see cref="JsonException"/>, as does text that is not such JSON.
    /// </summary>
    public static VersionList FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        VersionList list = JsonSerializer.Deserialize(json, VersionJsonContext.Default.VersionList)
            ?? throw new JsonException("Version list JSON is null.");
        list.version_list ??= Array.Empty<VersionItem>();
        for (int i = 0; i < list.version_list.Length; i++)
        {
            if (list.version_list[i]?.n == null)
                throw new JsonException($"Version list entry {i} has no name \"n\".");
        }
        return list;
    }
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(VersionList))]
internal sealed partial class VersionJsonContext : JsonSerializerContext
{
}
