using Stillstrike.Engine.Core;
using Stillstrike.Game.Combat;

namespace Stillstrike.Game.Hud;

/// <summary>Hides an object (a character's health bar) when its character dies.</summary>
public sealed class HideOnDeath : Component
{
    public Health? _health;
    public SceneObject? _target;

    protected override void OnEnable()
    {
        if (_health is not null) _health.OnDie += OnDie;
    }

    protected override void OnDisable()
    {
        if (_health is not null) _health.OnDie -= OnDie;
    }

    private void OnDie(SceneObject victim, SceneObject? killer) => _target?.SetActive(false);
}
