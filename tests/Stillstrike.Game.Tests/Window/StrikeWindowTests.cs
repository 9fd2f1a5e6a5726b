using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Raylib;
using Stillstrike.Engine.Rendering;
using Stillstrike.Game.Content;
using Stillstrike.Game.Content.Scenes;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Enemies;
using Stillstrike.Game.Players;

namespace Stillstrike.Game.Tests.Window;

/// <summary>Keeps the player's strike live from the third frame, as the clip's begin event would.</summary>
public sealed class LiveStrike : Component
{
    public PlayerAttackBehaviour? Attack;

    protected override void Update()
    {
        if (Time.FrameCount == 3) Attack!.OnAttackBeginInvocator();
    }
}

/// <summary>Kills its enemy on the second frame, the player being the killer.</summary>
public sealed class Executioner : Component
{
    public EnemyBehaviour? Victim;
    public SceneObject? Killer;

    protected override void Update()
    {
        if (Time.FrameCount == 2) Victim!.Health.ApplyDamage(1000f, Killer);
    }
}

/// <summary>What a strike looks like from the game's camera: the red area on the ground and a fallen enemy.</summary>
[Collection(WindowCollection.Name)]
public class StrikeWindowTests
{
    private static bool IsStrikeRed((byte R, byte G, byte B) p) => p.R > 200 && p.G < 50 && p.B < 50;

    private static bool IsBrawler((byte R, byte G, byte B) p) => p.R > 120 && p.G < 110 && p.R > p.G + 50 && p.R > p.B + 50;

    /// <summary>The dull grey a dead body fades to, lit: dark and without hue (the floor and its shadows are green).</summary>
    private static bool IsDeadGrey((byte R, byte G, byte B) p) =>
        Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) < 14 && p.R is > 10 and < 130;

    [WindowFact]
    public void A_live_strike_shows_a_red_sector_before_the_player_and_a_killed_enemy_lies_on_the_floor_as_a_ragdoll()
    {
        var path = WindowCollection.TempPng("strike.png");
        var host = new GameHost(seed: 1, dataFolder: Path.GetDirectoryName(path));
        Camera? camera = null;
        EnemyBehaviour? enemy = null;
        Player? player = null;
        // Capped so that the three seconds of game time the fall needs pass in frames.
        var code = DesktopRunner.Run(host, WindowCollection.Fast with { Frames = 200, ScreenshotPath = path, FrameRateCap = 60 }, h =>
        {
            var content = GameContent.For(h);
            var floor = h.CreateObject("Floor");
            floor.Layer = GameLayers.Ground;
            floor.Transform.Position = new Vector3(0f, -0.25f, 3f);
            floor.Transform.LocalScale = new Vector3(16f, 0.5f, 20f);
            floor.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = PrimitiveMeshes.Cube;
                r.Material = new Material(Color.FromHex("#b9d3a8"), "floor");
                r.CastsShadow = false;
            });
            floor.AddComponent<BoxCollider>();

            var offset = new Vector3(0f, 15f, -9f);
            var eye = h.CreateObject("Camera");
            eye.Transform.Position = offset;
            eye.Transform.Rotation = MathUtil.LookRotation(new Vector3(0f, 0f, MainScene.CameraLookAhead) - offset, Vector3.UnitY);
            camera = eye.AddComponent<Camera>(c => c.FieldOfView = 50f);

            player = h.Instantiate(content.Templates.Find(GameTemplates.PlayerId)!, Vector3.Zero, Quaternion.Identity).GetComponent<Player>()!;
            var attack = player.GetComponent<PlayerAttackBehaviour>()!;
            player.SceneObject.AddComponent<LiveStrike>(s => s.Attack = attack);

            var brawler = h.Instantiate(content.Templates.Find(GameTemplates.BrawlerId)!, new Vector3(-2.5f, 0f, 3f), MathUtil.Yaw(180f));
            if (brawler.GetComponent<EnemyAIBehaviour>() is { } ai) ai.Enabled = false;
            enemy = brawler.GetComponent<EnemyBehaviour>()!;
            h.CreateObject("Executioner").AddComponent<Executioner>(x =>
            {
                x.Victim = enemy;
                x.Killer = player.SceneObject;
            });
        });
        Assert.Equal(0, code);
        var shot = Screenshot.Load(path);

        // The sector reaches 1.5 m ahead of the player (+z): red pixels between its feet and that point on screen.
        var feet = camera!.WorldToScreenPoint(Vector3.Zero);
        var reach = camera.WorldToScreenPoint(new Vector3(0f, 0f, 1.2f));
        var red = shot.CountAround(IsStrikeRed, (feet + reach) / 2f, 50f);
        Assert.True(red > 600, $"{red} strike-red pixels before the player");

        var ragdoll = enemy!.RagdollDataProvider!;
        Assert.True(ragdoll.IsActive);
        var hips = ragdoll.ragdollParts[0]!.Transform.Position;
        Assert.InRange(hips.Y, 0f, 0.35f);
        // Dead, the body has greyed from head to foot.
        var body = shot.CountAround(IsDeadGrey, camera.WorldToScreenPoint(hips), 70f);
        Assert.True(body > 150, $"{body} grey pixels of the fallen body around its hips at {hips}");
        Assert.True(shot.CountAround(IsBrawler, camera.WorldToScreenPoint(hips), 70f) < body / 4, "the fallen body should have lost its colour");
    }
}
