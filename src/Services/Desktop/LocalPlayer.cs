/*
 * Implements login, sharing, achievements and leaderboards on top of one PlayerFile object held in
 * memory. The constructor loads it and fills in a missing id or name; after that, reads come from
 * memory, and each accepted score or progress report changes the object and rewrites the whole
 * file. The social and games logins are separate flags that last only for the run, but they share
 * one session token. Callbacks are invoked before the method that takes them returns.
 */
using System.Security.Cryptography;

namespace Stagehand.Services.Desktop;

/// <summary>
/// The desktop player's own account, in <c>player.json</c> of the services folder: a stable player id
/// made once, the name of the desktop user, and the achievements and leaderboard scores reported,
/// kept locally and read back. It serves as the social network (login, sharing in the browser, app
/// events to the event log) and as the games service. Login always succeeds on the desktop.
/// </summary>
public sealed class LocalPlayer : ISocialNetworkService, IGamesService
{
    readonly string path;
    readonly EventLog events;
    readonly PlayerFile file;
    bool socialInitialized, socialLoggedIn, gamesLoggedIn;
    /// <summary>
    /// Made by whichever login comes first and then reused by both; it is not saved, so a new run
    /// makes a new one.
    /// </summary>
    string sessionToken;

    /// <summary>
    /// The property names are the JSON keys in player.json, so renaming one leaves the values
    /// already stored under the old key unread.
    /// </summary>
    public sealed class PlayerFile
    {
        public string id { get; set; }
        public string name { get; set; }
        public Dictionary<string, AchievementEntry> achievements { get; set; } = new();
        public Dictionary<string, List<ScoreEntry>> leaderboards { get; set; } = new();
    }

    public sealed class AchievementEntry
    {
        public double percent { get; set; }
        public DateTime reported { get; set; }
    }

    public sealed class ScoreEntry
    {
        public long value { get; set; }
        public DateTime date { get; set; }
    }

    public LocalPlayer(string folder, EventLog events, string playerName = null)
    {
        path = Path.Combine(folder, "player.json");
        this.events = events;
        // A missing or damaged file gives an empty PlayerFile, so the checks below then make a new
        // id and name and save them.
        file = LocalFiles.ReadJson<PlayerFile>(path);
        bool changed = false;
        if (string.IsNullOrEmpty(file.id)) { file.id = "local-" + Guid.NewGuid().ToString("N"); changed = true; }
        // The given name counts only while none is stored; a later run with a different playerName
        // keeps the saved one.
        if (string.IsNullOrEmpty(file.name)) { file.name = string.IsNullOrEmpty(playerName) ? Environment.UserName : playerName; changed = true; }
        if (changed) Save();
    }

    void Save() => LocalFiles.WriteJson(path, file);

    // ---- social network ----

    public bool IsInitialized => socialInitialized;
    public bool IsLoggedIn => socialLoggedIn;
    /// <summary>
    /// Null until the social login, even when the games login has already made the token.
    /// </summary>
    public SocialAccessToken CurrentAccessToken => socialLoggedIn ? new SocialAccessToken(file.id, sessionToken, new[] { "public_profile" }) : null;

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        socialInitialized = true;
        onInitComplete?.Invoke();
    }

    public void ActivateApp() => events?.Append("social", "activate_app");

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        sessionToken ??= Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        socialLoggedIn = true;
        callback?.Invoke(new SocialLoginResult("", false));
    }

    public void ShareLink(Uri contentUrl, string title, string description, Uri photoUrl, Action<SocialShareResult> callback)
    {
        // A null link reaches Open as null and fails its URL check, so it ends in the same error
        // result as a non-web address.
        bool opened = Browser.Open(contentUrl?.ToString());
        callback?.Invoke(opened ? new SocialShareResult(false, "", "") : new SocialShareResult(false, "the link is not an http(s) URL", ""));
    }

    public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object> parameters)
    {
        var data = new Dictionary<string, object>();
        if (valueToSum != null) data["value"] = valueToSum.Value;
        // Values are turned into text, so the log line does not depend on how the serializer
        // treats their types; null values stay null.
        if (parameters != null) data["params"] = parameters.ToDictionary(kv => kv.Key, kv => kv.Value?.ToString());
        events?.Append("social", eventName, data);
    }

    // ---- games service ----

    public void BuildDefaultConfiguration() { }
    public void Initialize() { }
    public void SetDebugLog(bool on) { }
    public void ActivateAsSocialPlatform() { }
    public bool IsAuthenticated => gamesLoggedIn;
    public string PlayerId => file.id;
    public string PlayerName => file.name;
    public string GetIdToken() => gamesLoggedIn ? sessionToken : null;

    public void Authenticate(Action<bool> callback)
    {
        sessionToken ??= Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        gamesLoggedIn = true;
        callback?.Invoke(true);
    }

    /// <summary>
    /// The completed test matches the cap in ReportProgress, which never stores more than 100.
    /// </summary>
    public void LoadAchievements(Action<IReadOnlyList<GameAchievement>> callback) =>
        callback?.Invoke(file.achievements.Select(kv => new GameAchievement(kv.Key, kv.Value.reported, kv.Value.percent, kv.Value.percent >= 100, false)).ToArray());

    public void LoadScores(string leaderboardId, Action<IReadOnlyList<GameScore>> callback)
    {
        var list = file.leaderboards.TryGetValue(leaderboardId ?? "", out var scores) ? scores : new List<ScoreEntry>();
        // Ranks come from the position after sorting, highest first: scores 50, 90 and 70 give 90
        // rank 1, 70 rank 2 and 50 rank 3. Equal scores keep the order they were reported in and
        // still get different ranks.
        callback?.Invoke(list.OrderByDescending(s => s.value).Select((s, i) => new GameScore(i + 1, s.value, leaderboardId, file.id, s.date)).ToArray());
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        if (string.IsNullOrEmpty(leaderboardId)) { callback?.Invoke(false); return; }
        // Every report is kept, not only the best, so the list grows by one entry per call and
        // LoadScores can return several for this player.
        if (!file.leaderboards.TryGetValue(leaderboardId, out var list)) file.leaderboards[leaderboardId] = list = new List<ScoreEntry>();
        list.Add(new ScoreEntry { value = score, date = DateTime.Now });
        Save();
        callback?.Invoke(true);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> callback)
    {
        if (string.IsNullOrEmpty(achievementId)) { callback?.Invoke(false); return; }
        // Leaves a null on the first report, which counts as 0 below. With 40 stored, a report of
        // 25 keeps 40 and one of 130 stores 100; the reported time is renewed either way.
        file.achievements.TryGetValue(achievementId, out var a);
        // Progress only grows, as on the services it stands in for.
        file.achievements[achievementId] = new AchievementEntry { percent = Math.Clamp(Math.Max(a?.percent ?? 0, progress), 0, 100), reported = DateTime.Now };
        Save();
        callback?.Invoke(true);
    }

    public void LoadFriends(Action<bool, IReadOnlyList<string>> callback) => callback?.Invoke(true, Array.Empty<string>());
}
