using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Stagehand.Engine;

/// <summary>Languages the engine reports for the OS culture.</summary>
public enum SystemLanguage
{
    Unknown, English, ChineseSimplified, ChineseTraditional, Japanese, Korean, Thai, Vietnamese, Russian,
    Arabic, French, German, Spanish, Portuguese, Italian, Indonesian, Malay, Turkish, Polish, Dutch, Greek, Hindi,
}

/// <summary>
/// Facts about the running application: its two folders, device identity, language, version,
/// screen, and the desktop's opener. The executable sets the folders and build facts at start.
/// </summary>
public static class EngineApp
{
    static string deviceId;

    /// <summary>Packaged (read-only) content folder, without a trailing slash.</summary>
    public static string contentPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>Persistent write folder, without a trailing slash.</summary>
    public static string persistentDataPath { get; set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "stagehand", "default");

    /// <summary>App version text, from the build configuration.</summary>
    public static string version { get; set; } = "1.0.0";
    /// <summary>Build number, from the build configuration.</summary>
    public static int buildNumber { get; set; } = 1;
    /// <summary>Platform folder name ("desktop").</summary>
    public static string platformName { get; set; } = "desktop";

    /// <summary>Stable per machine and user; a setting may override it (set a non-empty value).</summary>
    public static string deviceUniqueIdentifier
    {
        get => deviceId ??= ComputeDeviceId();
        set => deviceId = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>Culture name used for <see cref="systemLanguage"/>; defaults to the OS UI culture.</summary>
    public static CultureInfo culture { get; set; } = CultureInfo.CurrentUICulture;

    public static SystemLanguage systemLanguage => LanguageOf(culture);

    public static int screenWidth => GameLoop.Current?.Platform.Width ?? 0;
    public static int screenHeight => GameLoop.Current?.Platform.Height ?? 0;

    /// <summary>The engine's never-sleep value is -1; kept for scripts that read it back.</summary>
    public static int sleepTimeout { get; set; }

    /// <summary>Opens URLs; replaced in tests. The default starts the desktop's opener.</summary>
    [ScriptHidden]
    public static Action<string> UrlOpener { get; set; } = DefaultOpen;
    /// <summary>The last URL handed to <see cref="OpenURL"/>.</summary>
    public static string lastOpenedUrl { get; private set; }

    public static void OpenURL(string url)
    {
        lastOpenedUrl = url;
        try { UrlOpener?.Invoke(url); }
        catch (Exception ex) { Log.Warning($"OpenURL failed for {url}: {ex.Message}"); }
    }

    /// <summary>Asks the frame loop to end after the current frame.</summary>
    public static void Quit() => GameLoop.Current?.RequestQuit();

    static void DefaultOpen(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        Process.Start(psi);
    }

    static string ComputeDeviceId()
    {
        string machine = "";
        foreach (var f in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try { if (File.Exists(f)) { machine = File.ReadAllText(f).Trim(); break; } } catch { }
        }
        if (machine.Length == 0) machine = Environment.MachineName;
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(machine + "|" + Environment.UserName));
        return Convert.ToHexStringLower(hash);
    }

    public static SystemLanguage LanguageOf(CultureInfo c)
    {
        string n = c.Name.ToLowerInvariant();
        string two = c.TwoLetterISOLanguageName.ToLowerInvariant();
        if (two == "zh")
            return n.Contains("hant") || n.EndsWith("-tw") || n.EndsWith("-hk") || n.EndsWith("-mo") ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        return two switch
        {
            "en" => SystemLanguage.English, "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean,
            "th" => SystemLanguage.Thai, "vi" => SystemLanguage.Vietnamese, "ru" => SystemLanguage.Russian,
            "ar" => SystemLanguage.Arabic, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish, "pt" => SystemLanguage.Portuguese, "it" => SystemLanguage.Italian,
            "id" => SystemLanguage.Indonesian, "ms" => SystemLanguage.Malay, "tr" => SystemLanguage.Turkish,
            "pl" => SystemLanguage.Polish, "nl" => SystemLanguage.Dutch, "el" => SystemLanguage.Greek,
            "hi" => SystemLanguage.Hindi, "iv" => SystemLanguage.English,
            _ => SystemLanguage.Unknown,
        };
    }
}
