/*
 * Turns a LevelDefinition into scene objects: a root holding what MainSceneLoader needs, an
 * environment of boxes, and one object per sector. Build lays the ground and walls first, then
 * BuildSector hangs a start point, an exit trigger and the placements under each sector object.
 * Place copies a template, lets LevelRules.CheckPlaced judge the copy, and then applies the
 * overrides from the level file. An unknown template, a copy of the wrong kind or a rejected
 * override stops the build with a LevelFileException that names the file and the entry.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Scenes;
using Stillstrike.Game.Levels;

namespace Stillstrike.Game.Content.Scenes;

/// <summary>Builds a level scene from its validated definition: floor, walls, sectors with start points, exits and enemies.</summary>
public static class LevelScene
{
    private static readonly Color Surroundings = Color.FromHex("#4f5d45");

    public static void Build(Scene scene, LevelDefinition level, GameContent content)
    {
        var root = scene.CreateObject(level.Name);
        root.AddComponent<MainSceneLoader>(m =>
        {
            m._mainSceneBuildIndex = StillstrikeGame.MainSceneBuildIndex;
            m._saveData = content.SaveData;
        });

        var environment = scene.CreateObject("Environment");
        var floorMaterial = new Material(level.Floor.Color, "floor");
        // Floor.Center.Y is the height of the walking surface, so the half-metre slab is centred
        // 0.25 below it: for a height of 0 it spans -0.5 to 0. Floor.Size has two components, and
        // its Y is the extent along z.
        var floor = Block(environment.Transform, "Floor",
            new Vector3(level.Floor.Center.X, level.Floor.Center.Y - 0.25f, level.Floor.Center.Z),
            new Vector3(level.Floor.Size.X, 0.5f, level.Floor.Size.Y), 0f, floorMaterial);
        floor.GetComponent<MeshRenderer>()!.CastsShadow = false;
        floor.Layer = GameLayers.Ground;
        // Block has already put the size into the object's scale, so a unit collider matches the
        // drawn box; the real size here would be applied twice.
        floor.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
        // Open ground around the playable floor, so the level sits in a place rather than in a void.
        var surroundings = Block(environment.Transform, "Surroundings",
            new Vector3(level.Floor.Center.X, level.Floor.Center.Y - 0.6f, level.Floor.Center.Z),
            new Vector3(level.Floor.Size.X + 80f, 0.5f, level.Floor.Size.Y + 80f), 0f, new Material(Surroundings, "surroundings"));
        // This slab gets no collider, so it is only scenery. Its top lies 0.35 below the floor's
        // top (-0.6 + 0.25), which keeps the two surfaces apart, and it reaches 40 past the floor
        // on each side.
        surroundings.GetComponent<MeshRenderer>()!.CastsShadow = false;
        foreach (var wall in level.Walls)
        {
            var w = Block(environment.Transform, "Wall", wall.Position, wall.Size, wall.Yaw, new Material(wall.Color, "wall"));
            w.Layer = GameLayers.Obstacle;
            w.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
        }

        var sectors = scene.CreateObject("Sectors");
        sectors.AddComponent<LevelSectorsProvider>();
        foreach (var sector in level.Sectors) BuildSector(sectors.Transform, sector, level, content);
    }

    private static void BuildSector(Transform parent, SectorDefinition def, LevelDefinition level, GameContent content)
    {
        var sector = parent.SceneObject.Host.CreateObject(def.Name, parent);
        sector.AddComponent<LevelSector>();

        var start = sector.Host.CreateObject("Start Point", sector.Transform);
        start.Transform.Position = def.Start;
        start.AddComponent<SectorStartPoint>();

        var exit = sector.Host.CreateObject("Exit", sector.Transform);
        exit.Transform.Position = def.Exit.Position;
        exit.Transform.Rotation = MathUtil.Yaw(def.Exit.Yaw);
        exit.Layer = GameLayers.SectorExit;
        exit.AddComponent<SectorExit>();
        exit.AddComponent<BoxCollider>(c =>
        {
            // The exit object is not scaled, unlike the boxes from Block, so the collider itself
            // carries the full size.
            c.Size = def.Exit.Size;
            c.IsTrigger = true;
        });
        // A colour with zero alpha gives an exit that still triggers but has no mark.
        if (def.Exit.Color.A > 0f)
        {
            // A visible threshold on the ground where the exit lies.
            var mark = Block(exit.Transform, "Exit Mark", def.Exit.Position with { Y = 0.01f }, def.Exit.Size with { Y = 0.02f }, def.Exit.Yaw,
                new Material(def.Exit.Color, "exit") { Unlit = true });
            mark.GetComponent<MeshRenderer>()!.CastsShadow = false;
        }

        foreach (var placement in def.Enemies.Concat(def.Props)) Place(sector.Transform, placement, level, content);
    }

    private static void Place(Transform parent, PlacementDefinition p, LevelDefinition level, GameContent content)
    {
        var template = content.Templates.Find(p.Template)
            ?? throw new LevelFileException(level.FileName, p.Entry + ".template", $"unknown template \"{p.Template}\"");
        // The callback checks the kind before it touches any field, so a misplaced template is
        // reported as such and not as a failed override.
        parent.SceneObject.Host.Instantiate(template, p.Position, MathUtil.Yaw(p.Yaw), parent, obj =>
        {
            LevelRules.CheckPlaced(level, p, obj);
            foreach (var (key, value) in p.Overrides)
            {
                try
                {
                    FieldOverrides.Apply(obj, key, value);
                }
                catch (ArgumentException ex)
                {
                    // Only an ArgumentException is translated, with the key added to the entry
                    // path and the cause kept as inner exception; other exceptions pass through
                    // unchanged.
                    throw new LevelFileException(level.FileName, $"{p.Entry}.set.{key}", ex.Message, ex);
                }
            }
        });
    }

    /// <summary>A solid box drawn with a mesh renderer; <paramref name="position"/> is its centre in world space.</summary>
    private static SceneObject Block(Transform parent, string name, Vector3 position, Vector3 size, float yaw, Material material)
    {
        // Adds no collider and sets no layer; callers that need a box to block movement add both.
        // The size goes in as local scale, so a scaled parent would stretch it, while position and
        // yaw are set in world terms even under the turned exit.
        var obj = parent.SceneObject.Host.CreateObject(name, parent);
        obj.Transform.Position = position;
        obj.Transform.Rotation = MathUtil.Yaw(yaw);
        obj.Transform.LocalScale = size;
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMeshes.Cube;
            r.Material = material;
        });
        return obj;
    }
}
