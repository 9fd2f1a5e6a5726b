using System.Numerics;
using Stillstrike.Game.Content.Rig;
using Stillstrike.Game.Content.Templates;

namespace Stillstrike.Game.Content.Scenes;

/// <summary>
/// Where a character can walk in a level: the floor laid out as a grid of cells a character's centre may stand on,
/// clear of every wall, low wall, pillar and shut gate by the character's radius. Crates do not count; the
/// characters break them by running into them.
/// </summary>
public sealed class LevelLayout
{
    /// <summary>Side of a cell, metres.</summary>
    public const float Cell = 0.2f;

    private readonly LevelDefinition _level;
    private readonly int _columns;
    private readonly int _rows;
    private readonly Vector2 _origin;
    private readonly bool[] _solid;

    private static float Radius => CharacterParts.CharacterRadius;

    /// <param name="openGate">The one sector whose gate is left out (open), or -1 for every gate shut.</param>
    public LevelLayout(LevelDefinition level, int openGate = -1)
    {
        _level = level;
        var floor = level.Floor;
        _columns = Math.Max(1, (int)MathF.Ceiling(floor.Size.X / Cell));
        _rows = Math.Max(1, (int)MathF.Ceiling(floor.Size.Y / Cell));
        _origin = new Vector2(floor.Center.X - floor.Size.X / 2, floor.Center.Z - floor.Size.Y / 2);
        _solid = new bool[_columns * _rows];
        var top = floor.Center.Y;
        for (var r = 0; r < _rows; r++)
        {
            for (var c = 0; c < _columns; c++)
            {
                var p = CellCentre(c, r);
                var edge = MathF.Min(MathF.Min(p.X - _origin.X, _origin.X + floor.Size.X - p.X), MathF.Min(p.Y - _origin.Y, _origin.Y + floor.Size.Y - p.Y));
                if (edge < Radius) _solid[r * _columns + c] = true;
            }
        }
        // Each obstacle marks only the cells near its footprint: a cell further than a character's radius from it
        // cannot be blocked by it, so the grid is the same as testing every cell against every obstacle.
        foreach (var wall in level.Walls) MarkBlock(wall, top);
        foreach (var wall in level.LowWalls) MarkBlock(wall, top);
        foreach (var pillar in level.Pillars) MarkPillar(pillar);
        for (var i = 0; i < level.Sectors.Count; i++)
        {
            if (i != openGate && level.Sectors[i].Gate is { } gate) MarkBlock(gate, top);
        }
    }

    private void MarkBlock(BlockDefinition block, float floorTop)
    {
        var bottom = block.Position.Y - block.Size.Y / 2;
        var ceiling = block.Position.Y + block.Size.Y / 2;
        if (ceiling <= floorTop || bottom >= floorTop + HumanoidRig.StandingHeight) return;
        var (c0, r0, c1, r1) = CellsAround(new Vector2(block.Position.X, block.Position.Z), HalfExtents(block), Radius);
        for (var r = r0; r <= r1; r++)
        {
            for (var c = c0; c <= c1; c++)
            {
                if (FootprintDistance(block, CellCentre(c, r)) < Radius) _solid[r * _columns + c] = true;
            }
        }
    }

    private void MarkPillar(PillarDefinition pillar)
    {
        var centre = new Vector2(pillar.Position.X, pillar.Position.Z);
        var reach = pillar.Radius + Radius;
        var (c0, r0, c1, r1) = CellsAround(centre, Vector2.Zero, reach);
        for (var r = r0; r <= r1; r++)
        {
            for (var c = c0; c <= c1; c++)
            {
                if (Vector2.Distance(CellCentre(c, r), centre) < reach) _solid[r * _columns + c] = true;
            }
        }
    }

    /// <summary>Half the sides of the block's footprint's axis-aligned bounds on the ground.</summary>
    private static Vector2 HalfExtents(BlockDefinition block)
    {
        var (sin, cos) = MathF.SinCos(block.Yaw * MathF.PI / 180f);
        var hx = block.Size.X / 2;
        var hz = block.Size.Z / 2;
        return new Vector2(MathF.Abs(cos) * hx + MathF.Abs(sin) * hz, MathF.Abs(sin) * hx + MathF.Abs(cos) * hz);
    }

    /// <summary>The grid's cells (inclusive column and row bounds) whose centres may lie within <paramref name="margin"/> of the box.</summary>
    private (int C0, int R0, int C1, int R1) CellsAround(Vector2 centre, Vector2 half, float margin)
    {
        // One cell of slack on each side keeps round-off at the edges from dropping a cell.
        var grow = half + new Vector2(margin + Cell);
        var c0 = Math.Max(0, (int)MathF.Floor((centre.X - grow.X - _origin.X) / Cell));
        var r0 = Math.Max(0, (int)MathF.Floor((centre.Y - grow.Y - _origin.Y) / Cell));
        var c1 = Math.Min(_columns - 1, (int)MathF.Floor((centre.X + grow.X - _origin.X) / Cell));
        var r1 = Math.Min(_rows - 1, (int)MathF.Floor((centre.Y + grow.Y - _origin.Y) / Cell));
        return (c0, r0, c1, r1);
    }

    /// <summary>Distance across the ground from <paramref name="p"/> to the block's footprint; 0 inside it.</summary>
    public static float FootprintDistance(BlockDefinition block, Vector2 p)
    {
        // Into the block's own frame: undo its yaw (a yaw of a turns +z toward +x).
        var a = block.Yaw * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(a);
        var dx = p.X - block.Position.X;
        var dz = p.Y - block.Position.Z;
        var lx = dx * cos - dz * sin;
        var lz = dx * sin + dz * cos;
        var ox = MathF.Max(MathF.Abs(lx) - block.Size.X / 2, 0f);
        var oz = MathF.Max(MathF.Abs(lz) - block.Size.Z / 2, 0f);
        return MathF.Sqrt(ox * ox + oz * oz);
    }

    private Vector2 CellCentre(int c, int r) => _origin + new Vector2((c + 0.5f) * Cell, (r + 0.5f) * Cell);

    /// <summary>Every cell reachable on foot from <paramref name="from"/>, or an empty set when it stands in something solid.</summary>
    public Reach ReachFrom(Vector3 from)
    {
        var seen = new bool[_solid.Length];
        var start = CellOf(new Vector2(from.X, from.Z));
        if (start < 0 || _solid[start]) return new Reach(this, seen);
        var queue = new Queue<int>();
        seen[start] = true;
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var i = queue.Dequeue();
            var c = i % _columns;
            var r = i / _columns;
            Visit(c - 1, r);
            Visit(c + 1, r);
            Visit(c, r - 1);
            Visit(c, r + 1);
        }
        return new Reach(this, seen);

        void Visit(int c, int r)
        {
            if (c < 0 || r < 0 || c >= _columns || r >= _rows) return;
            var i = r * _columns + c;
            if (seen[i] || _solid[i]) return;
            seen[i] = true;
            queue.Enqueue(i);
        }
    }

    private int CellOf(Vector2 p)
    {
        var c = (int)MathF.Floor((p.X - _origin.X) / Cell);
        var r = (int)MathF.Floor((p.Y - _origin.Y) / Cell);
        return c < 0 || r < 0 || c >= _columns || r >= _rows ? -1 : r * _columns + c;
    }

    /// <summary>The cells one walk can cover.</summary>
    public sealed class Reach
    {
        private readonly LevelLayout _layout;
        private readonly bool[] _seen;

        internal Reach(LevelLayout layout, bool[] seen)
        {
            _layout = layout;
            _seen = seen;
        }

        /// <summary>Whether a walking character touches the box somewhere along the way.</summary>
        public bool Touches(BlockDefinition box)
        {
            var (c0, r0, c1, r1) = _layout.CellsAround(new Vector2(box.Position.X, box.Position.Z), HalfExtents(box), Radius);
            for (var r = r0; r <= r1; r++)
            {
                for (var c = c0; c <= c1; c++)
                {
                    if (_seen[r * _layout._columns + c] && FootprintDistance(box, _layout.CellCentre(c, r)) < Radius) return true;
                }
            }
            return false;
        }

        /// <summary>Whether the walk comes within <paramref name="distance"/> of a point.</summary>
        public bool ComesNear(Vector3 point, float distance)
        {
            var centre = new Vector2(point.X, point.Z);
            var (c0, r0, c1, r1) = _layout.CellsAround(centre, Vector2.Zero, distance);
            for (var r = r0; r <= r1; r++)
            {
                for (var c = c0; c <= c1; c++)
                {
                    if (_seen[r * _layout._columns + c] && Vector2.Distance(_layout.CellCentre(c, r), centre) <= distance) return true;
                }
            }
            return false;
        }
    }
}
