namespace Stagehand.Services.Desktop;

/// <summary>Where the desktop services keep their files and what the build configuration tells them.</summary>
public sealed record DesktopServiceOptions(string Folder, string CollectorUrl = "", string PlayerName = null,
    string SupportFaqsUrl = "", string SupportFaqUrl = "", string SupportConversationUrl = "", string AppName = "Stagehand");

/// <summary>The desktop implementations of every outside SDK, installed into <see cref="PlatformServices"/> by the executable.</summary>
public sealed class DesktopServices
{
    public EventLog Events { get; }
    public LocalPlayer Player { get; }
    public DesktopAnalytics Analytics { get; }
    public DesktopSupportDesk SupportDesk { get; }
    public DesktopNotifications Notifications { get; }
    public DesktopWebViews WebViews { get; }
    /// <summary>The collector upload, when a collector URL is configured.</summary>
    public CollectorUploader Uploader { get; }

    public DesktopServices(DesktopServiceOptions o)
    {
        Events = new EventLog(o.Folder);
        Player = new LocalPlayer(o.Folder, Events, o.PlayerName);
        Analytics = new DesktopAnalytics(Events);
        SupportDesk = new DesktopSupportDesk(o.SupportFaqsUrl, o.SupportFaqUrl, o.SupportConversationUrl);
        Notifications = new DesktopNotifications { AppName = o.AppName };
        WebViews = new DesktopWebViews();
        if (!string.IsNullOrEmpty(o.CollectorUrl)) Uploader = new CollectorUploader(Events, o.CollectorUrl, o.Folder);
    }

    /// <summary>Routes every slot of <see cref="PlatformServices"/> here.</summary>
    public void Install()
    {
        PlatformServices.Social = Player;
        PlatformServices.Games = Player;
        PlatformServices.Analytics = Analytics;
        PlatformServices.KeyAttribution = Analytics;
        PlatformServices.TokenAttribution = Analytics;
        PlatformServices.AnalyticsEvents = Analytics;
        PlatformServices.SupportDesk = SupportDesk;
        PlatformServices.Notifications = Notifications;
        PlatformServices.WebViews = WebViews;
        PlatformServices.Pump = Pump;
    }

    /// <summary>One main-thread step of the services that have work over time.</summary>
    public void Pump()
    {
        Notifications.Pump();
        WebViews.Pump();
        Uploader?.Pump();
    }
}
