using Raylib_cs;

// Opens a window the way the game does (same size and flags), draws frames with a line of text and stops: after one
// frame by default, or after the number of frames given, printing its resident memory then.
int frames = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 1;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "bare window");
for (int i = 1; i <= frames && !Raylib.WindowShouldClose(); i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(170, 220, 240, 255));
    Raylib.DrawText("first frame", 20, 20, 30, Color.Black);
    Raylib.EndDrawing();
    if (i == 1) Console.WriteLine("first frame drawn");
}
if (frames > 1) Console.WriteLine($"resident memory {Environment.WorkingSet / (1024.0 * 1024.0):0.0} MB");
Raylib.CloseWindow();
