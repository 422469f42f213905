namespace Stagehand.Services;

/// <summary>The social-network SDK as the host starts it.</summary>
public interface ISocialNetworkService
{
    /// <summary>Initialises the SDK (also called again on every resume).</summary>
    void Init();
}

/// <summary>The game-analytics SDK.</summary>
public interface IAnalyticsService
{
    void Start(string appId, string channel);
}

/// <summary>The key-based attribution SDK.</summary>
public interface IKeyAttributionService
{
    void SetDeveloperKey(string key);
    void SetDebug(bool on);
    void SetAppId(string appId);
    void Init(string developerKey);
}

/// <summary>The token-based attribution SDK.</summary>
public interface ITokenAttributionService
{
    void Init(bool debug);
}

/// <summary>The games service (achievements, leaderboards) and its social-platform activation.</summary>
public interface IGamesService
{
    void BuildDefaultConfiguration();
    void Initialize();
    void SetDebugLog(bool on);
    void ActivateAsSocialPlatform();
}

/// <summary>The support-desk SDK.</summary>
public interface ISupportDeskService
{
    void Start(string appId, string domain, string callbackObject);
}
