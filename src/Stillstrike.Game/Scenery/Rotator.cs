using Stillstrike.Engine.Core;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Scenery;

/// <summary>Spins its object about its own axes every physics step, one way or the other at random.</summary>
public sealed class Rotator : Component
{
    [Editable] public System.Numerics.Vector3 _rotationAxis = System.Numerics.Vector3.UnitY;

    /// <summary>Degrees per second.</summary>
    [Editable] public float _speed = 140f;

    protected override void Awake() => _speed *= RandomSign();

    /// <summary>+1 or −1 with equal chance.</summary>
    public float RandomSign() => SceneryRandom.Of(Host).NextDouble() < 0.5 ? 1f : -1f;

    protected override void FixedUpdate()
    {
        var step = _rotationAxis * (_speed * Time.FixedDeltaTime);
        Transform.LocalRotation *= MathUtil.FromEuler(step);
    }
}

/// <summary>The decorations' own random sequence, seeded from the game's, so placing one never shifts the game's numbers.</summary>
internal static class SceneryRandom
{
    private sealed class Holder(Random random)
    {
        public Random Random { get; } = random;
    }

    public static Random Of(GameHost host) => host.GetService(static h => new Holder(new Random(h.Random.Seed ^ 0x5ce7e))).Random;
}
