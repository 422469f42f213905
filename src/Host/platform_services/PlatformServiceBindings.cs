/*
 * Gives the Lua runtime the native bridge, the service managers and their wrappers in one loop; a
 * further type needs only an entry in the array.
 */
using Stagehand.Scripting;

/// <summary>The native bridge, the platform-service managers and their script facades.</summary>
public static class PlatformServiceBindings
{
    public static void Register(LuaRuntime rt)
    {
        // Building this array only names types; it starts no SDK.
        foreach (var t in new[]
        {
            typeof(CallNativeUtil),
            typeof(SocialManager), typeof(XFBWaper),
            typeof(GamesServiceManager), typeof(XGamesServiceWaper), typeof(XGoogleGameWaper),
            typeof(SupportDeskManager), typeof(XSupportDeskWaper),
            typeof(AttributionManager), typeof(XAJWaper), typeof(XAFWaper), typeof(XTDWaper),
            typeof(XPushWaper), typeof(WebNotice), typeof(WebNoticeWaper),
        })
            rt.Register(t);
    }
}
