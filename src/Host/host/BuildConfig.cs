using System.Security.Cryptography;
using System.Text.Json;

/// <summary>
/// The build configuration (<c>stagehand.json</c> beside the executable): keys, identifiers and
/// build facts that are settings of a build, never literals in code. Keys in the file are the property
/// names in lower camel case ("publicKey", "fixedStepRate", ...).
/// </summary>
public sealed class BuildConfig
{
    /// <summary>Base64 public-key blob (200 characters) of the script signature check.</summary>
    public string PublicKey { get; set; } = "";
    /// <summary>Device identifiers that force logging on.</summary>
    public List<string> DeveloperDevices { get; set; } = new();
    public string AnalyticsAppId { get; set; } = "";
    public string AttributionDevKey { get; set; } = "";
    public string HelpDomain { get; set; } = "";
    /// <summary>Support-desk API key per game identifier; a game without a key does not install the support desk.</summary>
    public Dictionary<string, string> SupportDeskKeys { get; set; } = new();
    /// <summary>The app's package identifier, mixed into the games-service login digest.</summary>
    public string PackageId { get; set; } = "";
    /// <summary>The four-character constant of the games-service login digest; whoever checks the digest uses the same.</summary>
    public string LoginDigestConstant { get; set; } = "";
    /// <summary>Where analytics and attribution events are sent in batches; empty keeps them in the write folder only.</summary>
    public string CollectorUrl { get; set; } = "";
    /// <summary>Support pages opened in the browser: FAQs, one FAQ ("{id}" is replaced) and the conversation.</summary>
    public string SupportFaqsUrl { get; set; } = "";
    public string SupportFaqUrl { get; set; } = "";
    public string SupportConversationUrl { get; set; } = "";
    public string AppVersion { get; set; } = "1.0.0";
    public int BuildNumber { get; set; } = 1;
    /// <summary>Platform folder name on the content server and in the write directory.</summary>
    public string Platform { get; set; } = "desktop";
    /// <summary>Names the write folder: $XDG_DATA_HOME/stagehand/&lt;game&gt;.</summary>
    public string Game { get; set; } = "demo";
    /// <summary>Overrides the device identifier when not empty.</summary>
    public string DeviceId { get; set; } = "";
    /// <summary>
    /// When on, the update refuses a version file or version list from the content server that lacks a
    /// valid signature by the key of <see cref="PublicKey"/> (the ".sig" files the content tool publishes).
    /// </summary>
    public bool RequireSignedContent { get; set; }
    /// <summary>An update transfer that receives nothing for this many seconds is given up (and retried).</summary>
    public float ContentIdleTimeoutSeconds { get; set; } = 10f;
    public float FixedStepRate { get; set; } = 250f;
    public string WindowTitle { get; set; } = "Stagehand";
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;

    /// <summary>The configuration in force (defaults until <see cref="Load"/> or <see cref="Current"/> is set).</summary>
    public static BuildConfig Current { get; set; } = new();

    /// <summary>Reads a configuration file; a clear exception when it is missing or invalid.</summary>
    public static BuildConfig Load(string path)
    {
        var c = Read(path);
        c.CheckPublicKey(path);
        return c;
    }

    /// <summary>
    /// <see cref="Load"/> without the check of <see cref="PublicKey"/>, which loads the crypto library:
    /// start-up runs that check on another core (<see cref="CheckPublicKey"/>) and waits for it before
    /// the window opens.
    /// </summary>
    public static BuildConfig Read(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"build configuration not found: {path}");
        BuildConfig c;
        try { c = BuildConfigReader.Read(File.ReadAllBytes(path)); }
        catch (JsonException ex) { throw new InvalidDataException($"build configuration {path} is not valid: {ex.Message}"); }
        if (c == null) throw new InvalidDataException($"build configuration {path} is empty");
        if (c.FixedStepRate <= 0 || c.FixedStepRate > 1000) throw new InvalidDataException($"build configuration {path}: fixedStepRate must be between 0 and 1000");
        if (!(c.ContentIdleTimeoutSeconds > 0) || c.ContentIdleTimeoutSeconds > 3600) throw new InvalidDataException($"build configuration {path}: contentIdleTimeoutSeconds must be between 0 and 3600");
        if (c.WindowWidth <= 0 || c.WindowHeight <= 0) throw new InvalidDataException($"build configuration {path}: window size must be positive");
        return c;
    }

    /// <summary>Refuses (with <see cref="InvalidDataException"/>) a public key that cannot check signatures: it would only fail later, at the first module.</summary>
    public void CheckPublicKey(string path)
    {
        try { using var key = ScriptSignature.ImportPublicBlob(PublicKey); }
        catch (CryptographicException ex)
        {
            throw new InvalidDataException($"build configuration {path}: publicKey: {ex.Message} (put the text of public-key.txt from the content tool's keygen there)");
        }
    }
}
