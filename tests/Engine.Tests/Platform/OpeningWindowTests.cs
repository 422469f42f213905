/*
 * Checks platforms begun from a task of window settings that may still be pending. The test
 * methods hand the name of a private static body to WindowProcess.Run, which runs it in a child
 * process. The bodies call Platforms.Begin, complete or cancel the task, and then use the
 * platform: members that need no window answer early, while a failed opening comes out as an
 * exception when Renderer is first read.
 */
using Stagehand.Engine.Codecs;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Raylib;
using Stagehand.Engine.Rendering;
using Stagehand.TestSupport;

namespace Stagehand.Engine.Tests;

/// <summary>A window opening on another thread while the asking thread goes on; each in a child process.</summary>
public sealed class OpeningWindowTests
{
    static readonly Color Background = Color.FromBytes(20, 30, 60);
    static readonly Color QuadRed = Color.FromBytes(220, 30, 30);

    [SkippableFact]
    public void Opens_on_another_thread_and_draws_from_the_thread_that_asked()
    {
        Skip.IfNot(RaylibPlatform.CanOpenWindow(out string reason), $"no display: {reason} (run the tests under xvfb-run)");
        WindowProcess.Run(typeof(OpeningWindowTests), nameof(OpenOnAnotherThreadAndDraw));
    }

    static void OpenOnAnotherThreadAndDraw()
    {
        string dir = Directory.CreateTempSubdirectory("stagehand-opening-").FullName;
        try
        {
            var settings = new TaskCompletionSource<WindowSettings>();
            using var p = Platforms.Begin(settings.Task);
            // Before its settings are known it answers as a window just opened would, and has no input.
            p.PollEvents();
            Assert.Equal((false, false, true, false), (p.IsHeadless, p.CloseRequested, p.IsFocused, p.IsMinimized));
            Assert.Equal((false, false, 0f), (p.InputSource.IsKeyDown(Input.KeyCode.Space), p.InputSource.IsMouseButtonDown(0), p.InputSource.TakeScroll()));
            // Set before the settings exist, this title must win over the "opening test" that
            // arrives with them; the assertion after the frames checks it.
            p.Title = "set while opening";
            settings.SetResult(new WindowSettings { Title = "opening test", Width = 640, Height = 480 });
            // The task is complete by now, so the size must be the one from the settings, whether
            // or not the window itself is ready.
            Assert.Equal((640, 480), (p.Width, p.Height));

            var frame = new RenderFrame();
            for (int i = 0; i < 2; i++)
            {
                frame.Begin(p.Width, p.Height, Background);
                frame.ScreenSpace.DrawQuad(new Rect(40, 40, 120, 80), QuadRed);
                p.PollEvents();
                p.Renderer.Execute(frame);
            }
            Assert.Equal(("set while opening", 640, 480), (p.Title, p.Width, p.Height));
            string path = Path.Combine(dir, "frame.png");
            Assert.True(p.Renderer.SaveLastFrame(path));
            var shot = ImageCodec.DecodeImage(File.ReadAllBytes(path));
            Assert.Equal((640, 480), (shot.Width, shot.Height));
            // The quad starts at (40, 40) and is 120 by 80, so its centre is (40 + 60, 40 + 40) =
            // (100, 80).
            AssertPixel(shot, 100, 80, QuadRed, "quad centre");
            AssertPixel(shot, 600, 440, Background, "background");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(nameof(SettingsThatNeverComeOpenNoWindow), null)]
    [InlineData(nameof(WithoutADisplayTheFirstUseSaysWhy), "")]
    public void A_window_that_does_not_open_fails_where_it_is_first_needed(string body, string display)
    {
        // Compare with null here, not with IsNullOrEmpty: null means no environment is passed,
        // while an empty display is still handed to the child as DISPLAY.
        var env = display == null ? null : new Dictionary<string, string> { ["DISPLAY"] = display };
        WindowProcess.Run(env, typeof(OpeningWindowTests), body);
    }

    static void SettingsThatNeverComeOpenNoWindow()
    {
        var settings = new TaskCompletionSource<WindowSettings>();
        var p = Platforms.Begin(settings.Task);
        settings.SetCanceled();
        // Neither Begin nor the cancelling throws; the failure waits for the first member that
        // needs the window. Dispose must still work after it.
        Assert.Throws<WindowOpenFailedException>(() => p.Renderer);
        p.Dispose();
    }

    static void WithoutADisplayTheFirstUseSaysWhy()
    {
        var p = Platforms.Begin(Task.FromResult(new WindowSettings { Width = 320, Height = 200 }));
        // What needs no window still answers from the settings.
        Assert.Equal((320, 200, false), (p.Width, p.Height, p.CloseRequested));
        var e = Assert.Throws<WindowOpenFailedException>(() => p.Renderer);
        Assert.Contains("DISPLAY is not set", e.Message);
        p.Dispose();
    }

    /// <summary>
    /// Allows each colour channel to be off by 4, so a wanted red of 220 passes from 216 to 224,
    /// but alpha must be exactly 255.
    /// </summary>
    static void AssertPixel(Texture2D shot, int x, int y, Color want, string what)
    {
        var got = shot.GetPixel(x, y).ToBytes();
        var w = want.ToBytes();
        Assert.True(Math.Abs(got.r - w.r) <= 4 && Math.Abs(got.g - w.g) <= 4 && Math.Abs(got.b - w.b) <= 4 && got.a == 255,
            $"{what} at ({x}, {y}): expected {w}, got {got}");
    }
}
