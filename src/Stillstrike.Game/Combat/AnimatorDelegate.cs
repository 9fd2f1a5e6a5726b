using Stillstrike.Engine.Core;

namespace Stillstrike.Game.Combat;

/// <summary>
/// Sits beside the character's animator and turns the animation events of its clips into game events. The
/// four operations are called by name from the clips; no game code calls them.
/// </summary>
public sealed class AnimatorDelegate : Component
{
    public event Action? AttackBegin;

    public event Action? AttackEnd;

    public event Action? AttackVFX;

    public event Action? DieEnd;

    public void OnAttackBegin() => AttackBegin?.Invoke();

    public void OnAttackVFX() => AttackVFX?.Invoke();

    public void OnAttackEnd() => AttackEnd?.Invoke();

    public void OnDieEnd() => DieEnd?.Invoke();
}
