using Stillstrike.Engine.Core;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Players;

/// <summary>A control that forces the player's attack with a chosen attack animation (bound to a button press).</summary>
public sealed class AttackActivator : Component
{
    public event Action<int>? Attack;

    /// <summary>Which attack animation to play, 1 to 4.</summary>
    [Editable] public int attackIndex = 1;

    public void OnAttackInvocator() => Attack?.Invoke(attackIndex);
}
