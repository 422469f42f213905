using System.Text.Json;
using Core;
using Stagehand.Engine;
using Stagehand.Services;

/// <summary>
/// The support desk: installs the SDK at start (when <see cref="AppConst.helpID"/> is not "--"), logs the
/// player in, opens its pages and receives its notifications as messages by method name to this
/// object ("_sm_dont_SupportDeskManager"); five of them go on to script functions whose names scripts register.
/// </summary>
public class SupportDeskManager : PersistentSingleton<SupportDeskManager>
{
    /// <summary>Name of this manager's scene object, where the SDK sends its notifications.</summary>
    public const string OBJECT_NAME = "_sm_dont_SupportDeskManager";

    public ISupportDeskService _support;
    public string _lua_didReceiveUnreadMessagesCount = "";
    public string _lua_didReceiveNotificationCount = "";
    public string _lua_didReceiveInAppNotificationCount = "";
    public string _lua_sessionBegan = "";
    public string _lua_sessionEnded = "";

    static ISupportDeskService Sdk => PlatformServices.SupportDesk ?? throw new InvalidOperationException("no support-desk service");

    /// <summary>Installs the SDK with the API key of <see cref="AppConst.gameID"/> (none configured: not installed) and registers its delegates.</summary>
    public void initSupportDesk()
    {
        _support = Sdk;
        var config = new Dictionary<string, object>
        {
            [ISupportDeskService.CallbackObjectKey] = OBJECT_NAME,
            ["enableInAppNotification"] = "yes",
            ["screenOrientation"] = 0,
        };
        if (BuildConfig.Current.SupportDeskKeys.TryGetValue(AppConst.gameID ?? "", out string apiKey) && !string.IsNullOrEmpty(apiKey))
            _support.Install(apiKey, AppConst.HELP_DOMAIN, AppConst.helpID, config);
        _support.RegisterDelegates(OBJECT_NAME);
    }

    /// <summary>Tells the SDK that the app quits.</summary>
    public void quitSupportDesk() => Sdk.Quit();

    /// <summary>Logs the player in as user <paramref name="id"/> named <paramref name="name"/>, without e-mail.</summary>
    public void loginSupportDesk(string id, string name) => Sdk.Login(id, name, null);

    /// <summary>Stores the five global function names (empty names call nothing).</summary>
    public void addListenerAboutSupportDesk(string didReceiveUnreadMessagesCount, string didReceiveNotificationCount,
        string didReceiveInAppNotificationCount, string sessionBegan, string sessionEnded)
    {
        _lua_didReceiveUnreadMessagesCount = didReceiveUnreadMessagesCount ?? "";
        _lua_didReceiveNotificationCount = didReceiveNotificationCount ?? "";
        _lua_didReceiveInAppNotificationCount = didReceiveInAppNotificationCount ?? "";
        _lua_sessionBegan = sessionBegan ?? "";
        _lua_sessionEnded = sessionEnded ?? "";
    }

    /// <summary>Asks for the unread count; it arrives later as a notification.</summary>
    public void reqeustUnread() => Sdk.RequestUnreadMessagesCount(true);

    public void showFAQsClick()
    {
        XDebug.Log("Show FAQs clicked !!");
        XDebug.Log("h-s: calling showFAQs");
        Sdk.ShowFAQs(new Dictionary<string, string>());
    }

    public void showSingleFAQ(string id, string contactState) =>
        Sdk.ShowSingleFAQ(id, new Dictionary<string, string> { ["enableContactUs"] = contactState });

    public void showConversationClick()
    {
        XDebug.Log("Show conversation clicked !!");
        Sdk.ShowConversation(new Dictionary<string, string>());
    }

    // ---- notifications of the SDK, by method name ----

    public void sessionBegan(string message)
    {
        Log.Info("h-s: Session Began ************************************************************");
        ScriptCall.IfFunction(_lua_sessionBegan, message);
    }

    public void sessionEnded(string message)
    {
        Log.Info("h-s: Session ended ************************************************************");
        ScriptCall.IfFunction(_lua_sessionEnded, message);
    }

    public void didReceiveUnreadMessagesCount(string count)
    {
        Log.Info("h-s: Unread message count : " + count);
        ScriptCall.IfFunction(_lua_didReceiveUnreadMessagesCount, count);
    }

    public void didReceiveNotificationCount(string count)
    {
        Log.Info("h-s: Notification async count : " + count);
        ScriptCall.IfFunction(_lua_didReceiveNotificationCount, count);
    }

    public void didReceiveInAppNotificationCount(string count)
    {
        Log.Info("h-s: In-app Notification count : " + count);
        ScriptCall.IfFunction(_lua_didReceiveInAppNotificationCount, count);
    }

    public void alertToRateAppAction(string result) => Log.Info("h-s: User action on alert :" + result);
    public void conversationEnded() => Log.Info("h-s: Conversation ended");
    public void didCheckIfConversationActive(string active) => Log.Info("h-s: Conversation active : " + active);
    public void newConversationStarted(string message) => Log.Info("h-s: New conversation started : " + message);
    public void userRepliedToConversation(string newMessage) => Log.Info("h-s: User replied to conversation : " + newMessage);

    public void userCompletedCustomerSatisfactionSurvey(string json)
    {
        var map = JsonMap(json, "userCompletedCustomerSatisfactionSurvey");
        if (map == null) return;
        Log.Info("h-s: Customer satisfaction information : " + string.Join(", ", map.Select(kv => kv.Key + "=" + kv.Value)));
    }

    public void authenticationFailed(string serializedJSONUserData)
    {
        var map = JsonMap(serializedJSONUserData, "authenticationFailed");
        if (map == null) return;
        map.TryGetValue("identifier", out string id);
        map.TryGetValue("reason", out string reason);
        Log.Info("h-s: Authentication failed : " + id + " , Reason : " + reason);
    }

    public void updateMetaData(string nothing) => Log.Info("h-s: Update metadata ************************************************************");

    // A malformed notification is logged, never raised into the SDK's delivery.
    static Dictionary<string, string> JsonMap(string json, string origin)
    {
        try
        {
            using var doc = JsonDocument.Parse(json ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText());
        }
        catch (JsonException ex)
        {
            Log.Warning($"h-s: {origin}: malformed data: {ex.Message}");
            return null;
        }
    }
}
