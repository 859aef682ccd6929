using Raylib_cs;

// The floor for startup: a bare Raylib-cs program that opens the same window as the desktop host
// (450x800, resizable, vsync, 4x MSAA) and draws one frame. It prints "first-frame" once that
// frame is on screen, so bench/StartupBench can time launch-to-first-frame from outside. With
// --until-closed it goes on drawing until its window is asked to close.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(450, 800, "Mirelune");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("The window could not be opened.");
    return 1;
}
Raylib.SetTargetFPS(60);
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(30, 30, 40, 255));
Raylib.DrawRectangle(45, 80, 360, 640, new Color(60, 120, 200, 255));
Raylib.EndDrawing();
Console.WriteLine("first-frame");
Console.Out.Flush();
while (args.Contains("--until-closed") && !Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(30, 30, 40, 255));
    Raylib.DrawRectangle(45, 80, 360, 640, new Color(60, 120, 200, 255));
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
return 0;
