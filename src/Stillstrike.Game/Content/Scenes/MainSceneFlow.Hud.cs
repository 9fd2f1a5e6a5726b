using System.Globalization;
using System.Numerics;
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Cameras;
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
        // Under the hint, with the title: part of the menu, clear of the world in the middle of the screen.
        var banked = IconCounter(prepare, "Banked Coins", new Vector2(0.5f, 0.655f), Coin);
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

    /// <summary>The pop-ins of the settings and result panels, Enter and Space on the main buttons, and the first level's lesson.</summary>
    private static void Behaviours(MainSceneParts parts, StatePanels panels, SettingsPanelParts settings, PlayerTransporter transporter, SaveData save)
    {
        settings.Panel.AddComponent<SettingsPopupTwener>();
        UIRect.Of(panels.Win.SceneObject).SceneObject.AddComponent<UIShowInScale>();
        UIRect.Of(panels.Lose.SceneObject).SceneObject.AddComponent<UIShowInScale>();
        foreach (var button in new[] { panels.StartButton, panels.WinNext, panels.LoseRetry })
        {
            foreach (var key in new[] { Key.Enter, Key.Space })
            {
                var fake = button.SceneObject.AddComponent<FakeButton>(f =>
                {
                    f._key = key;
                    f._images = button.TargetGraphic is { } g ? new[] { g } : Array.Empty<UIGraphic>();
                });
                fake.OnClick.AddListener(() =>
                {
                    if (button.Interactable) button.OnClick.Invoke();
                });
            }
        }
        Tutorial(parts, panels, transporter, save);
    }

    private static void Tutorial(MainSceneParts parts, StatePanels panels, PlayerTransporter transporter, SaveData save)
    {
        var play = UIRect.Of(panels.Play.SceneObject);
        var lesson = UIRect.CreateChild(play, "Tutorial", r => r.Stretch());
        // Low, below the player's feet, so it never lies across the fight; above the attack buttons.
        Label(lesson, "Hint", "DRAG TO MOVE, STAND STILL TO STRIKE", new Vector2(0.5f, 0.21f), 44, Paper);
        var picture = UIRect.CreateChild(lesson, "Joystick Picture", r =>
        {
            // Beside the hint, clear of where the real joystick appears under the thumb.
            r.SetAnchor(new Vector2(0.86f, 0.29f));
            r.SizeDelta = new Vector2(150f, 150f);
        });
        picture.SceneObject.AddComponent<UIImage>(i =>
        {
            i.Shape = UIImageShape.Ellipse;
            i.Color = new Color(1f, 1f, 1f, 0.3f);
            i.RaycastTarget = false;
        });
        var handle = UIRect.CreateChild(picture, "Handle", r =>
        {
            r.SetAnchor(new Vector2(0.5f));
            r.SizeDelta = new Vector2(66f, 66f);
        });
        handle.SceneObject.AddComponent<UIImage>(i =>
        {
            i.Shape = UIImageShape.Ellipse;
            i.Color = new Color(1f, 1f, 1f, 0.85f);
            i.RaycastTarget = false;
        });
        // The picture's handle moves as far, relative to its base, as the real one does.
        picture.SceneObject.AddComponent<FakeJoystick>(f =>
        {
            f._realJoystickHandle = parts.Joystick.Handle;
            f._handle = handle;
        });

        var hand = UIRect.CreateChild(lesson, "Hand", r =>
        {
            r.SizeDelta = new Vector2(150f, 150f);
            r.Pivot = new Vector2(0.42f, 0.95f); // the fingertip sits on the pointer
        });
        // The hand gives its animator the tap controller when it first wakes (see Hand).
        hand.SceneObject.AddComponent<Animator>(a => a.UpdateMode = AnimatorUpdateMode.UnscaledTime);
        var handImage = UIRect.CreateChild(hand, "Picture", r => r.Stretch());
        handImage.SceneObject.AddComponent<UIImage>(i =>
        {
            i.Texture = GameIcons.Of(parts.Root.Host).Hand;
            i.RaycastTarget = false;
        });
        hand.SceneObject.AddComponent<Hand>(h =>
        {
            h._showOnlyOnClicked = true;
            h._handImage = handImage.SceneObject;
        });
        // On the panel, which stays active, so the lesson can come back when level 1 is played again.
        play.SceneObject.AddComponent<FirstLevelTutorial>(t =>
        {
            t._saveData = save;
            t._playerTransporter = transporter;
            t._content = lesson.SceneObject;
        });
    }

    /// <summary>The zoom punch and the shakes on the main camera, bound to crates, the player's hurt and enemy deaths.</summary>
    private static CameraFeedback CameraEffects(MainSceneParts parts)
    {
        var cameraObject = parts.Camera.SceneObject;
        var zoom = cameraObject.AddComponent<CameraZoom>(z => z._cameraSelector = parts.CameraSelector);
        var crateShake = cameraObject.AddComponent<CameraShakeProvider>(s =>
        {
            s.magnitude = 1.6f;
            s.fadeOutTime = 0.6f;
        });
        var hitShake = cameraObject.AddComponent<CameraShakeProvider>(s =>
        {
            s.magnitude = 0.8f;
            s.roughness = 6f;
            s.fadeInTime = 0.02f;
            s.fadeOutTime = 0.3f;
        });
        return cameraObject.AddComponent<CameraFeedback>(f =>
        {
            f._zoom = zoom;
            f._crateShake = crateShake;
            f._hitShake = hitShake;
            f._playerProvider = parts.PlayerProvider;
            f._levelProvider = parts.LevelProvider;
        });
    }
}
