namespace Stagehand.Services;

/// <summary>
/// The outside SDKs the host talks to, one slot per kind. The defaults record each call (and log it),
/// standing in until the desktop implementations replace them; tests install their own.
/// </summary>
public static class PlatformServices
{
    public static ISocialNetworkService Social { get; set; }
    public static IAnalyticsService Analytics { get; set; }
    public static IKeyAttributionService KeyAttribution { get; set; }
    public static ITokenAttributionService TokenAttribution { get; set; }
    public static IGamesService Games { get; set; }
    public static ISupportDeskService SupportDesk { get; set; }
    public static IAnalyticsEvents AnalyticsEvents { get; set; }

    static PlatformServices() => Use(new RecordingServices());

    /// <summary>Routes every slot to <paramref name="r"/>.</summary>
    public static void Use(RecordingServices r)
    {
        Social = r; Analytics = r; KeyAttribution = r; TokenAttribution = r; Games = r; SupportDesk = r; AnalyticsEvents = r;
    }
}
