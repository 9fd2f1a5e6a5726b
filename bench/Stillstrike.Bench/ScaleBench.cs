using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Scenes;
using Stillstrike.Engine.Testing;
using Stillstrike.Game;
using Stillstrike.Game.Cameras;
using Stillstrike.Game.Content;
using Stillstrike.Game.Content.Scenes;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Enemies;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Players;
using PlayState = Stillstrike.Game.Flow.States.Game;

namespace Stillstrike.Bench;

/// <summary>
/// Frame cost as the fighting enemies of one sector grow: 10, 50, 200 and 1,000 real enemies (the four shipped
/// kinds in about the shipped levels' proportions, with their AI, attacks, areas and projectiles) in one walled
/// arena of the real game flow (main scene, HUD, camera, level bar, off-screen arrows), all chasing and striking
/// the real player, who stands and strikes back. Each count, and an arena without enemies, runs in a fresh
/// process; the cost per enemy is the frame cost above the empty arena's, divided by the count.
/// </summary>
public static class ScaleBench
{
    private static readonly int[] Counts = { 10, 50, 200, 1000 };

    /// <summary>Kinds in the order they are placed: 3 brawlers, 3 slashers, 2 gunners, 2 grenadiers in every ten.</summary>
    private static readonly string[] Mix =
    {
        GameTemplates.BrawlerId, SlasherTemplate.Id, GunnerTemplate.Id, GameTemplates.BrawlerId, SlasherTemplate.Id,
        GrenadierTemplate.Id, GameTemplates.BrawlerId, SlasherTemplate.Id, GunnerTemplate.Id, GrenadierTemplate.Id,
    };

    /// <summary>The nearest ring of enemies lies beyond every kind's own view radius, as the loader demands of a start.</summary>
    private const float FirstRing = 12f;

    private const float Spacing = 2f;

    /// <summary>Game time for the enemies to close in before the measurement: the last ring runs about 35 m.</summary>
    private const int SettleFrames = 1200;

    /// <summary>Frames of the measured fight run after the settle and before the timed repeats (caches, pools).</summary>
    private const int LeadInFrames = 300;

    public static void Run()
    {
        var (empty, emptyPhysics) = RunCount(0);
        var frame = new double[Counts.Length];
        var perEnemy = new double[Counts.Length];
        var physicsPerEnemy = new double[Counts.Length];
        for (var k = 0; k < Counts.Length; k++)
        {
            (frame[k], var physics) = RunCount(Counts[k]);
            perEnemy[k] = (frame[k] - empty) / Counts[k];
            physicsPerEnemy[k] = (physics - emptyPhysics) / Counts[k];
        }
        Console.WriteLine($"  empty arena (player, HUD, flow): {empty:0.#} us per frame, {emptyPhysics:0.#} us of it in the physics world's step");
        for (var k = 0; k < Counts.Length; k++)
        {
            Console.WriteLine($"  {Counts[k]} enemies: {frame[k]:0.#} us per frame, {perEnemy[k]:0.##} us per enemy above the empty arena ({frame[k] / Counts[k]:0.##} us counting it); of it {physicsPerEnemy[k]:0.##} us in the physics world's step, {perEnemy[k] - physicsPerEnemy[k]:0.##} us elsewhere");
        }
        var spread = perEnemy.Max() / perEnemy.Min();
        var at200 = frame[Array.IndexOf(Counts, 200)];
        Console.WriteLine($"GOAL scale: cost per fighting enemy {string.Join(" / ", perEnemy.Select(p => p.ToString("0.##", CultureInfo.InvariantCulture)))} us at {string.Join(" / ", Counts)}: spread {spread:0.00}x (goal at most 1.5x; reference: the empty arena, {empty:0.#} us per frame, subtracted) — {(spread <= 1.5 ? "met" : "NOT met")}");
        Console.WriteLine($"GOAL scale: 200 fighting enemies {at200 / 1000:0.###} ms per frame (goal at most 2 ms; reference: the empty arena {empty / 1000:0.###} ms) — {(at200 <= 2000 ? "met" : "NOT met")}");
    }

    /// <summary>One count in a fresh process: its frame cost and the part of it in the physics world's step, in microseconds.</summary>
    private static (double Frame, double Physics) RunCount(int n)
    {
        var lines = ChildProcess.RunPart("scale-child", n.ToString(CultureInfo.InvariantCulture));
        foreach (var l in lines.Where(l => l.StartsWith("  ", StringComparison.Ordinal) || l.Contains("bytes/frame", StringComparison.Ordinal))) Console.WriteLine(l);
        double Value(string key) => double.Parse(lines.Last(l => l.StartsWith(key + " ", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        return (Value("result"), Value("physics"));
    }

    /// <summary>Child: one count, measured in a process of its own.</summary>
    public static void Child()
    {
        var n = int.Parse(ChildProcess.Arguments[0], CultureInfo.InvariantCulture);
        var frames = Math.Max(240, 30000 / Math.Max(n, 10));
        // The JIT is warmed on a throwaway copy of the same fight, for as long as it needs. The measured fight then
        // starts afresh from the same seed and runs a fixed number of frames before and while it is timed, so every
        // run of one build measures the same frames of the same fight, whatever the warm-up took.
        using (var warm = new TestHost(seed: 1))
        {
            new Arena(warm, n).Settle();
            Measure.WarmUp(() => warm.Step(), LeadInFrames, Measure.WarmUpBatch(frames));
        }
        using var test = new TestHost(seed: 1);
        var arena = new Arena(test, n);
        arena.Settle();
        test.Step(LeadInFrames);
        var physics = PhysicsWorld.Of(test.Host).Census();
        // The world's step (Jitter2 and the sync around it) is timed inside the measured frames, so the crowd's contacts
        // are split from the same frames the figure comes from.
        long stepStart = 0, stepTicks = 0;
        test.Host.AddSystem(FramePhase.PhysicsStepLate, () => stepStart = Stopwatch.GetTimestamp());
        test.Host.AddSystem(FramePhase.PhysicsSimulate, () => stepTicks += Stopwatch.GetTimestamp() - stepStart);
        var before = arena.Census();
        var r = Measure.Repeated(() => test.Step(), frames, () => Stopwatch.GetElapsedTime(0, stepTicks).TotalMicroseconds);
        var after = arena.Census();
        Measure.Report($"{n} fighting enemies", r);
        arena.Describe(before, after);

        // Processor time over one more repeat: on a loaded machine a pinned process still loses the core now and then,
        // which wall time counts and processor time does not.
        var processorBefore = Process.GetCurrentProcess().TotalProcessorTime;
        test.Step(frames);
        var processorUs = (Process.GetCurrentProcess().TotalProcessorTime - processorBefore).TotalMilliseconds * 1000 / frames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {n} enemies: world step {r.AlongsidePerFrame:0.#} us per frame of the median repeat; one more repeat: processor time {processorUs:0.#} us per frame; {physics.Contacts} contact pairs, {physics.Pairs} potential pairs, {physics.DynamicAwake} dynamic and {physics.KinematicAwake} kinematic bodies awake"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"physics {r.AlongsidePerFrame}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"result {r.MicrosecondsPerFrame}"));
    }

    /// <summary>What the fight is doing: states of the enemies and the strikes and hits so far.</summary>
    private readonly record struct Census(int Chasing, int Attacking, int EnemyStrikes, int EnemyMeleeHits, int PlayerStrikes, int PlayerHits, int Frames);

    /// <summary>The real main scene and flow over one arena level holding <c>n</c> enemies; the player in play, striking.</summary>
    private sealed class Arena
    {
        private readonly TestHost _test;
        private readonly int _count;
        private readonly List<EnemyAIBehaviour> _enemies = new();
        private MainSceneParts _parts = null!;
        private MainSceneFlowParts _flow = null!;
        private int _enemyStrikes;
        private int _enemyMeleeHits;
        private int _playerStrikes;
        private int _playerHits;

        public Arena(TestHost test, int count)
        {
            _test = test;
            _count = count;
            var host = test.Host;
            var content = GameContent.For(host);
            var player = content.Templates.Find(GameTemplates.PlayerId)!;
            var record = content.SaveData.saveDataWrapper;
            record.levelsData = new LevelsData { needShuffle = false, Default = new LevelInfo { levelSceneIndex = 1, player = player } };
            record.levelsData.LevelInfos.Add(new LevelInfo { levelSceneIndex = 1, cameraType = CameraType.Perspective, player = player });
            host.Scenes.BuildList.Add(StillstrikeGame.MainSceneName, scene =>
            {
                _parts = MainScene.Build(scene, content);
                _flow = MainSceneFlow.Build(scene, _parts, content, new GameOptions());
            });
            host.Scenes.BuildList.Add("arena", scene => BuildArena(scene, content));
            host.Scenes.LoadSceneAsync(0, LoadSceneMode.Single);
        }

        /// <summary>Boots, starts play, lets the player take one step and stop (which allows its strikes), and waits for the enemies to close in.</summary>
        public void Settle()
        {
            _test.StepUntil(() => _flow is not null && _flow.Driver.CurrentState is not null, 600);
            _flow.Driver.StartGame();
            _test.StepUntil(() => _flow.Driver.CurrentState is PlayState && !_flow.Driver.IsSwitching, 2000);
            var player = _parts.PlayerProvider.Player!;
            // Bench-immortal: the enemies' strikes and shots reach its health, which ignores them, so the fight goes on.
            player.Health.SetImmutable(true);
            var attack = player.SceneObject.GetComponent<PlayerAttackBehaviour>()!;
            attack.AttackBegin += () => _playerStrikes++;
            attack.Hit += () => _playerHits++;
            foreach (var enemy in _enemies)
            {
                var enemyAttack = enemy.SceneObject.GetComponent<EnemyAttackBehaviour>()!;
                enemyAttack.AttackBegin += () => _enemyStrikes++;
                enemyAttack.Hit += () => _enemyMeleeHits++;
            }
            _parts.Joystick.ExternalDirection = new Vector2(0f, 1f);
            _test.Step(6);
            _parts.Joystick.ExternalDirection = Vector2.Zero;
            _test.Step(SettleFrames);
        }

        public Census Census()
        {
            int chasing = 0, attacking = 0;
            foreach (var e in _enemies)
            {
                if (e.State == (int)EnemyAIState.Chasing) chasing++;
                else if (e.State == (int)EnemyAIState.Attacking) attacking++;
            }
            return new Census(chasing, attacking, _enemyStrikes, _enemyMeleeHits, _playerStrikes, _playerHits, _test.Host.Time.FrameCount);
        }

        public void Describe(Census before, Census after)
        {
            var seconds = (after.Frames - before.Frames) * (double)TestHost.DefaultFrameSeconds;
            var p = _parts.PlayerProvider.Player!.Transform.Position;
            // Written to many digits, the crowd's mean distance also tells whether two runs measured the same fight.
            var distance = 0.0;
            foreach (var e in _enemies) distance += Vector3.Distance(e.Transform.Position, p);
            if (_enemies.Count > 0) distance /= _enemies.Count;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {_count} enemies: {after.Chasing} chasing, {after.Attacking} attacking at the end, on average {distance:0.000000} m from the player; frames {before.Frames}-{after.Frames} measured; per second of play: {(after.EnemyStrikes - before.EnemyStrikes) / seconds:0.#} enemy strikes and launches, {(after.EnemyMeleeHits - before.EnemyMeleeHits) / seconds:0.#} melee hits on the player, {(after.PlayerStrikes - before.PlayerStrikes) / seconds:0.#} player strikes, {(after.PlayerHits - before.PlayerHits) / seconds:0.#} landed; player at ({p.X:0.#}, {p.Z:0.#})"));
        }

        /// <summary>
        /// A walled square floor with the start in the middle and the enemies in rings around it, facing it, from
        /// 12 m out, 2 m apart; its exit lies outside the walls, out of reach. The enemies get a health no fight
        /// empties and a view radius that covers the arena, so every one of them notices the player at once.
        /// </summary>
        private void BuildArena(Scene scene, GameContent content)
        {
            var positions = RingPositions(_count);
            var half = (positions.Count == 0 ? FirstRing : positions.Max(p => p.Length())) + 4f;
            var palette = LevelPalette.Default;
            var wallHeight = 2f;
            var walls = new List<BlockDefinition>
            {
                new("walls[0]", new Vector3(0f, wallHeight / 2, half + 0.5f), new Vector3(2 * half + 2, wallHeight, 1f), 0f, palette.Walls),
                new("walls[1]", new Vector3(0f, wallHeight / 2, -half - 0.5f), new Vector3(2 * half + 2, wallHeight, 1f), 0f, palette.Walls),
                new("walls[2]", new Vector3(half + 0.5f, wallHeight / 2, 0f), new Vector3(1f, wallHeight, 2 * half), 0f, palette.Walls),
                new("walls[3]", new Vector3(-half - 0.5f, wallHeight / 2, 0f), new Vector3(1f, wallHeight, 2 * half), 0f, palette.Walls),
            };
            var health = new[] { new KeyValuePair<string, JsonElement>("Health._health", JsonDocument.Parse("1000000").RootElement) };
            var enemies = new List<PlacementDefinition>(positions.Count);
            for (var i = 0; i < positions.Count; i++)
            {
                var at = positions[i];
                var yaw = MathF.Atan2(-at.X, -at.Z) * 180f / MathF.PI;
                enemies.Add(new PlacementDefinition($"sectors[0].enemies[{i}]", Mix[i % Mix.Length], at, yaw, health, PlacementKind.Enemy));
            }
            var exit = new BlockDefinition("sectors[0].exit", new Vector3(0f, 1f, half + 6f), new Vector3(2f, 2f, 2f), 0f, Color.Clear);
            var sector = new SectorDefinition("sectors[0]", "Arena", Vector3.Zero, exit, enemies, Array.Empty<PlacementDefinition>());
            var level = new LevelDefinition("arena.json", "Arena", new FloorDefinition(Vector3.Zero, new Vector2(2 * half, 2 * half), palette.Floor), walls, new[] { sector });
            LevelScene.Build(scene, level, content);

            var view = 2f * half * MathF.Sqrt(2f);
            foreach (var root in scene.RootObjects) root.GetComponentsInChildren(_enemies, includeInactive: true);
            foreach (var ai in _enemies)
            {
                var settings = ai._settings.Copy();
                settings.EnemyViewRadius = view;
                ai._settings = settings;
            }
        }

        private static List<Vector3> RingPositions(int count)
        {
            var positions = new List<Vector3>(count);
            for (var radius = FirstRing; positions.Count < count; radius += Spacing)
            {
                var room = (int)(MathF.Tau * radius / Spacing);
                var here = Math.Min(room, count - positions.Count);
                // A ring is filled evenly, so a partly filled last ring still surrounds the player.
                for (var j = 0; j < here; j++)
                {
                    var a = MathF.Tau * j / here + radius;
                    positions.Add(new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius));
                }
            }
            return positions;
        }
    }
}
