using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Scenes;
using Stillstrike.Game.Levels;

namespace Stillstrike.Game.Content.Scenes;

/// <summary>
/// Builds a level scene from its validated definition: its look, floor, walls and cover, sectors with start points,
/// exits behind gates, and enemies.
/// </summary>
public static class LevelScene
{
    public static void Build(Scene scene, LevelDefinition level, GameContent content)
    {
        var palette = level.Palette;
        var root = scene.CreateObject(level.Name);
        root.AddComponent<MainSceneLoader>(m =>
        {
            m._mainSceneBuildIndex = StillstrikeGame.MainSceneBuildIndex;
            m._saveData = content.SaveData;
        });
        root.AddComponent<LevelLook>(l =>
        {
            l.Sky = palette.Sky;
            l.Light = palette.Light;
            l.Ambient = palette.Ambient;
        });

        var environment = scene.CreateObject("Environment");
        var floorMaterial = new Material(level.Floor.Color, "floor");
        var floor = Block(environment.Transform, "Floor",
            new Vector3(level.Floor.Center.X, level.Floor.Center.Y - 0.25f, level.Floor.Center.Z),
            new Vector3(level.Floor.Size.X, 0.5f, level.Floor.Size.Y), 0f, floorMaterial);
        floor.GetComponent<MeshRenderer>()!.CastsShadow = false;
        floor.Layer = GameLayers.Ground;
        floor.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
        // Open ground around the playable floor, so the level sits in a place rather than in a void.
        var surroundings = Block(environment.Transform, "Surroundings",
            new Vector3(level.Floor.Center.X, level.Floor.Center.Y - 0.6f, level.Floor.Center.Z),
            new Vector3(level.Floor.Size.X + 80f, 0.5f, level.Floor.Size.Y + 80f), 0f, new Material(palette.Surroundings, "surroundings"));
        surroundings.GetComponent<MeshRenderer>()!.CastsShadow = false;
        foreach (var wall in level.Walls) Solid(environment.Transform, "Wall", wall);
        foreach (var wall in level.LowWalls) Solid(environment.Transform, "Low Wall", wall);
        foreach (var pillar in level.Pillars) Pillar(environment.Transform, pillar);

        var sectors = scene.CreateObject("Sectors");
        var provider = sectors.AddComponent<LevelSectorsProvider>();
        foreach (var sector in level.Sectors) BuildSector(sectors.Transform, provider, sector, level, content);
    }

    private static void BuildSector(Transform parent, LevelSectorsProvider provider, SectorDefinition def, LevelDefinition level, GameContent content)
    {
        var sector = parent.SceneObject.Host.CreateObject(def.Name, parent);
        var levelSector = sector.AddComponent<LevelSector>();

        var start = sector.Host.CreateObject("Start Point", sector.Transform);
        start.Transform.Position = def.Start;
        start.AddComponent<SectorStartPoint>();

        var exit = sector.Host.CreateObject("Exit", sector.Transform);
        exit.Transform.Position = def.Exit.Position;
        exit.Transform.Rotation = MathUtil.Yaw(def.Exit.Yaw);
        exit.Layer = GameLayers.SectorExit;
        exit.AddComponent<SectorExit>();
        var trigger = exit.AddComponent<BoxCollider>(c =>
        {
            c.Size = def.Exit.Size;
            c.IsTrigger = true;
        });
        if (def.Exit.Color.A > 0f)
        {
            // A visible threshold on the ground where the exit lies.
            var mark = Block(exit.Transform, "Exit Mark", def.Exit.Position with { Y = 0.01f }, def.Exit.Size with { Y = 0.02f }, def.Exit.Yaw,
                new Material(def.Exit.Color, "exit") { Unlit = true });
            mark.GetComponent<MeshRenderer>()!.CastsShadow = false;
        }

        // Not under the sector: the sector's look-ups (start point, exit, enemies) should find only what they expect.
        var gate = def.Gate is { } g ? Solid(parent, "Gate", g) : null;
        sector.AddComponent<SectorGate>(sg =>
        {
            sg._sector = levelSector;
            sg._sectors = provider;
            sg._exitTrigger = trigger;
            sg._gate = gate;
        });

        foreach (var placement in def.Enemies.Concat(def.Props)) Place(sector.Transform, placement, level, content);
    }

    /// <summary>A box that blocks movement, sight and shots.</summary>
    private static BoxCollider Solid(Transform parent, string name, BlockDefinition def)
    {
        var obj = Block(parent, name, def.Position, def.Size, def.Yaw, new Material(def.Color, name.ToLowerInvariant()));
        obj.Layer = GameLayers.Obstacle;
        return obj.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
    }

    private static void Pillar(Transform parent, PillarDefinition def)
    {
        var obj = parent.SceneObject.Host.CreateObject("Pillar", parent);
        obj.Layer = GameLayers.Obstacle;
        obj.Transform.Position = def.Position;
        // The capsule's rounded ends sink into the floor and rise above the top, where nothing walks or flies.
        obj.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = def.Radius;
            c.Height = def.Height + 2 * def.Radius;
            c.Center = new Vector3(0f, def.Height / 2, 0f);
        });
        var model = obj.Host.CreateObject("Model", obj.Transform);
        model.Transform.LocalPosition = new Vector3(0f, def.Height / 2, 0f);
        model.Transform.LocalScale = new Vector3(2 * def.Radius, def.Height / 2, 2 * def.Radius);
        model.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMeshes.Cylinder;
            r.Material = new Material(def.Color, "pillar");
        });
    }

    private static void Place(Transform parent, PlacementDefinition p, LevelDefinition level, GameContent content)
    {
        var template = content.Templates.Find(p.Template)
            ?? throw new LevelFileException(level.FileName, p.Entry + ".template", $"unknown template \"{p.Template}\"");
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
                    throw new LevelFileException(level.FileName, $"{p.Entry}.set.{key}", ex.Message, ex);
                }
            }
            LevelRules.CheckUnseen(level, p, obj);
        });
    }

    /// <summary>A solid box drawn with a mesh renderer; <paramref name="position"/> is its centre in world space.</summary>
    private static SceneObject Block(Transform parent, string name, Vector3 position, Vector3 size, float yaw, Material material)
    {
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
