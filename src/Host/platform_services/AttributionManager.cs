using Core;
using Stagehand.Services;

/// <summary>The token-based attribution service: started at boot when <see cref="AppConst.adToken"/> is not "--"; tracks events by token.</summary>
public class AttributionManager : PersistentSingleton<AttributionManager>
{
    /// <summary>The attribution identifier once known ("" until then).</summary>
    public string attribution_adid = "";

    static ITokenAttributionService Sdk => PlatformServices.TokenAttribution ?? throw new InvalidOperationException("no attribution service");

    public void initThirdSdk(bool isDebug) => initAttribution(isDebug);

    /// <summary>Starts the SDK with the app token, sandbox when debugging, production otherwise.</summary>
    public void initAttribution(bool isDebug_attribution)
    {
        var config = new TokenAttributionConfig(AppConst.adToken, Sandbox: isDebug_attribution,
            AllowSuppressLogLevel: !isDebug_attribution, VerboseLog: isDebug_attribution);
        Sdk.Start(config, adid =>
        {
            attribution_adid = adid ?? "";
            XDebug.Log("attribution changed, adid: " + attribution_adid);
        });
    }

    /// <summary>The attribution identifier; asks the SDK while none is known ("" while it has none).</summary>
    public string getAttributionID()
    {
        if (string.IsNullOrEmpty(attribution_adid)) attribution_adid = Sdk.GetAdid() ?? "";
        return attribution_adid;
    }

    /// <summary>Tracks one event whose event token is <paramref name="eventName"/>.</summary>
    public void logAJ(string eventName)
    {
        XDebug.Log("a-j logAJ: " + attribution_adid + " " + eventName);
        Sdk.TrackEvent(eventName);
    }
}
