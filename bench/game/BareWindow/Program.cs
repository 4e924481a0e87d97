using Raylib_cs;

// Opens a 1280x720 window, clears it to the game's background colour for two frames and exits:
// what any Raylib-cs program pays before its first frames, timed against the game's start.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, "BareWindow");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("BareWindow: the window could not be opened (no display?)");
    return 1;
}
for (var frame = 0; frame < 2; frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(16, 40, 64, 255));
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
return 0;
