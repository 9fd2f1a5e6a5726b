/*
 * Checks where ThreatEscape.TryEscape sends someone who stands in a projectile's marked zone, and
 * when it finds nothing to escape. Launch instantiates a projectile template on the host and
 * initialises it with a shared attacker, and a step then lets the projectile set up its mark. The
 * tests query chosen points near the mark and read both the returned flag and the direction.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Autoplay;
using Stillstrike.Game.Content;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Enemies.Projectiles;

namespace Stillstrike.Game.Tests.EndToEnd;

public class ThreatEscapeTests
{
    private readonly TestHost _test = new();
    private readonly SceneObject _attacker;

    public ThreatEscapeTests()
    {
        GameLayers.Apply(_test.Host);
        _attacker = _test.Host.CreateObject("Attacker");
    }

    private void Launch(ObjectTemplate template, Vector3 at)
    {
        var copy = _test.Host.Instantiate(template, at, Quaternion.Identity);
        copy.GetComponent<Projectile>()!.Initialize(_attacker.Transform, copy.Transform, 10f);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(2.1f, true)]  // within the margin beyond the edge
    [InlineData(2.5f, false)]
    public void A_marked_grenade_circle_is_left_away_from_its_centre(float fromCentre, bool flees)
    {
        Launch(ProjectileTemplates.Grenade, new Vector3(0f, 0f, 5f));
        _test.Step();
        // The circle's centre is at x = 0 and the query point lies fromCentre along +X, so the way
        // out must be +X. The rows at 2.1 and 2.5 bracket the outer limit.
        var escapes = ThreatEscape.TryEscape(_test.Host, new Vector3(fromCentre, 0f, 5f), out var direction);
        Assert.Equal(flees, escapes);
        if (flees) Assert.True(direction.X > 0.99f);
    }

    [Fact]
    public void A_shot_line_is_left_across_it_once_it_is_red_and_not_while_it_aims()
    {
        Launch(ProjectileTemplates.Shot, new Vector3(0f, 0f, 5f));
        _test.Step();
        // Standing 0.2 to the -X side of a line that runs along Z makes -X the side to leave by;
        // at x = -1 the same red line no longer counts.
        var standing = new Vector3(-0.2f, 0f, 6f);
        Assert.False(ThreatEscape.TryEscape(_test.Host, standing, out _));
        _test.StepSeconds(0.75);
        Assert.True(ThreatEscape.TryEscape(_test.Host, standing, out var direction));
        Assert.True(direction.X < -0.99f);
        Assert.False(ThreatEscape.TryEscape(_test.Host, new Vector3(-1f, 0f, 6f), out _));
    }
}
