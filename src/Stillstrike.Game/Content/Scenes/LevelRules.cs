using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Game.Content.Rig;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Players;

namespace Stillstrike.Game.Content.Scenes;

/// <summary>How much a level file may hold; beyond these the physics and the drawing stop being sound.</summary>
public static class LevelLimits
{
    /// <summary>Greatest distance from the origin across (x) and along (z), in metres.</summary>
    public const float MaxReach = 500f;

    /// <summary>Greatest height above or below 0, in metres.</summary>
    public const float MaxHeight = 50f;

    /// <summary>Smallest side of a wall or an exit; thinner boxes are not solid to the physics.</summary>
    public const float MinSide = 0.05f;

    /// <summary>Smallest side of the floor: room for a character to stand.</summary>
    public const float MinFloorSide = 1f;

    public const float MaxSide = 1000f;

    public const float MaxYaw = 720f;

    public const int MaxSectors = 50;
    public const int MaxWalls = 500;
    public const int MaxEnemiesPerSector = 60;
    public const int MaxPropsPerSector = 100;
    public const int MaxOverrides = 16;
    public const int MaxTextLength = 100;
}

/// <summary>
/// What makes a level playable, beyond being well formed: the player can stand where each sector starts, can reach
/// each exit, and every enemy and prop stands free on the floor; a placed copy is of the kind its list holds. Each
/// rule refuses the level with the file, the entry and the problem. New rules belong here.
/// </summary>
public static class LevelRules
{
    /// <summary>How high above the floor a character may be placed (it drops onto it).</summary>
    public const float MaxDropHeight = 2f;

    /// <summary>How far below the floor's top a placement may lie and still count as standing on it.</summary>
    private const float Tolerance = 0.01f;

    private static float Radius => CharacterParts.CharacterRadius;

    private static float Height => HumanoidRig.StandingHeight;

    public static void Check(LevelDefinition level)
    {
        foreach (var sector in level.Sectors)
        {
            Standing(level, sector.Entry + ".start", sector.Start);
            foreach (var p in sector.Enemies.Concat(sector.Props)) Standing(level, p.Entry + ".position", p.Position);
            Reachable(level, sector.Exit);
            if (Touches(sector.Exit, sector.Start))
            {
                throw Error(level, sector.Entry + ".start", "the player would start inside the sector's own exit and clear it at once");
            }
        }
    }

    /// <summary>A placed copy must be what its list says: an enemy in "enemies", neither an enemy nor a player in "props".</summary>
    public static void CheckPlaced(LevelDefinition level, PlacementDefinition p, SceneObject copy)
    {
        var isEnemy = copy.GetComponent<Enemy>() is not null;
        var isPlayer = copy.GetComponent<Player>() is not null;
        if (p.Kind == PlacementKind.Enemy && !isEnemy)
        {
            throw new LevelFileException(level.FileName, p.Entry + ".template", $"\"{p.Template}\" is {(isPlayer ? "the player" : "not an enemy")}; only enemies go under \"enemies\"");
        }
        if (p.Kind == PlacementKind.Prop && (isEnemy || isPlayer))
        {
            throw new LevelFileException(level.FileName, p.Entry + ".template", $"\"{p.Template}\" is {(isPlayer ? "the player" : "an enemy")}; it cannot be a prop");
        }
    }

    /// <summary>A character's footprint lies on the floor, at floor height or a little above, and clear of every wall.</summary>
    private static void Standing(LevelDefinition level, string entry, Vector3 p)
    {
        var floor = level.Floor;
        if (MathF.Abs(p.X - floor.Center.X) > floor.Size.X / 2 - Radius || MathF.Abs(p.Z - floor.Center.Z) > floor.Size.Y / 2 - Radius)
        {
            throw Error(level, entry, $"({p.X}, {p.Z}) lies off the floor");
        }
        var top = floor.Center.Y;
        if (p.Y < top - Tolerance) throw Error(level, entry, $"height {p.Y} lies below the floor at {top}");
        if (p.Y > top + MaxDropHeight) throw Error(level, entry, $"height {p.Y} lies more than {MaxDropHeight} m above the floor at {top}");
        foreach (var wall in level.Walls)
        {
            if (Touches(wall, p)) throw Error(level, entry, $"({p.X}, {p.Z}) lies inside {wall.Entry}");
        }
    }

    /// <summary>Whether a character standing at <paramref name="p"/> overlaps the box (passing above or below it does not).</summary>
    private static bool Touches(BlockDefinition box, Vector3 p)
    {
        var bottom = box.Position.Y - box.Size.Y / 2;
        var ceiling = box.Position.Y + box.Size.Y / 2;
        return ceiling > p.Y && bottom < p.Y + Height && FootprintDistance(box, p) < Radius;
    }

    /// <summary>An exit's centre lies over the floor and its box reaches down into the height a standing character fills.</summary>
    private static void Reachable(LevelDefinition level, BlockDefinition exit)
    {
        var floor = level.Floor;
        var p = exit.Position;
        if (MathF.Abs(p.X - floor.Center.X) > floor.Size.X / 2 || MathF.Abs(p.Z - floor.Center.Z) > floor.Size.Y / 2)
        {
            throw Error(level, exit.Entry + ".position", $"({p.X}, {p.Z}) lies off the floor");
        }
        var top = floor.Center.Y;
        var bottom = p.Y - exit.Size.Y / 2;
        var ceiling = p.Y + exit.Size.Y / 2;
        if (bottom >= top + Height) throw Error(level, exit.Entry + ".position", $"the exit floats above the player's reach (its bottom is {bottom - top} m above the floor)");
        if (ceiling <= top) throw Error(level, exit.Entry + ".position", "the exit lies under the floor");
    }

    /// <summary>Distance across the ground from <paramref name="p"/> to the wall's footprint; 0 inside it.</summary>
    private static float FootprintDistance(BlockDefinition wall, Vector3 p)
    {
        // Into the wall's own frame: undo its yaw (a yaw of a turns +z toward +x).
        var a = wall.Yaw * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(a);
        var dx = p.X - wall.Position.X;
        var dz = p.Z - wall.Position.Z;
        var lx = dx * cos - dz * sin;
        var lz = dx * sin + dz * cos;
        var ox = MathF.Max(MathF.Abs(lx) - wall.Size.X / 2, 0f);
        var oz = MathF.Max(MathF.Abs(lz) - wall.Size.Z / 2, 0f);
        return MathF.Sqrt(ox * ox + oz * oz);
    }

    private static LevelFileException Error(LevelDefinition level, string entry, string problem) => new(level.FileName, entry, problem);
}
