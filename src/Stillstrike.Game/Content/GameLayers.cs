using Stillstrike.Engine.Physics;

namespace Stillstrike.Game.Content;

/// <summary>The game's named physics layers, named once for the process on first use.</summary>
public static class GameLayers
{
    public const string PhysicPropsPiecesName = "PhysicPropsPieces";

    /// <summary>The loose pieces of broken crates.</summary>
    public const int PhysicPropsPieces = 12;

    static GameLayers() => PhysicsLayers.Define(PhysicPropsPieces, PhysicPropsPiecesName);

    public static int PhysicPropsPiecesMask { get; } = PhysicsLayers.MaskOf(PhysicPropsPieces);
}
