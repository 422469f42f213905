using Stagehand.Services;

/// <summary>Script facade of the key-based attribution service; enabled when <see cref="AppConst.flyerID"/> is not "--".</summary>
public static class XAFWaper
{
    static bool enabled => AppConst.flyerID != "--";

    /// <summary>The service's device identifier, or nil when the service is off.</summary>
    public static string getFlyerId() => enabled ? PlatformServices.KeyAttribution.GetDeviceId() : null;

    /// <summary>Logs, then (when enabled) tracks <paramref name="eventName"/> with <paramref name="value"/>.</summary>
    public static void logAF(string eventName, string value)
    {
        XDebug.Log("a-f logAF: " + AppConst.flyerID + "  " + eventName + " -" + value + "- " + (value == null));
        if (enabled) PlatformServices.KeyAttribution.TrackEvent(eventName, value);
    }

    /// <summary>Logs each entry, then (when enabled) tracks a rich event with the map (nil passed on).</summary>
    public static void logRichAF(string eventName, Dictionary<string, string> dicEvent)
    {
        XDebug.Log("a-f logRichAF: " + AppConst.flyerID + "  " + eventName);
        if (dicEvent == null) XDebug.Log("   a-f dicEvent: null");
        else foreach (var kv in dicEvent) XDebug.Log("   a-f logRichAF: " + kv.Key + " " + kv.Value);
        if (enabled) PlatformServices.KeyAttribution.TrackRichEvent(eventName, dicEvent);
    }
}
