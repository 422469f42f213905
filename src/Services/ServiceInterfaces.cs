namespace Stagehand.Services;

/// <summary>The social-network SDK: initialisation, login, link sharing and app events. Answers arrive on the main thread.</summary>
public interface ISocialNetworkService
{
    /// <summary>True once initialisation has completed successfully.</summary>
    bool IsInitialized { get; }
    /// <summary>Starts initialisation; <paramref name="onInitComplete"/> runs when it ends, <paramref name="onHideGame"/> when the SDK shows or hides its own screens (true = game shown).</summary>
    void Init(Action onInitComplete, Action<bool> onHideGame);
    /// <summary>Reports that the app was activated (started or resumed).</summary>
    void ActivateApp();
    /// <summary>Logs in asking for <paramref name="permissions"/>; the answer is null when the SDK gave no result at all.</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback);
    /// <summary>True while a user is logged in.</summary>
    bool IsLoggedIn { get; }
    /// <summary>The token of the logged-in user, or null.</summary>
    SocialAccessToken CurrentAccessToken { get; }
    /// <summary>Shares a link; <paramref name="photoUrl"/> may be null.</summary>
    void ShareLink(Uri contentUrl, string title, string description, Uri photoUrl, Action<SocialShareResult> callback);
    /// <summary>Logs an app event with an optional value to sum and optional parameters.</summary>
    void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object> parameters);
}

/// <summary>A login answer: an error text (empty when none) or a cancel.</summary>
public sealed record SocialLoginResult(string Error, bool Cancelled);

/// <summary>The access token of a logged-in user.</summary>
public sealed record SocialAccessToken(string UserId, string TokenString, IReadOnlyList<string> Permissions);

/// <summary>A share answer: cancelled, an error text, or the post identifier (empty when the network gave none).</summary>
public sealed record SocialShareResult(bool Cancelled, string Error, string PostId);

/// <summary>The game-analytics SDK.</summary>
public interface IAnalyticsService
{
    void Start(string appId, string channel);
    /// <summary>Sets the player's account for later events.</summary>
    void SetAccount(string accountId);
}

/// <summary>The key-based attribution SDK.</summary>
public interface IKeyAttributionService
{
    void SetDeveloperKey(string key);
    void SetDebug(bool on);
    void SetAppId(string appId);
    void Init(string developerKey);
    /// <summary>The SDK's identifier of this device.</summary>
    string GetDeviceId();
    /// <summary>Tracks an event with one value (null when none).</summary>
    void TrackEvent(string eventName, string value);
    /// <summary>Tracks an event with a map of values (null when none).</summary>
    void TrackRichEvent(string eventName, IReadOnlyDictionary<string, string> values);
}

/// <summary>How the token-based attribution SDK is started.</summary>
public sealed record TokenAttributionConfig(string AppToken, bool Sandbox, bool AllowSuppressLogLevel, bool VerboseLog);

/// <summary>The token-based attribution SDK.</summary>
public interface ITokenAttributionService
{
    /// <summary>Starts the SDK; <paramref name="onAttributionChanged"/> gets the attribution identifier each time it changes.</summary>
    void Start(TokenAttributionConfig config, Action<string> onAttributionChanged);
    /// <summary>The attribution identifier, or empty while the SDK has none yet.</summary>
    string GetAdid();
    /// <summary>Tracks one event by its event token.</summary>
    void TrackEvent(string eventToken);
}

/// <summary>One achievement of the local user.</summary>
public sealed record GameAchievement(string Id, DateTime LastReportedDate, double PercentCompleted, bool Completed, bool Hidden);

/// <summary>One leaderboard score.</summary>
public sealed record GameScore(int Rank, long Value, string Category, string PlayerId, DateTime Date);

/// <summary>The games service (local player, achievements, leaderboards) and its activation as the social platform.</summary>
public interface IGamesService
{
    void BuildDefaultConfiguration();
    void Initialize();
    void SetDebugLog(bool on);
    void ActivateAsSocialPlatform();
    /// <summary>True while the local user is logged in.</summary>
    bool IsAuthenticated { get; }
    string PlayerId { get; }
    string PlayerName { get; }
    /// <summary>The service's identity token for the logged-in player.</summary>
    string GetIdToken();
    /// <summary>Logs the local user in; the callback gets whether it worked.</summary>
    void Authenticate(Action<bool> callback);
    void LoadAchievements(Action<IReadOnlyList<GameAchievement>> callback);
    void LoadScores(string leaderboardId, Action<IReadOnlyList<GameScore>> callback);
    void ReportScore(long score, string leaderboardId, Action<bool> callback);
    void ReportProgress(string achievementId, double progress, Action<bool> callback);
    /// <summary>Loads the local user's friends; the callback gets success and their text forms.</summary>
    void LoadFriends(Action<bool, IReadOnlyList<string>> callback);
}

/// <summary>
/// The support-desk SDK. Its notifications go as messages by method name to the scene object named
/// in <see cref="Install"/>'s configuration (key <see cref="CallbackObjectKey"/>).
/// </summary>
public interface ISupportDeskService
{
    /// <summary>Install configuration key of the scene object that receives notifications.</summary>
    public const string CallbackObjectKey = "unityGameObject";

    void Install(string apiKey, string domain, string appId, IReadOnlyDictionary<string, object> config);
    /// <summary>Registers the notification delegates (done whether or not the SDK was installed).</summary>
    void RegisterDelegates(string callbackObject);
    void Quit();
    void Login(string identifier, string name, string email);
    void RequestUnreadMessagesCount(bool async);
    void ShowFAQs(IReadOnlyDictionary<string, string> options);
    void ShowSingleFAQ(string publishId, IReadOnlyDictionary<string, string> options);
    void ShowConversation(IReadOnlyDictionary<string, string> options);
}

/// <summary>One local notification as the host schedules it.</summary>
public sealed record LocalNotification(int Id, long DelayMs, long RepeatMs, string Title, string Message, string LargeIcon,
    (byte r, byte g, byte b, byte a) BackgroundColor, bool Sound, bool Vibrate, bool Lights, string Channel);

/// <summary>The local-notification library.</summary>
public interface INotificationService
{
    /// <summary>Schedules <paramref name="n"/> (replacing one with the same id); <see cref="LocalNotification.RepeatMs"/> 0 shows it once.</summary>
    void Send(LocalNotification n);
    /// <summary>Cancels notification <paramref name="id"/>; an unknown id does nothing.</summary>
    void Cancel(int id);
    /// <summary>Clears every notification of the app.</summary>
    void ClearAll();
}

/// <summary>The web-view package: makes web views laid over the game.</summary>
public interface IWebViewService
{
    IWebView Create();
}

/// <summary>One web view. Handlers added to its events stay until the view is destroyed.</summary>
public interface IWebView
{
    /// <summary>A page load ended with (status code, URL).</summary>
    event Action<int, string> PageFinished;
    /// <summary>The page or the player asks to close; a handler answers whether closing is allowed.</summary>
    event Func<bool> ShouldClose;
    /// <summary>The page sent a message: (path, arguments).</summary>
    event Action<string, IReadOnlyDictionary<string, string>> MessageReceived;
    void SetTransparentBackground();
    /// <summary>Places the view in a screen rectangle (pixels).</summary>
    void SetFrame(int x, int y, int width, int height);
    void Load(string url, bool allowCache);
    void Show(bool fade, bool edgeAnimation, float duration);
    void Hide(bool fade, bool edgeAnimation, float duration);
    void Destroy();
}
