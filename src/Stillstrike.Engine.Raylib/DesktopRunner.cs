using Stillstrike.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Stillstrike.Engine.Raylib;

/// <summary>Window settings from the command line.</summary>
public sealed record WindowOptions(int Width, int Height, int? Frames = null, string? ScreenshotPath = null);

/// <summary>Runs a game host in a desktop window: frames at the display rate on the real clock.</summary>
public static class DesktopRunner
{
    public static int Run(GameHost host, WindowOptions options, Action<GameHost> install)
    {
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.VSyncHint);
        RL.InitWindow(options.Width, options.Height, "Stillstrike");
        try
        {
            RL.SetTargetFPS(60);
            host.Screen.Resize(RL.GetScreenWidth(), RL.GetScreenHeight());
            install(host);
            var frame = 0;
            while (!RL.WindowShouldClose() && !host.QuitRequested)
            {
                host.Screen.Resize(RL.GetScreenWidth(), RL.GetScreenHeight());
                host.RunFrame();
                RL.BeginDrawing();
                RL.ClearBackground(new Raylib_cs.Color(40, 44, 52, 255));
                RL.EndDrawing();
                frame++;
                if (options.Frames is { } n && frame >= n) break;
            }
            if (options.ScreenshotPath is { } path) RL.TakeScreenshot(path);
            host.NotifyQuit();
            return 0;
        }
        finally
        {
            RL.CloseWindow();
        }
    }
}
