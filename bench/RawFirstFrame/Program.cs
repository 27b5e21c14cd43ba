using System.Diagnostics;
using Raylib_cs;

// Opens a 540 x 960 window as the game does (same flags), draws one cleared frame and prints the time since the
// process started, in the line format the game prints at its first home frame, so that bench/Startup/startup.sh
// can time both the same way.
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "raw first frame");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("the window could not be opened");
    return 1;
}
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
Console.WriteLine($"First raw frame: {ms:F0} ms after the process started");
Raylib.CloseWindow();
return 0;
