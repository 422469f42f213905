using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// Opens a 1280x720 window with the host's window flags, presents one cleared frame, says so, closes.
// With "--frames N" it then presents N more frames at 30 per second and prints its CPU time per frame,
// the cost of a window that draws nothing (under Xvfb mostly the software GL).
// With "--sprites N --seconds S [--texture FILE]" it is the bare twin of the sprite game bench: frames
// uncapped for S seconds, N textures drawn at 32x32 where the Lua games put them, "bench fps F" each second.
int frames = 0, sprites = -1;
double seconds = 10;
string texturePath = null;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--sprites": sprites = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--texture": texturePath = args[i + 1]; break;
    }
}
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
if (sprites >= 0) Sprites(sprites, seconds, texturePath);
Raylib.CloseWindow();

static void Sprites(int n, double seconds, string texturePath)
{
    Texture2D tex = n > 0 && texturePath != null ? Raylib.LoadTexture(texturePath) : default;
    var src = new Rectangle(0, 0, tex.Width, tex.Height);
    var clock = Stopwatch.StartNew();
    double since = 0;
    int count = 0;
    while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
    {
        float t = (float)clock.Elapsed.TotalSeconds;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(30, 58, 95, 255));
        for (int i = 1; i <= n; i++)
        {
            // The Lua games' place(i, t).
            float x = (i * 37) % 1200 + 40 + 30 * MathF.Sin(t + i);
            float y = (i * 53) % 640 + 40 + 30 * MathF.Cos(t * 1.3f + i);
            Raylib.DrawTexturePro(tex, src, new Rectangle(x, y, 32, 32), Vector2.Zero, 0, Color.White);
        }
        Raylib.EndDrawing();
        count++;
        double now = clock.Elapsed.TotalSeconds;
        if (now - since >= 1)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench fps {count / (now - since):0.0}"));
            count = 0;
            since = now;
        }
    }
    if (n > 0) Raylib.UnloadTexture(tex);
}
