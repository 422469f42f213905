/// <summary>Script facade of the support desk.</summary>
public static class XSupportDeskWaper
{
    /// <summary>Registers the global functions for unread, notification and in-app counts and for session begin and end (empty: none).</summary>
    public static void addListenerAboutSupportDesk(string didReceiveUnreadMessagesCount, string didReceiveNotificationCount,
        string didReceiveInAppNotificationCount, string sessionBegan, string sessionEnded) =>
        SupportDeskManager.Instance.addListenerAboutSupportDesk(didReceiveUnreadMessagesCount, didReceiveNotificationCount,
            didReceiveInAppNotificationCount, sessionBegan, sessionEnded);

    public static void reqeustUnread() => SupportDeskManager.Instance.reqeustUnread();
    public static void showFAQs() => SupportDeskManager.Instance.showFAQsClick();
    public static void showSingleFAQ(string id, string contactState) => SupportDeskManager.Instance.showSingleFAQ(id, contactState);
    public static void showConversation() => SupportDeskManager.Instance.showConversationClick();
    public static void loginSupportDesk(string id, string name) => SupportDeskManager.Instance.loginSupportDesk(id, name);
}
