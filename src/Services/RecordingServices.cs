using Stagehand.Engine;

namespace Stagehand.Services;

/// <summary>Every service at once, recording each call as "Service.Method(args)" in order.</summary>
public sealed class RecordingServices : ISocialNetworkService, IAnalyticsService, IKeyAttributionService,
    ITokenAttributionService, IGamesService, ISupportDeskService, IAnalyticsEvents
{
    readonly List<string> calls = new();

    /// <summary>When true, each call is also written to the information log.</summary>
    public bool LogCalls { get; set; } = true;

    public IReadOnlyList<string> Calls { get { lock (calls) return calls.ToArray(); } }

    public void Clear() { lock (calls) calls.Clear(); }

    void Add(string call)
    {
        lock (calls) calls.Add(call);
        if (LogCalls) Log.Info($"[services] {call}");
    }

    void ISocialNetworkService.Init() => Add("Social.Init()");
    void IAnalyticsService.Start(string appId, string channel) => Add($"Analytics.Start({appId}, {channel})");
    void IKeyAttributionService.SetDeveloperKey(string key) => Add("KeyAttribution.SetDeveloperKey(***)");
    void IKeyAttributionService.SetDebug(bool on) => Add($"KeyAttribution.SetDebug({on})");
    void IKeyAttributionService.SetAppId(string appId) => Add($"KeyAttribution.SetAppId({appId})");
    void IKeyAttributionService.Init(string developerKey) => Add("KeyAttribution.Init(***)");
    void ITokenAttributionService.Init(bool debug) => Add($"TokenAttribution.Init({debug})");
    void IGamesService.BuildDefaultConfiguration() => Add("Games.BuildDefaultConfiguration()");
    void IGamesService.Initialize() => Add("Games.Initialize()");
    void IGamesService.SetDebugLog(bool on) => Add($"Games.SetDebugLog({on})");
    void IGamesService.ActivateAsSocialPlatform() => Add("Games.ActivateAsSocialPlatform()");
    void ISupportDeskService.Start(string appId, string domain, string callbackObject) => Add($"SupportDesk.Start({appId}, {domain}, {callbackObject})");
    void IAnalyticsEvents.RegisterEvent(string accountId) => Add($"AnalyticsEvents.RegisterEvent({accountId})");
    void IAnalyticsEvents.LoginEvent(string accountId) => Add($"AnalyticsEvents.LoginEvent({accountId})");
    void IAnalyticsEvents.CreateRoleEvent(string roleName) => Add($"AnalyticsEvents.CreateRoleEvent({roleName})");
    void IAnalyticsEvents.CustomEvent(string eventType) => Add($"AnalyticsEvents.CustomEvent({eventType})");
}
