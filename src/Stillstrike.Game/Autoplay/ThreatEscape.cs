using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Game.Enemies.Projectiles;

namespace Stillstrike.Game.Autoplay;

/// <summary>
/// Where a person would step to get out of harm's way: out of every marked grenade circle, away from its
/// centre, and out of every red shot line, across it.
/// </summary>
public static class ThreatEscape
{
    /// <summary>Metres kept between the player's centre and the edge of a circle or a line.</summary>
    public const float Margin = 0.6f;

    /// <summary>
    /// The flat direction out of the threats <paramref name="position"/> stands in, or false when it stands in none.
    /// </summary>
    public static bool TryEscape(GameHost host, Vector3 position, out Vector2 direction)
    {
        var p = Flat(position);
        var push = Vector2.Zero;
        var projectiles = ActiveProjectiles.Of(host);

        var grenades = projectiles.Grenades;
        for (var i = 0; i < grenades.Count; i++)
        {
            var grenade = grenades[i];
            if (!grenade.Marked) continue;
            var away = p - Flat(grenade.Transform.Position);
            var depth = grenade.Radius + Margin - away.Length();
            if (depth <= 0f) continue;
            push += (away.LengthSquared() > 1e-6f ? Vector2.Normalize(away) : Vector2.UnitX) * (1f + depth);
        }

        var shots = projectiles.Shots;
        for (var i = 0; i < shots.Count; i++)
        {
            var shot = shots[i];
            if (!shot.Armed || shot.Line is not { PositionCount: >= 2 } line) continue;
            var a = Flat(line.GetPosition(0));
            var b = Flat(line.GetPosition(1));
            var along = b - a;
            var t = along.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, along) / along.LengthSquared(), 0f, 1f) : 0f;
            var across = p - (a + along * t);
            var depth = Margin - across.Length();
            if (depth <= 0f) continue;
            // Straight across the line; exactly on it, to the line's right.
            var side = across.LengthSquared() > 1e-6f ? Vector2.Normalize(across) : Vector2.Normalize(new Vector2(along.Y, -along.X));
            push += side * (1f + depth);
        }

        if (push.LengthSquared() < 1e-8f)
        {
            direction = Vector2.Zero;
            return false;
        }
        direction = Vector2.Normalize(push);
        return true;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
