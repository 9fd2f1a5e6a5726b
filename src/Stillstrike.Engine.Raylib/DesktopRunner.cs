using Raylib_cs;
using Stillstrike.Engine.Audio;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Haptics;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Timing;
using RL = Raylib_cs.Raylib;

namespace Stillstrike.Engine.Raylib;

/// <summary>Window settings from the command line.</summary>
/// <param name="Frames">Stop after this many frames; null runs until the window closes.</param>
/// <param name="ScreenshotPath">Save the last frame here (PNG), relative to the current directory or absolute.</param>
/// <param name="VSync">Wait for the display's refresh; off for measurements.</param>
/// <param name="FrameRateCap">Frames per second at most; null takes the monitor's refresh rate, 0 is no cap.</param>
/// <param name="Antialias">How edges are smoothed; the full-screen pass costs Mesa's software GL far less than 4× multisampling.</param>
public sealed record WindowOptions(int Width = ScreenInfo.DefaultWidth, int Height = ScreenInfo.DefaultHeight, int? Frames = null,
    string? ScreenshotPath = null, bool VSync = true, int? FrameRateCap = null, string Title = "Stillstrike", AntiAliasing Antialias = AntiAliasing.Fxaa);

/// <summary>
/// A desktop window showing one game host: each <see cref="Step"/> runs one engine frame on the real clock
/// and draws it (3D world, then the UI canvas). It installs the window's input source, gamepad haptics and
/// the audio device (silent, with one log line, where there is none) on the host, reports focus changes as
/// pause and resume, F11 toggles fullscreen and F3 the debug drawing. Only one window can be open per process.
/// Without a reachable display it throws <see cref="WindowUnavailableException"/> before touching the window library.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private readonly GameHost _host;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly EdgeSmoothing? _smoothing;
    private readonly FocusWatch _focus = new();
    private RaylibAudio? _audio;
    private bool _disposed;

    /// <summary>
    /// Uncapped and without vsync, a drawn frame is handed to the driver and shown only after the next frame's logic
    /// and gathering, which run while software GL still rasterises it (showing it waits for that anyway). The picture
    /// is the same and input is still read right before the logic; with a cap or vsync the frame is shown at once, as
    /// waiting for either after the next frame's input was read would make that input older when shown.
    /// </summary>
    private readonly bool _runAhead;

    /// <summary>A drawn frame waits to be shown.</summary>
    private bool _drawnNotShown;

    public DesktopWindow(GameHost host, WindowOptions options)
    {
        _host = host;
        using (var display = DisplayCheck.Hold(out var problem))
        {
            if (problem is not null) throw new WindowUnavailableException(problem);
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow;
            if (options.VSync) flags |= ConfigFlags.VSyncHint;
            if (options.Antialias == AntiAliasing.Msaa4x) flags |= ConfigFlags.Msaa4xHint;
            RL.SetConfigFlags(flags);
            RL.InitWindow(options.Width, options.Height, options.Title);
        }
        if (!RL.IsWindowReady())
        {
            throw new WindowUnavailableException("could not open a window (is a display available? try xvfb-run, or use --headless)");
        }
        try
        {
            RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
            RL.SetWindowMinSize(120, 120);
            var cap = options.FrameRateCap ?? RefreshRate();
            RL.SetTargetFPS(cap);
            _runAhead = cap == 0 && !options.VSync;
            _scene = new SceneRenderer(host.Log);
            _ui = new UiRenderer(host.Log);
            if (options.Antialias == AntiAliasing.Fxaa) _smoothing = new EdgeSmoothing(host.Log);
        }
        catch
        {
            RL.CloseWindow();
            throw;
        }
        host.Input.Source = new RaylibInput();
        HapticsService.Install(host, new GamepadHaptics());
        AudioService.InstallDevice(host, () => _audio = RaylibAudio.TryOpen(host.Log));
        SyncScreen();
    }

    public GameHost Host => _host;

    /// <summary>Per-phase frame timing for profiling; off unless turned on.</summary>
    public FramePhases Phases { get; } = new();

    /// <summary>Seen meshes drawn with the lit build their pixels need (<see cref="SceneRenderer.BuildsByNeed"/>); off draws them with the frame's, for comparing pictures.</summary>
    internal bool BuildsByNeed
    {
        get => _scene.BuildsByNeed;
        set => _scene.BuildsByNeed = value;
    }

    /// <summary>Rigs left out whole when out of view before their pose is written; off tests each of their renderers, for comparing pictures.</summary>
    internal bool CullWholeRigs
    {
        get => _scene.CullWholeRigs;
        set => _scene.CullWholeRigs = value;
    }

    /// <summary>Large ground drawn by region (<see cref="GroundRegions"/>); off draws it whole, for comparing pictures.</summary>
    internal bool GroundByRegions
    {
        get => _scene.Ground.Enabled;
        set => _scene.Ground.Enabled = value;
    }

    /// <summary>Small round shadow casters drawn from their roughest build (<see cref="PrimitiveMeshes.RoughVariantOf"/>); off, from the mesh the view draws.</summary>
    internal bool RoughShadowCasters
    {
        get => _scene.RoughCasters;
        set => _scene.RoughCasters = value;
    }

    /// <summary>The user asked to close the window, or the game asked to quit.</summary>
    public bool ShouldClose => RL.WindowShouldClose() || _host.QuitRequested;

    /// <summary>Frames drawn so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>
    /// Runs one frame and draws it. With <paramref name="screenshotPath"/>, the finished picture is saved as a
    /// PNG before it is shown (an absolute path, or one relative to the current directory).
    /// </summary>
    public void Step(string? screenshotPath = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Phases.Start();
        // raylib reads input when it shows a frame; running ahead, the frame is shown later, so input is read here.
        if (_runAhead) RL.PollInputEvents();
        if (RL.IsKeyPressed(KeyboardKey.F11)) RL.ToggleBorderlessWindowed();
        _focus.Update(RL.IsWindowFocused(), _host);
        SyncScreen();
        _host.RunFrame();
        if (_host.Input.WasKeyPressed(Key.F3))
        {
            var debug = DebugDraw.Of(_host);
            debug.Visible = !debug.Visible;
        }
        Phases.End(DrawPhase.Engine);

        var (w, h) = (RL.GetScreenWidth(), RL.GetScreenHeight());
        _scene.Gather(_host, w, h, _smoothing?.Tiles);
        Phases.End(DrawPhase.Gather);
        if (_runAhead) ShowDrawn();
        RL.BeginDrawing();
        if (_smoothing is not null)
        {
            _smoothing.Begin(w, h);
            _scene.Draw(_host, w, h, Phases, _smoothing.Framebuffer);
            _smoothing.End();
            Phases.End(DrawPhase.Smoothing);
        }
        else _scene.Draw(_host, w, h, Phases);
        _ui.Draw(_host, w, h);
        Phases.End(DrawPhase.Ui);
        if (screenshotPath is not null) Capture(screenshotPath);
        if (_runAhead)
        {
            Rlgl.DrawRenderBatchActive();
            // Rasterising starts now rather than when the frame is shown.
            Gl.Flush();
            _drawnNotShown = true;
        }
        else
        {
            RL.EndDrawing();
            Phases.End(DrawPhase.Present);
        }
        FrameCount++;
    }

    /// <summary>Shows the frame drawn last, if it waits to be shown (running ahead); the phase timing counts a frame either way.</summary>
    private void ShowDrawn()
    {
        if (_drawnNotShown) RL.SwapScreenBuffer();
        _drawnNotShown = false;
        Phases.End(DrawPhase.Present);
    }

    private void SyncScreen()
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w > 0 && h > 0) _host.Screen.Resize(w, h); // a minimised window reports 0
    }

    private static void Capture(string path)
    {
        // TakeScreenshot writes under the working directory whatever it is given; read the frame ourselves.
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, full)) throw new IOException($"Could not write the screenshot to {full}.");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private static int RefreshRate()
    {
        var rate = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
        return rate is >= 30 and <= 500 ? rate : 60;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _ui.Dispose();
        _smoothing?.Dispose();
        _scene.Dispose();
        _audio?.Dispose();
        RL.CloseWindow();
    }
}

/// <summary>Turns the window's focus into pause (focus lost) and resume (focus back) for the host's components.</summary>
public sealed class FocusWatch
{
    private bool? _focused;

    /// <summary>Feeds this frame's focus; the first reading is the baseline, so a window that opens without focus is not a pause.</summary>
    public void Update(bool focused, GameHost host)
    {
        if (_focused is { } was && was != focused) host.SetPaused(!focused);
        _focused = focused;
    }
}

/// <summary>The window library found no way to open a window.</summary>
public sealed class WindowUnavailableException(string message) : InvalidOperationException(message);

/// <summary>Runs a game host in a desktop window until it closes: frames at the display rate on the real clock.</summary>
public static class DesktopRunner
{
    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplayExitCode = 1;

    /// <summary>
    /// Opens the window, installs the game, runs frames until the window closes, the game quits or SIGINT/SIGTERM
    /// arrives, then runs the quit hooks and closes. Returns the exit code; without a display it says so in one
    /// line on the error output and returns <see cref="NoDisplayExitCode"/> before touching the window library.
    /// With <paramref name="stats"/>, each frame's time from the end of the one before (cap waits included) is added.
    /// </summary>
    public static int Run(GameHost host, WindowOptions options, Action<GameHost> install, FrameStats? stats = null)
    {
        using var quit = QuitSignal.Listen();
        DesktopWindow opened;
        try
        {
            opened = new DesktopWindow(host, options);
        }
        catch (WindowUnavailableException ex)
        {
            Console.Error.WriteLine($"{options.Title}: {ex.Message}");
            return NoDisplayExitCode;
        }
        using var window = opened;
        install(host);
        stats?.Restart();
        while (!window.ShouldClose && !quit.Raised)
        {
            var last = options.Frames is { } n && window.FrameCount + 1 >= n;
            window.Step(last ? options.ScreenshotPath : null);
            stats?.FrameEnded();
            if (last) break;
        }
        if (options.ScreenshotPath is not null && options.Frames is null && window.FrameCount > 0)
        {
            // Closed by the user: the picture on screen is the last frame; draw it once more to save it.
            window.Step(options.ScreenshotPath);
        }
        host.NotifyQuit();
        return 0;
    }
}
