using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;

namespace Stillstrike.Game.Content;

/// <summary>The game's physics layers and which of them touch.</summary>
public static class GameLayers
{
    /// <summary>The floor characters stand on.</summary>
    public const int Ground = 6;

    /// <summary>Walls and other things that block movement and sight.</summary>
    public const int Obstacle = 7;

    public const int Player = 8;
    public const int Enemy = 9;

    /// <summary>Loose pieces of broken props.</summary>
    public const int PhysicPropsPieces = 10;

    /// <summary>The limb bodies of the characters' ragdolls: they meet only the floor, the walls and untagged scenery (layer 0).</summary>
    public const int RagdollLimbs = 11;

    /// <summary>Sector exits: only the player sets them off.</summary>
    public const int SectorExit = 12;

    /// <summary>Enemy bullets and thrown grenades: they touch only the player.</summary>
    public const int Projectile = 13;

    /// <summary>What the attack box searches: every layer but the ragdolls' limbs.</summary>
    public const int AttackBoxMask = ~(1 << RagdollLimbs);

    public const int EnemyMask = 1 << Enemy;
    public const int PlayerMask = 1 << Player;
    public const int ObstacleMask = 1 << Obstacle;

    public const int PhysicPropsPiecesMask = 1 << PhysicPropsPieces;

    /// <summary>What breaks a crate: the characters running into it.</summary>
    public const int CharactersMask = (1 << Player) | (1 << Enemy);

    public const string GroundName = "Ground";
    public const string PlayerName = "Player";
    public const string EnemyName = "Enemy";
    public const string ObstacleName = "Obstacle";
    public const string PhysicPropsPiecesName = "PhysicPropsPieces";
    public const string SectorExitName = "SectorExit";
    public const string ProjectileName = "Projectile";
    public const string RagdollLimbsName = "RagdollLimbs";

    /// <summary>Names the layers (once per process) and sets the collision matrix of <paramref name="host"/>'s world.</summary>
    public static void Apply(GameHost host)
    {
        PhysicsLayers.Define(Ground, GroundName);
        PhysicsLayers.Define(Obstacle, ObstacleName);
        PhysicsLayers.Define(Player, PlayerName);
        PhysicsLayers.Define(Enemy, EnemyName);
        PhysicsLayers.Define(PhysicPropsPieces, PhysicPropsPiecesName);
        PhysicsLayers.Define(SectorExit, SectorExitName);
        PhysicsLayers.Define(Projectile, ProjectileName);
        PhysicsLayers.Define(RagdollLimbs, RagdollLimbsName);

        var world = PhysicsWorld.Of(host);
        for (var layer = 0; layer < PhysicsLayers.Count; layer++)
        {
            if (layer != Player) world.IgnoreLayerCollision(SectorExit, layer);
            if (layer != Player) world.IgnoreLayerCollision(Projectile, layer);
        }
        // Pieces of a broken prop tumble on the ground without shoving characters about.
        world.IgnoreLayerCollision(PhysicPropsPieces, Player);
        world.IgnoreLayerCollision(PhysicPropsPieces, Enemy);
        // Limbs follow the animation while alive and fall on the floor when dead; they never shove anything,
        // and the joints alone hold them together.
        for (var layer = 0; layer < PhysicsLayers.Count; layer++)
        {
            if (layer != 0 && layer != Ground && layer != Obstacle) world.IgnoreLayerCollision(RagdollLimbs, layer);
        }
    }
}
