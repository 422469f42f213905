using Stagehand.Services;

/// <summary>
/// Script facade of local notifications. Every notification has background colour (0, 0, 0, 50),
/// sound, vibration and lights on, channel "default" and no action buttons.
/// </summary>
public static class XPushWaper
{
    static INotificationService Sdk => PlatformServices.Notifications ?? throw new InvalidOperationException("no notification service");

    static LocalNotification Make(int id, long delayMs, long repeatMs, string title, string message, string icon) =>
        new(id, delayMs, repeatMs, title, message, icon, (0, 0, 0, 50), Sound: true, Vibrate: true, Lights: true, Channel: "default");

    /// <summary>Shows notification <paramref name="id"/> after <paramref name="delayMs"/> milliseconds.</summary>
    public static void SendNotification(int id, int delayMs, string title, string message) => Sdk.Send(Make(id, delayMs, 0, title, message, ""));

    /// <summary>The same with a large icon.</summary>
    public static void SendNotificationWithIcon(int id, int delayMs, string title, string message, string icon) => Sdk.Send(Make(id, delayMs, 0, title, message, icon));

    /// <summary>First shown after <paramref name="delayMs"/>, then every <paramref name="timeoutMs"/> milliseconds.</summary>
    public static void SendRepeatingNotification(int id, int delayMs, int timeoutMs, string title, string message) =>
        Sdk.Send(Make(id, delayMs, timeoutMs, title, message, ""));

    /// <summary>Cancels notification <paramref name="id"/>.</summary>
    public static void cancelNotification(int id) => Sdk.Cancel(id);

    /// <summary>Clears every notification of the app.</summary>
    public static void clearAllNotifications() => Sdk.ClearAll();

    /// <summary>Does nothing.</summary>
    public static void clearAllNotifications2() { }
}
