using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Game.Cameras;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Combat;

/// <summary>
/// Pops an emoji over the character when it notices its opponent, lands or misses a strike, is hurt or dies;
/// each kind waits out its own cool-down, and a new emoji of any kind replaces the one shown.
/// A strike's report in the frame a notice was shown is passed over: entering a chase reports the (possibly
/// long past) last strike right after the notice, which would otherwise swap the "!" for a "?" unseen.
/// Each kind's copy is made once, on the first frame, and shown again each time (hidden while another shows),
/// so a fight makes no objects. The holder turns to the camera only while an emoji shows.
/// </summary>
public sealed class CharacterEmoji : Component
{
    public ParticleEffect? _VFXHolder;
    public ObjectTemplate? _aggro, _hit, _miss, _takeDamage, _died;
    [Editable] public float _aggroDelay = 3f;
    [Editable] public float _hitDelay = 1.5f;
    [Editable] public float _missDelay = 1.5f;
    [Editable] public float _takeDamageDelay = 0.5f;
    [Editable] public float _diedDelay;
    public float _aggroTimer, _hitTimer, _missTimer, _takeDamageTimer, _diedTimer;
    private Health? _health;
    private CharacterAttackBehaviour? _attackBehaviour;
    public SceneObject? _currentEmoji;
    private int _noticeFrame = -1;
    private readonly List<(ObjectTemplate Template, SceneObject Copy, ParticleEffect? Effect)> _copies = new(5);
    private LookAtCamera? _look;

    // The effect of the emoji shown last while the holder turns for it; none once it has played out.
    private ParticleEffect? _showing;

    protected override void Awake()
    {
        _health = GetComponent<Health>();
        _attackBehaviour = GetComponent<CharacterAttackBehaviour>();
        _look = _VFXHolder?.GetComponent<LookAtCamera>();
    }

    protected override void Start()
    {
        CopyOf(_aggro);
        CopyOf(_hit);
        CopyOf(_miss);
        CopyOf(_takeDamage);
        CopyOf(_died);
        // Nothing shows until the first emoji: a crowd's holders need not follow the camera meanwhile.
        if (_showing is null) _look?.StopTurning();
    }

    protected override void OnEnable()
    {
        if (_health is not null)
        {
            _health.OnDie += OnDie;
            _health.OnHealthChange += OnHealthChange;
        }
        if (_attackBehaviour is not null)
        {
            _attackBehaviour.Aggro += OnAggro;
            _attackBehaviour.Hit += OnHit;
            _attackBehaviour.Miss += OnMiss;
        }
    }

    protected override void OnDisable()
    {
        if (_health is not null)
        {
            _health.OnDie -= OnDie;
            _health.OnHealthChange -= OnHealthChange;
        }
        if (_attackBehaviour is not null)
        {
            _attackBehaviour.Aggro -= OnAggro;
            _attackBehaviour.Hit -= OnHit;
            _attackBehaviour.Miss -= OnMiss;
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        _aggroTimer -= dt;
        _hitTimer -= dt;
        _missTimer -= dt;
        _takeDamageTimer -= dt;
        _diedTimer -= dt;
        if (_showing is { IsPlaying: false, ParticleCount: 0 })
        {
            _showing = null;
            _look?.StopTurning();
        }
    }

    private void OnAggro()
    {
        if (_aggroTimer <= 0f && _aggro is not null) _noticeFrame = Time.FrameCount;
        Show(ref _aggroTimer, _aggroDelay, _aggro);
    }

    private void OnHit()
    {
        if (_noticeFrame != Time.FrameCount) Show(ref _hitTimer, _hitDelay, _hit);
    }

    private void OnMiss()
    {
        if (_noticeFrame != Time.FrameCount) Show(ref _missTimer, _missDelay, _miss);
    }

    private void OnHealthChange(float health) => Show(ref _takeDamageTimer, _takeDamageDelay, _takeDamage);

    private void OnDie(SceneObject victim, SceneObject? killer) => Show(ref _diedTimer, _diedDelay, _died);

    private void Show(ref float timer, float delay, ObjectTemplate? emoji)
    {
        if (timer > 0f) return;
        timer = delay;
        ActivateEmotion(emoji);
    }

    public void ActivateEmotion(ObjectTemplate? emoji)
    {
        if (emoji is null || _VFXHolder is null) return;
        _VFXHolder.Stop();
        var copy = CopyOf(emoji)!;
        if (_currentEmoji is not null && _currentEmoji != copy && _currentEmoji.Exists()) _currentEmoji.SetActive(false);
        _currentEmoji = copy;
        copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        copy.SetActive(true);
        _look?.StartTurning();
        _VFXHolder.Play(withChildren: true);
        // A copy without an effect of its own is never known to have played out, so its holder keeps turning.
        _showing = EffectOf(copy);
        if (_showing is null) _look = null;
    }

    private ParticleEffect? EffectOf(SceneObject copy)
    {
        for (var i = 0; i < _copies.Count; i++)
        {
            if (_copies[i].Copy == copy) return _copies[i].Effect;
        }
        return null;
    }

    /// <summary>The kept copy of <paramref name="emoji"/> under the holder, made hidden on first need.</summary>
    private SceneObject? CopyOf(ObjectTemplate? emoji)
    {
        if (emoji is null || _VFXHolder is null) return null;
        for (var i = 0; i < _copies.Count; i++)
        {
            if (_copies[i].Template != emoji) continue;
            if (_copies[i].Copy.Exists()) return _copies[i].Copy;
            _copies.RemoveAt(i);
            break;
        }
        var copy = Host.Instantiate(emoji, parent: _VFXHolder.Transform);
        copy.SetActive(false);
        _copies.Add((emoji, copy, copy.GetComponent<ParticleEffect>()));
        return copy;
    }
}
