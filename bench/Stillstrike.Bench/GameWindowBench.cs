using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Raylib;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Testing;
using Stillstrike.Game;
using Stillstrike.Game.Flow;
using RL = Raylib_cs.Raylib;

namespace Stillstrike.Bench;

/// <summary>
/// The game's uncapped window during autoplay on the heaviest shipped level, against a bare raylib window of the
/// same size drawing as many meshes as separate draws with raylib's default shader, each in a process of its own,
/// at 540×960 and 1080×1920. The game smooths edges with its FXAA pass, so the bare window runs without
/// multisampling; the goal is the game's frame time at most 1.5× the bare one's. At 540×960 the game also runs
/// with 4× MSAA (against a bare window with it) and without smoothing, so the choice can be weighed.
/// </summary>
public static class GameWindowBench
{
    private static readonly (int W, int H)[] Sizes = { (540, 960), (1080, 1920) };

    public static void Run()
    {
        if (!WindowBench.HasDisplay()) return;
        var scene = HeaviestLevel(out var renderers);
        Console.WriteLine($"heaviest level: scene {scene} ({renderers} mesh renderers after its start)");
        foreach (var (w, h) in Sizes)
        {
            // The game with the edge smoothing it ships (FXAA) against the bare window without multisampling,
            // and at the small size the other choices too, for their cost side by side.
            var modes = w == Sizes[0].W ? new[] { AntiAliasing.Fxaa, AntiAliasing.Msaa4x, AntiAliasing.None } : new[] { AntiAliasing.Fxaa };
            foreach (var mode in modes)
            {
                var gameLines = ChildProcess.RunPart("game-window-child", $"{w}", $"{h}", $"{scene}", mode.ToString());
                var game = Parse(gameLines);
                var bare = Parse(ChildProcess.RunPart("bare-window", $"{w}", $"{h}", $"{(int)game["meshes"]}", mode == AntiAliasing.Msaa4x ? "msaa" : "none"));
                var ratio = game["median"] / bare["median"];
                var cpuRatio = game["cpu"] / bare["cpu"];
                var reference = mode == AntiAliasing.Msaa4x ? "bare raylib, 4x MSAA" : "bare raylib, no MSAA";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{w}x{h}, game {mode}: {game["median"] / 1000:0.00} ms (min {game["min"] / 1000:0.00}, max {game["max"] / 1000:0.00}), {game["meshes"]:0} meshes; {reference} {bare["median"] / 1000:0.00} ms (min {bare["min"] / 1000:0.00}, max {bare["max"] / 1000:0.00}): {ratio:0.00}x; processor time per frame {game["cpu"] / 1000:0.00} vs {bare["cpu"] / 1000:0.00} ms: {cpuRatio:0.00}x (main thread {game["main"] / 1000:0.00} vs {bare["main"] / 1000:0.00} ms)"));
                foreach (var line in gameLines.Where(l => l.StartsWith("phases ", StringComparison.Ordinal))) Console.WriteLine($"  {line}");
                if (mode != AntiAliasing.Fxaa) continue;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"GOAL window {w}x{h}: game frame {ratio:0.00}x the bare window's (goal at most 1.5x; processor time {cpuRatio:0.00}x) — {(ratio <= 1.5 ? "met" : "NOT met")}"));
            }
        }
    }

    /// <summary>The level scene with the most mesh renderers a few seconds after it starts, found headless.</summary>
    private static int HeaviestLevel(out int renderers)
    {
        var best = 1;
        renderers = -1;
        for (var scene = 1; scene <= StillstrikeGame.LevelSceneNames.Count; scene++)
        {
            var test = new TestHost(seed: 1);
            StillstrikeGame.Install(test.Host, new GameOptions(StartScene: scene, Autoplay: true));
            test.Step(240);
            var count = MeshRenderer.All(test.Host).Count;
            test.Host.NotifyQuit();
            if (count <= renderers) continue;
            renderers = count;
            best = scene;
        }
        return best;
    }

    private static Dictionary<string, double> Parse(string[] lines)
    {
        var result = lines.LastOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("The child printed no result: " + string.Join(" | ", lines));
        return result[7..].Split(' ').Select(p => p.Split('='))
            .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
    }

    private static void Print(Measure.Result r, (double All, double Main) cpu, int meshes, bool msaa) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"result median={r.MicrosecondsPerFrame} min={r.MinMicroseconds} max={r.MaxMicroseconds} cpu={cpu.All} main={cpu.Main} meshes={meshes} msaa={(msaa ? 1 : 0)}"));

    /// <summary>
    /// Processor time per frame over all the process's threads (software GL draws on many), in microseconds:
    /// the work a frame takes, which a loaded machine stretches far less than the wall time.
    /// </summary>
    /// <remarks>Also the calling (main) thread's own share: the frame's logic and draw submission, without the rasteriser's threads.</remarks>
    private static (double All, double Main) CpuPerFrame(Action frame, int frames = 120)
    {
        var process = System.Diagnostics.Process.GetCurrentProcess();
        process.Refresh();
        var before = process.TotalProcessorTime;
        var mainBefore = ThreadProcessorTime();
        for (var i = 0; i < frames; i++) frame();
        var main = ThreadProcessorTime() - mainBefore;
        process.Refresh();
        return ((process.TotalProcessorTime - before).TotalMilliseconds * 1000 / frames, main.TotalMilliseconds * 1000 / frames);
    }

    /// <summary>Processor time of the calling thread (Linux: user and system ticks from /proc/thread-self/stat); zero elsewhere.</summary>
    private static TimeSpan ThreadProcessorTime()
    {
        if (!OperatingSystem.IsLinux()) return TimeSpan.Zero;
        var stat = File.ReadAllText("/proc/thread-self/stat");
        // Fields after the command name (which may hold spaces) start after the last ')'; utime and stime are the 12th and 13th.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    /// <summary>Child: the game as the executable opens it, uncapped, the pilot playing the given level.</summary>
    public static void GameChild()
    {
        var a = ChildProcess.Arguments;
        int w = int.Parse(a[0], CultureInfo.InvariantCulture), h = int.Parse(a[1], CultureInfo.InvariantCulture), scene = int.Parse(a[2], CultureInfo.InvariantCulture);
        var mode = Enum.Parse<AntiAliasing>(a[3]);
        var host = new GameHost(seed: 1, dataFolder: Path.Combine(Path.GetTempPath(), "stillstrike-bench-window-" + Environment.ProcessId));
        var options = new WindowOptions(w, h, VSync: false, FrameRateCap: 0, Title: "Stillstrike bench", Antialias: mode);
        using var window = new DesktopWindow(host, options);
        StillstrikeGame.Install(host, new GameOptions(StartScene: scene, Autoplay: true));
        for (var i = 0; i < 600 && host.FindFirstObjectByType<GameBehaviour>()?.CurrentState is not Stillstrike.Game.Flow.States.Game; i++) window.Step();
        var meshes = 0;
        var r = Measure.Frames(() =>
        {
            window.Step();
            meshes = Math.Max(meshes, DrawnMeshes(host));
        }, warmup: 120, frames: 120);
        Print(r, CpuPerFrame(() => window.Step()), meshes, options.Antialias == AntiAliasing.Msaa4x);
        // Where the frame goes, each phase waited for on its own (slower than the frames measured above).
        window.Phases.Enabled = true;
        for (var i = 0; i < 120; i++) window.Step();
        Console.WriteLine("phases (each finished alone): " + window.Phases.Report());
        host.NotifyQuit();
    }

    /// <summary>
    /// Child for comparing drawing choices: the same frames every run. The game plays the level on a 60 Hz virtual
    /// clock from a fixed seed while its window draws each frame, so two builds draw the same pictures and their
    /// processor time per frame can be set side by side even on a loaded machine (with the wall time per frame,
    /// which overlap between the main thread and the rasteriser shortens). Then the same frames twice more: each
    /// drawing phase timed alone, and the main thread's own time per phase (where it waits on the driver included).
    /// </summary>
    public static void ReplayChild()
    {
        var a = ChildProcess.Arguments;
        int w = int.Parse(a[0], CultureInfo.InvariantCulture), h = int.Parse(a[1], CultureInfo.InvariantCulture), scene = int.Parse(a[2], CultureInfo.InvariantCulture);
        var mode = Enum.Parse<AntiAliasing>(a[3]);
        var frames = a.Length > 4 ? int.Parse(a[4], CultureInfo.InvariantCulture) : 600;
        var (cpu, main, wall, phases, mainPhases) = (0.0, 0.0, 0.0, "", "");
        for (var pass = 0; pass < 3; pass++)
        {
            var clock = new Stillstrike.Engine.Timing.ManualClock();
            var host = new GameHost(clock, seed: 1, dataFolder: Path.Combine(Path.GetTempPath(), $"stillstrike-bench-replay-{Environment.ProcessId}-{pass}"));
            using var window = new DesktopWindow(host, new WindowOptions(w, h, VSync: false, FrameRateCap: 0, Title: "Stillstrike bench", Antialias: mode));
            StillstrikeGame.Install(host, new GameOptions(StartScene: scene, Autoplay: true));
            void Frame()
            {
                clock.Advance(1.0 / 60);
                window.Step();
            }
            // The first frames load the level and compile; the rest are timed.
            for (var i = 0; i < 120; i++) Frame();
            window.Phases.Enabled = pass > 0;
            window.Phases.WaitForDriver = pass == 1;
            if (pass == 0)
            {
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                (cpu, main) = CpuPerFrame(Frame, frames);
                wall = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds / frames;
            }
            else
            {
                for (var i = 0; i < frames; i++) Frame();
                if (pass == 1) phases = window.Phases.Report();
                else mainPhases = window.Phases.Report();
            }
            host.NotifyQuit();
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay cpu={cpu / 1000:0.00} ms main={main / 1000:0.00} ms wall={wall:0.00} ms"));
        Console.WriteLine("phases (each finished alone): " + phases);
        Console.WriteLine("phases (main thread, no waits): " + mainPhases);
    }

    private static int DrawnMeshes(GameHost host)
    {
        var all = MeshRenderer.All(host);
        var n = 0;
        for (var i = 0; i < all.Count; i++) if (all[i].Mesh is not null) n++;
        return n;
    }

    /// <summary>Child: a bare raylib window of the same size and anti-aliasing drawing N cubes as separate draws.</summary>
    public static void BareChild()
    {
        var a = ChildProcess.Arguments;
        int w = int.Parse(a[0], CultureInfo.InvariantCulture), h = int.Parse(a[1], CultureInfo.InvariantCulture), meshes = int.Parse(a[2], CultureInfo.InvariantCulture);
        var msaa = a[3] == "msaa";
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0));
        RL.InitWindow(w, h, "bare raylib");
        RL.SetTargetFPS(0);
        var cube = RL.GenMeshCube(1f, 1f, 1f);
        var material = RL.LoadMaterialDefault();
        var camera = new Camera3D(new Vector3(0, 14, -16), new Vector3(0, 0, 4), Vector3.UnitY, 40f, CameraProjection.Perspective);
        var transforms = new Matrix4x4[meshes];
        var side = (int)MathF.Ceiling(MathF.Sqrt(meshes));
        for (var i = 0; i < meshes; i++)
        {
            transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(0.6f) * Matrix4x4.CreateTranslation((i % side - side / 2f) * 1.1f, 0.3f, (i / side - side / 2f) * 1.1f + 4f));
        }
        void Frame()
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(140, 190, 230, 255));
            RL.BeginMode3D(camera);
            for (var i = 0; i < transforms.Length; i++) RL.DrawMesh(cube, material, transforms[i]);
            RL.EndMode3D();
            RL.EndDrawing();
        }
        var r = Measure.Frames(Frame, warmup: 120, frames: 120);
        Print(r, CpuPerFrame(Frame), meshes, msaa);
        RL.CloseWindow();
    }
}
