/*
 * Turns the calls of its service interfaces into lines of one shared EventLog, told apart by the
 * source they are written under: analytics, key_attribution or token_attribution. Calls that
 * record something append their line before they return; sending is left to whoever reads the log.
 * The two state fields only remember the current account, which some later events repeat, and
 * whether token attribution has started. Both attribution ids are the log's InstallId.
 */
namespace Stagehand.Services.Desktop;

/// <summary>
/// Analytics and both attribution services on the desktop: every call becomes an event in the event
/// log (keys, tokens and app ids are never written); the attribution ids are this installation's id.
/// </summary>
public sealed class DesktopAnalytics : IAnalyticsService, IKeyAttributionService, ITokenAttributionService, IAnalyticsEvents
{
    readonly EventLog log;
    /// <summary>
    /// Changed only by SetAccount and never null; role and custom events repeat it, so those logged
    /// before SetAccount carry an empty account.
    /// </summary>
    string account = "";
    bool tokenStarted;

    public DesktopAnalytics(EventLog log) => this.log = log;

    /// <summary>
    /// Keys must differ within one call, since ToDictionary throws on a duplicate.
    /// </summary>
    static Dictionary<string, object> Data(params (string key, object value)[] pairs) => pairs.ToDictionary(p => p.key, p => p.value);

    public void Start(string appId, string channel) => log.Append("analytics", "start", Data(("channel", channel)));
    public void SetAccount(string accountId) { account = accountId ?? ""; log.Append("analytics", "account", Data(("account", account))); }
    public void RegisterEvent(string accountId) => log.Append("analytics", "register", Data(("account", accountId)));
    public void LoginEvent(string accountId) => log.Append("analytics", "login", Data(("account", accountId)));
    public void CreateRoleEvent(string roleName) => log.Append("analytics", "create_role", Data(("role", roleName), ("account", account)));
    public void CustomEvent(string eventType) => log.Append("analytics", "custom", Data(("type", eventType), ("account", account)));

    public void SetDeveloperKey(string key) { }
    public void SetDebug(bool on) { }
    public void SetAppId(string appId) { }
    public void Init(string developerKey) => log.Append("key_attribution", "start");
    public string GetDeviceId() => log.InstallId;
    public void TrackEvent(string eventName, string value) => log.Append("key_attribution", eventName, Data(("value", value)));
    /// <summary>
    /// Append takes object values, hence the copy; null values stay null and are logged as an empty
    /// data object.
    /// </summary>
    public void TrackRichEvent(string eventName, IReadOnlyDictionary<string, string> values) =>
        log.Append("key_attribution", eventName, values?.ToDictionary(kv => kv.Key, kv => (object)kv.Value));

    public void Start(TokenAttributionConfig config, Action<string> onAttributionChanged)
    {
        // Set before the callback runs, so a handler that calls GetAdid already gets the id.
        tokenStarted = true;
        log.Append("token_attribution", "start", Data(("environment", config.Sandbox ? "sandbox" : "production")));
        // The desktop install is its own attribution: known at once.
        onAttributionChanged?.Invoke(log.InstallId);
    }

    public string GetAdid() => tokenStarted ? log.InstallId : "";
    public void TrackEvent(string eventToken) => log.Append("token_attribution", eventToken);
}
