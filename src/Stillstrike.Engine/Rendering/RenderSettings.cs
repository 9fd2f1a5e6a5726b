using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Rendering;

/// <summary>How objects shadow the world.</summary>
public enum ShadowMode
{
    /// <summary>Shadows from the directional light onto everything, from a shadow map around the camera's view.</summary>
    Mapped,

    /// <summary>A soft dark disc on the ground under each object (also what a backend without shadow maps draws).</summary>
    Blob,

    None,
}

/// <summary>
/// The lighting of one host's world: one directional light, a sky/ground ambient, distance fog and
/// shadows (mapped, or blobs on a flat ground at <see cref="GroundHeight"/>).
/// </summary>
public sealed class RenderSettings
{
    private Vector3 _lightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

    public static RenderSettings Of(GameHost host) => host.GetService(_ => new RenderSettings());

    /// <summary>The direction the light travels, in world space (unit length).</summary>
    public Vector3 LightDirection
    {
        get => _lightDirection;
        set
        {
            var n = value.NormalizedOrZero();
            if (n == Vector3.Zero) throw new ArgumentException("The light needs a direction.", nameof(value));
            _lightDirection = n;
        }
    }

    public Color LightColor { get; set; } = new(1f, 0.96f, 0.88f);

    /// <summary>Ambient light from above (sky side of surfaces).</summary>
    public Color SkyAmbient { get; set; } = new(0.52f, 0.58f, 0.68f);

    /// <summary>Ambient light from below (ground side of surfaces).</summary>
    public Color GroundAmbient { get; set; } = new(0.34f, 0.31f, 0.28f);

    /// <summary>Fog thickness per metre beyond <see cref="FogStart"/>; 0 turns fog off. Fog takes the sky's horizon colour.</summary>
    public float FogDensity { get; set; } = 0.03f;

    /// <summary>Distance from the camera in metres where fog begins.</summary>
    public float FogStart { get; set; } = 30f;

    /// <summary>World height of the floor that blob shadows fall on.</summary>
    public float GroundHeight { get; set; }

    public ShadowMode Shadows { get; set; } = ShadowMode.Mapped;

    /// <summary>Mapped shadows cover a square this many metres across, centred where the camera looks.</summary>
    public float ShadowArea { get; set; } = 36f;

    /// <summary>How much of the direct light a shadow takes away (blob: darkness under the caster), 0..1.</summary>
    public float ShadowStrength { get; set; } = 0.6f;
}
