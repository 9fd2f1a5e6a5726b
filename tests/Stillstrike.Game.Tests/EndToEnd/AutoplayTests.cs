using System.Text.Json;
using Stillstrike.Engine.Services;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Autoplay;
using Stillstrike.Game.Content;
using Stillstrike.Game.Flow;
using Stillstrike.Game.Flow.States;
using Stillstrike.Game.Players;

namespace Stillstrike.Game.Tests.EndToEnd;

/// <summary>The real main scene and level files, headless, played by the pilot alone.</summary>
public class AutoplayTests
{
    [Fact]
    public void The_pilot_plays_through_the_catalogue_into_a_reshuffled_second_pass()
    {
        using var test = new TestHost(seed: 7);
        StillstrikeGame.Install(test.Host, new GameOptions(Autoplay: true));
        var save = GameContent.For(test.Host).SaveData;
        var catalogue = save.saveDataWrapper.levelsData!.LevelInfos.Count;
        // Level catalogue + 1 is the first level of the second pass; reaching the one after it means it was won.
        // The player cannot be hurt here, so that every level is won and the flow through the catalogue is what is seen.
        test.StepUntil(() =>
        {
            test.Host.FindFirstObjectByType<PlayerProvider>()?.Player?.Health.SetImmutable(true);
            return save.saveDataWrapper.Level == catalogue + 2 && test.Host.FindFirstObjectByType<GameBehaviour>()!.CurrentState is Prepare;
        }, 90_000);
        test.Host.NotifyQuit();

        var file = JsonDocument.Parse(File.ReadAllText(save.path)).RootElement;
        // The level is counted up while the next level loads, after the win screen's save; the next save writes it.
        Assert.Equal(catalogue + 1, file.GetProperty("_level").GetInt32());
        Assert.Equal(1, file.GetProperty("ShuffleCount").GetInt32());
        Assert.Equal(0, file.GetProperty("LevelCompletedStep").GetInt32());

        var events = File.ReadAllLines(Path.Combine(test.Host.Storage.DataFolder, "analytics", FileEventReporter.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var wins = events.Count(e => e.GetProperty("event").GetString() == "level_finish"
            && e.GetProperty("params").GetProperty("result").GetString() == "win");
        Assert.Equal(file.GetProperty("CompletedSectors").GetInt32(), wins);
        Assert.Equal(file.GetProperty("PlayerGameCount").GetInt32(), wins);

        // Every sector is one analytics level: start n, finish n, start n + 1 …, ending with the quit.
        for (var i = 0; i < wins; i++)
        {
            var start = events[2 * i];
            var finish = events[2 * i + 1];
            Assert.Equal("level_start", start.GetProperty("event").GetString());
            Assert.Equal("level_finish", finish.GetProperty("event").GetString());
            Assert.Equal(i + 1, start.GetProperty("params").GetProperty("level_number").GetInt32());
            Assert.Equal(i + 1, finish.GetProperty("params").GetProperty("level_number").GetInt32());
            Assert.Equal($"{i + 1:00}_name", start.GetProperty("params").GetProperty("level_name").GetString());
        }
        Assert.Equal("leave", events[^1].GetProperty("params").GetProperty("result").GetString());
        var loops = events.Select(e => e.GetProperty("params").GetProperty("level_loop").GetInt32()).Distinct().ToArray();
        Assert.Equal(new[] { 1, 2 }, loops);

        var design = File.ReadAllLines(Path.Combine(test.Host.Storage.DataFolder, "analytics", FileDesignEventRecorder.FileName));
        Assert.Contains("\"gamestart:lvl_0:chapter_1\"", design[0]);
        Assert.Contains("\"start:lvl_1:chapter_1\"", design[1]);

        // Each level: Game, Win, Prepare; one line per switch and none for the first state.
        var switches = test.LogRecorder.Lines.Count(l => l.StartsWith("[STATE: Game] Set state to ", StringComparison.Ordinal));
        Assert.Equal(3 * (catalogue + 1), switches);
    }

    [Fact]
    public void Over_twenty_levels_or_more_from_a_fresh_save_the_pilot_wins_most_and_loses_some()
    {
        // One seed loses no level in twenty about one time in seven, so the run goes on to forty before a
        // pilot that never loses counts as a fault; any change to the physics' rounding picks another game.
        using var test = new TestHost(seed: 3);
        StillstrikeGame.Install(test.Host, new GameOptions(Autoplay: true));
        test.Step();
        var pilot = test.Host.FindFirstObjectByType<AutoplayPilot>()!;
        test.StepUntil(() => Played() >= 40 || (Played() >= 20 && pilot.LevelsLost >= 1), 60 * 60 * 80);
        int Played() => pilot.LevelsWon + pilot.LevelsLost;
        Assert.True(pilot.LevelsWon > pilot.LevelsLost, pilot.Summary);
        Assert.True(pilot.LevelsLost >= 1, pilot.Summary);
        Assert.True(pilot.Deaths >= pilot.LevelsLost, pilot.Summary); // a death inside a sector fade loses nothing
        Assert.True(pilot.EnemiesKilled >= 3 * pilot.LevelsWon, pilot.Summary);
    }
}
