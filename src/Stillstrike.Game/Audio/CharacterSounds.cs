using Stillstrike.Engine.Core;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Audio;

/// <summary>
/// A character's sounds, from the components on its own object: a swing as each strike begins (when it has
/// a <see cref="CharacterAttackBehaviour"/>), a hit when a hit takes health away, and its death over the hit
/// of the killing blow, and a pickup as it collects a weapon (when it has a <see cref="PickableReceiver"/>).
/// A reset to full health is no hit and stays silent.
/// </summary>
public sealed class CharacterSounds : Component
{
    [Editable] public GameSound _swingSound = GameSound.Swing;
    [Editable] public GameSound _hitSound = GameSound.EnemyHit;
    [Editable] public GameSound _dieSound = GameSound.EnemyDeath;
    [Editable] public GameSound _pickupSound = GameSound.Pickup;

    private Health? _health;
    private CharacterAttackBehaviour? _attack;
    private PickableReceiver? _receiver;
    private GameAudio? _audio;
    private float _lastHealth;

    protected override void Awake()
    {
        _health = GetComponent<Health>() ?? throw new InvalidOperationException($"{nameof(CharacterSounds)} on \"{Name}\" needs a Health on the same object.");
        _attack = GetComponent<CharacterAttackBehaviour>();
        _receiver = GetComponent<PickableReceiver>();
        _audio = GameAudio.Of(Host);
    }

    protected override void OnEnable()
    {
        _lastHealth = _health!.HP;
        _health.OnHealthChange += OnHealthChange;
        _health.OnDie += OnDie;
        if (_attack is not null) _attack.AttackBegin += OnAttackBegin;
        if (_receiver is not null) _receiver.PickedUp += OnPickedUp;
    }

    protected override void OnDisable()
    {
        _health!.OnHealthChange -= OnHealthChange;
        _health.OnDie -= OnDie;
        if (_attack is not null) _attack.AttackBegin -= OnAttackBegin;
        if (_receiver is not null) _receiver.PickedUp -= OnPickedUp;
    }

    private void OnAttackBegin() => _audio!.Play(_swingSound);

    private void OnPickedUp() => _audio!.Play(_pickupSound);

    private void OnHealthChange(float health)
    {
        if (health < _lastHealth) _audio!.Play(_hitSound);
        _lastHealth = health;
    }

    private void OnDie(SceneObject victim, SceneObject? killer)
    {
        _lastHealth = 0f;
        // The killing blow lands like any other before the death is heard over it.
        _audio!.Play(_hitSound);
        _audio.Play(_dieSound);
    }
}
