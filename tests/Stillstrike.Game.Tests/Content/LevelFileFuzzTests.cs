using Stillstrike.Engine.Testing;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content;
using Stillstrike.Game.Content.Scenes;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Tests.Fixtures;

namespace Stillstrike.Game.Tests.Content;

/// <summary>
/// Damaged copies of the shipped level files: each either builds into a level that can be played or is refused
/// with the file, the entry and the problem; nothing else may escape, from the loader or from the frames after.
/// </summary>
public class LevelFileFuzzTests
{
    private const int CasesPerFile = 1500;

    private static readonly TemplateLibrary Templates = GameTemplates.CreateLibrary();

    public static TheoryData<string> ShippedLevels => new(StillstrikeGame.LevelSceneNames);

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_damaged_level_file_plays_or_is_refused_by_name(string level)
    {
        var fileName = level + ".json";
        var original = File.ReadAllText(Path.Combine(StillstrikeGame.LevelFolder, fileName));
        var (played, refused) = (0, 0);
        for (var seed = 0; seed < CasesPerFile; seed++)
        {
            // Half the cases take a single change, so many still load and reach the scene builder and the physics.
            var text = new JsonMutator(seed, maxChanges: seed % 2 == 0 ? 1 : 3).Mutate(original);
            try
            {
                if (PlaysOrRefuses(fileName, text)) played++;
                else refused++;
            }
            catch (Exception ex)
            {
                throw new Xunit.Sdk.XunitException($"{fileName}, seed {seed}: {ex.GetType().Name}: {ex.Message}\n{text}\n{ex.StackTrace}");
            }
        }
        // Both outcomes occur, so the mutator neither only breaks nor only leaves the files alone.
        Assert.InRange(played, CasesPerFile / 100, CasesPerFile / 2);
        Assert.InRange(refused, CasesPerFile / 2, CasesPerFile);
    }

    /// <summary>True when the text built a playable level, false when it was refused as it should be; throws otherwise.</summary>
    private static bool PlaysOrRefuses(string fileName, string text)
    {
        LevelDefinition definition;
        try
        {
            definition = LevelFile.Parse(fileName, text, id => Templates.Find(id) is not null);
        }
        catch (LevelFileException ex)
        {
            AssertNamed(fileName, ex);
            return false;
        }

        using var test = new TestHost();
        var content = GameContent.For(test.Host);
        test.Host.Scenes.BuildList.Add("level", scene => LevelScene.Build(scene, definition, content));
        var op = test.Host.Scenes.LoadSceneAsync(0);
        test.Step();
        if (op.Error is not null)
        {
            AssertNamed(fileName, Assert.IsType<LevelFileException>(op.Error));
            return false;
        }
        test.Step(3); // physics steps over the built colliders; a hook failure rethrows here

        var provider = test.Host.FindFirstObjectByType<LevelSectorsProvider>() ?? throw new InvalidOperationException("no sectors provider");
        var sectors = new List<LevelSector>();
        provider.GetComponentsInChildren(sectors);
        Assert.Equal(definition.Sectors.Count, sectors.Count);
        foreach (var sector in sectors)
        {
            Assert.NotNull(sector.GetComponentInChildren<SectorStartPoint>());
            Assert.NotNull(sector.GetComponentInChildren<SectorExit>());
        }
        var healths = new List<Health>();
        test.Host.FindObjectsByType(healths);
        foreach (var health in healths)
        {
            Assert.True(float.IsFinite(health.HP) && health.HP > 0f, $"an enemy starts with {health.HP} health");
        }
        return true;
    }

    private static void AssertNamed(string fileName, LevelFileException ex)
    {
        Assert.Equal(fileName, ex.FileName);
        Assert.False(string.IsNullOrWhiteSpace(ex.Problem));
        Assert.StartsWith($"{fileName}: {(ex.Entry.Length == 0 ? "(top level)" : ex.Entry)}: ", ex.Message);
    }
}
