using Stagehand.Engine;

namespace Stagehand.Services.Desktop;

/// <summary>Opens web pages in the desktop's browser (through <see cref="EngineApp.OpenURL"/>, which starts the opener with an argument list, never a shell).</summary>
public static class Browser
{
    /// <summary>Opens <paramref name="url"/> when it is an absolute http or https URL; false (and a warning) for anything else, which could start other programs.</summary>
    public static bool Open(string url)
    {
        if (!IsWebUrl(url))
        {
            Log.Warning($"[services] not opened, not an http(s) URL: {url}");
            return false;
        }
        EngineApp.OpenURL(url);
        return true;
    }

    public static bool IsWebUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
