using System.Diagnostics;
using Stagehand.Engine;
using Stagehand.Engine.Scenes;

namespace Stagehand.App;

/// <summary>
/// Logs the first presented frame of each scene and of the entered game, with the time since the
/// process started: "first frame of scene 'start' presented 412 ms after process start".
/// </summary>
static class FirstFrames
{
    public static void Watch(GameLoop loop)
    {
        // /proc is read once; the stopwatch counts on from there.
        double startedMsAgo = ProcessAge.Now().TotalMilliseconds;
        long since = Stopwatch.GetTimestamp();
        Scene seen = null;
        bool entered = false;
        loop.FramePresented += () =>
        {
            Scene scene = Scenes.activeScene;
            if (scene != null && scene != seen)
            {
                seen = scene;
                Log.Info($"first frame of scene '{scene.name}' presented {Since(startedMsAgo, since)} ms after process start");
            }
            if (!entered && CsMain.HasInstance && CsMain.Instance.isStart)
            {
                entered = true;
                Log.Info($"first frame of the entered game presented {Since(startedMsAgo, since)} ms after process start");
            }
        };
    }

    static long Since(double startedMsAgo, long since) => (long)(startedMsAgo + Stopwatch.GetElapsedTime(since).TotalMilliseconds);
}
