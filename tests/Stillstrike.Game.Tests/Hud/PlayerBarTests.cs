/*
 * Checks the health bars and emojis that float over characters. PlayerBarTests plays through a
 * sector change to see which Health the player's bar is bound to, then sets a brawler before a
 * camera to check where its bar lands on the screen and when it hides. OverHeadTests needs no
 * camera or frame: it compares the heights set on each character template with the height of its
 * rig.
 */
using System.Numerics;
using Stillstrike.Engine.Testing;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content.Rig;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Hud;
using Stillstrike.Game.Tests.Fixtures;

namespace Stillstrike.Game.Tests.Hud;

public class PlayerBarTests
{
    [Fact]
    public void The_bar_over_the_player_follows_the_player_spawned_at_each_sector()
    {
        using var rig = new FlowRig(new[] { new[] { 2, 2 } }).Boot();
        rig.Play();
        var first = rig.Player;
        rig.ClearSectorAndTransit();
        var second = rig.Player;
        Assert.NotSame(first, second);

        var bars = new List<HealthBarUI>();
        rig.Test.Host.FindObjectsByType(bars);
        // Bars are told apart by the Health instance they hold. Each sector spawns a new player,
        // so a bar still bound to the first one would never show the damage dealt below.
        var bar = Assert.Single(bars, b => b._health == second.Health);
        Assert.True(bar.IsActiveAndEnabled);
        Assert.DoesNotContain(bars, b => b._health == first.Health);
        Assert.NotNull(bar.GetComponentInParent<Canvas>());

        second.Health.ApplyDamage(25f, null);
        Assert.Equal("75", bar._healthValueText!.Text);
        // The text shows points and the slider a share: 100 - 25 = 75 points, which is 0.75.
        Assert.Equal(0.75f, bar._healthSlider!.Value, 4);
    }

    [Fact]
    public void An_enemys_bar_sits_over_its_head_and_goes_when_it_dies()
    {
        using var test = new TestHost();
        // Camera and brawler share x = 0, which puts the bar at half the width. Only X is checked,
        // since the height on screen also depends on the camera's tilt and field of view.
        test.Host.CreateObject("Camera").AddComponent<Engine.Rendering.Camera>(c => c.Transform.Position = new Vector3(0f, 10f, -10f));
        var brawler = test.Host.Instantiate(GameTemplates.CreateLibrary().Find(GameTemplates.BrawlerId)!, Vector3.Zero);
        var bar = brawler.GetComponentInChildren<HealthBarUI>()!;
        test.Step();
        Assert.True(bar.SceneObject.ActiveInHierarchy);
        // The follower moves the bar's parent, so the anchor to read is the parent's and not the
        // bar's own.
        var anchor = bar.Transform.Parent!.SceneObject.GetComponent<UIRect>()!;
        Assert.InRange(anchor.AnchorMin.X, 0.45f, 0.55f); // straight ahead of the camera, in the middle of the screen

        brawler.GetComponent<Health>()!.ApplyDamage(10_000f, null);
        test.Step();
        Assert.False(bar.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_bar_follows_its_character_when_read_and_waits_off_screen_behind_the_camera()
    {
        using var test = new TestHost();
        test.Host.CreateObject("Camera").AddComponent<Engine.Rendering.Camera>(c => c.Transform.Position = new Vector3(0f, 10f, -10f));
        var brawler = test.Host.Instantiate(GameTemplates.CreateLibrary().Find(GameTemplates.BrawlerId)!, Vector3.Zero);
        var bar = brawler.GetComponentInChildren<HealthBarUI>()!;
        var rect = bar.SceneObject.GetComponent<UIRect>()!;
        test.Step();
        var middle = rect.ScreenQuad.Center;

        // Moved after the frame: the bar's own layout (not only its anchor) is placed from where the head is now.
        brawler.Transform.Position = new Vector3(3f, 0f, 0f);
        Assert.True(rect.ScreenQuad.Center.X > middle.X + 10f, $"bar at {rect.ScreenQuad.Center}, was {middle}");

        // The camera stands at z = -10 and looks along +z, so z = -30 is 20 m behind it. Anchors
        // run from 0 to 1 across the parent, which puts -10 far outside the screen.
        brawler.Transform.Position = new Vector3(0f, 0f, -30f);
        Assert.Equal(new Vector2(-10f, -10f), bar.Transform.Parent!.SceneObject.GetComponent<UIRect>()!.AnchorMin);
    }
}

public class OverHeadTests
{
    public static TheoryData<string, float> Characters => new()
    {
        // template → least clearance in metres between the top of its bar and its emoji's start
        { PlayerTemplate.Id, 0.7f },
        { BrawlerTemplate.Id, 0.45f },
        { SlasherTemplate.Id, 0.45f },
        { GunnerTemplate.Id, 0.45f },
        { GrenadierTemplate.Id, 0.45f },
    };

    [Theory]
    [MemberData(nameof(Characters))]
    public void The_bar_clears_the_head_of_every_size_of_character_and_the_emoji_clears_the_bar(string id, float emojiOverBar)
    {
        using var test = new TestHost();
        var character = test.Host.Instantiate(GameTemplates.CreateLibrary().Find(id)!, Vector3.Zero);
        var head = character.GetComponent<HumanoidRig>()!.Height;
        // The bar's offset is relative to the character while the emoji's height is a world
        // position. They compare directly only because the character stands at the origin.
        var bar = character.GetComponentInChildren<UIWorldFollower>()!._offset.Y;
        var emoji = character.GetComponent<CharacterEmoji>()!._VFXHolder!.Transform.Position.Y;

        Assert.InRange(bar - head, 0.3f, 0.5f);
        // Together with the range above, the player's emoji starts at least 0.3 + 0.7 = 1 m over
        // the head.
        Assert.True(emoji - bar >= emojiOverBar, $"the emoji starts {emoji - bar:0.00} m over the bar");
    }
}
