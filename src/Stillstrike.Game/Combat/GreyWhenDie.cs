using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Tweening;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Combat;

/// <summary>
/// Fades one body part to a dull grey when its character dies: the part's own material loses its texture and
/// the colour it shows runs to <see cref="_deadColor"/> over <see cref="_fadeDuration"/> of game time. A character
/// carries one of these per body-part renderer, so the whole body greys.
/// </summary>
public sealed class GreyWhenDie : Component
{
    public const string BaseColor = Material.BaseColorProperty;
    public const string Color = Material.ColorProperty;

    public MeshRenderer? _renderer;
    public Health? _health;
    [Editable] public Engine.Core.Color _deadColor = new(0.2f, 0.2f, 0.2f, 1f);
    [Editable] public float _fadeDuration = 0.5f;
    private MaterialPropertyBlock? _materialBlock;
    // Made before the fight, so a death allocates nothing: the untextured copy of the part's material and the fade's accessors.
    private Material? _greyCopy;
    private Material? _greyCopyOf;
    private Engine.Core.Color _colorNow;
    private Engine.Core.Color _baseNow;
    private Func<Engine.Core.Color>? _getColor, _getBase;
    private Action<Engine.Core.Color>? _setColor, _setBase;

    // The two fades a death starts: made with the part, since a crowd dying at once would otherwise make them in the fight.
    private const int FadeTweens = 2;

    protected override void Awake()
    {
        TweenSystem.Of(Host).Reserve(FadeTweens);
        _materialBlock = new MaterialPropertyBlock();
        _getColor = () => _colorNow;
        _getBase = () => _baseNow;
        _setColor = v =>
        {
            _colorNow = v;
            Show(Color, v);
        };
        _setBase = v =>
        {
            _baseNow = v;
            Show(BaseColor, v);
        };
    }

    protected override void Start() => PrepareGreyCopy();

    protected override void OnDestroy() => TweenSystem.Of(Host).Release(FadeTweens);

    private void PrepareGreyCopy()
    {
        var shared = _renderer?.Material;
        if (shared is null || ReferenceEquals(shared, _greyCopyOf) || ReferenceEquals(shared, _greyCopy)) return;
        _greyCopy = shared.Copy();
        _greyCopy.TexturePath = null;
        _greyCopyOf = shared;
    }

    private void Show(string property, Engine.Core.Color color)
    {
        _materialBlock!.SetColor(property, color);
        _renderer?.SetPropertyBlock(_materialBlock);
    }

    protected override void OnEnable()
    {
        if (_health is not null) _health.OnDie += OnDie;
    }

    protected override void OnDisable()
    {
        if (_health is not null) _health.OnDie -= OnDie;
    }

    private void OnDie(SceneObject victim, SceneObject? killer)
    {
        if (_renderer is null || _materialBlock is null) return;
        if (_renderer.Material is not null)
        {
            // The part's own copy, so other characters sharing the material keep their texture.
            PrepareGreyCopy();
            _renderer.Material = _greyCopy;
        }
        // The part's present block is where the fade starts; the same block then carries the fade.
        var current = _materialBlock;
        _renderer.GetPropertyBlock(current);
        // Without a colour in its block the part shows its material's colour; the fade starts from that, not from black.
        var shown = _renderer.Material?.BaseColor ?? Engine.Core.Color.White;
        var startColor = current.TryGetColor(Color, out var c) ? c : shown;
        var startBase = current.TryGetColor(BaseColor, out var b) ? b : shown;
        var tweens = TweenSystem.Of(Host);
        _colorNow = startColor;
        _baseNow = startBase;
        tweens.To(_getColor!, _setColor!, _deadColor, _fadeDuration).SetTarget(this);
        tweens.To(_getBase!, _setBase!, _deadColor, _fadeDuration).SetTarget(this);
    }
}
