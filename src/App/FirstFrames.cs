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
        DateTime started = Process.GetCurrentProcess().StartTime;
        Scene seen = null;
        bool entered = false;
        loop.FramePresented += () =>
        {
            Scene scene = Scenes.activeScene;
            if (scene != null && scene != seen)
            {
                seen = scene;
                Log.Info($"first frame of scene '{scene.name}' presented {Since(started)} ms after process start");
            }
            if (!entered && CsMain.HasInstance && CsMain.Instance.isStart)
            {
                entered = true;
                Log.Info($"first frame of the entered game presented {Since(started)} ms after process start");
            }
        };
    }

    static long Since(DateTime started) => (long)(DateTime.Now - started).TotalMilliseconds;
}
