/*
 * Converts engine colours for raylib calls, channel by channel including alpha, through one shared
 * rounding helper.
 */
using EColor = Stillstrike.Engine.Core.Color;
using RColor = Raylib_cs.Color;

namespace Stillstrike.Engine.Raylib;

/// <summary>Conversions between engine colours (0..1 floats) and raylib's bytes.</summary>
internal static class Colors
{
    /// <summary>
    /// Rounds rather than truncates, then clamps: 0.5 gives 128, and 1.2 gives 306, which becomes
    /// 255 instead of wrapping in the cast.
    /// </summary>
    public static byte Byte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    public static RColor ToRaylib(this EColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
}
