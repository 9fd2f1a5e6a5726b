/*
 * Boot runs detached from Start and creates the state machine only once the first level has
 * loaded, so a null _machine is what marks the game as not yet booted. From then on, outside
 * requests pass through Accepts to the current state, and the states drive the flow back through
 * SwitchState and SetState. SetState only records and announces a number, while the machine alone
 * decides which state object is current. During a switch the two can differ, because a starting
 * state reports its number before the machine makes it current.
 */
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Game.Analytics;
using Stillstrike.Game.Cameras;
using Stillstrike.Game.Feedback;
using Stillstrike.Game.Flow.Menus;
using Stillstrike.Game.Hud;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Players;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Flow;

/// <summary>
/// The game driver: boots the save data and the first level, builds the four game states and
/// forwards the player's requests to the current one. Requests that arrive while a switch is in
/// progress (a second "next" while the next level loads) or before the first state is entered are
/// ignored, so a request is acted on once.
/// </summary>
public sealed class GameBehaviour : Component, IStateSwitcher<GameState>, IGameDriver
{
    public const string LogPrefix = "[STATE: Game] ";

    public GameStates _gameState;
    private readonly List<GameState> _allGameStates = new(4);
    private StateMachine<GameState>? _machine;
    public SaveData _saveData = null!;
    public GameSettings _gameSettings = null!;
    public LevelLoader _levelLoader = null!;
    public CameraSelector _cameraSelector = null!;
    public LevelProvider _levelProvider = null!;
    public PlayerProvider _playerProvider = null!;
    public BaseAnalytic _analytics = null!;
    public VibrationActivator _vibrationActivator = null!;
    public PlayerCurrency _playerCurrency = null!;
    public PlayerKillsRecorder _killsRecorder = null!;
    public PlayerTransporter _playerTransporter = null!;
    public LevelProgressUI _levelProgress = null!;
    public Joystick _joystick = null!;
    private MenuSwitcher _menuSwitcher = null!;

    /// <summary>
    /// Assigning this directly neither updates _gameState nor raises OnStateSet; SetState does all
    /// three.
    /// </summary>
    public int State { get; set; }

    /// <summary>Raised as each state starts, with the state it set (sounds and other feedback follow it).</summary>
    public event Action<GameStates>? OnStateSet;

    /// <summary>The current state; none until the boot routine has entered the first.</summary>
    public GameState? CurrentState => _machine?.Current;

    public bool IsSwitching => _machine?.IsSwitching ?? false;

    /// <summary>
    /// The switching arm must precede the type arms, because the old state stays current until the
    /// new one has started: going from Win to Prepare reads Loading, not Menu. The guarded Game arm
    /// must likewise precede the plain one.
    /// </summary>
    public PlayActivity Activity => _machine?.Current switch
    {
        null => PlayActivity.Loading,
        _ when _machine.IsSwitching => PlayActivity.Loading,
        States.Game when _playerTransporter.InTransition => PlayActivity.SectorTransition,
        States.Game => PlayActivity.Play,
        _ => PlayActivity.Menu,
    };

    protected override void Start() => Host.Routines.RunDetached(Boot(), "GameBehaviour.Boot");

    private async Task Boot()
    {
        _saveData.Initialize();
        // An exception here or in the level load below leaves _machine null, so requests keep
        // being ignored.
        _menuSwitcher = Host.FindFirstObjectByType<MenuSwitcher>()
            ?? throw new InvalidOperationException("The main scene has no MenuSwitcher.");
        var record = _saveData.saveDataWrapper;
        // Reset before analytics reads it, so analytics is initialized with step 0 whatever the
        // save held.
        record.LevelCompletedStep = 0;
        _vibrationActivator.Subscribe(_joystick);
        _analytics.Initialize(record.Level, record.LevelCompletedStep);
        await _levelLoader.FirstLaunch();

        // Prepare must be added first, since EnterFirst enters the head of the list; later
        // switches look a state up by type.
        _allGameStates.Add(new States.Prepare(Host, this, _menuSwitcher, _saveData, _cameraSelector, _levelProvider, _playerProvider,
            _analytics, _joystick, _vibrationActivator, _killsRecorder));
        _allGameStates.Add(new States.Game(Host, this, _menuSwitcher, _saveData, _cameraSelector, _gameSettings, _levelProvider,
            _playerProvider, _analytics, _joystick, _playerCurrency, _levelProgress, _playerTransporter, _vibrationActivator,
            _killsRecorder));
        _allGameStates.Add(new States.Lose(Host, this, _menuSwitcher, _saveData, _levelLoader, _gameSettings, _cameraSelector,
            _levelProvider, _analytics, _playerCurrency));
        _allGameStates.Add(new States.Win(Host, this, _menuSwitcher, _saveData, _levelLoader, _gameSettings, _cameraSelector,
            _levelProvider, _analytics, _playerCurrency));

        // The machine copies the list, so all states must be in it by now. Switches are not
        // deferred: one requested during another would run alongside it, and SwitchState itself
        // does not check for that.
        _machine = new StateMachine<GameState>(_allGameStates, Host.Log, LogPrefix + "Set state to ");
        await _machine.EnterFirst();
    }

    public void SetState(int stateIndex)
    {
        // Both values are set before the event, so a handler reading State sees the new number; 3,
        // for example, gives GameStates.Win.
        _gameState = (GameStates)stateIndex;
        State = stateIndex;
        OnStateSet?.Invoke(_gameState);
    }

    /// <summary>The switch by type, with one "[STATE: Game] Set state to …" line per switch.</summary>
    public ValueTask SwitchState<TState>() where TState : BaseState =>
        (_machine ?? throw new InvalidOperationException("Switch requested before the game has booted.")).SwitchState<TState>();

    public void StartGame()
    {
        if (Accepts(nameof(StartGame))) _machine!.Current!.StartGame();
    }

    public void NextGame()
    {
        if (Accepts(nameof(NextGame))) _machine!.Current!.NextGame();
    }

    public void Continue()
    {
        if (Accepts(nameof(Continue))) _machine!.Current!.Continue();
    }

    public void CompleteLevel()
    {
        if (Accepts(nameof(CompleteLevel))) _machine!.Current!.CompleteLevel();
    }

    public void FailLevel()
    {
        if (Accepts(nameof(FailLevel))) _machine!.Current!.FailLevel();
    }

    /// <summary>
    /// True guarantees a machine and a current state, which the callers' null-forgiving operators
    /// rely on. EnterFirst sets Current before awaiting the first state's Start and does not count
    /// as a switch, so requests are already accepted during that Start.
    /// </summary>
    private bool Accepts(string request)
    {
        if (_machine?.Current is null)
        {
            Host.Log.Write(LogPrefix + request + " ignored: the game has not finished booting");
            return false;
        }
        if (_machine.IsSwitching)
        {
            Host.Log.Write(LogPrefix + request + " ignored: a state switch is in progress");
            return false;
        }
        return true;
    }

    protected override void OnApplicationQuit()
    {
        _saveData.DeserializeDefaultSaveData();
        // Level and step come from the level provider, not from the save record used at boot.
        _analytics.ApplicationQuit(_levelProvider.Level, _levelProvider.Step);
    }
}
