using Stagehand.Engine;
using Stagehand.Services.Desktop;

/// <summary>Applies a build configuration to the engine and the application settings before the first scene.</summary>
public static class HostStartup
{
    public static void Configure(BuildConfig c)
    {
        BuildConfig.Current = c;
        EngineApp.version = c.AppVersion;
        EngineApp.buildNumber = c.BuildNumber;
        EngineApp.platformName = c.Platform;
        EngineApp.deviceUniqueIdentifier = c.DeviceId;
        AppConst.SystemType = c.Platform;
        AppConst.HELP_DOMAIN = c.HelpDomain;
        Time.fixedStepRate = c.FixedStepRate;
    }

    /// <summary>
    /// The desktop implementations of the outside services, keeping their files in "services" under the
    /// write root; not installed yet (they may be made on another thread while the window opens).
    /// </summary>
    public static DesktopServices CreateDesktopServices(BuildConfig c, string dataRoot) =>
        new(new DesktopServiceOptions(Path.Combine(dataRoot, "services"), c.CollectorUrl,
            SupportFaqsUrl: c.SupportFaqsUrl, SupportFaqUrl: c.SupportFaqUrl, SupportConversationUrl: c.SupportConversationUrl,
            AppName: c.WindowTitle));

    /// <summary>The default write root: $XDG_DATA_HOME/stagehand/&lt;game&gt; (or the OS equivalent).</summary>
    public static string DefaultDataRoot(string game)
    {
        string baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(baseDir)) baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "stagehand", game);
    }
}
