using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Stagehand.Engine;
using Stagehand.Services;

/// <summary>Script facade of the games service: achievements, leaderboards, scores, progress and friends.</summary>
public static class XGamesServiceWaper
{
    /// <summary>Login states: logged in now, was already logged in, failed.</summary>
    public const int AUTH_SUCCESS = 0, AUTH_ED = 1, AUTH_FAILED = 2;

    static readonly JsonSerializerOptions json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Does nothing on this platform and never calls back.</summary>
    public static void authenticateGamesService(Action<int, string, string, string> on_callback) { }

    /// <summary>
    /// One operation by <paramref name="type"/> (exact): "achievement" and "leaderboard" call the global
    /// function <paramref name="call"/> with a JSON list; "score" and "progress" report <paramref name="num"/>;
    /// "friend" loads the friends. The first four need a logged-in player and otherwise do nothing.
    /// </summary>
    public static void doGamesService(string type, string id, int num, string call)
    {
        var games = PlatformServices.Games;
        switch (type)
        {
            case "achievement" when games.IsAuthenticated:
                Log.Info("games service: show achievements");
                games.LoadAchievements(list =>
                {
                    string text = AchievementsJson(list);
                    Log.Info("成就json：" + text);
                    ScriptCall.Required("XGamesServiceWaper", call, text);
                });
                break;
            case "leaderboard" when games.IsAuthenticated:
                Log.Info("games service: show leaderboard " + id);
                games.LoadScores(id, list =>
                {
                    string text = ScoresJson(list);
                    Log.Info("积分json：" + text);
                    ScriptCall.Required("XGamesServiceWaper", call, text);
                });
                break;
            case "score" when games.IsAuthenticated:
                Log.Info("games service: report score " + num + " to " + id);
                games.ReportScore(num, id, ok => Log.Info("games service: score uploaded " + ok));
                break;
            case "progress" when games.IsAuthenticated:
                Log.Info("games service: report progress " + num + " of " + id);
                games.ReportProgress(id, num, ok => Log.Info("games service: progress uploaded " + ok));
                break;
            case "friend":
                games.LoadFriends((ok, friends) =>
                {
                    Log.Info("获取到好友：" + ok);
                    if (ok) foreach (var f in friends) Log.Info("* friend = " + f);
                });
                break;
        }
    }

    /// <summary>The JSON list of achievements, fields as texts in the device culture.</summary>
    public static string AchievementsJson(IReadOnlyList<GameAchievement> list) =>
        JsonSerializer.Serialize((list ?? Array.Empty<GameAchievement>()).Select(a => new AchievementObj
        {
            id = a.Id,
            lastReportedDate = a.LastReportedDate.ToString(CultureInfo.CurrentCulture),
            percentCompleted = a.PercentCompleted.ToString("G15", CultureInfo.CurrentCulture),
            completed = a.Completed.ToString(),
            hidden = a.Hidden.ToString(),
        }).ToArray(), json);

    /// <summary>The JSON list of scores; <c>Rank</c> is a number, the rest texts.</summary>
    public static string ScoresJson(IReadOnlyList<GameScore> list) =>
        JsonSerializer.Serialize((list ?? Array.Empty<GameScore>()).Select(s => new ScoreObj
        {
            Rank = s.Rank,
            Value = s.Value.ToString(CultureInfo.InvariantCulture),
            Category = s.Category,
            PlayerID = s.PlayerId,
            Date = s.Date.ToString(CultureInfo.CurrentCulture),
        }).ToArray(), json);
}

/// <summary>One achievement as scripts read it.</summary>
public sealed class AchievementObj
{
    public string id { get; set; }
    public string lastReportedDate { get; set; }
    public string percentCompleted { get; set; }
    public string completed { get; set; }
    public string hidden { get; set; }
}

/// <summary>One leaderboard score as scripts read it.</summary>
public sealed class ScoreObj
{
    public int Rank { get; set; }
    public string Value { get; set; }
    public string Category { get; set; }
    public string PlayerID { get; set; }
    public string Date { get; set; }
}
