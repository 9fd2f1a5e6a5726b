/*
 * Spawns a player and an enemy from the game's templates and checks that the debug overlay draws
 * nothing until it is made visible, then outlines both attack boxes and the player's reach.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Content.Templates;

namespace Stillstrike.Game.Tests.Combat;

public class AttackOverlayTests
{
    [Fact]
    public void With_the_overlay_on_the_player_shows_its_attack_box_and_reach_and_an_enemy_its_box()
    {
        var test = new TestHost();
        var library = GameTemplates.CreateLibrary();
        test.Host.Instantiate(library.Find(GameTemplates.PlayerId)!, Vector3.Zero);
        test.Host.Instantiate(library.Find(GameTemplates.BrawlerId)!, new Vector3(0f, 0f, 6f), MathUtil.Yaw(180f));
        test.Step(2);
        var debug = DebugDraw.Of(test.Host);
        Assert.Empty(debug.Lines);

        debug.Visible = true;
        test.Step();
        Assert.Equal(24, debug.Lines.Count(l => l.Color == new Color(1f, 0f, 1f))); // two magenta boxes of 12 edges
        // The player stands at the origin and the enemy at z = 6, so the limit on Z picks out the
        // player's sphere.
        var reach = Assert.Single(debug.Spheres, s => s.Color == new Color(1f, 0f, 0f) && s.Center.Z < 1f);
        Assert.Equal(1.8f, reach.Radius);
    }
}
