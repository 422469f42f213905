using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// The build configuration (<c>stagehand.json</c> beside the executable): keys, identifiers and
/// build facts that are settings of a build, never literals in code.
/// </summary>
public sealed class BuildConfig
{
    /// <summary>Base64 public-key blob (200 characters) of the script signature check.</summary>
    [JsonPropertyName("publicKey")] public string PublicKey { get; set; } = "";
    /// <summary>Device identifiers that force logging on.</summary>
    [JsonPropertyName("developerDevices")] public List<string> DeveloperDevices { get; set; } = new();
    [JsonPropertyName("analyticsAppId")] public string AnalyticsAppId { get; set; } = "";
    [JsonPropertyName("attributionDevKey")] public string AttributionDevKey { get; set; } = "";
    [JsonPropertyName("helpDomain")] public string HelpDomain { get; set; } = "";
    /// <summary>Support-desk API key per game identifier; a game without a key does not install the support desk.</summary>
    [JsonPropertyName("supportDeskKeys")] public Dictionary<string, string> SupportDeskKeys { get; set; } = new();
    /// <summary>The app's package identifier, mixed into the games-service login digest.</summary>
    [JsonPropertyName("packageId")] public string PackageId { get; set; } = "";
    /// <summary>The four-character constant of the games-service login digest; whoever checks the digest uses the same.</summary>
    [JsonPropertyName("loginDigestConstant")] public string LoginDigestConstant { get; set; } = "";
    /// <summary>Where analytics and attribution events are sent in batches; empty keeps them in the write folder only.</summary>
    [JsonPropertyName("collectorUrl")] public string CollectorUrl { get; set; } = "";
    /// <summary>Support pages opened in the browser: FAQs, one FAQ ("{id}" is replaced) and the conversation.</summary>
    [JsonPropertyName("supportFaqsUrl")] public string SupportFaqsUrl { get; set; } = "";
    [JsonPropertyName("supportFaqUrl")] public string SupportFaqUrl { get; set; } = "";
    [JsonPropertyName("supportConversationUrl")] public string SupportConversationUrl { get; set; } = "";
    [JsonPropertyName("appVersion")] public string AppVersion { get; set; } = "1.0.0";
    [JsonPropertyName("buildNumber")] public int BuildNumber { get; set; } = 1;
    /// <summary>Platform folder name on the content server and in the write directory.</summary>
    [JsonPropertyName("platform")] public string Platform { get; set; } = "desktop";
    /// <summary>Names the write folder: $XDG_DATA_HOME/stagehand/&lt;game&gt;.</summary>
    [JsonPropertyName("game")] public string Game { get; set; } = "demo";
    /// <summary>Overrides the device identifier when not empty.</summary>
    [JsonPropertyName("deviceId")] public string DeviceId { get; set; } = "";
    /// <summary>
    /// When on, the update refuses a version file or version list from the content server that lacks a
    /// valid signature by the key of <see cref="PublicKey"/> (the ".sig" files the content tool publishes).
    /// </summary>
    [JsonPropertyName("requireSignedContent")] public bool RequireSignedContent { get; set; }
    /// <summary>An update transfer that receives nothing for this many seconds is given up (and retried).</summary>
    [JsonPropertyName("contentIdleTimeoutSeconds")] public float ContentIdleTimeoutSeconds { get; set; } = 10f;
    [JsonPropertyName("fixedStepRate")] public float FixedStepRate { get; set; } = 250f;
    [JsonPropertyName("windowTitle")] public string WindowTitle { get; set; } = "Stagehand";
    [JsonPropertyName("windowWidth")] public int WindowWidth { get; set; } = 1280;
    [JsonPropertyName("windowHeight")] public int WindowHeight { get; set; } = 720;

    /// <summary>The configuration in force (defaults until <see cref="Load"/> or <see cref="Current"/> is set).</summary>
    public static BuildConfig Current { get; set; } = new();

    static readonly JsonSerializerOptions options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads a configuration file; a clear exception when it is missing or invalid.</summary>
    public static BuildConfig Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"build configuration not found: {path}");
        BuildConfig c;
        try { c = JsonSerializer.Deserialize<BuildConfig>(File.ReadAllText(path), options); }
        catch (JsonException ex) { throw new InvalidDataException($"build configuration {path} is not valid: {ex.Message}"); }
        if (c == null) throw new InvalidDataException($"build configuration {path} is empty");
        if (c.FixedStepRate <= 0 || c.FixedStepRate > 1000) throw new InvalidDataException($"build configuration {path}: fixedStepRate must be between 0 and 1000");
        if (!(c.ContentIdleTimeoutSeconds > 0) || c.ContentIdleTimeoutSeconds > 3600) throw new InvalidDataException($"build configuration {path}: contentIdleTimeoutSeconds must be between 0 and 3600");
        if (c.WindowWidth <= 0 || c.WindowHeight <= 0) throw new InvalidDataException($"build configuration {path}: window size must be positive");
        // A key that cannot check signatures would only fail later, at the first module: refuse it now.
        try { using var key = ScriptSignature.ImportPublicBlob(c.PublicKey); }
        catch (CryptographicException ex)
        {
            throw new InvalidDataException($"build configuration {path}: publicKey: {ex.Message} (put the text of public-key.txt from the content tool's keygen there)");
        }
        return c;
    }
}
