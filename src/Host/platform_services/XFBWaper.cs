using System.Globalization;
using Stagehand.Scripting;

/// <summary>Script facade of the social network: login, sharing and app events.</summary>
public static class XFBWaper
{
    /// <summary>Logs in; <paramref name="callback"/> gets the state as text ("0".."3") and, for "0", a table {uid, token}.</summary>
    public static void authFB(Action<string, object> callback)
    {
        SocialManager.Instance.authFB((state, token) =>
        {
            if (state != 0 || token == null)
            {
                callback?.Invoke(state.ToString(CultureInfo.InvariantCulture), null);
                return;
            }
            XDebug.Log("f-b: UserId: " + token.UserId);
            foreach (var p in token.Permissions ?? Array.Empty<string>()) XDebug.Log("f-b: 权限：" + p);
            using LuaTable t = LuaEnvSingleton.Instance.NewTable();
            t["uid"] = token.UserId;
            t["token"] = token.TokenString;
            callback?.Invoke("0", t);
        });
    }

    /// <summary>Shares a link; <paramref name="callback"/> gets the error text, "0", or the post id.</summary>
    public static void shareFB(string shareLink, string shareTitle, string shareDescription, string shareImage, Action<string> callback) =>
        SocialManager.Instance.shareFB(shareLink, shareTitle, shareDescription, shareImage, callback);

    /// <summary>Logs an app event.</summary>
    public static void logFB(string eventName)
    {
        XDebug.Log("f-b logFB: " + eventName);
        SocialManager.Instance.logFB(eventName);
    }

    /// <summary>Logs an app event with a value to sum.</summary>
    public static void logFB1(string eventName, float valueNum)
    {
        XDebug.Log("f-b logFB1: " + eventName + " " + valueNum);
        SocialManager.Instance.logFB(eventName, valueNum);
    }

    /// <summary>Logs an app event with parameters.</summary>
    public static void logFB2(string eventName, Dictionary<string, object> eventParams)
    {
        XDebug.Log("f-b logFB2: " + eventName);
        SocialManager.Instance.logFB(eventName, eventParams);
    }

    /// <summary>Logs an app event with a value to sum and parameters.</summary>
    public static void logFB3(string eventName, float valueNum, Dictionary<string, object> eventParams)
    {
        XDebug.Log("f-b logFB3: " + eventName + " " + valueNum);
        SocialManager.Instance.logFB(eventName, valueNum, eventParams);
    }
}
