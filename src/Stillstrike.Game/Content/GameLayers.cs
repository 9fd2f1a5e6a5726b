using Stillstrike.Engine.Physics;

namespace Stillstrike.Game.Content;

/// <summary>
/// The game's named physics layers. Layer names are process-wide, so they are named once, on the
/// first use of any member here.
/// </summary>
public static class GameLayers
{
    public const int Ground = 6;
    public const int Obstacle = 7;
    public const int Player = 8;
    public const int Enemy = 9;
    public const int PhysicPropsPieces = 10;
    public const int Trigger = 12;

    public const string PhysicPropsPiecesName = "PhysicPropsPieces";

    static GameLayers()
    {
        PhysicsLayers.Define(Ground, "Ground");
        PhysicsLayers.Define(Obstacle, "Obstacle");
        PhysicsLayers.Define(Player, "Player");
        PhysicsLayers.Define(Enemy, "Enemy");
        PhysicsLayers.Define(PhysicPropsPieces, PhysicPropsPiecesName);
        PhysicsLayers.Define(Trigger, "Trigger");
    }

    /// <summary>Names the layers now (they are named on first use anyway).</summary>
    public static void Define() { }

    public static int PhysicPropsPiecesMask { get; } = PhysicsLayers.MaskOf(PhysicPropsPieces);

    /// <summary>What breaks a crate: the characters running into it.</summary>
    public static int CharactersMask { get; } = PhysicsLayers.MaskOf(Player) | PhysicsLayers.MaskOf(Enemy);
}
