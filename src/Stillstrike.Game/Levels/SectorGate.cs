using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Tweening;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Levels;

/// <summary>
/// Keeps a sector's way on shut until the sector is done, and its way back shut after the player has left.
/// The exit trigger listens only while its sector is the current one, so an old exit entered again completes
/// nothing. The gate (a solid barrier in front of the exit, optional) sinks into the floor when the sector
/// completes and rises again once the player has been placed in the next sector; a sector without enemies keeps
/// its gate open while it is current, since its exit is the way on. After the level's last sector it stays open.
/// </summary>
public sealed class SectorGate : Component
{
    public LevelSector _sector = null!;
    public LevelSectorsProvider _sectors = null!;
    public Collider _exitTrigger = null!;

    /// <summary>The barrier: a solid box in front of the exit; none for a sector without a gate.</summary>
    public Collider? _gate;

    [Editable] public float _openSeconds = 0.6f;

    private PlayerTransporter? _transporter;
    private Vector3 _closedPosition;
    private float _depth;
    private bool _leaving;
    private bool _open;
    private bool _wasCurrent;

    public bool IsOpen => _open;

    protected override void Awake()
    {
        if (_gate is null) return;
        _closedPosition = _gate.Transform.Position;
        _depth = _gate.Transform.LocalScale.Y + 0.05f;
    }

    protected override void OnEnable()
    {
        _sector.OnSectorComplete += OnSectorComplete;
        _exitTrigger.Enabled = false;
    }

    protected override void OnDisable()
    {
        _sector.OnSectorComplete -= OnSectorComplete;
        if (_transporter is not null) _transporter.OnTransitionFadeIn -= OnPlayerMoved;
    }

    protected override void Start()
    {
        // The transporter lives in the main scene; a level built on its own (tests, a designer's run) has none.
        _transporter = FindFirstObjectByType<PlayerTransporter>();
        if (_transporter is not null) _transporter.OnTransitionFadeIn += OnPlayerMoved;
    }

    protected override void Update()
    {
        var current = _sectors.CurrentSector == _sector;
        if (current != _wasCurrent)
        {
            _wasCurrent = current;
            _exitTrigger.Enabled = current;
        }
        SetOpen(_leaving || (current && _sector.EnemiesCount == 0));
    }

    private void OnSectorComplete(LevelSector sector)
    {
        // This runs before the provider hears of it (it subscribes at setup, after this), so the sector is still
        // current on its first completion; a completion reported again later leaves nothing.
        if (_sectors.CurrentSector == _sector) _leaving = true;
        _exitTrigger.Enabled = false;
        _wasCurrent = false;
        SetOpen(_leaving);
    }

    private void OnPlayerMoved()
    {
        // The screen is black: the player stands in the next sector now, so the way back shuts.
        if (_leaving && _sectors.CurrentSector is not null) _leaving = false;
    }

    private void SetOpen(bool open)
    {
        if (open == _open) return;
        _open = open;
        if (_gate is null) return;
        var t = _gate.Transform;
        t.KillTweens();
        _gate.Enabled = !open;
        if (open) t.TweenMoveY(_closedPosition.Y - _depth, _openSeconds);
        else t.Position = _closedPosition; // only ever while the screen is black or before play
    }
}
