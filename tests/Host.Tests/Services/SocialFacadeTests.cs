/*
 * Tests login, sharing and event logging through the social facade as a script sees them. Fields
 * on the recording services decide whether initialisation completes and how the service answers.
 * The script's callback stores what it gets in globals, which are compared together with the
 * recorded calls and the log. The answers must be set before the script call that uses them.
 */
using Stagehand.Services;

namespace Host.Tests.Services;

public class SocialFacadeTests : FacadeTest
{
    /// <summary>
    /// The table may be nil when the login fails, so uid and token are read only if it is there.
    /// </summary>
    const string Capture = "got = {} function cb(state, t) got.state = state; got.uid = t and t.uid; got.token = t and t.token end";

    /// <summary>
    /// Each row gives the service's behaviour, the state the script should get and a log line to
    /// look for, or null for none. An error and a missing result both give 3, a cancelled and an
    /// unfinished login both give 2.
    /// </summary>
    public static TheoryData<string, string, string> LoginCases => new()
    {
        { "late-init", "1", null },
        { "error", "3", "f-b authFB Error:denied" },
        { "no-result", "3", null },
        { "cancel", "2", "f-b authFB Cancelled:True" },
        { "not-logged-in", "2", "User cancelled login" },
        { "ok", "0", "f-b: 权限：public_profile" },
    };

    [Theory]
    [MemberData(nameof(LoginCases))]
    public void authFB_answers_the_script_with_state_text_and_table(string answer, string state, string logged)
    {
        services.SocialInitCompletes = answer != "late-init";
        // "ok" and "not-logged-in" get the same result and differ only in LoginLogsIn below. A
        // result without an error is therefore not enough for state 0.
        services.LoginResult = answer switch
        {
            "error" => new SocialLoginResult("denied", false),
            "no-result" => null,
            "cancel" => new SocialLoginResult("", true),
            _ => new SocialLoginResult("", false),
        };
        services.LoginLogsIn = answer != "not-logged-in";
        Start(Capture);
        Lua("host.XFBWaper.authFB(cb)");
        Assert.Equal(state, Lua("return got.state")[0]);
        var r = Lua("return got.uid, got.token");
        Assert.Equal(state == "0" ? new object[] { "uid-1", "token-1" } : new object[] { null, null }, r);
        // While initialisation is unfinished the facade answers state 1 without starting a login.
        Assert.Equal(answer == "late-init" ? 0 : 1, Calls.Count(c => c.StartsWith("Social.LogIn(public_profile)")));
        if (logged != null) Assert.True(Logged(logged), $"missing log line {logged}");
    }

    /// <summary>
    /// An uncancelled share answers with the error if there is one, else with the post id, else
    /// with "0". A cancelled share answers with an empty text, which keeps it apart from a success
    /// without a post id.
    /// </summary>
    [Theory]
    [InlineData(false, "", "", "0")]
    [InlineData(false, "", "post-7", "post-7")]
    [InlineData(false, "boom", "", "boom")]
    [InlineData(true, "", "", "")]
    public void shareFB_calls_back_with_error_zero_or_post_id(bool cancelled, string error, string postId, string expected)
    {
        services.ShareResult = new SocialShareResult(cancelled, error, postId);
        Start("function cb(s) shared = s end");
        Lua("host.XFBWaper.shareFB('https://example.org/a', 'T', 'D', 'https://example.org/i.png', cb)");
        Assert.Equal(expected, Global("shared"));
        Assert.Contains("Social.ShareLink(https://example.org/a, T, D, https://example.org/i.png)", Calls);
    }

    [Fact]
    public void A_share_of_something_that_is_no_link_answers_with_an_error_and_shares_nothing()
    {
        Start("function cb(s) shared = s end");
        // The text cannot be used as a link, so the script gets an error through its usual
        // callback and the service is not asked.
        Lua("host.XFBWaper.shareFB('not a link', 'T', 'D', '', cb)");
        Assert.Equal("not a link: not a link", Global("shared"));
        Assert.DoesNotContain(Calls, c => c.StartsWith("Social.ShareLink"));
    }

    [Fact]
    public void Before_initialisation_sharing_never_calls_back_and_events_are_dropped()
    {
        // Set before Start, since initialisation would otherwise have completed by the time the
        // script runs.
        services.SocialInitCompletes = false;
        Start("function cb(s) shared = s end");
        Lua("host.XFBWaper.shareFB('https://example.org/a', 'T', 'D', '', cb) host.XFBWaper.logFB('e')");
        Assert.Null(Global("shared"));
        Assert.DoesNotContain(Calls, c => c.StartsWith("Social.ShareLink") || c.StartsWith("Social.LogAppEvent"));
        // The late end of initialisation reports activation; a resume then does the same.
        services.CompleteSocialInit(true);
        Assert.Contains("Social.ActivateApp()", Calls);
    }

    [Fact]
    public void The_four_event_forms_pass_value_and_parameters()
    {
        Start();
        Lua("""
            host.XFBWaper.logFB('a')
            host.XFBWaper.logFB1('b', 2.5)
            host.XFBWaper.logFB2('c', { k = 'v' })
            host.XFBWaper.logFB3('d', 4, { n = 1 })
            """);
        // A value or table the script did not pass arrives as null, not as 0 or an empty set.
        Assert.Equal(new[]
        {
            "Social.LogAppEvent(a, null, null)", "Social.LogAppEvent(b, 2.5, null)", "Social.LogAppEvent(c, null, {k=v})", "Social.LogAppEvent(d, 4, {n=1})",
        }, Calls);
        Assert.True(Logged("f-b logFB1: b 2.5"));
    }
}
