using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Content;
using Stillstrike.Game.Levels;
using RenderCamera = Stillstrike.Engine.Rendering.Camera;

namespace Stillstrike.Game.Hud;

/// <summary>
/// Arrows at the screen edge for the live enemies of the current sector that lie outside the view, each placed
/// where its enemy is (kept <see cref="_xOffset"/>, <see cref="_yOffset"/> from the edges) and turned to point at it.
/// Indicators are pooled under this component's rectangle, which is expected to cover the screen.
/// </summary>
public sealed class UIHiddenEnemies : Component
{
    public ObjectTemplate? _indicatorTemplate;
    public LevelProvider? _levelProvider;
    public RenderCamera? _mainCamera;
    [Editable] public float _xOffset = 0.06f;
    [Editable] public float _yOffset = 0.06f;
    public readonly List<UIRect> _indicators = new(5);

    /// <summary>Per pooled indicator, whether this frame shows it; only indicators whose answer changed are switched.</summary>
    private bool[] _shown = new bool[5];

    // Per pooled indicator, what it was last switched to (from the copy itself when it joined the pool), so a
    // crowd's indicators are not each visited every frame to be told what they already are.
    private bool[] _switchedOn = new bool[5];
    private int _known;

    /// <summary>The level's current sector, or null without a level provider, sectors or an active sector.</summary>
    public LevelSector? LevelSector => _levelProvider?.LevelSectorsProvider?.CurrentSector;

    protected override void Awake()
    {
        _levelProvider ??= FindFirstObjectByType<LevelProvider>();
        _mainCamera ??= RenderCamera.Main(Host);
    }

    // The level whose largest sector the pool was last sized for.
    private LevelSectorsProvider? _sizedFor;

    // Shown as play starts (a state switch): the pool is made then for the level's largest sector, not in its first frame.
    protected override void OnEnable() => SizeForLevel();

    private void SizeForLevel()
    {
        var sectors = _levelProvider?.LevelSectorsProvider;
        if (sectors is null || ReferenceEquals(sectors, _sizedFor)) return;
        _sizedFor = sectors;
        var most = 0;
        foreach (var sector in sectors.LevelSectors) most = Math.Max(most, sector.EnemiesCount);
        Grow(most);
        FitFlags();
    }

    // Both flag arrays follow the pool together, so a sector's first frame finds them sized.
    private void FitFlags()
    {
        if (_shown.Length < _indicators.Count) Array.Resize(ref _shown, Math.Max(_indicators.Count, _shown.Length * 2));
        if (_switchedOn.Length < _shown.Length) Array.Resize(ref _switchedOn, _shown.Length);
    }

    protected override void Update()
    {
        SizeForLevel();
        var sector = LevelSector;
        if (sector is null) return;
        var enemies = sector.LiveEnemies;
        Grow(enemies.Count);
        FitFlags();
        Array.Clear(_shown, 0, _indicators.Count);
        Draw(enemies);
        Switch();
    }

    private void Switch()
    {
        var count = _indicators.Count;
        for (; _known < count; _known++) _switchedOn[_known] = _indicators[_known].SceneObject.ActiveSelf;
        for (var i = 0; i < count; i++)
        {
            if (_shown[i] == _switchedOn[i]) continue;
            _indicators[i].SceneObject.SetActive(_shown[i]);
            _switchedOn[i] = _shown[i];
        }
    }

    private void Grow(int needed)
    {
        if (_indicatorTemplate is null) return;
        var parent = UIRect.Of(SceneObject).Transform;
        while (_indicators.Count < needed)
        {
            var copy = Host.Instantiate(_indicatorTemplate, parent: parent);
            _indicators.Add(UIRect.Of(copy));
        }
    }

    private void Draw(IReadOnlyList<Enemy> enemies)
    {
        if (_levelProvider is null || !_levelProvider.ShowHiddenEnemies) return;
        if (!_mainCamera.Exists()) _mainCamera = RenderCamera.Main(Host);
        if (_mainCamera is null) return;
        for (var i = 0; i < enemies.Count; i++)
        {
            try
            {
                Place(i, enemies[i]);
            }
            catch (Exception ex) when (ex is ArgumentOutOfRangeException or InvalidOperationException)
            {
                // One enemy that cannot be shown this frame does not hide the others.
            }
        }
    }

    private void Place(int index, Enemy enemy)
    {
        var v = _mainCamera!.WorldToViewportPoint(enemy.Transform.Position);
        if (v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f) return;
        var indicator = _indicators[index];
        _shown[index] = true;
        var at = new Vector2(Math.Clamp(v.X, _xOffset, 1f - _xOffset), Math.Clamp(v.Y, _yOffset, 1f - _yOffset));
        indicator.SetAnchor(at);
        indicator.Rotation = AngleFromUp(at - new Vector2(0.5f));
    }

    private static readonly Color CornerColor = new(1f, 0.92f, 0.016f, 1f);
    private static readonly Color EdgeColor = new(1f, 0f, 0f, 1f);

    /// <summary>With the debug overlay on (F3): the rectangle the arrows are kept in, just beyond the near plane.</summary>
    protected override void OnDrawOverlay()
    {
        var debug = DebugDraw.Of(Host);
        if (_mainCamera is null) return;
        var depth = _mainCamera.NearClip + 0.5f;
        Span<Vector3> corners = stackalloc Vector3[4];
        corners[0] = _mainCamera.ViewportToWorldPoint(new Vector3(_xOffset, _yOffset, depth));
        corners[1] = _mainCamera.ViewportToWorldPoint(new Vector3(1f - _xOffset, _yOffset, depth));
        corners[2] = _mainCamera.ViewportToWorldPoint(new Vector3(1f - _xOffset, 1f - _yOffset, depth));
        corners[3] = _mainCamera.ViewportToWorldPoint(new Vector3(_xOffset, 1f - _yOffset, depth));
        for (var i = 0; i < 4; i++)
        {
            debug.AddSphere(corners[i], 0.01f, CornerColor);
            debug.AddLine(corners[i], corners[(i + 1) % 4], EdgeColor);
        }
    }

    /// <summary>Signed angle in degrees from straight up to <paramref name="direction"/>, counter-clockwise positive.</summary>
    public static float AngleFromUp(Vector2 direction) =>
        direction == Vector2.Zero ? 0f : MathF.Atan2(-direction.X, direction.Y) * MathUtil.Rad2Deg;
}
