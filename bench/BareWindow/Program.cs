using Raylib_cs;

// Opens a window as the game does, presents one cleared frame, says so on stderr as the game does, and closes.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow | ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.EndDrawing();
Console.Error.WriteLine("startup: first frame presented");
Raylib.CloseWindow();
