using System.Numerics;
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Content.Rig;

namespace Stillstrike.Bench;

/// <summary>
/// Humanoids looping attacks (events every swing), runs and flinches must pose without allocating. Bones are
/// written when read, so each count runs twice: drawn (every body part's world matrix read each frame, as the
/// window does) and unread (headless: the state machines and events run, the bones wait).
/// </summary>
public static class AnimationBench
{
    private static readonly int OnMove = Animator.StringToHash("OnMove");
    private static readonly int OnAttack = Animator.StringToHash("OnAttack");
    private static readonly int AttackIndex = Animator.StringToHash("AttackIndex");
    private static readonly int ReceivePunch = Animator.StringToHash("ReceivePunch");

    public static void Run()
    {
        foreach (var count in new[] { 10, 100 })
        {
            foreach (var drawn in new[] { true, false }) Run(count, drawn);
        }
    }

    private static void Run(int count, bool drawn)
    {
        var sink = 0f;
        var test = new TestHost();
        var animators = new List<Animator>();
        SwingCounter? counter = null;
        for (var i = 0; i < count; i++)
        {
            var root = test.Host.CreateObject("Character " + i);
            root.Transform.Position = new Vector3(i % 10 * 2f, 0, i / 10 * 2f);
            HumanoidRig.Build(root, new HumanoidLook(new Color(0.2f, 0.4f, 0.9f), new Color(0.9f, 0.5f, 0.1f)));
            var c = root.AddComponent<SwingCounter>();
            counter ??= c;
            animators.Add(root.AddComponent<Animator>(a => a.Controller = i % 2 == 0 ? HumanoidControllers.Player : HumanoidControllers.Enemy));
        }
        var frame = 0;
        var r = Measure.Frames(() =>
        {
            frame++;
            for (var i = 0; i < animators.Count; i++)
            {
                var a = animators[i];
                // A third run, the rest attack with a changing index; everybody is hit now and then.
                var running = (i + frame / 120) % 3 == 0;
                a.SetBool(OnMove, running);
                a.SetBool(OnAttack, !running);
                a.SetFloat(AttackIndex, frame / 300 % 3);
                if ((frame + i) % 90 == 0) a.SetTrigger(ReceivePunch);
            }
            test.Step();
            if (drawn) sink += ReadBodies(test.Host);
        });
        Measure.Report($"{count} humanoid animators (attacks, runs, flinches), {(drawn ? "drawn" : "unread")}", r);
        Console.WriteLine($"  {r.MicrosecondsPerFrame / count:0.00} us per humanoid");
        if (counter!.Swings == 0) throw new InvalidOperationException("No attack event arrived.");
        if (drawn && !float.IsFinite(sink)) throw new InvalidOperationException("The bodies did not read back.");
    }

    /// <summary>Reads every body part's world matrix, as drawing does; the sum keeps the reads from being dropped.</summary>
    private static float ReadBodies(GameHost host)
    {
        var sum = 0f;
        var renderers = MeshRenderer.All(host);
        for (var i = 0; i < renderers.Count; i++) sum += renderers[i].Transform.LocalToWorldMatrix.M42;
        return sum;
    }

    private sealed class SwingCounter : Component
    {
        public int Swings { get; private set; }

        private void OnAttackBegin() => Swings++;

        private void OnAttackVFX() { }

        private void OnAttackEnd() { }
    }
}
