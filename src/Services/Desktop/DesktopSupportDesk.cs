using Stagehand.Engine;

namespace Stagehand.Services.Desktop;

/// <summary>
/// The support desk on the desktop: its pages (FAQs, one FAQ, the conversation) open in the browser
/// at the configured addresses. Opening a page sends "sessionBegan" to the manager's object; the
/// unread count is "0" (the desktop keeps no inbox); quitting after a page was opened sends
/// "sessionEnded". Notifications are sent only after the delegates were registered.
/// </summary>
public sealed class DesktopSupportDesk : ISupportDeskService
{
    readonly string faqsUrl, faqUrl, conversationUrl;
    string callbackObject;
    bool installed, sessionOpen;

    /// <param name="faqUrl">Address of one FAQ; "{id}" is replaced by the FAQ's id (URL-escaped).</param>
    public DesktopSupportDesk(string faqsUrl, string faqUrl, string conversationUrl)
    {
        this.faqsUrl = faqsUrl;
        this.faqUrl = faqUrl;
        this.conversationUrl = conversationUrl;
    }

    public void Install(string apiKey, string domain, string appId, IReadOnlyDictionary<string, object> config) => installed = true;

    public void RegisterDelegates(string callbackObject) => this.callbackObject = callbackObject;

    public void Quit()
    {
        if (!sessionOpen) return;
        sessionOpen = false;
        Notify("sessionEnded", "");
    }

    public void Login(string identifier, string name, string email) { }

    public void RequestUnreadMessagesCount(bool async) => Notify("didReceiveUnreadMessagesCount", "0");

    public void ShowFAQs(IReadOnlyDictionary<string, string> options) => OpenPage(faqsUrl);

    public void ShowSingleFAQ(string publishId, IReadOnlyDictionary<string, string> options) =>
        OpenPage(string.IsNullOrEmpty(faqUrl) ? null : faqUrl.Replace("{id}", Uri.EscapeDataString(publishId ?? "")));

    public void ShowConversation(IReadOnlyDictionary<string, string> options) => OpenPage(conversationUrl);

    void OpenPage(string url)
    {
        if (!installed) { Log.Warning("[support] the support desk is not installed for this game"); return; }
        if (string.IsNullOrEmpty(url)) { Log.Warning("[support] no support page configured"); return; }
        if (!Browser.Open(url)) return;
        sessionOpen = true;
        Notify("sessionBegan", url);
    }

    void Notify(string method, string arg)
    {
        if (string.IsNullOrEmpty(callbackObject)) return;
        SceneObjectMessages.SendMessage(callbackObject, method, arg);
    }
}
