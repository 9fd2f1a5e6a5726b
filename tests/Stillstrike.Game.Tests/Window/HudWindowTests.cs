using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Raylib;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Enemies;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Players;
using static Stillstrike.Game.Tests.Window.WindowCollection;

namespace Stillstrike.Game.Tests.Window;

/// <summary>The real game in a window, played by the pilot: what the play screen shows.</summary>
[Collection(Name)]
public class HudWindowTests
{
    /// <summary>
    /// Lets no enemy die from the start, then, once play has begun: stops the pilot and everyone's strikes, hurts the
    /// player a little and sends one enemy far behind and to the left of the view. Frames are real time, so on a
    /// loaded machine more game time passes before the screenshot; a death would take its bar out of the picture.
    /// </summary>
    private sealed class Stage : Component
    {
        public LevelProvider Levels = null!;
        public PlayerProvider Players = null!;
        public Enemy? Sent;

        protected override void Update()
        {
            var sector = Levels.LevelSectorsProvider?.CurrentSector;
            if (sector is null) return;
            foreach (var enemy in sector.LiveEnemies) enemy.Health.SetImmutable(true);
            var player = Players.Player;
            if (Sent is not null || !player.Exists() || sector.LiveEnemies.Count < 2 || Time.Time < 1.5) return;
            Sent = sector.LiveEnemies[^1];
            if (FindFirstObjectByType<Autoplay.AutoplayPilot>() is { } pilot) pilot.Enabled = false;
            foreach (var enemy in sector.LiveEnemies)
            {
                if (enemy.GetComponent<EnemyAIBehaviour>() is { } ai) ai.Enabled = false;
            }
            if (player.GetComponent<PlayerAttackBehaviour>() is { } attack) attack.Enabled = false;
            Sent.Transform.Position = player.Transform.Position + new Vector3(-40f, 0f, -40f);
            player.Health.ApplyDamage(30f, null);
            player.Health.SetImmutable(true);
        }
    }

    private static bool Near((byte R, byte G, byte B) p, Color c, int tolerance = 40) =>
        Math.Abs(p.R - c.R * 255) < tolerance && Math.Abs(p.G - c.G * 255) < tolerance && Math.Abs(p.B - c.B * 255) < tolerance;

    [WindowFact]
    public void Play_shows_the_health_bars_the_counters_and_an_arrow_toward_an_enemy_off_screen()
    {
        var path = TempPng("hud.png");
        var host = new GameHost(seed: 2, dataFolder: Path.GetDirectoryName(path));
        Stage? stage = null;
        var code = DesktopRunner.Run(host, Fast with { Frames = 200, ScreenshotPath = path, FrameRateCap = 60, VSync = false }, h =>
        {
            StillstrikeGame.Install(h, new GameOptions(Autoplay: true));
            h.Routines.RunDetached(AddStage(h), "hud stage");
        });
        Assert.Equal(0, code);
        Assert.NotNull(stage?.Sent);
        var shot = Screenshot.Load(path);

        // Screen fractions from the top left. The player's bar is green, the enemies' red, the coin gold.
        var playerBar = shot.CountIn(p => Near(p, new Color(0.25f, 0.85f, 0.3f)), 0f, 0f, 1f, 1f);
        // Above and below the counters (whose kill icon is red too).
        bool EnemyRed((byte R, byte G, byte B) p) => Near(p, new Color(0.95f, 0.22f, 0.18f), 30);
        var enemyBars = shot.CountIn(EnemyRed, 0f, 0f, 1f, 0.13f) + shot.CountIn(EnemyRed, 0f, 0.2f, 1f, 1f);
        var coin = shot.CountIn(p => Near(p, new Color(1f, 0.84f, 0.2f), 30), 0f, 0.1f, 0.35f, 0.22f);
        var arrow = shot.CountIn(p => Near(p, HudTemplates.IndicatorColor, 30), 0f, 0.85f, 0.2f, 1f);
        Assert.True(playerBar > 150, $"{playerBar} pixels of the player's health bar");
        Assert.True(enemyBars > 150, $"{enemyBars} pixels of enemy health bars");
        Assert.True(coin > 150, $"{coin} pixels of the coin counter's icon");
        var killIcon = shot.CountIn(EnemyRed, 0.6f, 0.13f, 0.8f, 0.2f);
        Assert.True(killIcon > 100, $"{killIcon} pixels of the kill counter's icon");
        Assert.True(arrow > 150, $"{arrow} pixels of an arrow in the bottom-left corner");

        async Task AddStage(GameHost h)
        {
            // The main scene builds over the first frames.
            while (h.FindFirstObjectByType<LevelProvider>() is null) await h.Routines.NextFrame();
            stage = h.CreateObject("Stage").AddComponent<Stage>(s =>
            {
                s.Levels = h.FindFirstObjectByType<LevelProvider>()!;
                s.Players = h.FindFirstObjectByType<PlayerProvider>()!;
            });
        }
    }
}
