/*
 * Follows the support desk facade in both directions. Script calls are compared with the calls
 * recorded for the SDK, and messages sent to the manager's scene object are followed to the script
 * functions and the log. A message reaches a script only after addListenerAboutSupportDesk has
 * registered global function names, while logging needs no registration.
 */
using Stagehand.Engine;

namespace Host.Tests.Services;

public class SupportDeskFacadeTests : FacadeTest
{
    /// <summary>
    /// Messages are addressed by this object name, the same one the game passes to
    /// RegisterDelegates at startup.
    /// </summary>
    const string Desk = "_sm_dont_SupportDeskManager";

    [Fact]
    public void Facade_calls_reach_the_sdk_with_their_options()
    {
        Start(hId: "help-1");
        Lua("""
            local d = host.XSupportDeskWaper
            d.loginSupportDesk('7', 'Ann')
            d.reqeustUnread()
            d.showFAQs()
            d.showSingleFAQ('12', 'always')
            d.showConversation()
            """);
        // A login without a third value passes null, while the pages opened without options pass
        // an empty set. The second argument of showSingleFAQ becomes the enableContactUs option.
        Assert.Equal(new[]
        {
            "SupportDesk.Login(7, Ann, null)", "SupportDesk.RequestUnreadMessagesCount(True)", "SupportDesk.ShowFAQs({})",
            "SupportDesk.ShowSingleFAQ(12, {enableContactUs=always})", "SupportDesk.ShowConversation({})",
        }, Calls);
        Assert.True(Logged("Show FAQs clicked !!") && Logged("Show conversation clicked !!"));
    }

    [Fact]
    public void A_game_without_a_key_installs_nothing_but_registers_the_delegates()
    {
        // Start is not used here because it clears the recorded calls, and the calls made during
        // startup are what this test looks at. The keys must go before startGame.
        BuildConfig.Current.SupportDeskKeys.Clear();
        HotConfig(hId: "help-1");
        Main("");
        CsMain.Instance.startGame(null);
        Assert.DoesNotContain(services.Calls, c => c.StartsWith("SupportDesk.Install"));
        Assert.Contains("SupportDesk.RegisterDelegates(_sm_dont_SupportDeskManager)", services.Calls);
    }

    [Fact]
    public void Notifications_reach_only_registered_functions_looked_up_when_they_arrive()
    {
        Start("""
            seen = {}
            function began(m) seen[#seen + 1] = 'began:' .. m end
            function ended(m) seen[#seen + 1] = 'ended:' .. m end
            notAFunction = 5
            """, hId: "help-1");
        SceneObjectMessages.SendMessage(Desk, "sessionBegan", "early"); // before registration: logged only
        // Two names are empty and one belongs to a number. Messages without a callable function
        // are passed over, so the two count messages below add nothing to seen.
        Lua("host.XSupportDeskWaper.addListenerAboutSupportDesk('', '', 'notAFunction', 'began', 'ended')");
        SceneObjectMessages.SendMessage(Desk, "didReceiveUnreadMessagesCount", "3");
        SceneObjectMessages.SendMessage(Desk, "didReceiveInAppNotificationCount", "2");
        SceneObjectMessages.SendMessage(Desk, "sessionBegan", "a");
        // Registration keeps the name and not the function, so the next message runs this new
        // definition.
        Lua("function began(m) seen[#seen + 1] = 'renamed:' .. m end");
        SceneObjectMessages.SendMessage(Desk, "sessionBegan", "b");
        SceneObjectMessages.SendMessage(Desk, "sessionEnded", "c");
        Assert.Equal(new object[] { "began:a", "renamed:b", "ended:c", null }, Lua("return seen[1], seen[2], seen[3], seen[4]"));
        Assert.True(Logged("h-s: In-app Notification count : 2"));
        // The early message, "a" and "b" were each logged, although only two of them reached a
        // function.
        Assert.Equal(3, logLines.Count(l => l.text == "h-s: Session Began ************************************************************"));
    }

    /// <summary>
    /// Only the authentication and survey messages here carry JSON, and the rating action is plain
    /// text. Broken JSON ends in a log line naming the message, and no exception reaches the
    /// sender.
    /// </summary>
    [Theory]
    [InlineData("authenticationFailed", """{"identifier":"u-9","reason":"AUTH_TOKEN_NOT_PROVIDED"}""", "h-s: Authentication failed : u-9 , Reason : AUTH_TOKEN_NOT_PROVIDED")]
    [InlineData("userCompletedCustomerSatisfactionSurvey", """{"rating":5,"feedback":"ok"}""", "h-s: Customer satisfaction information : rating=5, feedback=ok")]
    [InlineData("authenticationFailed", "{not json", "h-s: authenticationFailed: malformed data")]
    [InlineData("alertToRateAppAction", "CLOSE", "h-s: User action on alert :CLOSE")]
    public void Json_notifications_are_read_and_malformed_ones_only_logged(string method, string arg, string logged)
    {
        Start(hId: "help-1");
        SceneObjectMessages.SendMessage(Desk, method, arg);
        Assert.True(LoggedContaining(logged), $"missing {logged}");
    }
}
