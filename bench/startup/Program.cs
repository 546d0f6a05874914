using Raylib_cs;

// Opens a window the way the game does (same size and flags), draws one frame with a line of text and stops.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(170, 220, 240, 255));
Raylib.DrawText("first frame", 20, 20, 30, Color.Black);
Raylib.EndDrawing();
Console.WriteLine("first frame drawn");
Raylib.CloseWindow();
