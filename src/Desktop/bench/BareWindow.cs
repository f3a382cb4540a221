using Raylib_cs;
using StartupTrace = PrismSiege.Platform.Core.StartupTrace;

namespace PrismSiege.Desktop;

/// <summary>The bare start-up: the game's window opened as the game opens it, one cleared frame, closed.</summary>
public static class BareWindow
{
    /// <summary>
    /// Opens, draws one frame, calls <paramref name="shown"/> once it is on screen, then (for the
    /// memory comparison) goes on drawing cleared frames at 60 a second for <paramref name="holdSeconds"/>, closes; the exit code.
    /// </summary>
    public static int Run(int width, int height, Action shown, double holdSeconds = 0)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        StartupTrace.Note("raylib loaded");
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (new DesktopOptions().msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        StartupTrace.Note("window opening");
        Raylib.InitWindow(width, height, "Prism Siege");
        StartupTrace.Note("window open");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Cannot open a window for the bare start-up.");
            return 1;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(10, 13, 28, 255));
        Raylib.EndDrawing();
        StartupTrace.Note("first frame on screen");
        shown();
        if (holdSeconds > 0)
        {
            Raylib.SetTargetFPS(60);
            var held = System.Diagnostics.Stopwatch.StartNew();
            while (held.Elapsed.TotalSeconds < holdSeconds && !Raylib.WindowShouldClose())
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(10, 13, 28, 255));
                Raylib.EndDrawing();
            }
        }
        Raylib.CloseWindow();
        return 0;
    }
}
