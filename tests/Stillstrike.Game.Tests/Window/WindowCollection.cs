using Stillstrike.Engine.Raylib;

namespace Stillstrike.Game.Tests.Window;

/// <summary>Window tests run one at a time: raylib has one window per process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";

    /// <summary>No vsync and no frame cap, so tests do not wait on a display rate.</summary>
    public static readonly WindowOptions Fast = new(540, 960, VSync: false, FrameRateCap: 0);

    public static string TempPng(string name) =>
        Path.Combine(Path.GetTempPath(), "stillstrike-window-tests", Guid.NewGuid().ToString("N"), "nested", name);
}
