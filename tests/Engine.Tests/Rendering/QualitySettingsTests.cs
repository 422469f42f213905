/*
 * Checks the quality table, its effect on texture uploads and the screen size through the static
 * QualitySettings and Screen classes, on the engine loop inherited from EngineTest. The upload
 * test registers a draw callback, runs frames and reads texture sizes from the names of the
 * device's live resources. The other tests call the API and read its state back, including what
 * must stay unchanged when the input is refused.
 */
using Engine.Tests.Core;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Rendering.Recording;

namespace Stagehand.Engine.Tests;

/// <summary>The quality table, its texture limit as applied by the renderer, and screen resolution.</summary>
public sealed class QualitySettingsTests : EngineTest
{
    /// <summary>
    /// Both casts throw unless the loop runs on the headless platform with a recording device.
    /// </summary>
    RecordingDevice Device => (RecordingDevice)((HeadlessPlatform)loop.Platform).Device;

    [Fact]
    public void The_texture_limit_halves_mipmapped_textures_on_upload_and_uploads_them_again_when_the_level_changes()
    {
        // The two textures have the same size, so useMipMap alone decides which one the limit
        // shrinks.
        var surface = new Texture2D(64, 32) { name = "bricks", useMipMap = true };
        var icon = new Texture2D(64, 32) { name = "icon" };
        Action<RenderFrame> draw = f =>
        {
            f.ScreenSpace.DrawTexture(surface, new Rect(0, 0, 64, 32), new Rect(0, 0, 10, 10), Color.white);
            f.ScreenSpace.DrawTexture(icon, new Rect(0, 0, 64, 32), new Rect(0, 0, 10, 10), Color.white);
        };
        // RenderPasses is static, so the callback is removed in a finally block: a failed
        // assertion in Run would otherwise leave it registered. The delegate is kept in a local
        // because Remove needs the same one.
        RenderPasses.Add(RenderPasses.Overlay + 1, draw);
        try { Run(); }
        finally { RenderPasses.Remove(draw); }
    }

    void Run()
    {
        Frames(1);
        Assert.Equal(2, Device.LiveResourceNames.Count(n => n == "texture 64x32"));

        // Each step of the limit halves both sides: 64x32 becomes 32x16 at 1 and 16x8 at 2.
        QualitySettings.globalTextureMipmapLimit = 2;
        Frames(1);
        Assert.Contains("texture 16x8", Device.LiveResourceNames); // the surface, a quarter a side
        Assert.Single(Device.LiveResourceNames, n => n == "texture 64x32"); // the icon is not limited
        QualitySettings.SetQualityLevel(0); // "Very Low": limit 1
        Frames(1);
        // The larger size must come with the old resource gone, so a changed limit replaces the
        // upload instead of adding a second one.
        Assert.Contains("texture 32x16", Device.LiveResourceNames);
        Assert.DoesNotContain("texture 16x8", Device.LiveResourceNames);
    }

    [Theory]
    [InlineData("not json", "quality table could not be read:")]
    [InlineData("[]", "quality table could not be read: it has no levels")]
    public void A_bad_quality_table_is_logged_and_the_old_one_kept(string json, string error)
    {
        Assert.False(QualitySettings.Load(json));
        // Only the start of the message is compared, so any detail after it may vary.
        Assert.Contains(errors, e => e.StartsWith(error));
        Assert.Equal(6, QualitySettings.names.Length);
    }

    [Fact]
    public void A_quality_table_from_content_replaces_the_levels_and_bad_indexes_keep_the_level()
    {
        Assert.True(QualitySettings.Load("""[{"name": "Phone", "shadows": "Disable", "globalTextureMipmapLimit": 1}, {"name": "Desktop", "shadowResolution": "High"}]"""));
        Assert.Equal(["Phone", "Desktop"], QualitySettings.names);
        Assert.Equal((1, ShadowResolution.High), (QualitySettings.GetQualityLevel(), QualitySettings.shadowResolution));
        // Valid indexes are now 0 and 1, so 7 is ignored and Desktop stays current.
        QualitySettings.SetQualityLevel(7);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        QualitySettings.SetQualityLevel(0);
        Assert.Equal((ShadowQuality.Disable, 1), (QualitySettings.shadows, QualitySettings.globalTextureMipmapLimit));
    }

    [Fact]
    public void SetResolution_resizes_the_platform_and_refuses_sizes_that_are_not_sizes()
    {
        Screen.SetResolution(640, 360, false);
        Assert.Equal((640, 360, false), (Screen.width, Screen.height, Screen.fullScreen));
        // A zero width refuses the whole call: the valid height and the full-screen flag are not
        // applied either.
        Screen.SetResolution(0, 360, true);
        Assert.Equal((640, 360, false), (Screen.width, Screen.height, Screen.fullScreen));
    }
}
