using Stagehand.Services;

/// <summary>Script facade of the game-analytics service: account events through the native side, and the account.</summary>
public static class XTDWaper
{
    /// <summary>Routes the four event names (exact case) to the native side; any other name does nothing.</summary>
    public static void logTD(string eventName, string value)
    {
        var native = CallNativeUtil.Instance;
        switch (eventName)
        {
            case "td_register_event": native.tdRegisterEvent(value); break;
            case "td_login_event": native.tdLoginEvent(value); break;
            case "td_createrole_event": native.tdCreateRoleEvent(value); break;
            case "td_cust_event": native.tdCustomEvent(value); break;
        }
    }

    /// <summary>Sets the analytics account.</summary>
    public static void tdGAAccount(string accountid) => PlatformServices.Analytics.SetAccount(accountid);
}
