using Core;
using Stagehand.Engine;
using Stagehand.Services;

/// <summary>
/// The social network: initialisation (at start and on every resume), login with read permissions,
/// link sharing and app events, over <see cref="PlatformServices.Social"/>. The SDK keeps the login.
/// </summary>
public class SocialManager : PersistentSingleton<SocialManager>
{
    /// <summary>The only read permission asked for at login.</summary>
    public const string READ_PERMISSION = "public_profile";

    static ISocialNetworkService Sdk => PlatformServices.Social ?? throw new InvalidOperationException("no social-network service");

    /// <summary>Initialises the SDK, or reports app activation when it already is.</summary>
    public void initFB()
    {
        XDebug.Log("f-b initFB:" + Sdk.IsInitialized);
        if (Sdk.IsInitialized)
        {
            Sdk.ActivateApp();
            return;
        }
        Sdk.Init(InitCallback, OnHideGame);
    }

    static void InitCallback()
    {
        XDebug.Log("f-b InitCallback:" + Sdk.IsInitialized);
        if (Sdk.IsInitialized) Sdk.ActivateApp();
        else Log.Info("Failed to Initialize the f-b SDK");
    }

    static void OnHideGame(bool isGameShown) => XDebug.Log("f-b OnHideGame:" + isGameShown);

    /// <summary>Logs in; <paramref name="callback"/> gets (0 logged in, 1 not initialised, 2 cancelled, 3 error) and the token for state 0.</summary>
    public void authFB(Action<int, SocialAccessToken> callback)
    {
        XDebug.Log("f-b authFB:" + Sdk.IsInitialized);
        if (!Sdk.IsInitialized)
        {
            callback?.Invoke(1, null);
            return;
        }
        Sdk.LogInWithReadPermissions(new[] { READ_PERMISSION }, result =>
        {
            if (result == null || !string.IsNullOrEmpty(result.Error))
            {
                if (result != null) XDebug.Log("f-b authFB Error:" + result.Error);
                callback?.Invoke(3, null);
            }
            else if (result.Cancelled)
            {
                XDebug.Log("f-b authFB Cancelled:" + true);
                callback?.Invoke(2, null);
            }
            else if (Sdk.IsLoggedIn)
            {
                callback?.Invoke(0, Sdk.CurrentAccessToken);
            }
            else
            {
                callback?.Invoke(2, null);
                XDebug.Log("User cancelled login");
            }
        });
    }

    /// <summary>Shares a link; <paramref name="callback"/> gets the error text, "0", or the post id. Nothing happens before initialisation.</summary>
    public void shareFB(string shareLink, string shareTitle, string shareDescription, string shareImage, Action<string> callback)
    {
        XDebug.Log("f-b shareFB: inited" + Sdk.IsInitialized);
        if (!Sdk.IsInitialized) return;
        if (!Uri.TryCreate(shareLink, UriKind.Absolute, out var link))
        {
            Log.Info("ShareLink Error: not a link: " + shareLink);
            callback?.Invoke("not a link: " + shareLink);
            return;
        }
        Uri.TryCreate(shareImage, UriKind.Absolute, out var image);
        Sdk.ShareLink(link, shareTitle, shareDescription, image, result =>
        {
            XDebug.Log("f-b: ShareCallback： result.Cancelled" + result.Cancelled);
            if (result.Cancelled || !string.IsNullOrEmpty(result.Error))
            {
                Log.Info("ShareLink Error: " + result.Error);
                callback?.Invoke(result.Error);
            }
            else if (string.IsNullOrEmpty(result.PostId))
            {
                Log.Info("ShareLink success!");
                callback?.Invoke("0");
            }
            else
            {
                Log.Info(result.PostId);
                callback?.Invoke(result.PostId);
            }
        });
    }

    /// <summary>Logs an app event (only once the SDK is initialised).</summary>
    public void logFB(string eventName) => Event(eventName, null, null);
    public void logFB(string eventName, float valueNum) => Event(eventName, valueNum, null);
    public void logFB(string eventName, Dictionary<string, object> eventParams) => Event(eventName, null, eventParams);
    public void logFB(string eventName, float valueNum, Dictionary<string, object> eventParams) => Event(eventName, valueNum, eventParams);

    static void Event(string name, float? value, Dictionary<string, object> parameters)
    {
        if (Sdk.IsInitialized) Sdk.LogAppEvent(name, value, parameters);
    }
}
