/// <summary>Static application settings read everywhere; filled at start-up and by hot update.</summary>
public static class AppConst
{
    /// <summary>File extension of asset bundles.</summary>
    public const string ExtName = ".ab";

    /// <summary>Support-desk domain, from the build configuration.</summary>
    public static string HELP_DOMAIN = "";

    /// <summary>Base URL of hot-update content, always ending in "/".</summary>
    public static string UpdateResUrl = "";
    /// <summary>Lowest app version allowed to run, from the remote version file.</summary>
    public static string miniVersion = "";
    /// <summary>Page opened when the player must install a new app version.</summary>
    public static string redirectUrl = "";
    /// <summary>First attribution service app id; "--" when not used.</summary>
    public static string flyerID = "";
    /// <summary>Second attribution service token; "--" when not used.</summary>
    public static string adToken = "";
    /// <summary>Support-desk identifier; "--" when not used.</summary>
    public static string helpID = "";
    public static bool isDebug = true;
    /// <summary>The logging switch: information lines are written only when true.</summary>
    public static bool isCanLog = false;
    public static string gameID = "";
    public static string gameChannel = "";

    /// <summary>Platform folder name used on the content server and in the write directory.</summary>
    public static string SystemType = "desktop";

    /// <summary>The platform the app was built for ("desktop" here, from the build configuration).</summary>
    public static string getSystemType() => SystemType;
}
