using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Testing;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Content;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Enemies;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Players;

namespace Stillstrike.Game.Tests.Fixtures;

/// <summary>
/// A floor, one sector with real brawlers at the given places and the real player at the origin facing +z,
/// spawned by a player provider and steered by a joystick; the test host steps one physics step per frame.
/// The brawlers' AI is switched off unless asked for: they stand where they are put.
/// </summary>
internal sealed class StrikeArena
{
    public readonly TestHost Test = new();
    public readonly LevelSectorsProvider Sectors;
    public readonly LevelSector Sector;
    public readonly Joystick Joystick;
    public readonly Player Player;
    public readonly List<EnemyBehaviour> Enemies = new();

    public StrikeArena(params Vector3[] enemies) : this(spawnPlayer: true, enemies)
    {
    }

    public StrikeArena(bool spawnPlayer, params Vector3[] enemies) : this(spawnPlayer, ai: false, enemies)
    {
    }

    public StrikeArena(bool spawnPlayer, bool ai, params Vector3[] enemies) : this(spawnPlayer, ai, GameTemplates.BrawlerId, enemies)
    {
    }

    /// <summary>Enemies made from the template <paramref name="templateId"/>, named after it (a brawler "Brawler1", ...).</summary>
    public StrikeArena(string templateId, params Vector3[] enemies) : this(spawnPlayer: true, ai: false, templateId, enemies)
    {
    }

    public StrikeArena(bool spawnPlayer, bool ai, string templateId, params Vector3[] enemies)
    {
        var host = Test.Host;
        var content = GameContent.For(host);
        var floor = host.CreateObject("Floor");
        floor.Layer = GameLayers.Ground;
        floor.Transform.Position = new Vector3(0f, -0.25f, 0f);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(40f, 0.5f, 40f));

        var root = host.CreateObject("Sectors");
        Sectors = root.AddComponent<LevelSectorsProvider>();
        var sector = host.CreateObject("Sector", root.Transform);
        Sector = sector.AddComponent<LevelSector>();
        host.CreateObject("Start", sector.Transform).AddComponent<SectorStartPoint>();
        var exit = host.CreateObject("Exit", sector.Transform);
        exit.Transform.Position = new Vector3(0f, 0f, 30f);
        exit.AddComponent<SectorExit>();
        var template = content.Templates.Find(templateId) ?? throw new ArgumentException($"No template \"{templateId}\".", nameof(templateId));
        for (var i = 0; i < enemies.Length; i++)
        {
            // Facing the player, as the level files place them.
            var obj = host.Instantiate(template, enemies[i], MathUtil.Yaw(180f), sector.Transform, o =>
            {
                if (o.GetComponent<EnemyAIBehaviour>() is { } driver) driver.Enabled = ai;
            });
            obj.Name = $"{char.ToUpperInvariant(templateId[0])}{templateId[1..]}{i + 1}";
            Enemies.Add(obj.GetComponent<EnemyBehaviour>()!);
        }
        Sectors.SetupSectors(TestLevel.NewSave(Test));

        Joystick = Joystick.Create(Canvas.Create(host).Rect);
        var provider = host.CreateObject("Player Provider").AddComponent<PlayerProvider>(p => p._playerTemplate = content.Templates.Find(GameTemplates.PlayerId));
        Player = spawnPlayer ? provider.SetupPlayer(Vector3.Zero, Joystick, Sectors) : null!;
    }

    public PlayerAttackBehaviour Attack => Player.GetComponent<PlayerAttackBehaviour>()!;

    public PhysicsWorld World => PhysicsWorld.Of(Test.Host);

    /// <summary>One frame of one physics step.</summary>
    public void Steps(int n = 1) => Test.Step(n, Test.Host.Time.FixedDeltaTime);

    public void Seconds(float seconds) => Steps((int)MathF.Ceiling(seconds / Test.Host.Time.FixedDeltaTime));

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="seconds"/>; fails otherwise.</summary>
    public void Until(Func<bool> done, float seconds, string what)
    {
        var limit = (int)(seconds / Test.Host.Time.FixedDeltaTime);
        for (var i = 0; i < limit; i++)
        {
            if (done()) return;
            Steps();
        }
        Assert.True(done(), $"{what} within {seconds} s");
    }

    /// <summary>The joystick as a person holds it; zero is released.</summary>
    public Vector2 Stick
    {
        set => Joystick.ExternalDirection = value;
    }

    /// <summary>Let go after a push: the player has stopped once, so its attack is allowed.</summary>
    public void AllowAttacking()
    {
        Stick = new Vector2(0f, 0.01f);
        Steps(2);
        Stick = Vector2.Zero;
        Steps(2);
        Player.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        Steps(1);
    }

    public static Color ColorOf(MeshRenderer renderer) => renderer.EffectiveColor;
}
