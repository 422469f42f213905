/*
 * Calls the push facade from a script and compares the exact order and arguments of what reached
 * the notification service.
 */
namespace Host.Tests.Services;

public class PushFacadeTests : FacadeTest
{
    [Fact]
    public void Notifications_are_sent_with_the_fixed_look_and_cancelled_by_id()
    {
        Start();
        Lua("""
            local p = host.XPushWaper
            p.SendNotification(1, 500, 'Title', 'Body')
            p.SendNotificationWithIcon(2, 0, 'T2', 'B2', 'icon_big')
            p.SendRepeatingNotification(3, 1000, 60000, 'T3', 'B3')
            p.cancelNotification(3)
            p.clearAllNotifications()
            p.clearAllNotifications2()
            """);
        // These trailing arguments are the same for the three kinds of sending. Only id, delay,
        // repeat, texts and icon vary.
        const string look = "(0, 0, 0, 50), True, True, True, default)";
        // Without a repeat or icon, 0 and an empty text are passed. The two clear calls together
        // give a single ClearAll.
        Assert.Equal(new[]
        {
            "Notifications.Send(1, 500, 0, Title, Body, , " + look,
            "Notifications.Send(2, 0, 0, T2, B2, icon_big, " + look,
            "Notifications.Send(3, 1000, 60000, T3, B3, , " + look,
            "Notifications.Cancel(3)", "Notifications.ClearAll()",
        }, Calls);
    }
}
