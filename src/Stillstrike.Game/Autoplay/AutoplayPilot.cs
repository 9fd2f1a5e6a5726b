using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Players;

namespace Stillstrike.Game.Autoplay;

/// <summary>
/// Plays the game as a person would, only through the joystick's direction and button clicks: presses
/// start, walks into reach of the nearest live enemy of the current sector and stands still there, so that
/// the player's automatic attack strikes it, steps out of marked grenade circles and red shot lines first,
/// and presses the result screen's button. An enemy whose health
/// does not drop while the pilot stands at it for <see cref="GiveUpSeconds"/> is passed over for the others
/// until none is left to try, then all are tried again; the pilot heads for a sector's exit only when the sector has no
/// enemies at all. On quit it
/// writes one summary line of what it saw (<see cref="Summary"/>).
/// </summary>
public sealed class AutoplayPilot : Component
{
    public Joystick _joystick = null!;
    public LevelProvider _levelProvider = null!;
    public PlayerProvider _playerProvider = null!;
    public PlayerTransporter _playerTransporter = null!;

    /// <summary>Buttons pressed when shown, in this order of preference.</summary>
    public UIButton[] _buttons = Array.Empty<UIButton>();

    /// <summary>Distance at which the pilot stops in front of an enemy, metres.</summary>
    public float StopDistance = 1.6f;

    /// <summary>Distance at which the pilot stops once its strikes from <see cref="StopDistance"/> have landed on nobody.</summary>
    public float CloseInDistance = 0.9f;

    /// <summary>Seconds a button must have been on screen before the pilot presses it.</summary>
    public float ReactionSeconds = 0.6f;

    public float GiveUpSeconds = 6f;

    /// <summary>
    /// Seconds of stepping out of a blast or a shot line without getting anywhere (boxed in by a wall and enemies)
    /// after which the pilot stands and strikes for <see cref="CorneredStandSeconds"/> instead.
    /// </summary>
    public float CorneredSeconds = 1.5f;

    public float CorneredStandSeconds = 2f;

    // Sized up front: the first give-up would otherwise allocate the set's buckets mid-play.
    private readonly HashSet<Enemy> _givenUp = new(16);
    private float[] _buttonShownFor = Array.Empty<float>();
    private LevelSector? _sector;
    private Enemy? _engaged;
    private float _engagedHealth;
    private float _engagedFor;
    private bool _inTransition;
    private Vector3 _lastPosition;
    private float _stuckFor;
    private float _sidestepFor;
    private float _sidestepSign = 1f;
    private bool _closeIn;
    private float _escapingFor;
    private float _sinceThreat = float.MaxValue;
    private Vector3 _escapeStart;
    private float _standFor;
    private float _detourSide;
    private float _detourFor;
    private Vector2 _detourTangent;

    /// <summary>How far ahead the pilot looks for an obstacle to walk around, metres.</summary>
    public float LookAhead = 1.2f;

    // What the pilot saw, for its summary.
    private LevelSectorsProvider? _watched;
    private readonly List<LevelSector> _watchedSectors = new(16);
    private readonly List<LevelSector> _counted = new(16);
    private Health? _watchedHealth;
    private Action<LevelSector>? _onSectorComplete;
    private Action<Enemy>? _onEnemyDied;
    private Action? _onLevelComplete;
    private Action<SceneObject, SceneObject?>? _onPlayerDied;
    private bool _levelWon;

    /// <summary>What the pilot steered last, for tests and the log.</summary>
    public Vector2 LastDirection { get; private set; }

    public int LevelsWon { get; private set; }

    public int LevelsLost { get; private set; }

    /// <summary>Sectors that completed with their last enemy's death.</summary>
    public int SectorsClearedByKills { get; private set; }

    /// <summary>Sectors completed through their exit while enemies of theirs still lived.</summary>
    public int SectorsThroughExits { get; private set; }

    public int EnemiesKilled { get; private set; }

    /// <summary>Times the player died; a death after its level was won loses nothing.</summary>
    public int Deaths { get; private set; }

    /// <summary>The summary line: frames, levels won and lost, sectors cleared by kills and through exits, enemies killed, deaths.</summary>
    public string Summary =>
        $"autoplay: frames {Time.FrameCount}, levels won {LevelsWon}, lost {LevelsLost}, sectors cleared by kills {SectorsClearedByKills}, " +
        $"through exits {SectorsThroughExits}, enemies killed {EnemiesKilled}, deaths {Deaths}";

    protected override void Awake()
    {
        _buttonShownFor = new float[_buttons.Length];
        _onSectorComplete = OnSectorComplete;
        _onEnemyDied = OnEnemyDied;
        _onLevelComplete = OnLevelComplete;
        _onPlayerDied = OnPlayerDied;
    }

    protected override void OnEnable()
    {
        _playerTransporter.OnTransitionBegin += OnTransitionBegin;
        _playerTransporter.OnTransitionEnd += OnTransitionEnd;
    }

    protected override void OnDisable()
    {
        _playerTransporter.OnTransitionBegin -= OnTransitionBegin;
        _playerTransporter.OnTransitionEnd -= OnTransitionEnd;
        _joystick.ExternalDirection = null;
        Watch(null);
        WatchPlayer(null);
    }

    protected override void OnApplicationQuit() => Host.Log.Write(Summary);

    /// <summary>Follows the sectors of the level now running (a new level brings a new provider).</summary>
    private void Watch(LevelSectorsProvider? provider)
    {
        if (provider == _watched) return;
        if (_watched is not null)
        {
            _watched.OnLevelComplete -= _onLevelComplete;
            foreach (var sector in _watchedSectors)
            {
                sector.OnSectorComplete -= _onSectorComplete;
                sector.OnSectorEnemyDied -= _onEnemyDied;
            }
        }
        _watched = provider;
        _levelWon = false;
        _watchedSectors.Clear();
        _counted.Clear();
        if (provider is null) return;
        provider.OnLevelComplete += _onLevelComplete;
        var sectors = provider.LevelSectors;
        for (var i = 0; i < sectors.Count; i++)
        {
            _watchedSectors.Add(sectors[i]);
            sectors[i].OnSectorComplete += _onSectorComplete;
            sectors[i].OnSectorEnemyDied += _onEnemyDied;
        }
    }

    private void WatchPlayer(Health? health)
    {
        if (health == _watchedHealth) return;
        if (_watchedHealth is not null) _watchedHealth.OnDie -= _onPlayerDied;
        _watchedHealth = health;
        if (health is not null) health.OnDie += _onPlayerDied;
    }

    private void OnSectorComplete(LevelSector sector)
    {
        if (_counted.Contains(sector)) return;
        _counted.Add(sector);
        if (sector.LiveEnemies.Count == 0) SectorsClearedByKills++;
        else SectorsThroughExits++;
    }

    private void OnEnemyDied(Enemy enemy) => EnemiesKilled++;

    private void OnLevelComplete()
    {
        LevelsWon++;
        _levelWon = true;
    }

    private void OnPlayerDied(SceneObject victim, SceneObject? killer)
    {
        Deaths++;
        if (!_levelWon) LevelsLost++;
    }

    private void OnTransitionBegin() => _inTransition = true;

    private void OnTransitionEnd() => _inTransition = false;

    protected override void Update()
    {
        var sectors = _levelProvider.LevelSectorsProvider;
        Watch(sectors.Exists() && sectors.LevelSectorsCount > 0 ? sectors : null);
        var player = _playerProvider.Player;
        WatchPlayer(player.Exists() ? player.Health : null);
        var dt = Time.UnscaledDeltaTime;
        if (PressShownButton(dt)) return;
        Steer(_inTransition ? Vector2.Zero : ChooseDirection(dt));
    }

    private bool PressShownButton(float dt)
    {
        for (var i = 0; i < _buttons.Length; i++)
        {
            var button = _buttons[i];
            if (!button.SceneObject.ActiveInHierarchy || !button.Interactable)
            {
                _buttonShownFor[i] = 0;
                continue;
            }
            _buttonShownFor[i] += dt;
            if (_buttonShownFor[i] < ReactionSeconds) continue;
            _buttonShownFor[i] = 0;
            Steer(Vector2.Zero);
            button.OnClick.Invoke();
            return true;
        }
        return false;
    }

    private Vector2 ChooseDirection(float dt)
    {
        var player = _playerProvider.Player;
        var sectors = _levelProvider.LevelSectorsProvider;
        if (!player.Exists() || sectors is null || player.Health.IsDead) return Vector2.Zero;
        var sector = sectors.CurrentSector;
        if (sector is null) return Vector2.Zero;
        if (sector != _sector)
        {
            _sector = sector;
            _givenUp.Clear();
            _engaged = null;
            _closeIn = false;
        }

        var position = player.Transform.Position;
        if (_standFor > 0f) _standFor -= dt;
        else if (ThreatEscape.TryEscape(Host, position, out var escape))
        {
            // One escape lasts while it keeps within 0.3 m of where it began and threats follow each other
            // within half a second (the next grenade often lands as the last one goes off).
            if (_sinceThreat > 0.5f || Flat(position - _escapeStart).Length() > 0.3f)
            {
                _escapeStart = position;
                _escapingFor = 0f;
            }
            _sinceThreat = 0f;
            _escapingFor += dt;
            if (_escapingFor < CorneredSeconds) return AvoidBeingStuck(escape, position, dt);
            // Pushing at the cage only lets the grenades keep coming: fight from where it stands.
            _escapingFor = 0f;
            _standFor = CorneredStandSeconds;
        }
        else _sinceThreat += dt;
        var enemy = NearestLiveEnemy(sector, position);
        if (enemy is null && _givenUp.Count > 0)
        {
            // Every enemy left has been tried: try them all again rather than leave by the exit, this time walking right
            // up to them, round whatever cover kept the strikes off (a low wall between the two stops both).
            _givenUp.Clear();
            _closeIn = true;
            enemy = NearestLiveEnemy(sector, position);
        }
        if (enemy is null)
        {
            _engaged = null;
            // A sector without enemies (a corridor, a reward room) is left through its exit; a fighting one never is.
            return sector.EnemiesCount == 0 && sector.sectorExit.Exists()
                ? AvoidBeingStuck(Vector2.Normalize(Flat(sector.sectorExit!.Transform.Position - position) + new Vector2(0f, 1e-4f)), position, dt)
                : Vector2.Zero;
        }
        var target = enemy.Transform.Position;
        var stopAt = _closeIn ? CloseInDistance : StopDistance;
        TrackEngagement(enemy, Flat(target - position).Length() <= stopAt * 1.5f, dt);

        var offset = Flat(target - position);
        if (offset.Length() <= stopAt)
        {
            _stuckFor = 0;
            _lastPosition = position;
            return Vector2.Zero;
        }
        var direction = AroundObstacles(Vector2.Normalize(offset), position, offset.Length(), dt);
        return AvoidBeingStuck(direction, position, dt);
    }

    /// <summary>
    /// Walks around a wall, pillar or gate standing in the way (crates are walked into, which breaks them): while a
    /// ray along the wanted direction meets one close ahead, the pilot follows the obstacle's face, keeping to the
    /// side it first chose, until the way is clear again.
    /// </summary>
    private Vector2 AroundObstacles(Vector2 wanted, Vector3 position, float distance, float dt)
    {
        var normal = Vector2.Zero;
        var across = new Vector2(-wanted.Y, wanted.X) * CharacterParts.CharacterRadius;
        var blocked = Blocked(position, wanted, Vector2.Zero, distance, ref normal)
            || Blocked(position, wanted, across, distance, ref normal)
            || Blocked(position, wanted, -across, distance, ref normal);
        if (!blocked)
        {
            _detourFor -= dt;
            if (_detourFor <= 0f) _detourSide = 0f;
            return _detourSide != 0f && _detourFor > 0f ? Vector2.Normalize(wanted + _detourTangent * 0.5f) : wanted;
        }
        var tangent = new Vector2(-normal.Y, normal.X);
        if (_detourSide == 0f) _detourSide = Vector2.Dot(tangent, wanted) >= 0f ? 1f : -1f;
        _detourTangent = tangent * _detourSide;
        _detourFor = 0.25f;
        return _detourTangent;
    }

    private bool Blocked(Vector3 position, Vector2 wanted, Vector2 offset, float distance, ref Vector2 normal)
    {
        var origin = position + new Vector3(offset.X, 0.5f, offset.Y);
        var reach = MathF.Min(distance, LookAhead);
        if (!PhysicsWorld.Of(Host).Raycast(origin, new Vector3(wanted.X, 0f, wanted.Y), reach, GameLayers.ObstacleMask, out var hit, includeTriggers: false))
        {
            return false;
        }
        if (hit.Collider.GetComponentInParent<Destructible>() is not null) return false;
        var n = new Vector2(hit.Normal.X, hit.Normal.Z);
        if (n.LengthSquared() < 1e-4f) return false;
        normal = Vector2.Normalize(n);
        return true;
    }

    private Enemy? NearestLiveEnemy(LevelSector sector, Vector3 from)
    {
        Enemy? best = null;
        var bestDistance = float.MaxValue;
        var live = sector.LiveEnemies;
        for (var i = 0; i < live.Count; i++)
        {
            var enemy = live[i];
            if (_givenUp.Contains(enemy) || !enemy.Exists() || enemy.Health.IsDead) continue;
            var d = Flat(enemy.Transform.Position - from).LengthSquared();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = enemy;
            }
        }
        return best;
    }

    /// <summary>Gives up on an enemy that takes no damage while the pilot stands at it.</summary>
    private void TrackEngagement(Enemy enemy, bool near, float dt)
    {
        if (enemy != _engaged)
        {
            _engaged = enemy;
            _engagedHealth = enemy.Health.HP;
            _engagedFor = 0;
        }
        if (!near) return;
        if (enemy.Health.HP < _engagedHealth)
        {
            _engagedHealth = enemy.Health.HP;
            _engagedFor = 0;
            return;
        }
        _engagedFor += dt;
        if (_engagedFor >= GiveUpSeconds) _givenUp.Add(enemy);
    }

    /// <summary>When pushing without moving (a wall, a crate), steps sideways for a moment.</summary>
    private Vector2 AvoidBeingStuck(Vector2 direction, Vector3 position, float dt)
    {
        if (_sidestepFor > 0)
        {
            _sidestepFor -= dt;
            _lastPosition = position;
            return Vector2.Normalize(direction + _sidestepSign * 1.5f * new Vector2(-direction.Y, direction.X));
        }
        var moved = Flat(position - _lastPosition).Length();
        _lastPosition = position;
        _stuckFor = moved < 0.5f * dt ? _stuckFor + dt : 0f;
        if (_stuckFor > 0.75f)
        {
            _stuckFor = 0;
            _sidestepFor = 0.6f;
            _sidestepSign = -_sidestepSign;
        }
        return direction;
    }

    private void Steer(Vector2 direction)
    {
        LastDirection = direction;
        _joystick.ExternalDirection = direction;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
