using Raylib_cs;

// Opens a 1280x720 window with the host's window flags, presents one cleared frame, says so, closes.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow);
Raylib.InitWindow(1280, 720, "minimal");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(30, 58, 95, 255));
Raylib.EndDrawing();
Console.WriteLine("first frame presented");
Raylib.CloseWindow();
