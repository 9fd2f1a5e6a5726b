/*
 * Relays attack events to what the weapon shows: three clip events from the AnimatorDelegate each
 * play their particle effect, and the attack behaviour's state change switches the trail object.
 * The handlers are subscribed only while the component is enabled. They read the effect and trail
 * fields when an event arrives, so a weapon change can replace these without subscribing again.
 */
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;

namespace Stillstrike.Game.Combat;

/// <summary>Plays the weapon's effects at the moments its attack clip marks, and shows the weapon trail while attacking is on.</summary>
public sealed class CharacterAnimationVFX : Component
{
    public AnimatorDelegate? _animatorDelegate;
    public CharacterAttackBehaviour? _characterAttackBehaviour;
    public ParticleEffect? _attackBeginVFX;
    public ParticleEffect? _attackEndVFX;
    public ParticleEffect? _attackVFX;
    public SceneObject? _trail;

    protected override void Awake()
    {
        // References assigned beforehand are kept; the search fills only empty ones.
        _animatorDelegate ??= GetComponentInChildren<AnimatorDelegate>();
        _characterAttackBehaviour ??= GetComponent<CharacterAttackBehaviour>();
    }

    protected override void OnEnable()
    {
        // Without a delegate nothing is subscribed, the trail included. OnDisable repeats the same
        // tests, so both references must stay unchanged while enabled for each handler to be
        // removed from the object it was added to.
        if (_animatorDelegate is null) return;
        if (_characterAttackBehaviour is not null) _characterAttackBehaviour.AttackStateChange += OnAttackStateChange;
        _animatorDelegate.AttackBegin += OnAttackBegin;
        _animatorDelegate.AttackEnd += OnAttackEnd;
        _animatorDelegate.AttackVFX += OnAttackVFX;
    }

    protected override void OnDisable()
    {
        if (_animatorDelegate is null) return;
        if (_characterAttackBehaviour is not null) _characterAttackBehaviour.AttackStateChange -= OnAttackStateChange;
        _animatorDelegate.AttackBegin -= OnAttackBegin;
        _animatorDelegate.AttackEnd -= OnAttackEnd;
        _animatorDelegate.AttackVFX -= OnAttackVFX;
    }

    /// <summary>
    /// Null is allowed and makes this moment play nothing.
    /// </summary>
    public void SetAttackBeginVFX(ParticleEffect? effect) => _attackBeginVFX = effect;

    public void SetAttackEndVFX(ParticleEffect? effect) => _attackEndVFX = effect;

    public void SetAttackVFX(ParticleEffect? effect) => _attackVFX = effect;

    /// <summary>Takes a new trail, hidden until attacking is switched on.</summary>
    public void SetAttackTrail(SceneObject? trail)
    {
        _trail = trail;
        _trail?.SetActive(false);
    }

    private void OnAttackBegin() => _attackBeginVFX?.Play();

    private void OnAttackEnd() => _attackEndVFX?.Play();

    private void OnAttackVFX() => _attackVFX?.Play();

    /// <summary>
    /// Driven by the attacking state, not by the clip's begin and end events, so the trail is not
    /// switched between the strikes of one loop.
    /// </summary>
    private void OnAttackStateChange(bool state) => _trail?.SetActive(state);
}
