/*
 * Passes script calls to the single WebNotice, whose flags persist between calls, so order
 * matters: after hideWebView, both open functions show the kept page and ignore their url until
 * closeNotice resets the state.
 */
using Stagehand.Engine.UI;

/// <summary>Script facade of web notices; each function forwards to <see cref="WebNotice"/>.</summary>
public static class WebNoticeWaper
{
    public static void preLoad(string url, Action<string> callback) => WebNotice.Instance.preLoad(url, callback);

    /// <summary>
    /// Loads url even after a finished preLoad; while the view is hidden, the new callback is
    /// ignored along with the url.
    /// </summary>
    public static void openNotice(int x, int y, int w, int h, string url, Action<string, object> callback) =>
        WebNotice.Instance.openNotice(x, y, w, h, url, callback);

    public static void openNoticeWithRectTransform(RectTransform rectTransf, string url, Action<string, object> callback) =>
        WebNotice.Instance.openNoticeWithRectTransform(rectTransf, url, callback);

    public static void hideWebView() => WebNotice.Instance.hideWebView();

    public static void closeNotice() => WebNotice.Instance.closeNotice();
}
