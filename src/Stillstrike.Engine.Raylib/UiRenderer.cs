using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Raylib;

/// <summary>Draws the UI canvases over the 3D view.</summary>
internal sealed class UiRenderer : IDisposable
{
    public void Draw(GameHost host, int width, int height)
    {
    }

    public void Dispose()
    {
    }
}
