namespace Stillstrike.Game.Flow;

/// <summary>
/// A state machine as its states see it. Covariant, so a switcher of <see cref="GameState"/> serves
/// where a switcher of <see cref="BaseState"/> is expected.
/// </summary>
public interface IStateSwitcher<out T> where T : BaseState
{
    /// <summary>The number of the current state as last reported by a state.</summary>
    int State { get; set; }

    /// <summary>Stops the current state, then starts the machine's first state that is a <typeparamref name="TState"/>.</summary>
    ValueTask SwitchState<TState>() where TState : BaseState;

    /// <summary>Records <paramref name="stateIndex"/> as the current state number; each state calls it first in its Start.</summary>
    void SetState(int stateIndex);
}
