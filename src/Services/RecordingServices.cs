/*
 * Gathers the calls of all its service interfaces into one list, so a test can check their order
 * across services as well as within one. The interface methods are implemented explicitly: app
 * code reaches them through an interface, usually a slot of PlatformServices, while a test uses
 * the public members to set answers and read the calls. Every recorded call passes through Add,
 * including those of the web views. PlatformServices installs an instance by default, and its
 * calls pile up until Clear is called.
 */
using Stagehand.Engine;

namespace Stagehand.Services;

/// <summary>
/// Every service at once, for tests: records each call as "Service.Method(args)" in order (keys and
/// tokens as ***), and answers as its settings say, so a test can produce success, cancel, error and
/// late initialisation.
/// </summary>
public sealed partial class RecordingServices : ISocialNetworkService, IAnalyticsService, IKeyAttributionService,
    ITokenAttributionService, IGamesService, ISupportDeskService, IAnalyticsEvents, INotificationService, IWebViewService
{
    /// <summary>
    /// Also serves as its own lock: appending, clearing and copying all take it.
    /// </summary>
    readonly List<string> calls = new();

    /// <summary>When true, each call is also written to the information log.</summary>
    public bool LogCalls { get; set; } = true;

    /// <summary>
    /// Each read returns a fresh copy, so a list fetched earlier does not grow with later calls.
    /// Fetch it again after the action under test.
    /// </summary>
    public IReadOnlyList<string> Calls { get { lock (calls) return calls.ToArray(); } }

    /// <summary>
    /// Empties the call list only. Settings, login state, web views and waiting callbacks stay as
    /// they are.
    /// </summary>
    public void Clear() { lock (calls) calls.Clear(); }

    void Add(string call)
    {
        // Only the append is under the lock; logging happens after it, so a slow log does not hold
        // up other threads. With several threads, the log order can therefore differ from the
        // order in Calls.
        lock (calls) calls.Add(call);
        if (LogCalls) Log.Info($"[services] {call}");
    }

    /// <summary>
    /// Two entries give "{a=1,b=2}", in the map's own enumeration order. An empty map gives "{}"
    /// and a missing one "null", so a test can tell them apart; an entry with a null value shows as
    /// "a=".
    /// </summary>
    static string Map<T>(IReadOnlyDictionary<string, T> map) =>
        map == null ? "null" : "{" + string.Join(",", map.Select(kv => kv.Key + "=" + kv.Value)) + "}";

    // ---- analytics and attribution ----

    void IAnalyticsService.Start(string appId, string channel) => Add($"Analytics.Start({appId}, {channel})");
    void IAnalyticsService.SetAccount(string accountId) => Add($"Analytics.SetAccount({accountId})");
    void IAnalyticsEvents.RegisterEvent(string accountId) => Add($"AnalyticsEvents.RegisterEvent({accountId})");
    void IAnalyticsEvents.LoginEvent(string accountId) => Add($"AnalyticsEvents.LoginEvent({accountId})");
    void IAnalyticsEvents.CreateRoleEvent(string roleName) => Add($"AnalyticsEvents.CreateRoleEvent({roleName})");
    void IAnalyticsEvents.CustomEvent(string eventType) => Add($"AnalyticsEvents.CustomEvent({eventType})");

    /// <summary>The key-based SDK's device identifier.</summary>
    public string KeyDeviceId { get; set; } = "key-device-1";

    /// <summary>
    /// The text is fixed and the argument is dropped, so neither the call list nor the log holds
    /// the key. A test can see that a key was set, but not which one.
    /// </summary>
    void IKeyAttributionService.SetDeveloperKey(string key) => Add("KeyAttribution.SetDeveloperKey(***)");
    void IKeyAttributionService.SetDebug(bool on) => Add($"KeyAttribution.SetDebug({on})");
    void IKeyAttributionService.SetAppId(string appId) => Add($"KeyAttribution.SetAppId({appId})");
    void IKeyAttributionService.Init(string developerKey) => Add("KeyAttribution.Init(***)");
    /// <summary>
    /// Recorded although it only reads a value, so each request for the identifier shows up in the
    /// call order.
    /// </summary>
    string IKeyAttributionService.GetDeviceId() { Add("KeyAttribution.GetDeviceId()"); return KeyDeviceId; }
    void IKeyAttributionService.TrackEvent(string eventName, string value) => Add($"KeyAttribution.TrackEvent({eventName}, {value ?? "null"})");
    void IKeyAttributionService.TrackRichEvent(string eventName, IReadOnlyDictionary<string, string> values) => Add($"KeyAttribution.TrackRichEvent({eventName}, {Map(values)})");

    /// <summary>
    /// Null until the token-based SDK is started; a later start replaces it. Before that,
    /// ChangeAttribution only updates Adid and notifies nobody.
    /// </summary>
    Action<string> attributionChanged;

    /// <summary>What <see cref="ITokenAttributionService.GetAdid"/> answers ("" while the SDK knows none).</summary>
    public string Adid { get; set; } = "";

    /// <summary>Reports a changed attribution, as the SDK does later.</summary>
    public void ChangeAttribution(string adid) { Adid = adid; attributionChanged?.Invoke(adid); }

    /// <summary>
    /// Keeps the callback without running it, even if Adid is already set. The first notification
    /// comes when a test calls ChangeAttribution.
    /// </summary>
    void ITokenAttributionService.Start(TokenAttributionConfig c, Action<string> onChanged)
    {
        attributionChanged = onChanged;
        // A sandbox start with only verbose logging on is recorded as "TokenAttribution.Start(***,
        // sandbox, suppress=False, verbose=True)".
        Add($"TokenAttribution.Start(***, {(c.Sandbox ? "sandbox" : "production")}, suppress={c.AllowSuppressLogLevel}, verbose={c.VerboseLog})");
    }

    string ITokenAttributionService.GetAdid() { Add("TokenAttribution.GetAdid()"); return Adid; }
    /// <summary>
    /// The event token is written out, unlike the app token at start, so a test can tell which
    /// event was tracked.
    /// </summary>
    void ITokenAttributionService.TrackEvent(string eventToken) => Add($"TokenAttribution.TrackEvent({eventToken})");

    // ---- support desk ----

    void ISupportDeskService.Install(string apiKey, string domain, string appId, IReadOnlyDictionary<string, object> config) =>
        Add($"SupportDesk.Install(***, {domain}, {appId}, {Map(config)})");
    void ISupportDeskService.RegisterDelegates(string callbackObject) => Add($"SupportDesk.RegisterDelegates({callbackObject})");
    void ISupportDeskService.Quit() => Add("SupportDesk.Quit()");
    void ISupportDeskService.Login(string identifier, string name, string email) => Add($"SupportDesk.Login({identifier}, {name}, {email ?? "null"})");
    /// <summary>
    /// Only the request is recorded; no count is sent back to the callback object.
    /// </summary>
    void ISupportDeskService.RequestUnreadMessagesCount(bool async) => Add($"SupportDesk.RequestUnreadMessagesCount({async})");
    void ISupportDeskService.ShowFAQs(IReadOnlyDictionary<string, string> options) => Add($"SupportDesk.ShowFAQs({Map(options)})");
    void ISupportDeskService.ShowSingleFAQ(string publishId, IReadOnlyDictionary<string, string> options) => Add($"SupportDesk.ShowSingleFAQ({publishId}, {Map(options)})");
    void ISupportDeskService.ShowConversation(IReadOnlyDictionary<string, string> options) => Add($"SupportDesk.ShowConversation({Map(options)})");

    // ---- notifications ----

    void INotificationService.Send(LocalNotification n) =>
        Add($"Notifications.Send({n.Id}, {n.DelayMs}, {n.RepeatMs}, {n.Title}, {n.Message}, {n.LargeIcon}, {n.BackgroundColor}, {n.Sound}, {n.Vibrate}, {n.Lights}, {n.Channel})");
    /// <summary>
    /// No schedule is kept, so a cancel is recorded whether or not a notification with that id was
    /// ever sent.
    /// </summary>
    void INotificationService.Cancel(int id) => Add($"Notifications.Cancel({id})");
    void INotificationService.ClearAll() => Add("Notifications.ClearAll()");
}
