/*
 * Checks the layer table and the layer collision matrix: names map to layer numbers and bit masks,
 * bad lookups and clashing definitions throw, and an ignored pair of layers counts for one world
 * alone. The names are process-wide state that PhysicsFixture's static constructor fills, so each
 * test builds a fixture before it touches PhysicsLayers.
 */
using Stillstrike.Engine.Physics;

namespace Stillstrike.Engine.Tests.Physics;

public class LayerTests
{
    [Fact]
    public void Names_map_to_layers_and_masks()
    {
        // Built for its side effect: the fixture's constants are compiled in, so reading them
        // would not run the static constructor that defines the names.
        _ = new PhysicsFixture();
        Assert.Equal(0, PhysicsLayers.NameToLayer("Default"));
        Assert.Equal(PhysicsFixture.Enemy, PhysicsLayers.NameToLayer("Enemy"));
        Assert.Equal("PhysicPropsPieces", PhysicsLayers.LayerToName(PhysicsFixture.Pieces));
        Assert.Equal("", PhysicsLayers.LayerToName(31));
        Assert.Equal(-1, PhysicsLayers.NameToLayer("Nope"));
        // Layers 9 and 10 give 512 | 1024 = 1536.
        Assert.Equal((1 << PhysicsFixture.Enemy) | (1 << PhysicsFixture.Obstacle), PhysicsLayers.GetMask("Enemy", "Obstacle"));
        Assert.Equal(0, PhysicsLayers.GetMask());
    }

    [Fact]
    public void Unknown_names_and_conflicting_definitions_are_refused()
    {
        _ = new PhysicsFixture();
        Assert.Contains("\"Enemyy\"", Assert.Throws<ArgumentException>(() => PhysicsLayers.GetMask("Enemy", "Enemyy")).Message);
        PhysicsLayers.Define(PhysicsFixture.Enemy, "Enemy"); // same again: fine
        Assert.Throws<InvalidOperationException>(() => PhysicsLayers.Define(PhysicsFixture.Enemy, "Boss"));
        // The name already belongs to layer 9, so a second number for it is refused too.
        Assert.Throws<InvalidOperationException>(() => PhysicsLayers.Define(30, "Enemy"));
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsLayers.Define(32, "Outside"));
    }

    [Fact]
    public void The_collision_matrix_is_symmetric_and_per_world()
    {
        var a = new PhysicsFixture();
        var b = new PhysicsFixture();
        a.World.IgnoreLayerCollision("Player", "Trigger");
        Assert.True(a.World.GetIgnoreLayerCollision(PhysicsFixture.Trigger, PhysicsFixture.Player));
        Assert.False(b.World.GetIgnoreLayerCollision(PhysicsFixture.Trigger, PhysicsFixture.Player));
        // Every bit stays set except bit 13, the one ignored pair.
        Assert.Equal(~(1 << PhysicsFixture.Trigger), a.World.GetLayerCollisionMask(PhysicsFixture.Player));
        a.World.IgnoreLayerCollision(PhysicsFixture.Player, PhysicsFixture.Trigger, ignore: false);
        Assert.False(a.World.GetIgnoreLayerCollision(PhysicsFixture.Player, PhysicsFixture.Trigger));
        Assert.Throws<ArgumentException>(() => a.World.IgnoreLayerCollision("Player", "Nope"));
    }
}
