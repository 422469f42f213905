/*
 * Answers social-network and games calls from settable properties, so a test decides each outcome
 * by setting them before the call. A method that takes a completion callback records its call
 * first and then runs that callback before returning, so callers get their answer inside the call
 * itself. Social initialisation is the exception: it can be held open until the test ends it.
 * Plain state reads, such as the player id or the login state, are not recorded. Login state lasts
 * between calls and is replaced by the next login's outcome.
 */
namespace Stagehand.Services;

// The social network and the games service of the recording fake.
public sealed partial class RecordingServices
{
    /// <summary>
    /// Callback of the latest Init that has not ended yet. A second Init before completion
    /// overwrites it, and the first callback then never runs.
    /// </summary>
    Action pendingInit;

    /// <summary>When false, <see cref="ISocialNetworkService.Init"/> waits for <see cref="CompleteSocialInit"/>.</summary>
    public bool SocialInitCompletes { get; set; } = true;
    public bool SocialInitialized { get; set; }
    /// <summary>The next login's answer; null means the SDK gives no result at all.</summary>
    public SocialLoginResult LoginResult { get; set; } = new("", false);
    /// <summary>Whether a user is logged in after a login without error or cancel.</summary>
    public bool LoginLogsIn { get; set; } = true;
    /// <summary>
    /// Visible through the interface only while a user is logged in; setting it does not log anyone
    /// in.
    /// </summary>
    public SocialAccessToken Token { get; set; } = new("uid-1", "token-1", new[] { "public_profile" });
    public SocialShareResult ShareResult { get; set; } = new(false, "", "");
    /// <summary>
    /// Changed only by a login call, so a later login that fails or is cancelled also ends an
    /// earlier successful one.
    /// </summary>
    bool socialLoggedIn;

    /// <summary>Ends a waiting initialisation with <paramref name="ok"/>.</summary>
    public void CompleteSocialInit(bool ok)
    {
        // Set before the callback runs, so a callback that reads IsInitialized already sees the
        // outcome.
        SocialInitialized = ok;
        // The field is emptied before the call, so a callback that starts Init again keeps its new
        // waiting callback, and completing twice runs nothing the second time.
        var done = pendingInit;
        pendingInit = null;
        done?.Invoke();
    }

    bool ISocialNetworkService.IsInitialized => SocialInitialized;
    bool ISocialNetworkService.IsLoggedIn => socialLoggedIn;
    SocialAccessToken ISocialNetworkService.CurrentAccessToken => socialLoggedIn ? Token : null;

    void ISocialNetworkService.Init(Action onInitComplete, Action<bool> onHideGame)
    {
        Add("Social.Init()");
        // Stored even when completion is immediate, because CompleteSocialInit takes the callback
        // from this field. The hide-game callback is not kept and never runs here.
        pendingInit = onInitComplete;
        if (SocialInitCompletes) CompleteSocialInit(true);
    }

    void ISocialNetworkService.ActivateApp() => Add("Social.ActivateApp()");

    void ISocialNetworkService.LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        Add($"Social.LogIn({string.Join(",", permissions)})");
        var r = LoginResult;
        // With the default answer, an empty error and no cancel, the user ends up logged in.
        // Setting LoginLogsIn to false gives the same clean answer with no user behind it. The
        // state is settled before the callback, which may read the token at once.
        socialLoggedIn = r != null && string.IsNullOrEmpty(r.Error) && !r.Cancelled && LoginLogsIn;
        callback(r);
    }

    void ISocialNetworkService.ShareLink(Uri contentUrl, string title, string description, Uri photoUrl, Action<SocialShareResult> callback)
    {
        Add($"Social.ShareLink({contentUrl}, {title}, {description}, {photoUrl?.ToString() ?? "null"})");
        callback(ShareResult);
    }

    /// <summary>
    /// The value is written in the invariant culture, so 1.5 is recorded as "1.5" on every machine;
    /// a missing value is recorded as "null".
    /// </summary>
    void ISocialNetworkService.LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object> parameters) =>
        Add($"Social.LogAppEvent({eventName}, {valueToSum?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "null"}, {Map(parameters)})");

    // ---- games service ----

    public bool GamesAuthenticated { get; set; }
    public bool GamesLoginSucceeds { get; set; } = true;
    public string GamesPlayerId { get; set; } = "player-1";
    public string GamesPlayerName { get; set; } = "Player One";
    public string GamesIdToken { get; set; } = "id-token-1";
    public List<GameAchievement> Achievements { get; } = new();
    public List<GameScore> Scores { get; } = new();
    public List<string> Friends { get; } = new();
    public bool ReportsSucceed { get; set; } = true;

    void IGamesService.BuildDefaultConfiguration() => Add("Games.BuildDefaultConfiguration()");
    void IGamesService.Initialize() => Add("Games.Initialize()");
    void IGamesService.SetDebugLog(bool on) => Add($"Games.SetDebugLog({on})");
    void IGamesService.ActivateAsSocialPlatform() => Add("Games.ActivateAsSocialPlatform()");
    bool IGamesService.IsAuthenticated => GamesAuthenticated;
    string IGamesService.PlayerId => GamesPlayerId;
    string IGamesService.PlayerName => GamesPlayerName;
    string IGamesService.GetIdToken() => GamesIdToken;

    void IGamesService.Authenticate(Action<bool> callback)
    {
        Add("Games.Authenticate()");
        // A failed login also clears an earlier authenticated state.
        GamesAuthenticated = GamesLoginSucceeds;
        callback(GamesLoginSucceeds);
    }

    /// <summary>
    /// The callback gets a copy, so changes a test makes to the list afterwards do not reach a
    /// result already handed out.
    /// </summary>
    void IGamesService.LoadAchievements(Action<IReadOnlyList<GameAchievement>> callback) { Add("Games.LoadAchievements()"); callback(Achievements.ToArray()); }
    /// <summary>
    /// The leaderboard id is only recorded; every leaderboard answers with the same scores.
    /// </summary>
    void IGamesService.LoadScores(string leaderboardId, Action<IReadOnlyList<GameScore>> callback) { Add($"Games.LoadScores({leaderboardId})"); callback(Scores.ToArray()); }
    void IGamesService.ReportScore(long score, string leaderboardId, Action<bool> callback) { Add($"Games.ReportScore({score}, {leaderboardId})"); callback(ReportsSucceed); }
    void IGamesService.ReportProgress(string achievementId, double progress, Action<bool> callback) { Add($"Games.ReportProgress({achievementId}, {progress})"); callback(ReportsSucceed); }
    /// <summary>
    /// Success is always reported, whatever GamesAuthenticated and ReportsSucceed say; only the
    /// list of friends can be varied.
    /// </summary>
    void IGamesService.LoadFriends(Action<bool, IReadOnlyList<string>> callback) { Add("Games.LoadFriends()"); callback(true, Friends.ToArray()); }
}
