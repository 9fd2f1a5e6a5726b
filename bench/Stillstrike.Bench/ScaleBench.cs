using System.Globalization;
using System.Numerics;
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Content;
using Stillstrike.Game.Content.Rig;

namespace Stillstrike.Bench;

/// <summary>
/// Frame cost as the enemies in one sector grow: 10, 50, 200 and 1,000 enemy-like characters (humanoid rig,
/// enemy animator, upright capsule body on the enemy layer, interpolated), each running in its own circle and
/// stopping now and then to swing, bumping into its neighbours, on 60 Hz frames over 50 Hz steps. Reports the
/// cost per frame and per enemy; the goal is a per-enemy cost constant within 1.5× and 200 under 2 ms.
/// </summary>
public static class ScaleBench
{
    private static readonly int[] Counts = { 10, 50, 200, 1000 };

    public static void Run()
    {
        // Each count in a fresh process: in one process the later, larger scenes ran up to twice as slow
        // per enemy as the same scene run first (heap and cache state left by the earlier ones).
        var perEnemy = new double[Counts.Length];
        double at200 = 0;
        for (var k = 0; k < Counts.Length; k++)
        {
            var n = Counts[k];
            var lines = ChildProcess.RunPart("scale-child", n.ToString(CultureInfo.InvariantCulture));
            foreach (var l in lines.Where(l => l.Contains("enemies:", StringComparison.Ordinal))) Console.WriteLine(l);
            var us = double.Parse(lines.Last(l => l.StartsWith("result ", StringComparison.Ordinal))[7..], CultureInfo.InvariantCulture);
            perEnemy[k] = us / n;
            if (n == 200) at200 = us;
        }
        for (var k = 0; k < Counts.Length; k++) Console.WriteLine($"  {Counts[k]} enemies: {perEnemy[k]:0.###} us per enemy");
        var spread = perEnemy.Max() / perEnemy.Min();
        Console.WriteLine($"GOAL scale: per-enemy cost spread {spread:0.00}x from 10 to 1000 (goal at most 1.5x) — {(spread <= 1.5 ? "met" : "NOT met")}");
        Console.WriteLine($"GOAL scale: 200 enemies {at200 / 1000:0.###} ms per frame (goal at most 2 ms) — {(at200 <= 2000 ? "met" : "NOT met")}");
    }

    /// <summary>Child: one count, measured in a process of its own.</summary>
    public static void Child()
    {
        var n = int.Parse(ChildProcess.Arguments[0], CultureInfo.InvariantCulture);
        var test = new TestHost(seed: 1);
        Build(test.Host, n);
        test.Step(120);
        var r = Measure.Frames(() => test.Step(), warmup: 300, frames: Math.Max(60, 20000 / n));
        Measure.Report($"{n} running, swinging enemies", r);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"result {r.MicrosecondsPerFrame}"));
    }

    private static void Build(GameHost host, int count)
    {
        GameLayers.Apply(host);
        var floor = host.CreateObject("floor");
        floor.Layer = GameLayers.Ground;
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(400, 1, 400));
        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (var i = 0; i < count; i++)
        {
            var root = host.CreateObject("Enemy " + i);
            root.Layer = GameLayers.Enemy;
            root.Transform.Position = new Vector3((i % side - side / 2f) * 2.2f, 0, (i / side - side / 2f) * 2.2f);
            HumanoidRig.Build(root, new HumanoidLook(new Color(0.85f, 0.3f, 0.25f), new Color(0.35f, 0.16f, 0.14f)));
            root.AddComponent<Animator>(a => a.Controller = HumanoidControllers.Enemy);
            var body = root.AddComponent<PhysicsBody>(b =>
            {
                b.Mass = 70f;
                b.FreezeRotation = true;
                b.Interpolation = BodyInterpolation.Interpolate;
            });
            root.AddComponent<CapsuleCollider>(c =>
            {
                c.Radius = 0.3f;
                c.Height = HumanoidRig.StandingHeight;
                c.Center = new Vector3(0f, HumanoidRig.StandingHeight / 2f, 0f);
            });
            var phase = i * 0.37f;
            root.AddComponent<Wanderer>(w => { w.Body = body; w.Phase = phase; });
        }
    }

    /// <summary>Runs a circle of about 1 m radius, turning to face its way; every few seconds stands and swings.</summary>
    private sealed class Wanderer : Component
    {
        private static readonly int OnMove = Animator.StringToHash(HumanoidParameters.OnMove);
        private static readonly int OnAttack = Animator.StringToHash(HumanoidParameters.OnAttack);
        private Animator? _animator;
        private float _time;

        public PhysicsBody? Body { get; set; }

        public float Phase { get; set; }

        protected internal override void Start() => _animator = SceneObject.GetComponent<Animator>();

        protected internal override void FixedUpdate()
        {
            _time += Host.Time.DeltaTime;
            var running = (_time + Phase) % 4f < 3f;
            var angle = (_time + Phase) * 2.5f;
            var direction = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
            Body!.Velocity = running ? direction * 2.5f + new Vector3(0, Body.Velocity.Y, 0) : new Vector3(0, Body.Velocity.Y, 0);
            if (running) Transform.Rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
            _animator!.SetBool(OnMove, running);
            _animator.SetBool(OnAttack, !running);
        }
    }
}
