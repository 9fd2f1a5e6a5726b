using Stillstrike.Engine.Core;
using Stillstrike.Engine.Raylib;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Players;
using Stillstrike.Game.Save;
using static Stillstrike.Game.Tests.Window.WindowCollection;

namespace Stillstrike.Game.Tests.Window;

/// <summary>The real game in a window: the lose panel after a round with a kill and some coins.</summary>
[Collection(Name)]
public class ResultPanelWindowTests
{
    /// <summary>Once play has begun: stops the pilot, earns coins, kills one enemy by the player's hand, then the player.</summary>
    private sealed class Stage : Component
    {
        public LevelProvider Levels = null!;
        public PlayerProvider Players = null!;
        public bool Done;
        private Enemy? _victim;

        // Damage is retried each frame: a character just hit ignores blows for a moment.
        protected override void Update()
        {
            var player = Players.Player;
            if (Done || !player.Exists()) return;
            if (_victim is null)
            {
                var sector = Levels.LevelSectorsProvider?.CurrentSector;
                // Two or more, so the kill does not end the sector.
                if (sector is null || sector.LiveEnemies.Count < 2 || Time.Time < 1.5) return;
                if (FindFirstObjectByType<Autoplay.AutoplayPilot>() is { } pilot) pilot.Enabled = false;
                FindFirstObjectByType<PlayerCurrency>()!.ApplyToRoundCurrency(70);
                _victim = sector.LiveEnemies[0];
            }
            if (!_victim.Health.IsDead) _victim.Health.ApplyDamage(10_000f, player.SceneObject);
            else if (!player.Health.IsDead) player.Health.ApplyDamage(10_000f, null);
            else Done = true;
        }
    }

    private static bool IsCoinGold((byte R, byte G, byte B) p) => p.R > 225 && p.G is > 184 and < 244 && p.B < 81;

    private static bool IsPaper((byte R, byte G, byte B) p) => p.R > 225 && p.G > 225 && p.B > 225;

    [WindowFact]
    public void The_lose_panel_shows_the_coins_and_the_kills_of_the_round_side_by_side()
    {
        var path = TempPng("lose.png");
        var host = new GameHost(seed: 2, dataFolder: Path.GetDirectoryName(path));
        Stage? stage = null;
        var code = DesktopRunner.Run(host, Fast with { Frames = 420, ScreenshotPath = path, FrameRateCap = 60, VSync = false }, h =>
        {
            StillstrikeGame.Install(h, new GameOptions(Autoplay: true));
            h.Routines.RunDetached(AddStage(h), "lose stage");
        });
        Assert.Equal(0, code);
        Assert.True(stage?.Done);
        var shot = Screenshot.Load(path);

        // Screen fractions from the top left: the coins on the left half, the kills on the right, both over the backdrop.
        var coin = shot.CountIn(IsCoinGold, 0.1f, 0.44f, 0.3f, 0.52f);
        var coinDigits = shot.CountIn(IsPaper, 0.26f, 0.44f, 0.48f, 0.52f);
        var killDigits = shot.CountIn(IsPaper, 0.6f, 0.44f, 0.82f, 0.52f);
        Assert.True(coin > 300, $"{coin} pixels of the coin icon");
        Assert.True(coinDigits > 150, $"{coinDigits} pixels of the earned coins' number");
        Assert.True(killDigits > 40, $"{killDigits} pixels of the kills' number");
        Assert.True(shot.CountIn(IsPaper, 0.47f, 0.44f, 0.53f, 0.52f) < 10, "the two counters should stand apart");

        async Task AddStage(GameHost h)
        {
            while (h.FindFirstObjectByType<LevelProvider>() is null) await h.Routines.NextFrame();
            stage = h.CreateObject("Stage").AddComponent<Stage>(s =>
            {
                s.Levels = h.FindFirstObjectByType<LevelProvider>()!;
                s.Players = h.FindFirstObjectByType<PlayerProvider>()!;
            });
        }
    }
}
