using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Animation;

/// <summary>The host's animation update: every live animator advances, poses its bones and fires its events at <see cref="FramePhase.Animation"/>.</summary>
public sealed class AnimationSystem
{
    private readonly GameHost _host;
    private readonly List<Animator> _animators = new();
    private Animator[] _running = new Animator[16];

    private AnimationSystem(GameHost host)
    {
        _host = host;
        host.AddSystem(EngineSystem.Animators, Run);
    }

    public static AnimationSystem For(GameHost host) => host.GetService(static h => new AnimationSystem(h));

    /// <summary>Animators currently enabled on active objects.</summary>
    public int Count => _animators.Count;

    internal void Add(Animator animator) => _animators.Add(animator);

    internal void Remove(Animator animator)
    {
        // By reference: the list's own search makes the type's equality comparer on its first use, in the fight.
        for (var i = 0; i < _animators.Count; i++)
        {
            if (!ReferenceEquals(_animators[i], animator)) continue;
            _animators.RemoveAt(i);
            return;
        }
    }

    private void Run()
    {
        // Events may enable, disable or destroy animators; run over a copy and skip the ones that left.
        var count = _animators.Count;
        if (_running.Length < count) _running = new Animator[Math.Max(count, _running.Length * 2)];
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_animators).CopyTo(_running);
        var time = _host.Time;
        for (var i = 0; i < count; i++)
        {
            var animator = _running[i];
            if (!animator.IsActiveAndEnabled) continue;
            animator.Evaluate(animator.UpdateMode == AnimatorUpdateMode.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime);
        }
        Array.Clear(_running, 0, count);
    }
}
