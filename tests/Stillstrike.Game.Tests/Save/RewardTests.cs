/*
 * Checks how round earnings reach the save and how kills add up across sectors. Each test gets its
 * own TestHost, with saves and sectors supplied by TestLevel. PlayerCurrency gathers a round's
 * earnings until AddRoundCurrencyToSummary banks them, and PlayerKillsRecorder counts deaths in
 * the sectors it was subscribed to.
 */
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Save;
using Stillstrike.Game.Tests.Fixtures;

namespace Stillstrike.Game.Tests.Save;

public class RewardTests : IDisposable
{
    private readonly TestHost _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Round_currency_is_announced_as_its_total_and_banked_with_a_save()
    {
        var save = TestLevel.NewSave(_test);
        save.saveDataWrapper.Currency = 200;
        var currency = _test.Host.CreateObject("Main").AddComponent<PlayerCurrency>(c => c._saveData = save);
        var totals = new List<int>();
        currency.OnAddRoundCurrency += totals.Add;
        (int Banked, int Round)? seenBySaveListener = null;
        // Both values are captured at the moment of the save: the bank already holds 200 + 80 =
        // 280 while the round still shows 80. The round total must therefore be cleared only after
        // the save listeners have run.
        save.SaveDataUpdate += s => seenBySaveListener = (s.saveDataWrapper.Currency, currency.EarnedRoundCurrency);

        currency.ApplyToRoundCurrency(50);
        currency.ApplyToRoundCurrency(30);
        currency.AddRoundCurrencyToSummary();

        Assert.Equal(new[] { 50, 80 }, totals);
        Assert.Equal(280, save.saveDataWrapper.Currency);
        Assert.Equal(0, currency.EarnedRoundCurrency);
        Assert.Contains("\"Currency\": 280", File.ReadAllText(save.path));
        Assert.Equal((280, 80), seenBySaveListener);
    }

    [Fact]
    public void Kills_count_every_followed_sector_and_reset_to_zero()
    {
        var sectors = TestLevel.Build(_test.Host, new[] { 2, 1 });
        var kills = _test.Host.CreateObject("Main").AddComponent<PlayerKillsRecorder>();
        _test.Step();
        sectors.SetupSectors(TestLevel.NewSave(_test));
        kills.Subscribe(sectors.LevelSectors[0]);
        kills.Kills = 5;
        kills.ResetKills();
        Assert.Equal(0, kills.Kills);
        TestLevel.KillAll(sectors.LevelSectors[0]);
        kills.Subscribe(sectors.LevelSectors[1]);
        TestLevel.KillAll(sectors.LevelSectors[1]);
        // Sector one gives 2 kills and sector two gives 1. The 5 set before the reset leaves no
        // trace, and following a second sector keeps the count.
        Assert.Equal(3, kills.Kills);
    }
}
