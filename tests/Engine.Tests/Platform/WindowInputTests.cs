using Stagehand.Engine.Input.Scripted;
using Stagehand.TestSupport;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Raylib;

namespace Stagehand.Engine.Tests;

using Stagehand.Engine.Input;
using Input = Stagehand.Engine.Input.Input;

/// <summary>
/// Short presses in a real window: key and button events sent through the X server reach the raylib
/// source between two polls, as a quick tap of a player's key or mouse would. Each window in a child
/// process, on an X server of its own (Xvfb) where one can be started, so that no other test's window
/// takes the pointer or the keyboard; the shared display otherwise.
/// </summary>
public sealed class WindowInputTests
{
    const uint KeyA = 0x61, KeyBackspace = 0xff08, KeyShift = 0xffe1;
    const string Title = "input test";
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    static void RunOnOwnDisplay(string method)
    {
        Skip.IfNot(RaylibPlatform.CanOpenWindow(out string reason), $"no display: {reason} (run the tests under xvfb-run)");
        using var own = OwnDisplay.Start();
        WindowProcess.Run(own?.Environment(), typeof(WindowInputTests), method);
    }

    static FakeX OpenDisplay()
    {
        var x = FakeX.Open(out string reason);
        Skip.If(x == null, $"cannot send input to the display: {reason}");
        return x;
    }

    // A window over the whole screen, on the screen, with the pointer in its middle and the keyboard.
    static IPlatform FocusedWindow(FakeX x)
    {
        var (w, h) = x.ScreenSize;
        var p = Platforms.Create(new WindowSettings { Title = Title, Width = w, Height = h, Resizable = false });
        IntPtr window = x.AwaitWindow(Title, Limit);
        x.PointAt(w / 2, h / 2);
        Assert.True(x.Focus(window), "the X server did not give the window the keyboard");
        // The focus event is on its way to the window's connection; it is there after a poll or two.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!p.IsFocused && clock.Elapsed < Limit) { p.PollEvents(); Thread.Sleep(1); }
        Assert.True(p.IsFocused, "the window did not hear that it has the keyboard");
        // On a fresh server the window takes the fake keyboard's first key one poll later than the keys
        // after it (the server switches the core keyboard over to that device first): a Shift tap goes first.
        x.Key(KeyShift, true);
        x.Key(KeyShift, false);
        Assert.True(x.AwaitKeyEvents(2, Limit), "the server did not deliver the Shift tap to the window");
        var edges = new List<InputEdge>();
        while (edges.Count < 2 && clock.Elapsed < Limit) { p.PollEvents(); p.InputSource.TakeEdges(edges); }
        Assert.True(edges.Count == 2, $"the window saw {edges.Count} edges of the Shift tap");
        return p;
    }

    [SkippableFact]
    public void A_key_pressed_and_released_between_two_polls_is_down_in_one_frame_and_up_in_the_next() =>
        RunOnOwnDisplay(nameof(KeyPressedAndReleasedBetweenTwoPolls));

    static void KeyPressedAndReleasedBetweenTwoPolls()
    {
        using var x = OpenDisplay();
        using var p = FocusedWindow(x);
        try
        {
            Input.Source = p.InputSource;
            x.Key(KeyA, true);
            x.Key(KeyA, false);
            x.Key(KeyBackspace, true);
            x.Key(KeyBackspace, false);
            // All four are at the window (the server sent them to this connection too) before the first poll.
            Assert.True(x.AwaitKeyEvents(4, Limit), "the server did not deliver the key events to the window");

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
    public void A_click_shorter_than_a_frame_is_seen_by_the_running_loop() =>
        RunOnOwnDisplay(nameof(ClickShorterThanAFrame));

    static void ClickShorterThanAFrame()
    {
        using var x = OpenDisplay();
        var p = FocusedWindow(x);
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
            // Frames 250 ms apart; a 40 ms click while the loop waits after the first one. A thread of
            // its own, so that nothing queued before it can hold the click back.
            Time.targetFrameRate = 4;
            var click = new Thread(() =>
            {
                firstFrame.Wait();
                Thread.Sleep(60);
                x.Button(1, true);
                Thread.Sleep(40);
                x.Button(1, false);
            }) { Priority = ThreadPriority.AboveNormal };
            click.Start();
            // Frames to spare: on a loaded machine the click may come a frame or two late, and its
            // release is replayed in the frame after its press.
            loop.Run(maxFrames: 8);
            click.Join();
            Assert.Equal((1, 1), (downs, ups));
        }
        finally
        {
            Time.targetFrameRate = oldRate;
            Input.Source = new ScriptedInputSource();
        }
    }
}
