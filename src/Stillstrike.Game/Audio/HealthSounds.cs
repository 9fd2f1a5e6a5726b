using Stillstrike.Engine.Core;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Audio;

/// <summary>
/// The sounds of a character's <see cref="Health"/> on the same object: one when a hit takes health away,
/// one when it dies. A reset to full health is no hit and stays silent.
/// </summary>
public sealed class HealthSounds : Component
{
    [Editable] public GameSound _hitSound = GameSound.EnemyHit;
    [Editable] public GameSound _dieSound = GameSound.EnemyDeath;

    private Health? _health;
    private GameAudio? _audio;
    private float _lastHealth;

    protected override void Awake()
    {
        _health = GetComponent<Health>() ?? throw new InvalidOperationException($"{nameof(HealthSounds)} on \"{Name}\" needs a Health on the same object.");
        _audio = GameAudio.Of(Host);
    }

    protected override void OnEnable()
    {
        _lastHealth = _health!.HP;
        _health.OnHealthChange += OnHealthChange;
        _health.OnDie += OnDie;
    }

    protected override void OnDisable()
    {
        _health!.OnHealthChange -= OnHealthChange;
        _health.OnDie -= OnDie;
    }

    private void OnHealthChange(float health)
    {
        if (health < _lastHealth) _audio!.Play(_hitSound);
        _lastHealth = health;
    }

    private void OnDie(SceneObject victim, SceneObject? killer)
    {
        _lastHealth = 0f;
        _audio!.Play(_dieSound);
    }
}
