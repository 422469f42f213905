/// <summary>Script facade of the token-based attribution service.</summary>
public static class XAJWaper
{
    /// <summary>The attribution identifier ("" while unknown).</summary>
    public static string getAttributionId() => AttributionManager.Instance.getAttributionID();

    /// <summary>Tracks the event whose token is <paramref name="eventName"/>.</summary>
    public static void logAJ(string eventName) => AttributionManager.Instance.logAJ(eventName);
}
