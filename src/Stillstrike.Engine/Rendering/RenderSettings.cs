using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Rendering;

/// <summary>
/// The lighting of one host's world: one directional light, a sky/ground ambient, distance fog and blob
/// shadows cast onto a flat ground at <see cref="GroundHeight"/>.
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

    /// <summary>Fog thickness per metre; 0 turns fog off. Fog takes the camera's background colour.</summary>
    public float FogDensity { get; set; } = 0.02f;

    /// <summary>World height of the floor that blob shadows fall on.</summary>
    public float GroundHeight { get; set; }

    public bool BlobShadows { get; set; } = true;

    /// <summary>Darkness of a blob shadow right under its caster, 0..1.</summary>
    public float ShadowStrength { get; set; } = 0.5f;
}
