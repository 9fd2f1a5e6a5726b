using Stillstrike.Engine.Core;
using Stillstrike.Engine.Storage;

namespace Stillstrike.Engine.Raylib;

/// <summary>Draws the UI canvases over the 3D view.</summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly EngineLog? _log;

    public UiRenderer(EngineLog? log) => _log = log;

    public void Draw(GameHost host) => _ = _log;

    public void Dispose()
    {
    }
}
