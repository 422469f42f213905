using System.Text.Json;

namespace Stagehand.Engine.Rendering;

/// <summary>Which lights cast shadows: none, hard ones only, or all.</summary>
public enum ShadowQuality { Disable, HardOnly, All }

/// <summary>Size class of shadow maps: 256, 512, 1024 or 2048 texels a side.</summary>
public enum ShadowResolution { Low, Medium, High, VeryHigh }

/// <summary>One row of the quality table.</summary>
public sealed class QualityLevel
{
    public string name = "";
    public ShadowQuality shadows = ShadowQuality.All;
    public ShadowResolution shadowResolution = ShadowResolution.Medium;
    /// <summary>Textures marked <see cref="Texture.useMipMap"/> are uploaded halved this many times (0 = full size).</summary>
    public int globalTextureMipmapLimit;
    /// <summary>Frames presented per display refresh; 0 lets the loop's target frame rate pace frames.</summary>
    public int vSyncCount;
}

/// <summary>
/// The quality table (project content: <see cref="Load"/> replaces the built-in one) and the level in
/// force. The built-in table has six levels, "Very Low" (0) to "Ultra" (5), starting at "High" (3).
/// Components read <see cref="shadows"/>, <see cref="shadowResolution"/> and
/// <see cref="globalTextureMipmapLimit"/> of the current level; the renderer applies the texture limit.
/// </summary>
public static class QualitySettings
{
    static List<QualityLevel> levels = Defaults();
    static int current = 3;

    static List<QualityLevel> Defaults() =>
    [
        new() { name = "Very Low", shadows = ShadowQuality.Disable, shadowResolution = ShadowResolution.Low, globalTextureMipmapLimit = 1 },
        new() { name = "Low", shadows = ShadowQuality.Disable, shadowResolution = ShadowResolution.Low },
        new() { name = "Medium", shadows = ShadowQuality.HardOnly, shadowResolution = ShadowResolution.Low },
        new() { name = "High", shadows = ShadowQuality.All, shadowResolution = ShadowResolution.Medium },
        new() { name = "Very High", shadows = ShadowQuality.All, shadowResolution = ShadowResolution.High },
        new() { name = "Ultra", shadows = ShadowQuality.All, shadowResolution = ShadowResolution.VeryHigh },
    ];

    /// <summary>The names of the levels, lowest first.</summary>
    public static string[] names => levels.Select(l => l.name).ToArray();

    /// <summary>Bumped whenever the level in force changes (renderers re-upload limited textures).</summary>
    internal static int version;

    public static int GetQualityLevel() => current;

    /// <summary>Puts level <paramref name="index"/> in force; an index outside the table logs a warning and keeps the level.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        if ((uint)index >= (uint)levels.Count) { Log.Warning($"quality level {index} is not in the table of {levels.Count}"); return; }
        if (index == current) return;
        current = index;
        version++;
    }

    static QualityLevel Current => levels[current];
    public static ShadowQuality shadows { get => Current.shadows; set { Current.shadows = value; version++; } }
    public static ShadowResolution shadowResolution { get => Current.shadowResolution; set { Current.shadowResolution = value; version++; } }
    public static int globalTextureMipmapLimit { get => Current.globalTextureMipmapLimit; set { Current.globalTextureMipmapLimit = Math.Clamp(value, 0, 8); version++; } }
    public static int vSyncCount { get => Current.vSyncCount; set => Current.vSyncCount = Math.Max(0, value); }

    /// <summary>
    /// Replaces the table with the levels of a JSON array (<c>[{"name": "Low", "shadows": "Disable",
    /// "shadowResolution": "Low", "globalTextureMipmapLimit": 1}, ...]</c>) and keeps the current index
    /// inside it. Malformed text or an empty table logs an error and keeps the table as it was.
    /// </summary>
    public static bool Load(string json)
    {
        List<QualityLevel> read;
        try
        {
            read = JsonSerializer.Deserialize<List<QualityLevel>>(json ?? "", JsonOptions);
        }
        catch (JsonException ex) { Log.Error($"quality table could not be read: {ex.Message}"); return false; }
        if (read is not { Count: > 0 } || read.Contains(null)) { Log.Error("quality table could not be read: it has no levels"); return false; }
        levels = read;
        current = Math.Min(current, levels.Count - 1);
        version++;
        return true;
    }

    static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
    };

    internal static void Reset() { levels = Defaults(); current = 3; version++; }
}
