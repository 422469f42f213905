using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Platform.Raylib;

namespace Stagehand.Engine.Platform;

/// <summary>Opens the platform that <see cref="WindowSettings"/> asks for.</summary>
public static class Platforms
{
    /// <summary>A <see cref="HeadlessPlatform"/> when <see cref="WindowSettings.Headless"/> is set, else a window.</summary>
    public static IPlatform Create(WindowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.Headless ? new HeadlessPlatform(settings) : new RaylibPlatform(settings);
    }

    /// <summary>
    /// A window that starts opening now on another thread and opens once <paramref name="settings"/> are
    /// known (see <see cref="OpeningWindow"/>); its failure to open shows as a
    /// <see cref="WindowOpenFailedException"/> where the window is first needed.
    /// </summary>
    public static IPlatform Begin(Task<WindowSettings> settings) => new OpeningWindow(settings);
}
