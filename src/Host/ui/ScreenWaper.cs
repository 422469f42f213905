using System.Numerics;

/// <summary>
/// Tells scripts how much of the screen the system's soft keyboard and bars hide, so that they can
/// move input fields out of the way.
/// </summary>
public static class ScreenWaper
{
    /// <summary>
    /// The hidden part of the screen in pixels: (width, height) by which the visible frame is smaller
    /// than the screen. A desktop window has no soft keyboard, so this is always (0, 0) here.
    /// </summary>
    public static Vector2 GetKeyBoardRect() => Vector2.Zero;
}
