using Stillstrike.Engine.Core;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Combat;

/// <summary>
/// A character's hit points. Every hit goes through <see cref="ApplyDamage"/>, which first runs a short guard
/// against rapid repeated hits: a hit inside the take-damage window after an accepted one is swallowed and
/// opens an immune window.
/// </summary>
public sealed class Health : Component
{
    /// <summary>An accepted hit left the health at 0 or below: (victim, killer).</summary>
    public event Action<SceneObject, SceneObject?>? OnDie;

    /// <summary>The health changed and the character lives, or it was reset; the new absolute health.</summary>
    public event Action<float>? OnHealthChange;

    [Editable(Min = 0.1)] private float _health = 100f;
    [Editable(Min = 0, Max = 60)] private float _takeDamageDuration = 0.3f;
    [Editable(Min = 0, Max = 60)] private float _damageImmutableDuration = 0.7f;
    private bool _onTakeDamageState;
    private bool _onImmutableState;
    private bool _canTakeDamage;
    private float _timer;
    private bool _immutable;
    private float _baseHealth;

    public bool IsDead => _health <= 0f;

    public float HP => _health;

    /// <summary>Health over the starting health; 0 for a character that started without health.</summary>
    public float HealthPercent => _baseHealth > 0f ? _health / _baseHealth : 0f;

    /// <summary>Neither the take-damage window nor the immune window is open.</summary>
    public bool ExpectDamageState => !_onTakeDamageState && !_onImmutableState;

    /// <summary>Starting health, for templates; becomes the maximum on creation.</summary>
    public float StartingHealth
    {
        get => _health;
        set => _health = value;
    }

    protected override void Awake() => _baseHealth = _health;

    protected override void Update()
    {
        _timer -= Time.DeltaTime;
        // Only the countdown's sign is ever read, and once at 0 or below it stays there until the guard sets it again:
        // a crowd's healths skip the frame's pass until then.
        if (_timer <= 0f) PauseHooks(ComponentHooks.Update);
    }

    public void ApplyDamage(float damage, SceneObject? damageDealer)
    {
        AdvanceGuard();
        if (_immutable || _canTakeDamage) return;

        _health = Math.Clamp(_health - damage, 0f, _baseHealth);
        if (_health <= 0f)
        {
            OnDie?.Invoke(SceneObject, damageDealer);
            return;
        }
        OnHealthChange?.Invoke(_health);
    }

    /// <summary>True makes the character ignore every hit until set false again.</summary>
    public void SetImmutable(bool value) => _canTakeDamage = value;

    public void ResetHealthToDefault()
    {
        _health = _baseHealth;
        OnHealthChange?.Invoke(_baseHealth);
    }

    private void AdvanceGuard()
    {
        if (_onTakeDamageState)
        {
            _onTakeDamageState = false;
            if (_timer > 0f)
            {
                _immutable = true;
                _onImmutableState = true;
                SetTimer(_damageImmutableDuration);
            }
            else
            {
                _timer = 0f;
            }
        }
        else if (_onImmutableState)
        {
            if (_timer <= 0f)
            {
                _immutable = false;
                _onImmutableState = false;
            }
        }
        else
        {
            _onTakeDamageState = true;
            SetTimer(_takeDamageDuration);
        }
    }

    private void SetTimer(float seconds)
    {
        _timer = seconds;
        ResumeHooks(ComponentHooks.Update);
    }
}
