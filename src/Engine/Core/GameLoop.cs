using System.Diagnostics;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Rendering;

namespace Stagehand.Engine;

/// <summary>
/// The frame loop over an <see cref="EngineContext"/>. Each frame, on the main thread: poll the
/// platform; take the input snapshot with the frame's time; advance time; then the stages of
/// <see cref="EngineStage"/>: the fixed steps that are due, update, animate, late update, render (then
/// the frame is drawn and presented), end of frame. Tests call <see cref="Step"/> with chosen frame
/// times; the executable calls <see cref="Run"/>.
/// </summary>
public sealed class GameLoop : IDisposable
{
    bool quit, lastFocused = true, lastMinimized;
    double fixedClock;

    /// <summary>A loop over <paramref name="context"/>, or over the current context; it becomes the current one.</summary>
    public GameLoop(IPlatform platform, EngineContext context = null)
    {
        Platform = platform ?? throw new ArgumentNullException(nameof(platform));
        if (context != null) EngineContext.Current = context;
        Context = EngineContext.Current;
        Current = this;
        Context.Input.Source = platform.InputSource;
        Context.Input.clipboard = platform.Clipboard ?? new Input.MemoryClipboard();
        lastFocused = platform.IsFocused;
        lastMinimized = platform.IsMinimized;
    }

    /// <summary>The loop that runs now (the last one created).</summary>
    public static GameLoop Current { get; private set; }

    public IPlatform Platform { get; }
    /// <summary>The engine state this loop advances.</summary>
    public EngineContext Context { get; }
    /// <summary>The frame being drawn (and, between frames, the one last presented).</summary>
    public RenderFrame Frame { get; } = new();
    /// <summary>Colour the frame is cleared to before any pass draws.</summary>
    public Color ClearColor = Color.black;
    /// <summary>Called after each frame has been presented (screenshots, test probes).</summary>
    public event Action FramePresented;

    public bool QuitRequested => quit || Platform.CloseRequested;

    void RaisePresented(long before)
    {
        for (long n = Platform.Renderer.PresentedCount - before; n > 0; n--) FramePresented?.Invoke();
    }

    // Presents the frame left in flight (see Renderer.PresentLate) before the loop idles or stops.
    void PresentInFlight()
    {
        long before = Platform.Renderer.PresentedCount;
        Platform.Renderer.Present();
        RaisePresented(before);
    }
    public void RequestQuit() => quit = true;

    /// <summary>Runs one frame as if <paramref name="unscaledSeconds"/> had passed since the last one.</summary>
    public void Step(float unscaledSeconds)
    {
        var ctx = Context;
        ctx.Scenes.FrameBegins();
        Platform.PollEvents();
        float raw = Math.Clamp(unscaledSeconds, 0f, ctx.Time.maximumDeltaTime);
        ctx.Input.Update(raw);
        ReportFocusAndPause();
        ctx.Time.BeginFrame(raw);

        RunDueFixedSteps(ctx.Time.time);
        ctx.Systems.Run(EngineStage.Update);
        ctx.Systems.Run(EngineStage.Animate);
        ctx.Systems.Run(EngineStage.LateUpdate);
        ctx.Systems.Run(EngineStage.Render);

        Frame.Begin(Platform.Width, Platform.Height, ClearColor);
        RenderPasses.Run(Frame);
        var renderer = Platform.Renderer;
        long presented = renderer.PresentedCount;
        renderer.Execute(Frame);
        RaisePresented(presented);

        ctx.Systems.Run(EngineStage.EndOfFrame);
    }

    /// <summary>
    /// Runs frames in real time at <see cref="Time.targetFrameRate"/> until quit, the window closes,
    /// <paramref name="maxFrames"/> frames ran or <paramref name="maxSeconds"/> passed (negative: no limit).
    /// While waiting for the next frame, fixed steps still run at their due times.
    /// </summary>
    public int Run(int maxFrames = -1, double maxSeconds = -1)
    {
        var clock = Stopwatch.StartNew();
        double last = 0, due = 0;
        int frames = 0;
        // Fetched only once the first frame is drawn: a window still opening is needed no earlier.
        Renderer renderer = null;
        while (!QuitRequested && (maxFrames < 0 || frames < maxFrames) && (maxSeconds < 0 || clock.Elapsed.TotalSeconds < maxSeconds))
        {
            double now = clock.Elapsed.TotalSeconds;
            // The first frame is presented at once (start-up); later ones may stay in flight while the
            // next update runs, and are presented before the loop waits.
            if (renderer != null) renderer.PresentLate = true;
            Step((float)(now - last));
            renderer ??= Platform.Renderer;
            last = now;
            frames++;
            int fps = Time.targetFrameRate;
            if (fps <= 0) continue;
            // Frames keep their rhythm (a wake-up a little late does not delay the next one); a frame
            // that ran long does not make the next ones come early.
            due = Math.Max(due + 1.0 / fps, now);
            if (clock.Elapsed.TotalSeconds < due) PresentInFlight();
            WaitUntil(clock, due, now);
        }
        if (renderer != null)
        {
            renderer.PresentLate = false;
            PresentInFlight();
        }
        return frames;
    }

    /// <summary>
    /// Seconds between event polls while a window's loop waits for the next frame: a mouse button
    /// pressed and released between two polls leaves no trace, so a click must outlast this to count.
    /// </summary>
    public const double InputPollSeconds = 0.004;

    // Sleeps until the next frame is due, running fixed steps that fall due meanwhile and, in a
    // window, polling events so that presses and releases shorter than a frame are queued.
    void WaitUntil(Stopwatch clock, double due, double frameStart)
    {
        bool poll = !Platform.IsHeadless;
        while (true)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now >= due || QuitRequested) return;
            double gameNow = Time.time + (now - frameStart) * Time.timeScale;
            RunDueFixedSteps(gameNow);
            double nextFixed = Time.timeScale > 0 ? frameStart + (fixedClock + Time.fixedDeltaTime - Time.time) / Time.timeScale : due;
            double wake = Math.Min(due, Math.Max(nextFixed, now));
            if (poll)
            {
                Platform.PollEvents();
                wake = Math.Min(wake, now + InputPollSeconds);
            }
            // Sleep whole milliseconds, rounded up: spinning out the sub-millisecond rest before every
            // fixed step costs more CPU than the frame itself; waking up to a millisecond late does not matter.
            Thread.Sleep(Math.Max(1, (int)Math.Ceiling((wake - now) * 1000)));
        }
    }

    void RunDueFixedSteps(double gameTime)
    {
        var time = Context.Time;
        float dt = time.fixedDeltaTime;
        int guard = 0;
        while (fixedClock + dt <= gameTime + 1e-9 && guard++ < 64)
        {
            fixedClock += dt;
            time.fixedTime = (float)fixedClock;
            time.inFixedTimeStep = true;
            try { Context.Systems.Run(EngineStage.FixedStep); }
            finally { time.inFixedTimeStep = false; }
        }
        if (guard >= 64) fixedClock = gameTime; // far behind (e.g. after a stall): skip, don't spiral
    }

    void ReportFocusAndPause()
    {
        bool focused = Platform.IsFocused, minimized = Platform.IsMinimized;
        if (focused != lastFocused) { lastFocused = focused; World.BroadcastFocus(focused); }
        if (minimized != lastMinimized) { lastMinimized = minimized; World.BroadcastPause(minimized); }
    }

    /// <summary>
    /// Destroys every object of the current context, forgets its scenes, resets its time and drops the
    /// systems that were added to it (tests).
    /// </summary>
    public static void ResetWorld()
    {
        var ctx = EngineContext.Current;
        Animation.AnimationSystem.Reset();
        Particles.ParticleSimulation.Reset();
        World.Reset();
        ctx.Scenes.Reset();
        ctx.Time.Reset();
        ctx.Systems.RemoveAdded();
        Rendering.CameraRendering.Reset();
    }

    public void Dispose()
    {
        if (Current == this) Current = null;
        Platform.Dispose();
    }
}
