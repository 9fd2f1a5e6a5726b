/*
 * Builds the prepare, play, win and lose panels under one canvas and returns the handles that the
 * rest of the flow wires up. Panels makes each state's rectangle and Menu through MenuPanel, puts
 * a MenuSwitcher holding the four on the canvas's own object, and closes them. FadeAndTransporter
 * adds a black image and a caption, both inactive, and gives them to a PlayerTransporter on the
 * flow's root. Build calls Panels before FadeAndTransporter, so the fade comes later under the
 * canvas and is drawn over the panels.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Flow.Menus;
using Stillstrike.Game.Hud;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Save;
using static Stillstrike.Game.Hud.HudWidgets;

namespace Stillstrike.Game.Content.Scenes;

/// <summary>The four state panels and the fade between sectors.</summary>
public static partial class MainSceneFlow
{
    /// <summary>
    /// Built by position in Panels, and neighbouring members often share a type, so two swapped
    /// UIButton arguments would still compile and wire the wrong button.
    /// </summary>
    private sealed record StatePanels(
        MenuSwitcher Menus,
        Menu Prepare, UIText LevelText, UIButton StartButton,
        Menu Play, LevelProgressUI Progress, UIRect HudRoot,
        Menu Win, UIButton WinNext, UIButton WinContinue,
        Menu Lose, UIButton LoseRetry, UIButton LoseContinue);

    private static StatePanels Panels(UIRect canvas, SaveData save)
    {
        var prepare = MenuPanel(canvas, "Prepare Panel", MenuType.Prepare, backdrop: new Color(0f, 0f, 0f, 0.25f));
        var levelText = Label(prepare.Rect, "Level", "Level 1", new Vector2(0.5f, 0.78f), 120, Paper);
        Label(prepare.Rect, "Hint", "Stand still to strike. Defeat them all!", new Vector2(0.5f, 0.7f), 46, Paper);
        var startButton = Button(prepare.Rect, "Start Button", "START", new Vector2(0.5f, 0.24f), Accent, large: true);

        var play = MenuPanel(canvas, "Game Panel", MenuType.Game, backdrop: null);
        var progress = ProgressBar(play.Rect, save);
        var hud = UIRect.CreateChild(play.Rect, "HUD", r =>
        {
            // With a zero SizeDelta the rectangle is exactly its anchor span, the full width and
            // the lower 88% of the play panel. On a panel 1920 units high that is 1689.6 units,
            // leaving 230.4 above it for the level bar.
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = new Vector2(1f, 0.88f);
            r.SizeDelta = Vector2.Zero;
        });

        var win = MenuPanel(canvas, "Win Panel", MenuType.Win, backdrop: new Color(0.05f, 0.1f, 0.08f, 0.6f));
        Label(win.Rect, "Title", "LEVEL COMPLETE", new Vector2(0.5f, 0.68f), 100, Accent);
        var winNext = Button(win.Rect, "Next Button", "NEXT", new Vector2(0.5f, 0.32f), Accent, large: true);
        var winContinue = Button(win.Rect, "Continue Button", "CONTINUE", new Vector2(0.5f, 0.2f), Secondary, large: false);

        var lose = MenuPanel(canvas, "Lose Panel", MenuType.Lose, backdrop: new Color(0.12f, 0.03f, 0.03f, 0.6f));
        Label(lose.Rect, "Title", "YOU FELL", new Vector2(0.5f, 0.68f), 100, new Color(1f, 0.45f, 0.4f, 1f));
        var loseRetry = Button(lose.Rect, "Retry Button", "RETRY", new Vector2(0.5f, 0.32f), Accent, large: true);
        var loseContinue = Button(lose.Rect, "Continue Button", "CONTINUE", new Vector2(0.5f, 0.2f), Secondary, large: false);

        // The menu list has to be set before CloseAllMenu runs, so it is assigned while the
        // component is being added.
        var menus = canvas.SceneObject.AddComponent<MenuSwitcher>(m => m.menuItems = new[] { prepare.Menu, play.Menu, lose.Menu, win.Menu });
        // Every panel waits hidden until its state opens it, so booting never flashes them all at once.
        menus.CloseAllMenu();

        return new StatePanels(menus,
            prepare.Menu, levelText, startButton,
            play.Menu, progress, hud,
            win.Menu, winNext, winContinue,
            lose.Menu, loseRetry, loseContinue);
    }

    private static (UIRect Rect, Menu Menu) MenuPanel(UIRect canvas, string name, MenuType type, Color? backdrop)
    {
        // The Menu sits on the same object as the rectangle, and a null backdrop is passed on as
        // it is, as for the play panel.
        var rect = Panel(canvas, name, backdrop);
        return (rect, rect.SceneObject.AddComponent<Menu>(m => m.type = type));
    }

    /// <summary>The black panel and caption shown while the player moves to the next sector, and the transporter that fades them.</summary>
    private static PlayerTransporter FadeAndTransporter(UIRect canvas, SceneObject root)
    {
        var fadeRect = UIRect.CreateChild(canvas, "Fade Panel", r => r.Stretch());
        var fadeImage = fadeRect.SceneObject.AddComponent<UIRawImage>(i => i.Color = new Color(0f, 0f, 0f, 0f));
        fadeRect.SceneObject.SetActive(false);
        // Created after the fade panel and beside it, not inside it, so the caption is drawn over
        // the black and has its own active switch.
        var fadeText = Label(canvas, "Fade Text", "NEXT SECTOR", new Vector2(0.5f, 0.5f), 90, Paper).SceneObject;
        fadeText.SetActive(false);
        return root.AddComponent<PlayerTransporter>(t =>
        {
            t._fadeImage = fadeImage;
            t._fadeText = fadeText;
        });
    }
}
