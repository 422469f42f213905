/*
 * Checks the platform that opens no window. The factory returns it, with a recording device behind
 * its renderer, when the settings ask for Headless. Code then stands in for the user and the
 * window system: it sets size, focus and minimised state and requests the close.
 */
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Rendering.Recording;

namespace Stagehand.Engine.Tests;

public sealed class HeadlessPlatformTests
{
    [Fact]
    public void Factory_makes_a_headless_platform_with_the_settings()
    {
        using var p = Platforms.Create(new WindowSettings { Headless = true, Width = 320, Height = 200, Title = "t" });
        var h = Assert.IsType<HeadlessPlatform>(p);
        Assert.Equal((true, 320, 200, "t"), (p.IsHeadless, p.Width, p.Height, p.Title));
        Assert.IsType<RecordingDevice>(p.Renderer.Device);
        Assert.Same(h.InputSource, p.InputSource);
        Assert.Equal((true, false, false), (p.IsFocused, p.IsMinimized, p.CloseRequested));
    }

    [Fact]
    public void Size_focus_minimise_and_close_are_set_by_code()
    {
        using var p = new HeadlessPlatform();
        p.Width = 800; p.Height = 600;
        p.IsFocused = false; p.IsMinimized = true;
        p.RequestClose();
        // The poll comes after the changes on purpose: the values below must survive it, and the
        // close request must still be there.
        p.PollEvents();
        Assert.Equal((800, 600, false, true, true), (p.Width, p.Height, p.IsFocused, p.IsMinimized, p.CloseRequested));
        Assert.False(p.InputSource.IsFocused); // focus is the input's, so held touches cancel
        Assert.Throws<ArgumentOutOfRangeException>(() => p.Width = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => p.Height = -5);
    }
}
