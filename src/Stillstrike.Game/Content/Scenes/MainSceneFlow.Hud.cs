using System.Globalization;
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Hud;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Players;
using Stillstrike.Game.Save;
using static Stillstrike.Game.Hud.HudWidgets;

namespace Stillstrike.Game.Content.Scenes;

/// <summary>The counters of the play, prepare and result screens, and the arrows toward enemies off screen.</summary>
public static partial class MainSceneFlow
{
    private sealed record HudParts(UIText Coins, UIText Kills, UIText Banked, UIHiddenEnemies Indicators);

    private static HudParts Hud(MainSceneParts parts, StatePanels panels, PlayerTransporter transporter, SaveData save)
    {
        var play = UIRect.Of(panels.Play.SceneObject);
        // Under the counters, so a counter is never hidden by an arrow passing the corner.
        var indicatorLayer = UIRect.CreateChild(play, "Hidden Enemies", r => r.Stretch());
        var indicators = indicatorLayer.SceneObject.AddComponent<UIHiddenEnemies>(h =>
        {
            h._indicatorTemplate = HudTemplates.HiddenEnemyIndicator;
            h._levelProvider = parts.LevelProvider;
            h._mainCamera = parts.Camera;
            h._xOffset = 0.06f;
            h._yOffset = 0.05f;
        });

        var coins = IconCounter(panels.HudRoot, "Coins", new Vector2(0.2f, 0.95f), Coin);
        coins.SceneObject.AddComponent<CurrencyListenerUI>(c =>
        {
            c._playerCurrency = parts.PlayerCurrency;
            c._currencyAmountText = coins;
        });
        var kills = IconCounter(panels.HudRoot, "Sector Kills", new Vector2(0.8f, 0.95f), i => i.Texture = GameIcons.Of(parts.Root.Host).Died, "0/0");
        kills.SceneObject.AddComponent<SectorEnemiesCountUI>(c =>
        {
            c._liveEnemiesCountText = kills;
            c._levelProvider = parts.LevelProvider;
            c._playerTransporter = transporter;
        });

        AttackButtons(panels.HudRoot);

        var prepare = UIRect.Of(panels.Prepare.SceneObject);
        var banked = IconCounter(prepare, "Banked Coins", new Vector2(0.5f, 0.6f), Coin);
        banked.SceneObject.AddComponent<CurrencyListenerMainMenuUI>(c =>
        {
            c._saveData = save;
            c._currencyAmountText = banked;
        });

        foreach (var result in new[] { panels.Win, panels.Lose })
        {
            var rect = UIRect.Of(result.SceneObject);
            var earned = IconCounter(rect, "Earned Coins", new Vector2(0.32f, 0.52f), Coin);
            var killed = IconCounter(rect, "Kills", new Vector2(0.68f, 0.52f), i => i.Texture = GameIcons.Of(parts.Root.Host).Died);
            rect.SceneObject.AddComponent<LevelResultUI>(r =>
            {
                r._playerCurrency = parts.PlayerCurrency;
                r._playerKills = parts.KillsRecorder;
                r._currencyCountText = earned;
                r._killsCountText = killed;
            });
        }
        return new HudParts(coins, kills, banked, indicators);
    }

    /// <summary>A row of three small buttons (and the number keys 1 to 3) that force a strike with attack 1, 2 or 3.</summary>
    private static void AttackButtons(UIRect hud)
    {
        for (var i = 1; i <= 3; i++)
        {
            var button = Button(hud, $"Attack {i}", i.ToString(CultureInfo.InvariantCulture), new Vector2(0.53f + 0.13f * i, 0.05f), Secondary, large: false,
                size: new Vector2(120f, 120f), fontSize: 64f);
            var index = i;
            var activator = button.SceneObject.AddComponent<AttackActivator>(a =>
            {
                a.attackIndex = index;
                a.key = Key.Alpha0 + index;
            });
            button.OnClick.AddListener(activator.OnAttackInvocator);
        }
    }
}
