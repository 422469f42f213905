/*
 * Exercises the script's way into game-service logins, scores, achievements and verification. Most
 * scripts define a global function that stores what it receives, and the test reads those globals
 * back and compares them and the recorded calls. Login state, achievements and scores are set on
 * the recording services before the script asks for them. Verification answers arrive as messages
 * sent to a named scene object.
 */
using Stagehand.Engine;
using Stagehand.Services;

namespace Host.Tests.Services;

public class GamesFacadeTests : FacadeTest
{
    /// <summary>
    /// Each answer is stored as its own table, so a test can count the callbacks as well as read
    /// their values.
    /// </summary>
    const string Capture = "answers = {} function cb(state, id, name, token) answers[#answers + 1] = { state, id, name, token } end";

    [Fact]
    public void authenticateGoogle_logs_in_with_the_digest_then_answers_already_logged_in_with_the_id_token()
    {
        BuildConfig.Current.LoginDigestConstant = "k9Zq";
        BuildConfig.Current.PackageId = "org.example.game";
        Start(Capture);
        Lua("host.XGoogleGameWaper.authenticateGoogle(cb) host.XGoogleGameWaper.authenticateGoogle(cb)");
        // The digest is the MD5 of player id, constant and package id joined in that order.
        // Changing the order or a part gives another digest.
        string digest = Core.Resource.Utils.Md5("player-1" + "k9Zq" + "org.example.game");
        Assert.Equal(new object[] { 0L, "player-1", "Player One", digest }, Lua("return table.unpack(answers[1])"));
        // The second call finds the player logged in, so it answers state 1 with the id token in
        // place of the digest and does not authenticate again.
        Assert.Equal(new object[] { 1L, "player-1", "Player One", "id-token-1" }, Lua("return table.unpack(answers[2])"));
        Assert.Single(Calls, "Games.Authenticate()");
    }

    [Fact]
    public void A_failed_games_login_answers_AUTH_FAILED_with_empty_texts()
    {
        services.GamesLoginSucceeds = false;
        Start(Capture);
        Lua("host.XGoogleGameWaper.authenticateGoogle(cb) host.XGamesServiceWaper.authenticateGamesService(cb)");
        Assert.Equal(new object[] { 2L, "", "", "" }, Lua("return table.unpack(answers[1])"));
        // Two logins failed but there is one answer: authenticateGamesService does not call back
        // on failure.
        Assert.Equal(1L, Lua("return #answers")[0]);
        Assert.True(Logged("google：Authentication failed."));
    }

    /// <summary>
    /// Of the operations tried while logged out, only "friend" still reaches the service. A type
    /// with other casing or a null type does nothing even when logged in.
    /// </summary>
    public static TheoryData<string, bool, string, string> Operations => new()
    {
        // type, logged in, the recorded service call (or none), the text the named function gets (or none)
        { "achievement", true, "Games.LoadAchievements()", """[{"id":"a1","lastReportedDate":"DATE","percentCompleted":"45.5","completed":"False","hidden":"False"}]""" },
        { "leaderboard", true, "Games.LoadScores(board)", """[{"Rank":1,"Value":"9000000000","Category":"board","PlayerID":"player-1","Date":"DATE"}]""" },
        { "score", true, "Games.ReportScore(5, board)", null },
        { "progress", true, "Games.ReportProgress(board, 5)", null },
        { "friend", false, "Games.LoadFriends()", null },
        { "achievement", false, null, null },
        { "score", false, null, null },
        { "Achievement", true, null, null },
        { null, true, null, null },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void doGamesService_runs_one_operation_by_exact_type(string type, bool loggedIn, string call, string json)
    {
        var date = new DateTime(2026, 3, 4, 5, 6, 7);
        services.Achievements.Add(new GameAchievement("a1", date, 45.5, false, false));
        // The value is larger than a 32-bit integer can hold, so a narrowing on the way to the
        // JSON text would show.
        services.Scores.Add(new GameScore(1, 9_000_000_000, "board", "player-1", date));
        services.GamesAuthenticated = loggedIn;
        Start("function got(text) result = text end");
        int before = logLines.Count;
        // Passed as a global because the null case could not be written as a quoted string in the
        // script.
        LuaEnvSingleton.Instance.SetGlobal("kind", type);
        Lua("host.XGamesServiceWaper.doGamesService(kind, 'board', 5, 'got')");
        Assert.Equal(call == null ? Array.Empty<string>() : new[] { call }, Calls);
        // The date is formatted with the current culture, so the expected text is completed at run
        // time. A null json means that the named function was not called and result stayed unset.
        Assert.Equal(json?.Replace("DATE", date.ToString()), Global("result"));
        // An ignored request leaves no log line either.
        if (call == null) Assert.Equal(before, logLines.Count);
    }

    [Fact]
    public void No_achievements_give_an_empty_list_and_a_missing_function_is_an_error()
    {
        services.GamesAuthenticated = true;
        Start("function got(text) result = text end");
        Lua("host.XGamesServiceWaper.doGamesService('achievement', '', 0, 'got')");
        Assert.Equal("[]", Global("result"));
        // With pcall the script error comes back as false and a message, where a plain call would
        // throw into the test.
        var r = Lua("return pcall(host.XGamesServiceWaper.doGamesService, 'achievement', '', 0, 'missing')");
        Assert.Equal(false, r[0]);
        Assert.Contains("\"missing\" is not a global function", (string)r[1]);
    }

    [Fact]
    public void Verification_messages_answer_only_the_pending_login()
    {
        Start("answers = {} function cb(ok, text) answers[#answers + 1] = tostring(ok) .. ':' .. text end");
        Lua("host.GamesServiceManager.Instance:authenticateAndVerify(cb)");
        Assert.Equal(1, SceneObjectMessages.SendMessage("_sm_dont_GamesServiceManager", "IOSGamesServiceVerifySuccess", "signed-data"));
        // The success message has used up the pending login, so this one finds no callback and
        // adds no answer.
        SceneObjectMessages.SendMessage("_sm_dont_GamesServiceManager", "IOSGamesServiceVerifyFail", "late");
        services.GamesLoginSucceeds = false;
        Lua("host.GamesServiceManager.Instance:authenticateAndVerify(cb)");
        // The second answer comes from the failed login just above, not from the late message.
        Assert.Equal(new object[] { "true:signed-data", "false:授权失败" }, Lua("return answers[1], answers[2], answers[3]").Take(2).ToArray());
        Assert.Null(Lua("return answers[3]")[0]);
    }
}
