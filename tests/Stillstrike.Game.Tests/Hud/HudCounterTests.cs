/*
 * Tests the HUD components that turn game state into text and sliders: currency counters, the
 * sector kill counter, the health bar and the result panel. Each test builds its objects in a
 * TestHost, changes the underlying component, steps time and compares what is shown. Setting
 * TimeScale to zero separates the displays that run on game time from those that don't. Several
 * tests switch an object off and on again, because being shown is what makes these components
 * reset or read their values.
 */
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Testing;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Hud;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Save;
using Stillstrike.Game.Tests.Fixtures;

namespace Stillstrike.Game.Tests.Hud;

public class HudCounterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no host, time scale or object
    /// carries over; Dispose ends the host afterwards.
    /// </summary>
    private readonly TestHost _test = new();

    public void Dispose() => _test.Dispose();

    private UIText Text(string name) => _test.Host.CreateObject(name).AddComponent<UIText>();

    [Fact]
    public void The_play_counter_turns_toward_a_second_total_from_where_it_got_and_ignores_the_time_scale()
    {
        var currency = _test.Host.CreateObject("Currency").AddComponent<PlayerCurrency>();
        var text = Text("Coins");
        var counter = text.SceneObject.AddComponent<CurrencyListenerUI>(c =>
        {
            c._playerCurrency = currency;
            c._currencyAmountText = text;
        });
        _test.Step();
        Assert.Equal("0", text.Text);
        // With game time frozen the counter must still move, which shows that it runs on unscaled
        // time.
        _test.Host.Time.TimeScale = 0f;

        currency.ApplyToRoundCurrency(100);
        _test.StepSeconds(0.1);
        // A value caught midway, between 1 and 99, serves as the lower bound below: after the
        // second gain the count must go on from here toward 150 and not drop back to 0.
        var reached = counter._currencyAmountValue;
        Assert.InRange(reached, 1, 99);
        currency.ApplyToRoundCurrency(50);
        _test.Step();
        Assert.InRange(counter._currencyAmountValue, reached, 150);
        _test.StepSeconds(0.5);
        Assert.Equal(150, counter._currencyAmountValue);
        Assert.Equal("150", text.Text);

        // Showing the counter again puts it back to 0, although nothing has changed the currency
        // since it read 150.
        counter.SceneObject.SetActive(false);
        counter.SceneObject.SetActive(true);
        Assert.Equal("0", text.Text);
    }

    [Fact]
    public void The_menu_counter_counts_to_the_saved_total_on_game_time()
    {
        var save = TestLevel.NewSave(_test);
        save.saveDataWrapper.Currency = 12000;
        var text = Text("Total");
        var counter = text.SceneObject.AddComponent<CurrencyListenerMainMenuUI>(c =>
        {
            c._saveData = save;
            c._currencyAmountText = text;
        });
        // Two seconds pass with game time frozen and the count stays at 0, the opposite of the
        // play counter.
        _test.Host.Time.TimeScale = 0f;
        _test.StepSeconds(2);
        Assert.Equal(0, counter._currencyAmountValue);

        _test.Host.Time.TimeScale = 1f;
        _test.StepSeconds(1.05);
        Assert.Equal("12000", text.Text); // plain digits, no grouping

        save.saveDataWrapper.Currency = 12500;
        save.Save();
        // Partway through, the value is strictly between the old total of 12000 and the new 12500,
        // so the count continues from the old total and doesn't start over at zero.
        _test.StepSeconds(0.3);
        Assert.InRange(counter._currencyAmountValue, 12001, 12499);
        _test.StepSeconds(0.8);
        Assert.Equal(12500, counter._currencyAmountValue);
    }

    /// <summary>
    /// Reads LevelSectorsProvider from the provider, so the provider must already be set up, as
    /// Level does. The transporter is needed only by tests that move to another sector.
    /// </summary>
    private (SectorEnemiesCountUI Counter, UIText Text, LevelSectorsProvider Sectors) SectorCounter(LevelProvider provider, PlayerTransporter? transporter = null)
    {
        var text = Text("Kills");
        var counter = text.SceneObject.AddComponent<SectorEnemiesCountUI>(c =>
        {
            c._liveEnemiesCountText = text;
            c._levelProvider = provider;
            c._playerTransporter = transporter;
        });
        return (counter, text, provider.LevelSectorsProvider!);
    }

    /// <summary>
    /// Each argument is the enemy count of one sector, in order: Level(3, 2) starts in a sector of
    /// 3, followed by one of 2. The level is built before Setup is called on the provider.
    /// </summary>
    private LevelProvider Level(params int[] enemies)
    {
        var save = TestLevel.NewSave(_test);
        var provider = _test.Host.CreateObject("LevelProvider").AddComponent<LevelProvider>(p => p._saveData = save);
        TestLevel.Build(_test.Host, enemies);
        provider.Setup();
        return provider;
    }

    [Fact]
    public void The_sector_counter_counts_quick_kills_once_even_when_shown_twice()
    {
        var (counter, text, sectors) = SectorCounter(Level(3, 2));
        Assert.Equal("0/3", text.Text);
        // Hiding and showing the counter would expose a doubled subscription: two kills would then
        // read 4/3 and not 2/3.
        counter.SceneObject.SetActive(false);
        counter.SceneObject.SetActive(true);

        var sector = sectors.CurrentSector!;
        TestLevel.Kill(sector.LiveEnemies[0]);
        // The test runs no step between the kills, so the count has to be right without waiting
        // for a frame.
        TestLevel.Kill(sector.LiveEnemies[0]);
        Assert.Equal("2/3", text.Text);
        Assert.Equal(2, counter.SectorEnemiesCount);
    }

    [Fact]
    public void After_the_fade_to_the_next_sector_the_counter_shows_none_of_its_enemies_killed()
    {
        var fade = _test.Host.CreateObject("Fade").AddComponent<UIRawImage>();
        var transporter = _test.Host.CreateObject("Transporter").AddComponent<PlayerTransporter>(t =>
        {
            t._fadeImage = fade;
            t._fadeText = _test.Host.CreateObject("Fade Text");
        });
        var (counter, text, sectors) = SectorCounter(Level(1, 4), transporter);
        var first = sectors.CurrentSector!;
        TestLevel.KillAll(first);
        // The finished sector's total stays on screen until the transition; only after it does the
        // text become 0/4.
        Assert.Equal("1/1", text.Text);

        var player = _test.Host.CreateObject("Player");
        player.AddComponent<Health>();
        var done = transporter.StartTransition(player.AddComponent<Game.Players.Player>(), sectors.CurrentSector!.startPoint!);
        // Steps the host until the transition's task completes, so the test doesn't depend on how
        // long the fade takes.
        _test.StepUntil(() => done.IsCompleted);
        Assert.Equal("0/4", text.Text);

        TestLevel.Kill(sectors.CurrentSector!.LiveEnemies[0]);
        Assert.Equal("1/4", text.Text);
        Assert.Equal(1, counter.SectorEnemiesCount);
    }

    [Fact]
    public void A_counter_shown_with_no_current_sector_shows_nothing()
    {
        var save = TestLevel.NewSave(_test);
        var provider = _test.Host.CreateObject("LevelProvider").AddComponent<LevelProvider>(p => p._saveData = save);
        var text = Text("Kills");
        // Old text is put in first, so the empty result proves that the counter clears it and
        // doesn't merely leave a blank field alone.
        text.Text = "stale";
        text.SceneObject.AddComponent<SectorEnemiesCountUI>(c =>
        {
            c._liveEnemiesCountText = text;
            c._levelProvider = provider;
        });
        _test.Step();
        Assert.Equal("", text.Text);
    }

    /// <summary>
    /// Builds a health owner and a bar with two sliders: Now shows current health, Trail catches up
    /// with it. The start value becomes the bar's full mark when the bar is shown.
    /// </summary>
    private (HealthBarUI Bar, Health Health, UISlider Now, UISlider Trail, UIText Number) Bar(float start)
    {
        var owner = _test.Host.CreateObject("Owner");
        var health = owner.AddComponent<Health>(h => h.StartingHealth = start);
        var barObject = _test.Host.CreateObject("Bar");
        // The bar stays inactive until its children and references are in place, so its first
        // showing already finds the health, sliders and text.
        barObject.SetActive(false);
        var now = _test.Host.CreateObject("Now", barObject.Transform).AddComponent<UISlider>(s => s.FillImage = s.SceneObject.AddComponent<UIImage>());
        var trail = _test.Host.CreateObject("Trail", barObject.Transform).AddComponent<UISlider>(s => s.FillImage = s.SceneObject.AddComponent<UIImage>());
        var number = _test.Host.CreateObject("Number", barObject.Transform).AddComponent<UIText>();
        var bar = barObject.AddComponent<HealthBarUI>(b =>
        {
            b._health = health;
            b._healthSlider = now;
            b._smoothHealthSlider = trail;
            b._healthValueText = number;
        });
        barObject.SetActive(true);
        return (bar, health, now, trail, number);
    }

    [Fact]
    public void The_bar_drops_at_once_the_trail_follows_on_game_time_and_a_lethal_hit_leaves_the_last_value()
    {
        var (_, health, now, trail, number) = Bar(62.5f);
        Assert.Equal("62.5", number.Text);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), now.FillImage!.Color);
        Assert.Equal(new Color(1f, 235f / 255f, 4f / 255f, 1f), trail.FillImage!.Color);

        health.ApplyDamage(12.5f, null);
        Assert.Equal("50", number.Text);
        // 62.5 minus 12.5 leaves 50, and 50 / 62.5 = 0.8 of the full bar.
        Assert.Equal(0.8f, now.Value, 4);
        _test.Host.Time.TimeScale = 0f;
        _test.StepSeconds(1);
        // Frozen game time holds the trail at full while the main slider has already dropped.
        Assert.Equal(1f, trail.Value);
        _test.Host.Time.TimeScale = 1f;
        _test.StepSeconds(0.55);
        Assert.Equal(0.8f, trail.Value, 4);

        health.ApplyDamage(1000f, null);
        _test.StepSeconds(1);
        // The lethal hit changes neither text nor slider: both keep the values from the hit before
        // it, 50 and 0.8.
        Assert.Equal("50", number.Text);
        Assert.Equal(0.8f, now.Value, 4);
    }

    [Fact]
    public void A_bar_shown_while_its_owner_is_hurt_counts_that_as_full_and_one_with_no_health_shows_nothing()
    {
        var (hurt, health, now, _, number) = Bar(100f);
        health.ApplyDamage(40f, null);
        // Showing the bar again takes the current health as the new maximum: 100 - 40 = 60, so 60
        // / 60 fills the slider although the owner is hurt.
        hurt.SceneObject.SetActive(false);
        hurt.SceneObject.SetActive(true);
        Assert.Equal(60f, hurt._maxHealth);
        Assert.Equal(1f, now.Value);
        Assert.Equal("60", number.Text);

        // Shown with zero health, the bar has no maximum to divide by. The later SetHealth(10)
        // must still leave the text empty and both sliders at 0.
        var (empty, _, emptyNow, emptyTrail, emptyNumber) = Bar(0f);
        empty.SetHealth(10f);
        Assert.Equal("", emptyNumber.Text);
        Assert.Equal(0f, emptyNow.Value);
        Assert.Equal(0f, emptyTrail.Value);
    }

    [Fact]
    public void The_result_panel_shows_the_rounds_currency_and_kills_when_shown()
    {
        var systems = _test.Host.CreateObject("Systems");
        var currency = systems.AddComponent<PlayerCurrency>();
        var kills = systems.AddComponent<PlayerKillsRecorder>();
        currency.ApplyToRoundCurrency(230);
        kills.Kills = 7;
        var coins = Text("Coins");
        var killed = Text("Kills");
        var panel = _test.Host.CreateObject("Result");
        // Kept hidden while its references are assigned; the currency and kills are already
        // recorded, so the panel has to pick them up at the moment it is shown.
        panel.SetActive(false);
        panel.AddComponent<LevelResultUI>(r =>
        {
            r._playerCurrency = currency;
            r._playerKills = kills;
            r._currencyCountText = coins;
            r._killsCountText = killed;
        });
        panel.SetActive(true);
        Assert.Equal(("230", "7"), (coins.Text, killed.Text));
    }
}
