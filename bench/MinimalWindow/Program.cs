using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// Opens a 1280x720 window with the host's window flags, presents one cleared frame, says so, closes.
// With "--frames N" it then presents N more frames at 30 per second and prints its CPU time per frame,
// the cost of a window that draws nothing (under Xvfb mostly the software GL).
int frames = args.Length == 2 && args[0] == "--frames" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow);
Raylib.InitWindow(1280, 720, "minimal");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(30, 58, 95, 255));
Raylib.EndDrawing();
Console.WriteLine("first frame presented");
if (frames > 0)
{
    Raylib.SetTargetFPS(30);
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    for (int i = 0; i < frames; i++)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(30, 58, 95, 255));
        Raylib.EndDrawing();
    }
    double ms = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cpu per frame {ms:0.00} ms"));
}
Raylib.CloseWindow();
