using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Tests.Fixtures;

/// <summary>A save store in the test's data folder, and small levels built in code.</summary>
internal static class TestLevel
{
    public static SaveData NewSave(TestHost test, SaveDataWrapper? record = null) =>
        new(test.Host.Storage, test.Host.Log, new TemplateLibrary(), record ?? new SaveDataWrapper { levelsData = new LevelsData() });

    /// <summary>
    /// A sectors provider with one sector per entry of <paramref name="enemiesPerSector"/>, sector i
    /// starting at (0, 0, 20 i), each enemy with 100 health and currency <paramref name="enemyValue"/>.
    /// </summary>
    public static LevelSectorsProvider Build(GameHost host, int[] enemiesPerSector, int enemyValue = 50, SceneObject? root = null)
    {
        root ??= host.CreateObject("Sectors");
        var provider = root.AddComponent<LevelSectorsProvider>();
        for (var s = 0; s < enemiesPerSector.Length; s++)
        {
            var sector = host.CreateObject($"Sector{s + 1}", root.Transform);
            sector.Transform.Position = new Vector3(0, 0, 20 * s);
            sector.AddComponent<LevelSector>();
            var start = host.CreateObject("Start", sector.Transform);
            start.Transform.Position = new Vector3(0, 0, 20 * s);
            start.AddComponent<SectorStartPoint>();
            var exit = host.CreateObject("Exit", sector.Transform);
            exit.Transform.Position = new Vector3(0, 0, 20 * s + 10);
            exit.AddComponent<SectorExit>();
            for (var e = 0; e < enemiesPerSector[s]; e++)
            {
                var enemy = host.CreateObject($"Enemy{s + 1}.{e + 1}", sector.Transform);
                enemy.Transform.Position = new Vector3(3 + 2 * e, 0, 20 * s + 5);
                enemy.AddComponent<Health>();
                enemy.AddComponent<Currency>(c => c.Value = enemyValue);
                enemy.AddComponent<Enemy>();
            }
        }
        return provider;
    }

    public static void Kill(Enemy enemy) => enemy.Health.ApplyDamage(1000f, null);

    /// <summary>Kills every live enemy; fails when a kill is swallowed (an enemy hit moments ago is briefly immune).</summary>
    public static void KillAll(LevelSector sector)
    {
        while (sector.LiveEnemies.Count > 0)
        {
            var enemy = sector.LiveEnemies[0];
            Kill(enemy);
            if (!enemy.Health.IsDead) throw new InvalidOperationException($"{enemy.Name} took no damage; wait out its hit guard first.");
        }
    }
}
