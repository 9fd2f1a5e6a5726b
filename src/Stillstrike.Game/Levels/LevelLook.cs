using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;

namespace Stillstrike.Game.Levels;

/// <summary>
/// The light and sky of a level scene, set on the host's lighting and the drawing camera while the level is loaded.
/// Every level carries one, so no level inherits the look of the one before it.
/// </summary>
public sealed class LevelLook : Component
{
    public Color Sky = new(0.55f, 0.75f, 0.9f);
    public Color Light = new(1f, 0.96f, 0.88f);
    public Color Ambient = new(0.52f, 0.58f, 0.68f);

    protected override void OnEnable() => Apply();

    // The main scene's camera may come up after the level (a level started on its own loads the main scene next).
    protected override void Start() => Apply();

    private void Apply()
    {
        var settings = RenderSettings.Of(Host);
        settings.LightColor = Light;
        settings.SkyAmbient = Ambient;
        // The ground side of surfaces takes a darker, warmer share of the same ambient (the default look's ratios).
        settings.GroundAmbient = new Color(Ambient.R * 0.654f, Ambient.G * 0.534f, Ambient.B * 0.412f);
        if (Camera.Main(Host) is { } camera) camera.Background = Sky;
    }
}
