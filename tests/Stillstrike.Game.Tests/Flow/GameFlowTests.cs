/*
 * Drives the whole game flow on a test host and checks how the prepare, play, win and lose states
 * follow one another. A test boots its own rig, sends requests to the driver or damages the player
 * and enemies, then steps frames until the wanted state is current and no switch runs. Results are
 * read from four places: the live objects, the recorded analytics calls, the "Set state to" log
 * lines and the save file on disk. Analytics entries carry the level and the sector, both counted
 * from 1 once a level is prepared. Waiting matters, because result screens come after a pause and
 * levels load over several frames.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Game.Flow;
using Stillstrike.Game.Flow.Menus;
using Stillstrike.Game.Flow.States;
using Stillstrike.Game.Tests.Fixtures;
using PlayState = Stillstrike.Game.Flow.States.Game;

namespace Stillstrike.Game.Tests.Flow;

public class GameFlowTests
{
    /// <summary>
    /// Enemy counts per sector: level 1 has three sectors with 1, 2 and 1 enemies, level 2 has one
    /// sector, level 3 has two. Many expected numbers below rest on this, such as 3 completed
    /// sectors after winning level 1.
    /// </summary>
    private static readonly int[][] ThreeLevels = { new[] { 1, 2, 1 }, new[] { 1 }, new[] { 2, 1 } };

    private static FlowRig Booted(int[][]? levels = null) => new FlowRig(levels ?? ThreeLevels).Boot();

    /// <summary>
    /// Brings a rig that stands in Prepare to the given state. Win and Lose are requested from the
    /// driver, so no enemy dies and no currency is earned on the way; tests that need earnings kill
    /// enemies themselves.
    /// </summary>
    private static void Reach(FlowRig rig, GameStates state)
    {
        if (state == GameStates.Prepare) return;
        rig.Play();
        if (state == GameStates.Win)
        {
            rig.Driver.CompleteLevel();
            rig.StepUntilIn<Win>();
        }
        if (state == GameStates.Lose)
        {
            rig.Driver.FailLevel();
            rig.StepUntilIn<Lose>();
        }
    }

    [Fact]
    public void A_fresh_boot_writes_the_defaults_reports_initialize_and_shows_the_prepare_panel()
    {
        using var rig = Booted();
        Assert.True(File.Exists(rig.Save.path));
        Assert.Equal(new[] { "Initialize(1,0)", "OnPrepare(1,1)" }, rig.Analytics.Calls);
        Assert.IsType<Prepare>(rig.Current);
        Assert.Equal(GameStates.Prepare, rig.Driver._gameState);
        Assert.True(rig.Flow.PreparePanel.SceneObject.ActiveSelf);
        Assert.False(rig.Flow.GamePanel.SceneObject.ActiveSelf);
        Assert.Equal(rig.Sectors.LevelSectors[0].startPoint!.Transform.Position, rig.Player.Transform.Position);
        Assert.Equal("Level 1", rig.Flow.PrepareLevelText.Text);
        // Entering the very first state writes no "Set state to" line, so the counts in the other
        // tests start from zero after boot.
        Assert.Equal(0, rig.StateSwitchLines());
    }

    [Fact]
    public void Requests_before_the_first_state_is_entered_are_ignored()
    {
        using var rig = new FlowRig(ThreeLevels);
        // One frame is too short for the driver to enter its first state. The request made now is
        // dropped, not queued: after booting, the game still stands in Prepare.
        rig.Test.Step();
        Assert.Null(rig.Current);
        rig.Driver.StartGame();
        rig.Boot();
        Assert.IsType<Prepare>(rig.Current);
        Assert.Contains("[STATE: Game] StartGame ignored: the game has not finished booting", rig.Test.LogRecorder.Lines);
        Assert.Equal(0, rig.StateSwitchLines());
    }

    [Fact]
    public void A_saved_resume_point_is_reset_at_boot()
    {
        using var first = new FlowRig(ThreeLevels).Boot();
        first.Record.LevelCompletedStep = 2;
        first.Save.Save();

        // Sharing the data folder makes the second rig boot from the file just saved. Had the
        // stored 2 survived, play would resume at sector 3 and the last call would be
        // OnPrepare(1,3).
        using var second = new FlowRig(ThreeLevels, dataFolder: first.Test.Host.Storage.DataFolder).Boot();
        Assert.Equal(1, second.Parts.LevelProvider.Step);
        Assert.Equal("OnPrepare(1,1)", second.Analytics.Calls[^1]);
    }

    /// <summary>
    /// One row for each of the five requests in each of the four states. The last column lists the
    /// expected switches in order, separated by commas: Continue after a win passes through Prepare
    /// into Game, while after a loss it stops in Prepare.
    /// </summary>
    public static TheoryData<GameStates, string, string> Requests => new()
    {
        { GameStates.Prepare, "StartGame", "Game" },
        { GameStates.Prepare, "NextGame", "-" },
        { GameStates.Prepare, "Continue", "-" },
        { GameStates.Prepare, "CompleteLevel", "-" },
        { GameStates.Prepare, "FailLevel", "-" },
        { GameStates.Game, "StartGame", "-" },
        { GameStates.Game, "NextGame", "-" },
        { GameStates.Game, "Continue", "-" },
        { GameStates.Game, "CompleteLevel", "Win" },
        { GameStates.Game, "FailLevel", "Lose" },
        { GameStates.Win, "StartGame", "-" },
        { GameStates.Win, "NextGame", "Prepare" },
        { GameStates.Win, "Continue", "Prepare,Game" },
        { GameStates.Win, "CompleteLevel", "-" },
        { GameStates.Win, "FailLevel", "-" },
        { GameStates.Lose, "StartGame", "-" },
        { GameStates.Lose, "NextGame", "Prepare" },
        { GameStates.Lose, "Continue", "Prepare" },
        { GameStates.Lose, "CompleteLevel", "-" },
        { GameStates.Lose, "FailLevel", "-" },
    };

    /// <summary>Each request reaches the current state only; "-" means nothing switches and nothing is saved.</summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_does_what_the_current_state_makes_of_it(GameStates state, string request, string switches)
    {
        using var rig = Booted();
        Reach(rig, state);
        // Taken after Reach, so that the switches and saves needed to get into the state are not
        // counted as effects of the request.
        var linesBefore = rig.Test.LogRecorder.Lines.Count;
        var fileBefore = File.ReadAllText(rig.Save.path);
        var currencyBefore = rig.Record.Currency;

        typeof(GameBehaviour).GetMethod(request)!.Invoke(rig.Driver, null);
        // Three seconds outlast the pauses before the win screen (1.5 s) and the lose screen (2
        // s), so a delayed switch is seen and an ignored request has time to prove that it does
        // nothing. The next wait lets a level load finish.
        rig.Test.StepSeconds(3.0);
        rig.Test.StepUntil(() => !rig.Driver.IsSwitching, 600);

        var switched = rig.Test.LogRecorder.Lines.Skip(linesBefore)
            .Where(l => l.StartsWith("[STATE: Game] Set state to ", StringComparison.Ordinal))
            .Select(l => l["[STATE: Game] Set state to ".Length..]).ToArray();
        if (switches == "-")
        {
            Assert.Empty(switched);
            Assert.Equal((int)state, rig.Driver.State);
            Assert.Equal(fileBefore, File.ReadAllText(rig.Save.path));
            // Currency is compared in memory as well, since a change there would not show in the
            // file until the next save.
            Assert.Equal(currencyBefore, rig.Record.Currency);
        }
        else
        {
            Assert.Equal(switches.Split(','), switched);
        }
    }

    [Fact]
    public void StartGame_returns_with_play_current_its_panel_shown_and_the_play_counted_and_saved()
    {
        using var rig = Booted();
        rig.Driver.StartGame();
        // No frame is stepped after StartGame, so this holds only if the switch into play
        // completes within the call.
        Assert.IsType<PlayState>(rig.Current);
        Assert.True(rig.Flow.GamePanel.SceneObject.ActiveSelf);
        Assert.False(rig.Flow.PreparePanel.SceneObject.ActiveSelf);
        Assert.Equal(1, rig.SaveFile().GetProperty("PlayerGameCount").GetInt32());
        Assert.Equal(1, rig.StateSwitchLines("Game"));
    }

    [Fact]
    public void Winning_a_three_sector_level_reports_each_sector_then_next_banks_counts_and_loads_the_next_level()
    {
        using var rig = Booted();
        // Drops the Initialize and OnPrepare calls made while booting, leaving only what play
        // reports.
        rig.Analytics.Calls.Clear();
        rig.Play();
        rig.WinLevel();

        Assert.Equal(new[]
        {
            "OnGameStart(1,1)", "OnGameComplete(1,1)", "OnGameStart(1,2)", "OnGameComplete(1,2)", "OnGameStart(1,3)",
            "OnGameComplete(1,3)",
        }, rig.Analytics.Calls);
        Assert.True(rig.Flow.WinPanel.SceneObject.ActiveSelf);
        // StartGame ran once, yet the count is 3: each sector entered through a transition counts
        // as a play too. The earnings checked next come from the first sector's single enemy, 1 ×
        // 50.
        Assert.Equal(3, rig.Record.PlayerGameCount);
        // Four enemies of 50 in the first sector earn currency; later sectors earn none.
        Assert.Equal(50, rig.Parts.PlayerCurrency.EarnedRoundCurrency);

        rig.Driver.NextGame();
        rig.StepUntilIn<Prepare>();
        var file = rig.SaveFile();
        // Next moves the round into the record: 3 sectors and 50 currency are saved, the round's
        // earnings and the resume point return to 0, and the level rises from 1 to 2, whose only
        // sector explains the count of 1.
        Assert.Equal(3, file.GetProperty("CompletedSectors").GetInt32());
        Assert.Equal(50, file.GetProperty("Currency").GetInt32());
        Assert.Equal(0, file.GetProperty("LevelCompletedStep").GetInt32());
        Assert.Equal(0, rig.Parts.PlayerCurrency.EarnedRoundCurrency);
        Assert.Equal(2, rig.Record.Level);
        Assert.Equal(1, rig.Sectors.LevelSectorsCount);
        Assert.Equal("OnPrepare(2,1)", rig.Analytics.Calls[^1]);
        Assert.Equal("Level 2", rig.Flow.PrepareLevelText.Text);
    }

    [Fact]
    public void A_repeated_next_while_the_next_level_loads_is_ignored()
    {
        using var rig = Booted();
        Reach(rig, GameStates.Win);
        rig.Driver.NextGame();
        Assert.True(rig.Driver.IsSwitching);
        rig.Driver.NextGame();
        rig.Driver.Continue();
        rig.StepUntilIn<Prepare>();
        // These extra frames give a second switch, had one been queued, time to show up in the
        // counts below.
        rig.Test.Step(30);

        // Reach wins without clearing a sector, so this 3 is the level's sector count, not the
        // number of sectors cleared. A second accepted request would have raised it, and the
        // level, again.
        Assert.Equal(3, rig.Record.CompletedSectors);
        Assert.Equal(2, rig.Record.Level);
        Assert.Equal(1, rig.StateSwitchLines("Prepare"));
        Assert.Contains(rig.Test.LogRecorder.Lines, l => l == "[STATE: Game] NextGame ignored: a state switch is in progress");
    }

    [Fact]
    public void Win_continue_goes_through_prepare_straight_into_play_on_the_next_level_without_banking()
    {
        using var rig = Booted();
        rig.Play();
        // Earns 50 before the win. Completing the level right away, with two sectors still to
        // play, ends it without waiting for the transition.
        TestLevel.KillAll(rig.Sectors.CurrentSector!);
        rig.Driver.CompleteLevel();
        rig.StepUntilIn<Win>();
        rig.Driver.Continue();
        rig.StepUntilIn<PlayState>();

        // Continue advances the level but leaves the round open: the 50 stay in the round's
        // earnings during the next level, and the record gets neither currency nor sectors.
        Assert.Equal(2, rig.Record.Level);
        Assert.Equal(0, rig.Record.CompletedSectors);
        Assert.Equal(0, rig.Record.Currency);
        Assert.Equal(50, rig.Parts.PlayerCurrency.EarnedRoundCurrency);
        Assert.True(rig.Flow.GamePanel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Losing_in_sector_two_and_continuing_resumes_there_with_the_round_kept()
    {
        using var rig = Booted();
        rig.Play();
        rig.ClearSectorAndTransit();
        rig.Lose();
        Assert.Equal("OnGameFail(1,2)", rig.Analytics.Calls[^1]);
        Assert.True(rig.Flow.LosePanel.SceneObject.ActiveSelf);

        rig.Driver.Continue();
        rig.StepUntilIn<Prepare>();
        // The step saved is the number of sectors cleared, here 1, so play resumes at index 1,
        // reported as sector 2. The round's 50 are kept but not banked.
        Assert.Equal(1, rig.SaveFile().GetProperty("LevelCompletedStep").GetInt32());
        Assert.Equal(rig.Sectors.LevelSectors[1].startPoint!.Transform.Position, rig.Player.Transform.Position);
        Assert.Equal("OnPrepare(1,2)", rig.Analytics.Calls[^1]);
        Assert.Equal(1, rig.Record.Level);
        Assert.Equal(50, rig.Parts.PlayerCurrency.EarnedRoundCurrency);
        Assert.Equal(0, rig.Record.Currency);

        // The win reports the level's full sector count although play resumed at sector 2.
        rig.Play();
        rig.WinLevel();
        Assert.Equal("OnGameComplete(1,3)", rig.Analytics.Calls[^1]);
    }

    [Fact]
    public void Losing_and_retrying_restarts_the_level_at_its_first_sector_with_the_round_banked()
    {
        using var rig = Booted();
        rig.Play();
        rig.ClearSectorAndTransit();
        rig.Lose();
        Assert.Equal(1, rig.Parts.KillsRecorder.Kills);
        rig.Driver.NextGame();
        rig.StepUntilIn<Prepare>();
        // Unlike Continue, NextGame after a loss closes the round: kills return to 0 and the 50
        // are banked, yet no sector counts as completed because the level was not won.
        Assert.Equal(0, rig.Parts.KillsRecorder.Kills);

        Assert.Equal(1, rig.Parts.LevelProvider.Step);
        Assert.Equal(50, rig.SaveFile().GetProperty("Currency").GetInt32());
        Assert.Equal(0, rig.SaveFile().GetProperty("CompletedSectors").GetInt32());
        Assert.Equal(rig.Sectors.LevelSectors[0].startPoint!.Transform.Position, rig.Player.Transform.Position);
    }

    [Fact]
    public void The_result_screens_come_after_their_delays_in_real_time_even_slowed_down()
    {
        using var rig = Booted();
        rig.Play();
        // At quarter speed a pause measured in game time would last 1.5 / 0.25 = 6 s on the clock.
        // The range allows two frames of lateness, as states are only checked between frames.
        rig.Test.Host.Time.TimeScale = 0.25f;
        var start = rig.Test.Clock.NowSeconds;
        rig.Driver.CompleteLevel();
        rig.StepUntilIn<Win>();
        Assert.InRange(rig.Test.Clock.NowSeconds - start, 1.5, 1.5 + 2 * rig.Test.FrameSeconds);

        // The pause after a death is longer, 2 s, and is measured on a fresh rig that keeps its
        // default time scale.
        using var second = Booted();
        second.Play();
        start = second.Test.Clock.NowSeconds;
        second.Player.Health.ApplyDamage(10_000f, null);
        second.StepUntilIn<Lose>();
        Assert.InRange(second.Test.Clock.NowSeconds - start, 2.0, 2.0 + 2 * second.Test.FrameSeconds);
    }

    [Fact]
    public void A_won_level_keeps_its_player_alive_through_the_pause_before_the_win_screen()
    {
        using var rig = Booted();
        rig.Play();
        var player = rig.Player;
        rig.Driver.CompleteLevel();
        rig.Test.Step();

        // This damage would be lethal at any other time in play. Once the level is completed it
        // must neither kill the player nor turn the win into a loss.
        player.Health.ApplyDamage(10_000f, null);
        rig.StepUntilIn<Win>();

        Assert.False(player.Health.IsDead);
        Assert.Equal(0, rig.StateSwitchLines("Lose"));
    }

    [Fact]
    public void Only_the_first_result_counts_and_a_death_during_a_transition_loses_nothing()
    {
        using var rig = Booted();
        rig.Play();
        TestLevel.KillAll(rig.Sectors.CurrentSector!);
        var oldPlayer = rig.Player;
        // The cleared sector has already started its transition, which replaces the player. Four
        // seconds are well past the 2 s lose pause, so still being in play shows that the old
        // player's death was dropped.
        oldPlayer.Health.ApplyDamage(10_000f, null);
        rig.Test.StepSeconds(4);
        Assert.IsType<PlayState>(rig.Current);
        Assert.NotSame(oldPlayer, rig.Player);

        // Both results arrive in the same frame. The first one wins, although the pause before the
        // win screen is the shorter of the two.
        rig.Driver.FailLevel();
        rig.Driver.CompleteLevel();
        rig.Test.StepSeconds(4);
        Assert.IsType<Lose>(rig.Current);
        Assert.Equal(1, rig.StateSwitchLines("Lose"));
        Assert.Equal(0, rig.StateSwitchLines("Win"));
    }

    [Fact]
    public void A_sector_cleared_after_the_death_starts_no_transition()
    {
        using var rig = Booted();
        rig.Play();
        rig.Player.Health.ApplyDamage(10_000f, null);
        var player = rig.Player;
        TestLevel.KillAll(rig.Sectors.CurrentSector!);
        rig.StepUntilIn<Lose>();
        Assert.Equal(0, rig.TransitionsEnded);
        Assert.Same(player, rig.Player);
        // The player died in sector 1, but clearing it afterwards still moves the current sector
        // on, so the failure is reported for sector 2 even though no transition ran.
        Assert.Equal("OnGameFail(1,2)", rig.Analytics.Calls[^1]);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Sectors_cleared_within_a_running_fade_report_each_change_once_and_the_fade_still_clears(int sectors)
    {
        // One enemy per sector, followed by a second level for NextGame to load.
        using var rig = Booted(new[] { Enumerable.Repeat(1, sectors).ToArray(), new[] { 1 } });
        rig.Play();
        rig.Analytics.Calls.Clear();
        TestLevel.KillAll(rig.Sectors.CurrentSector!);
        rig.Test.Step(10); // the fade to black is under way
        while (rig.Sectors.CurrentSector is { } next) TestLevel.KillAll(next);

        // With three sectors, the second is cleared while the screen is still fading, so it is
        // never reported: the calls go from OnGameComplete(1,1) straight to OnGameStart(1,3). A
        // single transition covers all the changes.
        rig.StepUntilIn<Win>();
        rig.Test.StepUntil(() => rig.TransitionsEnded == 1, 600);
        Assert.Equal(new[] { "OnGameComplete(1,1)", $"OnGameStart(1,{sectors})", $"OnGameComplete(1,{sectors})" },
            rig.Analytics.Calls);
        Assert.Equal(1, rig.StateSwitchLines("Win"));
        Assert.False(rig.Flow.Transporter._fadeImage.SceneObject.ActiveSelf);

        rig.Driver.NextGame();
        rig.StepUntilIn<Prepare>();
        rig.Play();
        // Checked again in the next level, since a fade left running would darken the screen
        // there.
        Assert.False(rig.Flow.Transporter._fadeImage.SceneObject.ActiveSelf);
        Assert.Equal(new Color(0, 0, 0, 0), rig.Flow.Transporter._fadeImage.Color);
    }

    [Fact]
    public void After_failed_reloads_the_lose_screen_still_answers_and_a_retry_that_loads_plays_on()
    {
        using var rig = Booted();
        rig.Play();
        rig.Lose();
        rig.RefuseLevels = true;
        for (var attempt = 0; attempt < 2; attempt++)
        {
            rig.Driver.NextGame();
            // The condition never holds, so the wait can only end in an exception. ThrowsAny would
            // accept a timeout too; the message check ties it to the failing level builder.
            var e = Assert.ThrowsAny<Exception>(() => rig.Test.StepUntil(() => false, 120));
            Assert.Contains("level data unreadable", e.ToString());
            rig.Test.Step(5);
            // A failed load must leave the old state current, its panel open and the switching
            // flag cleared, or the next request would be ignored. The second attempt proves that
            // this holds repeatedly.
            Assert.IsType<Lose>(rig.Current);
            Assert.False(rig.Driver.IsSwitching);
            Assert.True(rig.Flow.LosePanel.SceneObject.ActiveSelf);
        }

        rig.RefuseLevels = false;
        rig.Driver.NextGame();
        rig.StepUntilIn<Prepare>();
        rig.Play();
        Assert.Equal(rig.Sectors.LevelSectors[0].startPoint!.Transform.Position, rig.Player.Transform.Position);
    }

    [Fact]
    public void Retrying_next_after_the_next_level_failed_to_load_counts_the_win_and_advances_the_level_once()
    {
        using var rig = Booted();
        rig.Play();
        var level = rig.Record.Level;
        var sectors = rig.Record.CompletedSectors;
        rig.WinLevel();
        // Read before the failing loads, while the won level's sectors are still in place.
        var won = rig.Sectors.LevelSectorsCount;
        rig.RefuseLevels = true;
        for (var attempt = 0; attempt < 2; attempt++)
        {
            rig.Driver.NextGame();
            Assert.ThrowsAny<Exception>(() => rig.Test.StepUntil(() => false, 120));
            rig.Test.Step(5);
            Assert.IsType<Win>(rig.Current);
        }

        rig.RefuseLevels = false;
        rig.Driver.NextGame();
        rig.StepUntilIn<Prepare>();

        // NextGame is sent three times, two of them failing, but the win counts once: level 2
        // rather than 4, and 3 sectors rather than 9.
        Assert.Equal(level + 1, rig.Record.Level);
        Assert.Equal(sectors + won, rig.Record.CompletedSectors);
        Assert.Equal(level + 1, rig.SaveFile().GetProperty("_level").GetInt32());
    }

    [Fact]
    public void A_resume_point_past_the_last_sector_starts_the_level_from_its_first_sector()
    {
        using var rig = Booted();
        Reach(rig, GameStates.Lose);
        rig.Record.LevelCompletedStep = 7;
        // Runs the switch directly, without NextGame or Continue, so that Prepare itself meets the
        // 7 planted in a level of three sectors.
        rig.Test.Host.Routines.RunDetached(rig.Driver.SwitchState<Prepare>());
        rig.StepUntilIn<Prepare>();

        Assert.Equal(1, rig.Parts.LevelProvider.Step);
        Assert.Equal(0, rig.Record.LevelCompletedStep);
        Assert.Contains(rig.Test.LogRecorder.Lines, l => l.StartsWith("[STATE: Prepare] Level 1 has 3 sectors but 7 count as cleared", StringComparison.Ordinal));
        Assert.Equal(rig.Sectors.LevelSectors[0].startPoint!.Transform.Position, rig.Player.Transform.Position);
    }

    [Fact]
    public void Playing_through_the_catalogue_wraps_into_a_reshuffled_second_pass()
    {
        using var rig = Booted(new[] { new[] { 1 }, new[] { 1 }, new[] { 1 } });
        // Three levels are listed but four are played, so the fourth opens the second pass. The
        // level number keeps counting up to 5 instead of wrapping, while the single reshuffle
        // shows in ShuffleCount.
        for (var level = 1; level <= 4; level++)
        {
            Assert.Equal(level, rig.Record.Level);
            rig.Play();
            rig.WinLevel();
            rig.Driver.NextGame();
            rig.StepUntilIn<Prepare>();
        }
        Assert.Equal(5, rig.Record.Level);
        Assert.Equal(1, rig.Record.ShuffleCount);
        Assert.Equal(4, rig.Record.CompletedSectors);
        Assert.Equal(new Vector3(0, 0, 0), rig.Player.Transform.Position);
    }

    [Fact]
    public void Quitting_reports_the_level_and_sector_and_writes_nothing()
    {
        using var rig = Booted();
        rig.Play();
        // Taken after Play, because starting a game saves the play count.
        var before = File.ReadAllText(rig.Save.path);
        rig.Test.Host.NotifyQuit();
        Assert.Equal("ApplicationQuit(1,1)", rig.Analytics.Calls[^1]);
        Assert.Equal(before, File.ReadAllText(rig.Save.path));
    }

    [Fact]
    public void Each_state_opens_its_own_panel()
    {
        using var rig = Booted();
        (GameStates State, MenuType Panel)[] cases =
        {
            (GameStates.Game, MenuType.Game), (GameStates.Lose, MenuType.Lose),
        };
        foreach (var (state, panel) in cases)
        {
            // The second case starts while still in play. Reach calls StartGame again, which is
            // ignored there, and then goes on to fail the level.
            Reach(rig, state);
            // Checks every menu, so a panel left open from an earlier state fails as surely as a
            // missing one.
            foreach (var menu in rig.Flow.Menus.menuItems) Assert.Equal(menu.type == panel, menu.SceneObject.ActiveSelf);
            if (state == GameStates.Lose)
            {
                rig.Driver.NextGame();
                rig.StepUntilIn<Prepare>();
            }
        }
    }
}
