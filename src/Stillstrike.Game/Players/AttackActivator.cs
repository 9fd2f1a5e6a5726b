using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Players;

/// <summary>
/// A control that forces the player's attack with a chosen attack animation: bound to a button press, and
/// to <see cref="key"/> on a keyboard when one is set.
/// </summary>
public sealed class AttackActivator : Component
{
    public event Action<int>? Attack;

    /// <summary>Which attack animation to play, 1 to 4.</summary>
    [Editable] public int attackIndex = 1;

    /// <summary>A key that presses this control too; none by default.</summary>
    [Editable] public Key key = Key.None;

    public void OnAttackInvocator() => Attack?.Invoke(attackIndex);

    protected override void Update()
    {
        if (key != Key.None && Host.Input.WasKeyPressed(key)) OnAttackInvocator();
    }
}
