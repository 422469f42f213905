using Stagehand.Engine.Input.Scripted;
using Stagehand.TestSupport;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Raylib;

namespace Stagehand.Engine.Tests;

using Stagehand.Engine.Input;
using Input = Stagehand.Engine.Input.Input;

/// <summary>
/// Short presses in a real window: key and button events sent through the X server (Xvfb in CI)
/// reach the raylib source between two polls, as a quick tap of a player's key or mouse would. Each
/// window in a child process.
/// </summary>
public sealed class WindowInputTests
{
    const uint KeyA = 0x61, KeyBackspace = 0xff08;

    static void SkipWithoutDisplay() =>
        Skip.IfNot(RaylibPlatform.CanOpenWindow(out string reason), $"no display: {reason} (run the tests under xvfb-run)");

    static FakeX OpenDisplay()
    {
        var x = FakeX.Open(out string reason);
        Skip.If(x == null, $"cannot send input to the display: {reason}");
        return x;
    }

    // A window over the whole screen, the pointer in its middle and the keyboard on it.
    static IPlatform WindowUnderThePointer(FakeX x)
    {
        var (w, h) = x.ScreenSize;
        var p = Platforms.Create(new WindowSettings { Title = "input test", Width = w, Height = h, Resizable = false });
        // The window manager-less server hands the keyboard over once the pointer is in; ask again if it is slow.
        for (int i = 0; i < 200 && (i < 20 || !p.IsFocused); i++)
        {
            if (i % 20 == 0) x.PointAt(w / 2, h / 2);
            p.PollEvents();
            Thread.Sleep(10);
        }
        return p;
    }

    [SkippableFact]
    public void A_key_pressed_and_released_between_two_polls_is_down_in_one_frame_and_up_in_the_next()
    {
        SkipWithoutDisplay();
        WindowProcess.Run(typeof(WindowInputTests), nameof(KeyPressedAndReleasedBetweenTwoPolls));
    }

    static void KeyPressedAndReleasedBetweenTwoPolls()
    {
        using var x = OpenDisplay();
        using var p = WindowUnderThePointer(x);
        try
        {
            Input.Source = p.InputSource;
            Skip.IfNot(p.IsFocused, "the window did not get the keyboard");
            x.Key(KeyA, true);
            x.Key(KeyA, false);
            x.Key(KeyBackspace, true);
            x.Key(KeyBackspace, false);
            Thread.Sleep(50);

            var frames = new List<(bool down, bool held, bool up)>();
            string typed = "";
            for (int f = 0; f < 3; f++)
            {
                p.PollEvents();
                Input.Update(0.016f);
                frames.Add((Input.GetKeyDown(KeyCode.A), Input.GetKey(KeyCode.A), Input.GetKeyUp(KeyCode.A)));
                typed += Input.inputString;
            }
            Assert.Equal(new[] { (true, true, false), (false, false, true), (false, false, false) }, frames);
            Assert.Equal("a\b", typed);
        }
        finally { Input.Source = new ScriptedInputSource(); }
    }

    [SkippableFact]
    public void A_click_shorter_than_a_frame_is_seen_by_the_running_loop()
    {
        SkipWithoutDisplay();
        WindowProcess.Run(typeof(WindowInputTests), nameof(ClickShorterThanAFrame));
    }

    static void ClickShorterThanAFrame()
    {
        using var x = OpenDisplay();
        using var p = WindowUnderThePointer(x);
        int oldRate = Time.targetFrameRate;
        try
        {
            using var loop = new GameLoop(p);
            int downs = 0, ups = 0;
            using var firstFrame = new ManualResetEventSlim();
            loop.FramePresented += () =>
            {
                if (Input.GetMouseButtonDown(0)) downs++;
                if (Input.GetMouseButtonUp(0)) ups++;
                firstFrame.Set();
            };
            // Frames 250 ms apart; a 40 ms click while the loop waits after the first one.
            Time.targetFrameRate = 4;
            var click = Task.Run(() =>
            {
                firstFrame.Wait();
                Thread.Sleep(60);
                x.Button(1, true);
                Thread.Sleep(40);
                x.Button(1, false);
            });
            // Frames to spare: on a loaded machine the click may come a frame or two late, and its
            // release is replayed in the frame after its press.
            loop.Run(maxFrames: 8);
            click.Wait();
            Assert.Equal((1, 1), (downs, ups));
        }
        finally
        {
            Time.targetFrameRate = oldRate;
            Input.Source = new ScriptedInputSource();
        }
    }
}
