/*
 * Checks how a quality index becomes an engine level and a frame rate, and how the manager tracks
 * the screen size. QualityManager is a singleton that reads the size when it is created, so the
 * platform's size has to be set before Instance is first used.
 */
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Rendering;

namespace Host.Tests.Effects;

/// <summary>The quality facade over the engine's quality table, frame rate and screen size.</summary>
public class QualityManagerTests : HostTest
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 2)]
    [InlineData(5, 2)]
    [InlineData(-1, 2)]
    public void SetQuality_picks_level_3_for_0_and_2_otherwise_and_applies_the_frame_rate(int index, int level)
    {
        // Rate and level start at values that no row expects, so a call that did nothing would
        // fail.
        Time.targetFrameRate = 60;
        QualitySettings.SetQualityLevel(0);
        QualityManager.Instance.SetQuality(index);
        Assert.Equal((level, 30), (QualitySettings.GetQualityLevel(), Time.targetFrameRate));
        Assert.Equal(level == 3 ? "High" : "Medium", QualitySettings.names[level]);
    }

    [Fact]
    public void The_manager_remembers_the_screen_size_at_start_and_applies_it_again()
    {
        var platform = (HeadlessPlatform)loop.Platform;
        platform.Width = 1000; platform.Height = 600;
        var q = QualityManager.Instance;
        Assert.Equal((1000, 600, 960, 540), (q.DefaultScreenWidth, q.DefaultScreenHeight, q.DesignWidth, q.DesignHeight));
        Assert.Equal("_sm_dont_QualityManager", q.sceneObject.name);
        platform.SetResolution(800, 500, true);
        // This takes the present 800 × 500 as the new default; it does not go back to 1000 × 600.
        q.SetDefaultResolution();
        Assert.Equal((800, 500, true), (q.DefaultScreenWidth, q.DefaultScreenHeight, Screen.fullScreen));
        Assert.Equal((800, 500), (Screen.width, Screen.height));
    }
}
