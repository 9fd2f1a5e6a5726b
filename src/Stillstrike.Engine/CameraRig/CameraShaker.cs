using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;

namespace Stillstrike.Engine.CameraRig;

/// <summary>
/// The host's one shared screen shaker. Each shake is smooth noise whose strength fades in, then out to
/// exactly zero; concurrent shakes add up. The sum offsets the main camera's position and rotation in
/// its own axes, after the brain has posed it; a camera nobody re-poses is put back where it was.
/// </summary>
public sealed class CameraShaker
{
    private readonly List<CameraShake> _shakes = new(8);
    private readonly Stack<CameraShake> _finished = new(8);
    private readonly Random _random;
    private Camera? _shaken;
    private int _shakenVersion;
    private Vector3 _basePosition;
    private Quaternion _baseRotation;

    internal CameraShaker(GameHost host)
    {
        // Its own noise seeds, so shaking never changes the game's random sequence.
        _random = new Random(host.Random.Seed ^ 0x5EED);
        // Made with the shaker: a fight's first overlapping shakes (a hit as a grenade lands) then make none.
        for (var i = 0; i < ShakesMadeAhead; i++) _finished.Push(new CameraShake());
    }

    private const int ShakesMadeAhead = 8;

    /// <summary>The host's shaker.</summary>
    public static CameraShaker Of(GameHost host) => CameraRigSystem.Of(host).Shaker;

    /// <summary>Metres of offset per unit of magnitude along the camera's x, y and z.</summary>
    public Vector3 DefaultPositionInfluence { get; set; } = new(0.15f, 0.15f, 0.15f);

    /// <summary>Degrees of turn per unit of magnitude about the camera's x, y and z.</summary>
    public Vector3 DefaultRotationInfluence { get; set; } = new(1f, 1f, 1f);

    /// <summary>Shakes run on real time by default, so they finish while the game is slowed or paused.</summary>
    public bool UseUnscaledTime { get; set; } = true;

    public int ActiveCount => _shakes.Count;

    /// <summary>The summed offset of the last update, in the camera's axes: metres and degrees.</summary>
    public Vector3 PositionOffset { get; private set; }

    public Vector3 RotationOffset { get; private set; }

    /// <summary>
    /// Starts one shake: <paramref name="magnitude"/> scales the offsets, <paramref name="roughness"/> is how
    /// fast the noise moves, and the strength rises over <paramref name="fadeInSeconds"/> then falls to zero
    /// over <paramref name="fadeOutSeconds"/>. A shake that has finished is used again by a later one, so a
    /// shake is not to be kept past its end.
    /// </summary>
    public CameraShake Shake(float magnitude, float roughness, float fadeInSeconds, float fadeOutSeconds) =>
        Shake(magnitude, roughness, fadeInSeconds, fadeOutSeconds, DefaultPositionInfluence, DefaultRotationInfluence);

    public CameraShake Shake(float magnitude, float roughness, float fadeInSeconds, float fadeOutSeconds,
        Vector3 positionInfluence, Vector3 rotationInfluence)
    {
        Check(magnitude, nameof(magnitude));
        Check(roughness, nameof(roughness));
        Check(fadeInSeconds, nameof(fadeInSeconds));
        Check(fadeOutSeconds, nameof(fadeOutSeconds));
        var shake = _finished.Count > 0 ? _finished.Pop() : new CameraShake();
        shake.Begin(magnitude, roughness, fadeInSeconds, fadeOutSeconds, positionInfluence, rotationInfluence,
            (float)(_random.NextDouble() * 1000.0));
        _shakes.Add(shake);
        return shake;
    }

    /// <summary>Lets every shake fade out over <paramref name="fadeOutSeconds"/> (0: stop at once).</summary>
    public void StopAll(float fadeOutSeconds = 0f)
    {
        Check(fadeOutSeconds, nameof(fadeOutSeconds));
        for (var i = 0; i < _shakes.Count; i++) _shakes[i].StartFadeOut(fadeOutSeconds);
    }

    internal void Apply(Camera? camera, float dt)
    {
        var position = Vector3.Zero;
        var rotation = Vector3.Zero;
        for (var i = 0; i < _shakes.Count; i++)
        {
            var shake = _shakes[i];
            var (p, r) = shake.Advance(dt);
            position += p;
            rotation += r;
        }
        for (var i = _shakes.Count - 1; i >= 0; i--)
        {
            if (!_shakes[i].IsFinished) continue;
            _finished.Push(_shakes[i]);
            _shakes.RemoveAt(i);
        }
        PositionOffset = position;
        RotationOffset = rotation;

        if (_shaken is not null && (_shaken != camera || _shakes.Count == 0))
        {
            RestoreIfUntouched();
            _shaken = null;
        }
        if (camera is null || _shakes.Count == 0) return;

        var t = camera.Transform;
        if (_shaken != camera || t.Version != _shakenVersion)
        {
            // Someone (the brain) posed the camera since our last offset: that pose is the new base.
            _basePosition = t.Position;
            _baseRotation = t.Rotation;
        }
        t.SetPositionAndRotation(_basePosition + Vector3.Transform(position, _baseRotation),
            _baseRotation * MathUtil.FromEuler(rotation));
        _shaken = camera;
        _shakenVersion = t.Version;
    }

    private void RestoreIfUntouched()
    {
        var t = _shaken!.Transform;
        if (_shaken.IsDestroyed || t.Version != _shakenVersion) return;
        t.SetPositionAndRotation(_basePosition, _baseRotation);
    }

    private static void Check(float value, string name)
    {
        if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(name, value, $"Shake {name} must be a finite number, 0 or more.");
    }
}

/// <summary>One running shake of the <see cref="CameraShaker"/>.</summary>
public sealed class CameraShake
{
    private float _seed;
    private float _tick;
    private float _fade;
    private float _fadeInRate;
    private float _fadeOutRate;
    private bool _fadingOut;

    internal CameraShake() { }

    internal void Begin(float magnitude, float roughness, float fadeIn, float fadeOut, Vector3 positionInfluence, Vector3 rotationInfluence, float seed)
    {
        _tick = 0f;
        _fade = 0f;
        _fadeInRate = 0f;
        _fadingOut = false;
        IsFinished = false;
        Magnitude = magnitude;
        Roughness = roughness;
        PositionInfluence = positionInfluence;
        RotationInfluence = rotationInfluence;
        _seed = seed;
        _fadeOutRate = fadeOut > 0f ? 1f / fadeOut : float.PositiveInfinity;
        if (fadeIn > 0f) _fadeInRate = 1f / fadeIn;
        else _fade = 1f;
    }

    public float Magnitude { get; set; }

    public float Roughness { get; set; }

    public Vector3 PositionInfluence { get; set; }

    public Vector3 RotationInfluence { get; set; }

    /// <summary>The present strength, 0..1.</summary>
    public float CurrentFade => _fade;

    /// <summary>Faded out completely; the shaker has dropped it.</summary>
    public bool IsFinished { get; private set; }

    public void StartFadeOut(float seconds)
    {
        _fadingOut = true;
        _fadeOutRate = seconds > 0f ? 1f / seconds : float.PositiveInfinity;
    }

    internal (Vector3 Position, Vector3 Rotation) Advance(float dt)
    {
        if (IsFinished) return default;
        if (!_fadingOut)
        {
            _fade = MathF.Min(1f, _fade + dt * _fadeInRate);
            if (_fade >= 1f) _fadingOut = true;
        }
        else
        {
            _fade = MathF.Max(0f, _fade - dt * _fadeOutRate);
        }
        if (_fadingOut && _fade <= 0f)
        {
            _fade = 0f;
            IsFinished = true;
            return default;
        }

        _tick += dt * Roughness;
        var strength = Magnitude * _fade;
        var noise = new Vector3(
            SmoothNoise.Sample(_tick, _seed),
            SmoothNoise.Sample(_tick, _seed + 101.3f),
            SmoothNoise.Sample(_tick, _seed + 211.7f)) * strength;
        return (noise * PositionInfluence, noise * RotationInfluence);
    }
}

/// <summary>One-dimensional gradient noise: smooth, about −1..1, zero at whole numbers.</summary>
internal static class SmoothNoise
{
    public static float Sample(float x, float seed)
    {
        x += seed;
        var cell = MathF.Floor(x);
        var f = x - cell;
        var i = (int)cell;
        var g0 = Gradient(i);
        var g1 = Gradient(i + 1);
        var u = f * f * f * (f * (f * 6f - 15f) + 10f);
        var a = g0 * f;
        var b = g1 * (f - 1f);
        return (a + (b - a) * u) * 2f;
    }

    private static float Gradient(int i)
    {
        unchecked
        {
            var h = (uint)i * 0x9E3779B1u;
            h ^= h >> 15;
            h *= 0x85EBCA77u;
            h ^= h >> 13;
            return (h & 0xFFFF) / 32767.5f - 1f;
        }
    }
}
