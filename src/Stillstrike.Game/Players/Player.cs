using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Levels;

namespace Stillstrike.Game.Players;

/// <summary>The root of the player character: its health and movement, the running level's sectors, and the one per-host handle to its position.</summary>
public sealed class Player : Component
{
    public event Action? GameStateBegin;

    public event Action? GameStateEnd;

    public PlayerMovement? _movement;

    private LevelSectorsProvider? _levelSectorsProvider;

    /// <summary>Per host, the transform of the player set up last; survives scene reloads.</summary>
    public static readonly HostSlot<Transform?> PlayerTransform = new();

    private Health? _health;

    public Health Health => _health ?? throw new InvalidOperationException($"Player \"{Name}\" has no Health on its object.");

    public LevelSectorsProvider? LevelSectorsProvider => _levelSectorsProvider;

    public PlayerMovement? Movement => _movement;

    protected override void Awake()
    {
        _health = GetComponent<Health>();
        _movement ??= GetComponent<PlayerMovement>();
    }

    public void Setup(Joystick? joystick, LevelSectorsProvider? levelSectorsProvider)
    {
        (_movement ?? throw new InvalidOperationException($"Player \"{Name}\" has no PlayerMovement.")).Setup(joystick);
        PlayerTransform[Host] = Transform;
        _levelSectorsProvider = levelSectorsProvider;
    }

    public void OnGameStateBegin() => GameStateBegin?.Invoke();

    public void OnGameStateEnd() => GameStateEnd?.Invoke();
}
