/*
 * Runs script calls into the attribution and analytics facades and compares the outcome with the
 * calls the recording services collected. Start configures the service ids given as arguments and
 * then clears the recorded calls, so the expected lists hold only what the script itself caused.
 * The services object also plays the outside world here: setting Adid or raising a changed
 * attribution alters what the next script read returns.
 */
namespace Host.Tests.Services;

public class AttributionFacadeTests : FacadeTest
{
    [Fact]
    public void The_attribution_id_is_asked_for_until_known_then_cached_and_replaced_on_change()
    {
        Start(aTo: "app-token");
        Assert.Equal("", Lua("return host.XAJWaper.getAttributionId()")[0]);
        Assert.Equal("", Lua("return host.XAJWaper.getAttributionId()")[0]);
        // An empty id is not cached, so both reads above went through to the service.
        Assert.Equal(2, Calls.Count(c => c == "TokenAttribution.GetAdid()"));
        services.Adid = "ad-1";
        Assert.Equal("ad-1", Lua("return host.XAJWaper.getAttributionId()")[0]);
        Assert.Equal("ad-1", Lua("return host.XAJWaper.getAttributionId()")[0]);
        // The third request returned ad-1. The fourth read came from the cache, which is why four
        // reads make three requests.
        Assert.Equal(3, Calls.Count(c => c == "TokenAttribution.GetAdid()"));
        services.ChangeAttribution("ad-2");
        // The change replaces the cached ad-1, otherwise this read would still give the old id.
        Assert.Equal("ad-2", Lua("host.XAJWaper.logAJ('tok9') return host.XAJWaper.getAttributionId()")[0]);
        Assert.Contains("TokenAttribution.TrackEvent(tok9)", Calls);
    }

    /// <summary>
    /// With the id "--" nothing is tracked and the device id is null, yet the log lines are still
    /// written. With a real id the same script gives three tracking calls in script order.
    /// </summary>
    [Theory]
    [InlineData("--", new string[0], null, "a-f logAF: --  lvl -- True")]
    [InlineData("flyer-app", new[] { "KeyAttribution.TrackEvent(lvl, null)", "KeyAttribution.TrackRichEvent(buy, {sku=gem})", "KeyAttribution.TrackRichEvent(buy, null)" },
        "key-device-1", "a-f logAF: flyer-app  lvl -- True")]
    public void Key_attribution_tracks_only_when_enabled_but_always_logs(string flyerId, string[] tracked, string deviceId, string logged)
    {
        Start(fId: flyerId);
        var r = Lua("""
            host.XAFWaper.logAF('lvl', nil)
            host.XAFWaper.logRichAF('buy', { sku = 'gem' })
            host.XAFWaper.logRichAF('buy', nil)
            return host.XAFWaper.getFlyerId()
            """);
        Assert.Equal(deviceId, r[0]);
        Assert.Equal(tracked, Calls.Where(c => c.StartsWith("KeyAttribution.Track")).ToArray());
        Assert.True(Logged(logged) && Logged("   a-f logRichAF: sku gem") && Logged("   a-f dicEvent: null"));
    }

    [Theory]
    [InlineData("td_register_event", "AnalyticsEvents.RegisterEvent(acc)")]
    [InlineData("td_login_event", "AnalyticsEvents.LoginEvent(acc)")]
    [InlineData("td_createrole_event", "AnalyticsEvents.CreateRoleEvent(acc)")]
    [InlineData("td_cust_event", "AnalyticsEvents.CustomEvent(acc)")]
    [InlineData("TD_LOGIN_EVENT", null)]
    [InlineData("other", null)]
    public void logTD_routes_the_four_names_through_the_native_side(string name, string call)
    {
        Start();
        Lua($"host.XTDWaper.logTD('{name}', 'acc') host.XTDWaper.tdGAAccount('acc')");
        // The account call is expected in each case. When the event name is unknown or differs in
        // case, it is the only call left, which shows that logTD passed nothing on.
        Assert.Equal(call == null ? new[] { "Analytics.SetAccount(acc)" } : new[] { call, "Analytics.SetAccount(acc)" }, Calls);
    }
}
