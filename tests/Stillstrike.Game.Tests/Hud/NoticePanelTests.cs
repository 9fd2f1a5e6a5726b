/*
 * Boots the installed game in a test host and checks what its notice panel shows: a warning strip
 * when progress cannot be saved, a stop panel once the game is halted, and the wrapping of long
 * text. Boot stores the host in a field so that Dispose can close it after the test. The panel is
 * found in the scene, and its parts are read directly.
 */
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Flow;
using Stillstrike.Game.Hud;

namespace Stillstrike.Game.Tests.Hud;

/// <summary>What the player is told about the run itself: unsaved progress, and a game that cannot go on.</summary>
public class NoticePanelTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "ss-notice-" + Guid.NewGuid().ToString("N"));
    private TestHost? _test;

    public void Dispose()
    {
        _test?.Dispose();
        // Deleting a file that does not exist does nothing, so tests that never write it can share
        // this clean-up.
        File.Delete(_file);
    }

    private NoticePanel Boot(string? dataFolder, GameOptions options)
    {
        _test = new TestHost(dataFolder: dataFolder);
        StillstrikeGame.Install(_test.Host, options);
        _test.Step(5);
        return _test.Host.FindFirstObjectByType<NoticePanel>()!;
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_shows_that_progress_is_not_saved_and_why()
    {
        // A plain file stands where a parent folder is needed, so the data folder below it cannot
        // be created.
        File.WriteAllText(_file, "");
        var panel = Boot(Path.Combine(_file, "data"), new GameOptions());
        Assert.True(panel._warningStrip!.ActiveInHierarchy);
        // Wrapping turns some spaces into line breaks; turning them back lets a phrase match
        // wherever the break fell.
        var text = panel._warningText!.Text.Replace('\n', ' ');
        Assert.StartsWith("Progress cannot be saved: ", text);
        Assert.Contains("cannot be written", text);
        Assert.False(panel._stopPanel!.ActiveInHierarchy);
        Assert.NotNull(_test!.Host.FindFirstObjectByType<GameBehaviour>()!.CurrentState); // the game plays on
    }

    [Fact]
    public void A_sound_start_shows_nothing_and_a_stop_covers_the_screen_with_its_message()
    {
        var panel = Boot(null, new GameOptions());
        Assert.False(panel._warningStrip!.ActiveInHierarchy);
        Assert.False(panel._stopPanel!.ActiveInHierarchy);

        var notices = GameNotices.Of(_test!.Host);
        notices.Halt("Level scene 2 was refused: level_02.json: sectors[0].start: (9, 3) lies off the floor");
        notices.Halt("a later stop does not replace the first");
        Assert.True(panel._stopPanel.ActiveInHierarchy);
        Assert.Contains("level_02.json: sectors[0].start:", panel._stopText!.Text.Replace('\n', ' '));
        Assert.DoesNotContain("later", panel._stopText.Text);
    }

    /// <summary>
    /// In the second case the first line ends at 41 characters, as the next word would make it 59.
    /// The third case has no space to break at, so it stays whole however long it is.
    /// </summary>
    [Theory]
    [InlineData("short words only", "short words only")]
    [InlineData("Level scene 2 was refused: level_02.json: sectors[0].start: (9, 3) lies off the floor",
        "Level scene 2 was refused: level_02.json:\nsectors[0].start: (9, 3) lies off the floor")]
    [InlineData("/a/very/long/path/that/does/not/fit/on/one/line/of/the/panel/at/all.json", "/a/very/long/path/that/does/not/fit/on/one/line/of/the/panel/at/all.json")]
    public void Text_breaks_at_spaces_within_the_line_length(string text, string wrapped) => Assert.Equal(wrapped, NoticePanel.Wrap(text));
}
