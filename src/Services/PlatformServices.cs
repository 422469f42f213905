namespace Stagehand.Services;

/// <summary>
/// The outside SDKs the host talks to, one slot per kind. Until the executable installs the desktop
/// implementations (<see cref="Desktop.DesktopServices"/>), each slot records its calls; tests install their own.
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
    public static INotificationService Notifications { get; set; }
    public static IWebViewService WebViews { get; set; }

    /// <summary>Called once per frame on the main thread by the host, for services with work to advance (uploads).</summary>
    public static Action Pump { get; set; }

    static PlatformServices() => Use(new RecordingServices());

    /// <summary>Routes every slot to <paramref name="r"/>.</summary>
    public static void Use(RecordingServices r)
    {
        Social = r; Analytics = r; KeyAttribution = r; TokenAttribution = r; Games = r; SupportDesk = r; AnalyticsEvents = r;
        Notifications = r; WebViews = r;
        Pump = null;
    }
}
