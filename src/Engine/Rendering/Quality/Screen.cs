using Stagehand.Engine.Platform;

namespace Stagehand.Engine.Rendering;

/// <summary>The size of the window the frames are drawn into, and changing it.</summary>
public static class Screen
{
    static IPlatform Platform => GameLoop.Current?.Platform;

    /// <summary>Drawable width in pixels (0 without a running loop).</summary>
    public static int width => Platform?.Width ?? 0;
    /// <summary>Drawable height in pixels (0 without a running loop).</summary>
    public static int height => Platform?.Height ?? 0;
    /// <summary>True while the window covers the display.</summary>
    public static bool fullScreen => Platform?.IsFullScreen ?? false;

    /// <summary>
    /// Resizes the window to <paramref name="width"/> x <paramref name="height"/> pixels, full screen or not.
    /// A size that is not positive, or a platform that cannot resize, logs a warning and changes nothing.
    /// </summary>
    public static void SetResolution(int width, int height, bool fullscreen)
    {
        var p = Platform;
        if (width <= 0 || height <= 0) { Log.Warning($"screen resolution {width}x{height} is not a size; kept as it is"); return; }
        if (p == null || !p.SetResolution(width, height, fullscreen)) Log.Warning($"screen resolution {width}x{height} could not be set on this platform");
    }
}
