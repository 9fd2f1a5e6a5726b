using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Tweening;

namespace Stillstrike.Engine.Rendering;

/// <summary>One live particle. <see cref="Position"/> is in world space, or local to the effect when it simulates locally.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>The sprite-sheet cell it was born with (0 without a sheet or a random start).</summary>
    public int StartFrame;

    /// <summary>Age as a fraction of the lifetime, 0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A burst of particles: on <see cref="Play"/> it emits <see cref="Count"/> particles from its position in a
/// cone around its up direction (<see cref="Spread"/> degrees off the axis; 180 is every direction); each lives
/// <see cref="Lifetime"/> seconds of scaled time, falls with <see cref="Gravity"/>, and its size and colour run
/// from the start to the end values over its life. Looping effects burst again every <see cref="Duration"/>
/// seconds. The engine simulates every effect once per frame after the late hooks; a backend draws
/// <see cref="Particles"/> as camera-facing quads: soft discs, or <see cref="Texture"/> tinted by the particle's
/// colour. A texture can be a sprite sheet of <see cref="SheetColumns"/> × <see cref="SheetRows"/> cells, read
/// left to right from the top; a particle shows one cell, or runs through <see cref="SheetFrameCount"/> cells
/// over its life.
/// </summary>
public sealed class ParticleEffect : Component, IRegistryEntry
{
    [ThreadStatic] private static List<ParticleEffect>? _childBuffer;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _alive;
    private float _sinceBurst;
    private ParticleWorld? _world;

    // The effect's place among the host's enabled effects (-1 when not listed), the order it was listed in, and
    // whether the frame's pass moves it (see ParticleWorld).
    int IRegistryEntry.RegistrySlot { get; set; } = -1;
    internal bool Listed => ((IRegistryEntry)this).RegistrySlot >= 0;
    internal long WorldOrder;
    internal bool Moving;

    /// <summary>Nothing to move: no live particle, and no burst to come.</summary>
    internal bool Idle => _alive == 0 && !IsPlaying;

    private int _count = 16;

    /// <summary>Particles per burst. Setting it makes room for a burst at once (as the effect is built), not when it is first shown.</summary>
    public int Count
    {
        get => _count;
        set
        {
            _count = value;
            MakeRoom();
        }
    }

    /// <summary>
    /// Particles that can be alive at once: a burst, and for a looping effect the bursts before it still living (a
    /// particle lives at most <see cref="Lifetime"/>, and bursts come every <see cref="Duration"/>).
    /// </summary>
    private int Room
    {
        get
        {
            var burst = Math.Max(0, _count);
            if (!_looping || !(_duration > 0f)) return burst;
            var living = Math.Min(1000f, MathF.Ceiling(Math.Max(0f, _lifetime) / _duration));
            return burst * (1 + (int)living);
        }
    }

    private void MakeRoom()
    {
        var room = Room;
        if (_particles.Length < room) Array.Resize(ref _particles, room);
    }

    private float _lifetime = 1f;
    private bool _looping;
    private float _duration = 1f;

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime
    {
        get => _lifetime;
        set
        {
            _lifetime = value;
            MakeRoom();
        }
    }

    /// <summary>Random shortening of each particle's lifetime, as a fraction 0..1.</summary>
    public float LifetimeVariation { get; set; } = 0.25f;

    /// <summary>Launch speed in metres per second.</summary>
    public float Speed { get; set; } = 3f;

    /// <summary>Random change of each particle's speed, as a fraction 0..1.</summary>
    public float SpeedVariation { get; set; } = 0.3f;

    /// <summary>Half-angle in degrees of the launch cone around the effect's up direction; 180 is all around.</summary>
    public float Spread { get; set; } = 30f;

    /// <summary>Downward acceleration in metres per second squared (9.81 for a stone).</summary>
    public float Gravity { get; set; } = 4f;

    /// <summary>Particles start this far from the centre, in a random direction.</summary>
    public float EmitRadius { get; set; }

    public float StartSize { get; set; } = 0.25f;

    public float EndSize { get; set; } = 0.05f;

    /// <summary>How the size runs from start to end over a particle's life (an overshooting ease makes it pop).</summary>
    public Ease SizeEase { get; set; } = Ease.Linear;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>How the colour runs from start to end over a particle's life (a slow-starting ease holds it, then fades it late).</summary>
    public Ease ColorEase { get; set; } = Ease.Linear;

    /// <summary>Image drawn on each particle, tinted by its colour; null draws a soft disc.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Cells across the texture when it is a sprite sheet.</summary>
    public int SheetColumns { get; set; } = 1;

    /// <summary>Cells down the texture when it is a sprite sheet.</summary>
    public int SheetRows { get; set; } = 1;

    /// <summary>The first cell shown (counting left to right from the top).</summary>
    public int SheetStartFrame { get; set; }

    /// <summary>Cells a particle runs through over its life, from its start cell; 1 keeps one picture.</summary>
    public int SheetFrameCount { get; set; } = 1;

    /// <summary>Each particle starts on a random cell of the sheet instead of <see cref="SheetStartFrame"/>.</summary>
    public bool RandomStartFrame { get; set; }

    /// <summary>Burst again every <see cref="Duration"/> seconds until stopped.</summary>
    public bool Looping
    {
        get => _looping;
        set
        {
            _looping = value;
            MakeRoom();
        }
    }

    /// <summary>Seconds between bursts of a looping effect.</summary>
    public float Duration
    {
        get => _duration;
        set
        {
            _duration = value;
            MakeRoom();
        }
    }

    /// <summary>Plays as soon as the effect is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Particles stay where they were emitted when the effect moves (false: they move with it).</summary>
    public bool SimulateInWorldSpace { get; set; } = true;

    /// <summary>Playing: a burst was emitted and either it loops or some of its particles still live.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _alive;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);

    public float SizeAt(in Particle p) => StartSize + (EndSize - StartSize) * Easing.Evaluate(SizeEase, p.NormalizedAge);

    /// <summary>Cells in the sheet, at least 1.</summary>
    public int SheetCellCount => Math.Max(1, SheetColumns) * Math.Max(1, SheetRows);

    /// <summary>The sheet cell a particle shows now.</summary>
    public int FrameAt(in Particle p)
    {
        var frames = Math.Max(1, SheetFrameCount);
        var step = frames == 1 ? 0 : Math.Min(frames - 1, (int)(p.NormalizedAge * frames));
        return (p.StartFrame + step) % SheetCellCount;
    }

    /// <summary>Texture coordinates of a sheet cell: left, top, right, bottom (v grows downward).</summary>
    public (float U0, float V0, float U1, float V1) CellUV(int frame)
    {
        var columns = Math.Max(1, SheetColumns);
        var rows = Math.Max(1, SheetRows);
        frame = ((frame % SheetCellCount) + SheetCellCount) % SheetCellCount;
        var column = frame % columns;
        var row = frame / columns;
        return (column / (float)columns, row / (float)rows, (column + 1) / (float)columns, (row + 1) / (float)rows);
    }

    public Color ColorAt(in Particle p) => Color.LerpUnclamped(StartColor, EndColor, Easing.Evaluate(ColorEase, p.NormalizedAge));

    /// <summary>A particle's position in world space.</summary>
    public Vector3 WorldPositionOf(in Particle p) => SimulateInWorldSpace ? p.Position : Transform.TransformPoint(p.Position);

    /// <summary>Emits a burst now (replacing live particles) and, with <paramref name="withChildren"/>, plays the effects below it.</summary>
    public void Play(bool withChildren = true)
    {
        ForSelfAndChildren(withChildren, static e => e.PlaySelf());
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        ForSelfAndChildren(withChildren, clear ? static e => e.StopSelf(true) : static e => e.StopSelf(false));
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear(bool withChildren = true) => ForSelfAndChildren(withChildren, static e => e._alive = 0);

    private void ForSelfAndChildren(bool withChildren, Action<ParticleEffect> act)
    {
        if (!withChildren)
        {
            act(this);
            return;
        }
        var list = _childBuffer ??= new List<ParticleEffect>(8);
        var start = list.Count; // re-entrant use appends past the caller's entries
        SceneObject.GetComponentsInChildren(list);
        try
        {
            act(this);
            for (var i = start; i < list.Count; i++)
            {
                if (!ReferenceEquals(list[i], this)) act(list[i]);
            }
        }
        finally
        {
            list.RemoveRange(start, list.Count - start);
        }
    }

    private void PlaySelf()
    {
        // Only enabled effects are simulated and drawn; a disabled one would hold particles nobody sees.
        if (!IsActiveAndEnabled) return;
        IsPlaying = true;
        _alive = 0;
        _sinceBurst = 0f;
        Burst();
        _world?.Wake(this);
    }

    private void StopSelf(bool clear)
    {
        IsPlaying = false;
        if (clear) _alive = 0;
    }

    private void Burst()
    {
        var count = Math.Max(0, Count);
        if (_particles.Length < _alive + count) Array.Resize(ref _particles, Math.Max(_alive + count, _particles.Length * 2));
        var random = ParticleWorld.Of(Host).Random;
        var origin = SimulateInWorldSpace ? Transform.Position : Vector3.Zero;
        var rotation = SimulateInWorldSpace ? Transform.Rotation : Quaternion.Identity;
        var cosSpread = MathF.Cos(Math.Clamp(Spread, 0f, 180f) * MathUtil.Deg2Rad);
        for (var i = 0; i < count; i++)
        {
            // Uniform over the spherical cap around +y, then turned onto the effect's up axis.
            var cos = 1f - (float)random.NextDouble() * (1f - cosSpread);
            var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            var phi = (float)random.NextDouble() * MathF.Tau;
            var dir = Vector3.Transform(new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi)), rotation);
            var speed = Speed * (1f + SpeedVariation * ((float)random.NextDouble() * 2f - 1f));
            var life = Lifetime * (1f - Math.Clamp(LifetimeVariation, 0f, 1f) * (float)random.NextDouble());
            var start = origin;
            if (EmitRadius > 0f) start += RandomUnit(random) * (EmitRadius * (float)random.NextDouble());
            var frame = RandomStartFrame ? random.Next(SheetCellCount) : SheetStartFrame;
            _particles[_alive++] = new Particle { Position = start, Velocity = dir * speed, Age = 0f, Lifetime = life, StartFrame = frame };
        }
    }

    private static Vector3 RandomUnit(Random random)
    {
        var z = (float)random.NextDouble() * 2f - 1f;
        var phi = (float)random.NextDouble() * MathF.Tau;
        var r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds; run by the engine once per frame.</summary>
    internal void Simulate(float dt)
    {
        var gravity = new Vector3(0f, -Gravity, 0f);
        // Most effects sit idle most of the time; without particles their object's pose is not needed.
        if (!SimulateInWorldSpace && _alive > 0 && Gravity != 0f) gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        var i = 0;
        while (i < _alive)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_alive];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!IsPlaying) return;
        if (Looping)
        {
            _sinceBurst += dt;
            if (Duration > 0f && _sinceBurst >= Duration)
            {
                _sinceBurst -= Duration;
                Burst();
            }
        }
        else if (_alive == 0)
        {
            IsPlaying = false;
        }
    }

    protected internal override void OnEnable()
    {
        // Room for a burst before the first play, which may come in the middle of a fight (an effect shown only on a
        // death is first enabled then: its room was made when its count was set).
        MakeRoom();
        _world ??= ParticleWorld.Of(Host);
        _world.Add(this);
        if (PlayOnEnable) PlaySelf();
    }

    protected internal override void OnDisable()
    {
        // A hidden effect keeps nothing alive, as an inactive object shows nothing.
        StopSelf(clear: true);
        _world?.Remove(this);
    }

    /// <summary>Every enabled particle effect of the host.</summary>
    public static IReadOnlyList<ParticleEffect> All(GameHost host) => ParticleWorld.Of(host).Effects;
}

/// <summary>
/// The host's particle effects and the frame system that moves them. A crowd holds thousands of enabled effects
/// (each character's hit, emoji and weapon effects) of which a few have particles at a time, so the frame's pass
/// moves only the awake ones (playing or with live particles; an idle effect's step changes nothing), in the order
/// the effects were enabled, as a pass over all of them would, so the bursts draw the same numbers. The enabled
/// effects are kept in a <see cref="RendererRegistry{T}"/>: a crowd's emoji and shots come and go every frame, and
/// leaving it is a hole in constant time, not a search.
/// </summary>
internal sealed class ParticleWorld
{
    // Room for every effect of a crowded sector from the start: effects shown only on a death or a hit join in a fight.
    private readonly RendererRegistry<ParticleEffect> _effects = new(256);
    // Room for every listed effect awake at once, grown only with the list itself, so a fight's bursts allocate nothing.
    private readonly List<ParticleEffect> _awake = new(256);
    private readonly GameHost _host;
    private long _nextOrder;

    private ParticleWorld(GameHost host)
    {
        _host = host;
        // Its own sequence, so effects never shift the game's seeded random numbers.
        Random = new Random(host.Random.Seed ^ 0x5eed);
        host.AddSystem(EngineSystem.Particles, Simulate);
    }

    public static ParticleWorld Of(GameHost host) => host.GetService(h => new ParticleWorld(h));

    public Random Random { get; }

    /// <summary>Every enabled effect, in the order enabled.</summary>
    public IReadOnlyList<ParticleEffect> Effects => _effects.Items;

    // Called from OnEnable/OnDisable, which the engine pairs, so an effect is never listed twice.
    public void Add(ParticleEffect effect)
    {
        effect.WorldOrder = _nextOrder++;
        _effects.Add(effect);
        if (_awake.Capacity < _effects.Capacity) _awake.Capacity = _effects.Capacity;
        if (!effect.Idle) Wake(effect);
    }

    public void Remove(ParticleEffect effect)
    {
        if (!effect.Listed) return;
        _effects.Remove(effect);
        if (!effect.Moving) return;
        effect.Moving = false;
        // By reference, without the list's equality comparer, which is made on its first use (in a fight).
        for (var i = 0; i < _awake.Count; i++)
        {
            if (!ReferenceEquals(_awake[i], effect)) continue;
            _awake.RemoveAt(i);
            break;
        }
    }

    /// <summary>Has the frame's pass move <paramref name="effect"/> from now on, in its place among the awake ones.</summary>
    public void Wake(ParticleEffect effect)
    {
        if (effect.Moving || !effect.Listed) return;
        effect.Moving = true;
        int low = 0, high = _awake.Count;
        while (low < high)
        {
            var mid = (low + high) >> 1;
            if (_awake[mid].WorldOrder < effect.WorldOrder) low = mid + 1;
            else high = mid;
        }
        _awake.Insert(low, effect);
    }

    private void Simulate()
    {
        var dt = _host.Time.FrameDeltaTime;
        var write = 0;
        for (var i = 0; i < _awake.Count; i++)
        {
            var e = _awake[i];
            e.Simulate(dt);
            if (e.Idle) e.Moving = false;
            else _awake[write++] = e;
        }
        _awake.RemoveRange(write, _awake.Count - write);
    }
}
