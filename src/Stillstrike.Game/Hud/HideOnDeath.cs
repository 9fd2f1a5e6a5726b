using Stillstrike.Engine.Core;
using Stillstrike.Game.Combat;

namespace Stillstrike.Game.Hud;

/// <summary>Hides an object (a character's health bar) when its character dies.</summary>
public sealed class HideOnDeath : Component
{
    public Health? _health;
    public SceneObject? _target;

    private Action<SceneObject, SceneObject?>? _onDie;

    // Subscribed once for life and deaf while disabled: the death hides this very bar, and leaving the event then
    // (a multicast event with other listeners) allocated in the frame of the death.
    protected override void OnEnable()
    {
        if (_onDie is not null || _health is null) return;
        _onDie = OnDie;
        _health.OnDie += _onDie;
    }

    protected override void OnDestroy()
    {
        if (_onDie is not null && _health is not null) _health.OnDie -= _onDie;
    }

    private void OnDie(SceneObject victim, SceneObject? killer)
    {
        if (IsActiveAndEnabled) _target?.SetActive(false);
    }
}
