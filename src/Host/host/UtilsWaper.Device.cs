using Stagehand.Engine;

/// <summary>General script utilities; this part gives device and platform facts, hashing and quitting.</summary>
public static partial class UtilsWaper
{
    /// <summary>The platform folder name (<see cref="AppConst.getSystemType"/>).</summary>
    public static string getSystemType() => AppConst.getSystemType();

    /// <summary>The device's region, from the native side.</summary>
    public static string getLocaleInfo() => CallNativeUtil.Instance.getLocaleInfo();

    /// <summary>The store build number, from the native side.</summary>
    public static string getBundleVersionCore() => CallNativeUtil.Instance.getBundleVersionCore();

    /// <summary>Whether the app named by <paramref name="urlStr"/> is installed, from the native side.</summary>
    public static bool canOpenURL(string urlStr) => CallNativeUtil.Instance.canOpenURL(urlStr);

    /// <summary>Whether the device is rooted, from the native side.</summary>
    public static bool isRootSystem() => CallNativeUtil.Instance.isRootSystem();

    /// <summary>The device's unique identifier.</summary>
    public static string getDeviceID() => EngineApp.deviceUniqueIdentifier;

    /// <summary>MD5 of the text as 32 lower-case hex characters.</summary>
    public static string generateMd5(string sourceStr) => Core.Resource.Utils.Md5(sourceStr);

    /// <summary>Tells the support desk that the app quits, then quits.</summary>
    public static void QuitApplication()
    {
        SupportDeskManager.Instance.quitSupportDesk();
        EngineApp.Quit();
    }
}
