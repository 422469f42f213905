using Core;

/// <summary>
/// Facts and actions of the app's native side: region, store build number, whether another app is
/// installed, whether the device is rooted, a process restart, and the four analytics events the
/// native side reports itself. Each call looks the native side up afresh and calls one of its
/// methods by name; its errors reach the caller unchanged. Main thread only.
/// </summary>
public class CallNativeUtil : PersistentSingleton<CallNativeUtil>
{
    static INativeActivity Activity =>
        NativeActivity.currentActivity ?? throw new InvalidOperationException("no native activity");

    /// <summary>The device's region as the native side reports it (the two-letter region code on the desktop).</summary>
    public string getLocaleInfo()
    {
        XDebug.Log("调用获取区域方法");
        return Activity.Call<string>("kbq_getinfo");
    }

    /// <summary>The app's store build number in decimal digits; hot update appends it to the app version.</summary>
    public string getBundleVersionCore()
    {
        string code = Activity.Call<string>("kbq_get_bundleversioncode");
        XDebug.Log("bundleversioncore：" + code);
        return code;
    }

    /// <summary>True when the app (on the desktop: the program on the PATH) named by <paramref name="urlStr"/> is installed.</summary>
    public bool canOpenURL(string urlStr) => Activity.Call<bool>("isInstallApp", urlStr);

    /// <summary>True on a rooted device (on the desktop: when the host runs as the superuser).</summary>
    public bool isRootSystem() => Activity.Call<bool>("isRootSystem");

    /// <summary>Restarts the app's process.</summary>
    public void restartApp() => Activity.Call("restartApp");

    /// <summary>Keeps nothing: always the empty string.</summary>
    public string getKeyChain() => "";

    /// <summary>Keeps nothing.</summary>
    public void saveKeyChain(string keyc) { }

    /// <summary>Keeps nothing.</summary>
    public void deleteKeyChain() { }

    /// <summary>Analytics: account registered.</summary>
    public void tdRegisterEvent(string accountid) => Activity.Call("kbq_call_android_td_event_register", accountid);

    /// <summary>Analytics: account logged in.</summary>
    public void tdLoginEvent(string accountid) => Activity.Call("kbq_call_android_td_event_login", accountid);

    /// <summary>Analytics: game role created.</summary>
    public void tdCreateRoleEvent(string rolename) => Activity.Call("kbq_call_android_td_event_createrole", rolename);

    /// <summary>Analytics: a custom event of the given type.</summary>
    public void tdCustomEvent(string eventtype) => Activity.Call("kbq_call_android_td_event_custom", eventtype);
}
