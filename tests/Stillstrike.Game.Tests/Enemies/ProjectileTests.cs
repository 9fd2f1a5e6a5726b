/*
 * Tests the shots and grenades that enemies send at the player, both as single copies and through
 * the pool. The constructor sets an attacker at the origin facing +z, a player 6 m ahead with two
 * colliders, and a wall between them. Launch and Spawn create a projectile at the player's
 * position, directly or from the pool, and then call Initialize with attacker, target and damage.
 * The tests step simulated time and check lines, circles, flight and health at moments chosen on
 * either side of an expected change. Others cover pool reuse, release with an unloaded level, and
 * the refusal of bad tuning.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Enemies.Projectiles;
using Stillstrike.Game.Players;

namespace Stillstrike.Game.Tests.Enemies;

public class ProjectileTests
{
    private readonly TestHost _test = new();
    private readonly SceneObject _attacker;
    private readonly SceneObject _player;
    private readonly Health _health;

    public ProjectileTests()
    {
        GameLayers.Apply(_test.Host);
        _attacker = _test.Host.CreateObject("Gunner");
        _player = _test.Host.CreateObject("Player");
        _player.Layer = GameLayers.Player;
        _player.Transform.Position = new Vector3(0f, 0f, 6f);
        _player.AddComponent<PhysicsBody>(b =>
        {
            b.IsKinematic = true;
            b.UseGravity = false;
        });
        _player.AddComponent<CapsuleCollider>(c =>
        {
            c.Height = 1.8f;
            c.Radius = 0.3f;
            c.Center = new Vector3(0f, 0.9f, 0f);
        });
        // A second collider on the same body: hits must still count once.
        _player.AddComponent<SphereCollider>(c =>
        {
            c.Radius = 0.3f;
            c.Center = new Vector3(0f, 1.2f, 0f);
        });
        // Enough health to outlive the repeated hits of the pool test, so each loss can be read
        // off exactly.
        _health = _player.AddComponent<Health>(h => h.StartingHealth = 1000f);
        _player.AddComponent<Player>();
        // A wall between the two that bullets pass through.
        var wall = _test.Host.CreateObject("Wall");
        wall.Layer = GameLayers.Obstacle;
        wall.Transform.Position = new Vector3(0f, 1f, 3f);
        // The wall spans x from -2 to 2, y from 0 to 2 and z from 2.85 to 3.15, right across the
        // line from attacker to player.
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(4f, 2f, 0.3f));
    }

    /// <summary>
    /// The tune callback runs while the copy is being configured, before Initialize, so changed
    /// timings, speeds or damage are in place when the projectile is given its attacker and target.
    /// </summary>
    private T Launch<T>(ObjectTemplate template, float damage = 30f, Action<T>? tune = null) where T : Projectile
    {
        var copy = _test.Host.Instantiate(template, _player.Transform.Position, Quaternion.Identity,
            configure: root => tune?.Invoke(root.GetComponent<T>()!));
        var projectile = copy.GetComponent<T>()!;
        projectile.Initialize(_attacker.Transform, _player.Transform, damage);
        return projectile;
    }

    [Fact]
    public void A_shot_sweeps_its_line_after_the_facing_turns_red_and_its_bullet_hurts_the_player_through_a_wall()
    {
        var shot = Launch<Shot>(ProjectileTemplates.Shot);
        var line = shot.Line!;
        _test.Step();
        // Point 0 is the muzzle, straight above the attacker at the origin; point 1 is the far end
        // that sweeps.
        Assert.Equal(new Vector3(0f, ProjectileTemplates.MuzzleHeight, 0f), line.GetPosition(0));
        Assert.Equal(Color.White, line.StartColor);

        // The attacker turns a quarter to its right: the far end follows at 150 m/s, not at once.
        _attacker.Transform.Rotation = MathUtil.Yaw(90f);
        var before = line.GetPosition(1);
        _test.Step();
        var moved = Vector3.Distance(before, line.GetPosition(1));
        // At 60 steps a second, 150 m/s is 2.5 m a step; a far end that jumped at once would move
        // much further.
        Assert.InRange(moved, 2.4f, 2.51f);
        _test.Step(10);
        // From 14 m ahead to 14 m on the right is about 19.8 m in a straight line, eight steps of
        // 2.5 m, so ten more steps are enough to arrive.
        Assert.True(Vector3.Distance(new Vector3(14f, ProjectileTemplates.MuzzleHeight, 0f), line.GetPosition(1)) < 1e-4f);

        // Turned back towards the player, or the bullet would leave along +x and miss.
        _attacker.Transform.Rotation = Quaternion.Identity;
        // About 0.9 s after launch the aiming is over and the line is red, but no damage has been
        // done yet; the next 0.7 s must bring the hit.
        _test.StepSeconds(0.7);
        Assert.Equal(Color.Red, line.StartColor);
        Assert.Equal(Color.Red, line.EndColor);
        Assert.Equal(1000f, _health.HP);
        _test.StepSeconds(0.7);
        Assert.Equal(1000f - ProjectileTemplates.BulletDamage, _health.HP); // the bullet's own damage, once, though two colliders were touched
    }

    [Fact]
    public void A_shot_without_aiming_turns_red_at_once_and_fires_after_its_delay()
    {
        var fired = 0;
        var shot = Launch<Shot>(ProjectileTemplates.Shot, tune: s => s._aimingTime = 0f);
        shot.Fired += _ => fired++;
        _test.Step();
        Assert.Equal(Color.Red, shot.Line!.StartColor);
        // With the first step this is about 0.22 s, still before the shot; another 0.1 s must
        // bring exactly one. The template's own delay is used, as only the aiming time was
        // changed.
        _test.StepSeconds(0.2);
        Assert.Equal(0, fired);
        _test.StepSeconds(0.1);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_bullet_flying_longer_than_its_shot_lives_still_lands()
    {
        _player.Transform.Position = new Vector3(0f, 0f, 12f);
        var shot = Launch<Shot>(ProjectileTemplates.Shot, tune: s =>
        {
            s._aimingTime = 0f;
            s._delay = 0f;
            s._bulletSpeed = 8f; // 12 m take 1.5 s, the shot is gone after 0.5 s
        });
        _test.StepSeconds(1);
        // Either end is accepted: the shot may be destroyed or merely switched off.
        Assert.False(shot.SceneObject.Exists() && shot.SceneObject.ActiveSelf);
        // After one second at 8 m/s the bullet has covered at most 8 of the 12 m, so the player
        // must be unhurt though the shot is already gone.
        Assert.Equal(1000f, _health.HP);
        _test.StepSeconds(1);
        Assert.Equal(1000f - ProjectileTemplates.BulletDamage, _health.HP);
    }

    [Fact]
    public void A_bullet_that_misses_is_gone_at_the_end_of_its_flight()
    {
        // The attacker still faces +z, so a player 5 m to the side is well off the bullet's path.
        _player.Transform.Position = new Vector3(5f, 0f, 6f);
        Launch<Shot>(ProjectileTemplates.Shot, tune: s => s._aimingTime = 0f);
        _test.StepSeconds(0.3);
        // Fetched while the bullet is in flight, since a search after its end might not find it;
        // the reference is kept to check that it was switched off.
        var bullet = _test.Host.FindFirstObjectByType<Bullet>();
        Assert.NotNull(bullet);
        _test.StepSeconds(1);
        Assert.False(bullet.SceneObject.ActiveSelf);
        Assert.Equal(1000f, _health.HP);
    }

    [Theory]
    [InlineData(0f, 30f)]   // still where it stood: hurt once, though two colliders lie in the blast
    [InlineData(1.2f, 30f)]
    [InlineData(2.5f, 0f)]  // stepped out of the circle
    public void A_grenade_hurts_the_player_inside_its_circle_when_it_lands(float stepAside, float damage)
    {
        var grenade = Launch<Grenade>(ProjectileTemplates.Grenade);
        // One step lets the grenade mark its circle at the player's place, so the move below
        // leaves the circle behind.
        _test.Step();
        var circle = grenade.Circle!;
        Assert.True(circle.SceneObject.ActiveSelf);
        _player.Transform.Position += new Vector3(stepAside, 0f, 0f);
        // Brings the time to about 1.32 s, just short of the 1.4 s flight; the next 0.15 s goes
        // past it, so the damage must fall between the two checks.
        _test.StepSeconds(1.3);
        Assert.Equal(1000f, _health.HP);
        _test.StepSeconds(0.15);
        Assert.Equal(1000f - damage, _health.HP);
        Assert.False(circle.SceneObject.ActiveSelf);
        Assert.True(grenade._damageFVX!.IsPlaying);
    }

    [Fact]
    public void The_grenade_circle_is_a_fan_of_the_blast_radius_around_the_throw_spot()
    {
        var grenade = Launch<Grenade>(ProjectileTemplates.Grenade);
        _test.Step();
        // The player moves after the circle was marked, so the rim must still be measured around
        // (0, 6), the spot where it stood.
        _player.Transform.Position = new Vector3(3f, 0f, 3f);
        _test.Step();
        var mesh = grenade.Circle!.mesh;
        // One centre vertex and 31 rim vertices make 32; the 30 triangles between neighbouring rim
        // points need 90 indices.
        Assert.Equal(32, mesh.VertexCount);
        Assert.Equal(90, mesh.IndexCount);
        var circle = grenade.Circle.Transform;
        // Starts at 1 because vertex 0 is the centre, not a point on the rim.
        for (var i = 1; i < mesh.VertexCount; i++)
        {
            var world = circle.TransformPoint(mesh.Vertices[i]);
            Assert.Equal(ProjectileTemplates.GrenadeRadius, Vector2.Distance(new Vector2(world.X, world.Z), new Vector2(0f, 6f)), 3);
        }
        // The first and last rim vertices coincide, which closes the fan without a gap.
        Assert.Equal(mesh.Vertices[1].X, mesh.Vertices[31].X, 4);
        Assert.Equal(mesh.Vertices[1].Z, mesh.Vertices[31].Z, 4);
    }

    [Fact]
    public void The_thrown_body_rises_to_its_apex_halfway_and_lands_on_the_spot()
    {
        // With the thrower at z = -2 and the target at z = 6, the middle of the way is z = 2,
        // where the apex is expected.
        _attacker.Transform.Position = new Vector3(0f, 0f, -2f);
        Launch<Grenade>(ProjectileTemplates.Grenade);
        _test.Step();
        var bodies = new List<PhysicsBody>();
        _test.Host.FindObjectsByType(bodies);
        // The search also returns the player's body, so the thrown one is picked by its template
        // id; Single fails if there is none or more than one.
        var thrown = bodies.Single(b => b.SceneObject.TemplateId == ProjectileTemplates.ThrownGrenadeId).SceneObject;
        // Without a parent, the body's path does not depend on the grenade object moving or being
        // switched off.
        Assert.Null(thrown.Transform.Parent);
        var path = new List<Vector3>();
        // Each position is stored before the step, so the last entry is the final frame in which
        // the body was still active. The loop ends only when the body is switched off.
        while (thrown.ActiveSelf)
        {
            path.Add(thrown.Transform.Position);
            _test.Step();
        }
        // 1.4 s of flight: the apex of 3 m halfway, over the middle of the way; the end on the spot, low again.
        var apex = path.MaxBy(p => p.Y);
        Assert.Equal(Grenade.ApexHeight, apex.Y, 1);
        Assert.Equal(2f, apex.Z, 0);
        // A flight of 1.4 s at 60 steps a second is 84 frames; the range allows for a frame or two
        // at either end.
        Assert.InRange(path.Count, 83, 86);
        Assert.Equal(6f, path[^1].Z, 0);
        Assert.InRange(path[^1].Y, 0f, 0.25f);
    }

    [Fact]
    public void A_template_with_a_negative_damage_keeps_it_against_the_attackers()
    {
        // The copy is tuned to -5 and then handed 30 by Initialize, yet must keep -5. The untuned
        // copy below takes the 30, which also shows that tuning one copy leaves the template
        // alone.
        var grenade = Launch<Grenade>(ProjectileTemplates.Grenade, damage: 30f, tune: g => g._damage = -5f);
        Assert.Equal(-5f, grenade._damage);
        var other = Launch<Grenade>(ProjectileTemplates.Grenade, damage: 30f);
        Assert.Equal(30f, other._damage);
    }

    [Fact]
    public void Pooled_projectiles_come_back_as_new_and_steady_fire_builds_nothing_more()
    {
        var pool = ProjectilePool.Of(_test.Host);
        _player.Transform.Position = new Vector3(0f, 0f, 4f);
        var seen = new HashSet<SceneObject>();
        // The first round builds the copies and the later two must reuse them; a colour, mark or
        // hit list left over from an earlier round would show in the checks.
        for (var round = 0; round < 3; round++)
        {
            var shot = Spawn<Shot>(pool, ProjectileTemplates.Shot, seen);
            _test.Step();
            Assert.Equal(Color.White, shot.Line!.StartColor);
            var before = _health.HP;
            // Long enough for the shot to hit and return to the pool, so the next round can take
            // the same copy.
            _test.StepSeconds(2);
            Assert.Equal(before - ProjectileTemplates.BulletDamage, _health.HP);

            var grenade = Spawn<Grenade>(pool, ProjectileTemplates.Grenade, seen);
            _test.Step();
            Assert.True(grenade.Marked);
            Assert.True(grenade.Circle!.SceneObject.ActiveSelf);
            _test.StepSeconds(4.5); // gone off, and back in the pool
            // The bullet's damage comes from its template, while the 30 is what Spawn hands to the
            // grenade.
            Assert.Equal(before - ProjectileTemplates.BulletDamage - 30f, _health.HP);
            Assert.False(grenade.SceneObject.ActiveSelf);
        }
        // A shot, its bullet, a grenade and its thrown body, made once and reused twice.
        Assert.Equal(4, pool.Created);
        // Only the shot and the grenade pass through Spawn, so two objects are seen although the
        // pool created four.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Copies_reserved_as_a_level_wakes_go_with_the_level_and_the_pool_lets_them_go()
    {
        var host = _test.Host;
        // Weak references let the test watch the copies without keeping them alive itself.
        var reserved = new List<WeakReference>();
        host.Scenes.BuildList.Add("Main", _ => { });
        // The level's only object reserves its shots in Awake, so the pool is used while the level
        // is still being loaded.
        host.Scenes.BuildList.Add("Level", s => s.CreateObject("Gunner").AddComponent<ReservesShots>(r => r.Made = reserved));
        host.Scenes.LoadSceneAsync("Main");
        _test.Step();
        var main = host.Scenes.ActiveScene;
        var mainRoots = main.RootObjects.Count;
        // Loaded additively, so Main stays loaded and a copy put into the wrong scene would raise
        // its root count.
        var load = host.Scenes.LoadSceneAsync("Level", Engine.Scenes.LoadSceneMode.Additive);
        _test.Step();

        Assert.NotEmpty(reserved);
        Assert.Equal(mainRoots, main.RootObjects.Count); // made into the level, not the scene that was active
        host.Scenes.UnloadSceneAsync(load.Scene!);
        _test.Step();
        // The second collection picks up objects that were kept only until their finalizers had
        // run. A reference left in the pool or the scene would keep its target alive and fail the
        // check below.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(reserved, copy => Assert.False(copy.IsAlive));
        // A spawn after the level is gone makes a fresh copy.
        var created = ProjectilePool.Of(host).Created;
        Assert.True(ProjectilePool.Of(host).Spawn(ProjectileTemplates.Shot, Vector3.Zero, Quaternion.Identity).Exists());
        Assert.Equal(created + 1, ProjectilePool.Of(host).Created);
    }

    /// <summary>
    /// Finds what Reserve made by comparing the root objects of the loaded scenes before and after
    /// the call, since the call's result is not used.
    /// </summary>
    private sealed class ReservesShots : Component
    {
        /// <summary>
        /// Set by the callback given to AddComponent, and needed by the time Awake adds to it.
        /// </summary>
        public List<WeakReference> Made = null!;

        protected override void Awake()
        {
            var pool = ProjectilePool.Of(Host);
            // Copied into a set before reserving; a lazy query would be evaluated afterwards and
            // would include the new copies.
            var before = Host.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).ToHashSet();
            pool.Reserve(ProjectileTemplates.Shot, 2);
            foreach (var root in Host.Scenes.LoadedScenes.SelectMany(s => s.RootObjects))
            {
                if (!before.Contains(root)) Made.Add(new WeakReference(root));
            }
        }
    }

    /// <summary>
    /// The pooled counterpart of Launch. Initialize is called after each spawn, reused copies
    /// included, and the set keeps each object once, so its size tells how many different ones were
    /// handed out.
    /// </summary>
    private T Spawn<T>(ProjectilePool pool, ObjectTemplate template, HashSet<SceneObject> seen) where T : Projectile
    {
        var copy = pool.Spawn(template, _player.Transform.Position, Quaternion.Identity);
        copy.GetComponent<T>()!.Initialize(_attacker.Transform, _player.Transform, 30f);
        seen.Add(copy);
        return copy.GetComponent<T>()!;
    }

    /// <summary>
    /// Each entry pairs a builder with the field the error must name. The data is static and has no
    /// host, so it holds functions that the test runs on its own object. The second entry sets a
    /// valid bullet speed, so that the distance is what gets refused.
    /// </summary>
    public static TheoryData<Func<SceneObject, Projectile>, string> Broken => new()
    {
        { o => o.AddComponent<Shot>(s => s._bulletSpeed = 0f), "_bulletSpeed" },
        { o => o.AddComponent<Shot>(s => { s._bulletSpeed = 10f; s._shotDistance = -1f; }), "_shotDistance" },
        { o => o.AddComponent<Grenade>(g => g._radius = 0f), "_radius" },
        { o => o.AddComponent<Grenade>(g => g._delay = -1f), "_delay" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Impossible_tuning_is_refused_naming_the_field(Func<SceneObject, Projectile> build, string field)
    {
        var projectile = build(_test.Host.CreateObject("Broken"));
        // Validate is called directly, without a step or Initialize, so the error comes from the
        // tuning alone.
        var error = Assert.Throws<InvalidOperationException>(projectile.Validate);
        Assert.Contains(field, error.Message);
    }

    [Fact]
    public void The_shipped_projectiles_pass_their_checks()
    {
        foreach (var template in new[] { ProjectileTemplates.Shot, ProjectileTemplates.Grenade })
        {
            // The test passes if neither call throws, so changing a template to values that
            // Validate refuses fails here.
            _test.Host.Instantiate(template).GetComponent<Projectile>()!.Validate();
        }
    }
}
