using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Enemies.Projectiles;
using Stillstrike.Game.Flow;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Audio;

/// <summary>
/// The main scene's sounds, bound to the game's own events: the music through prepare and play, the win
/// and lose stings on the result screens, the fade to the next sector, currency earned, crates breaking,
/// shots aiming and firing, grenades marked and going off. M toggles the mute. Characters carry
/// <see cref="CharacterSounds"/> and buttons <see cref="ButtonSound"/>;
/// any other event binds with one line through <see cref="GameAudio.Cue"/>.
/// </summary>
public sealed class GameSoundBindings : Component
{
    public GameBehaviour? _driver;
    public PlayerTransporter? _transporter;
    public PlayerCurrency? _currency;

    private GameAudio _audio = null!;

    protected override void Awake() => _audio = GameAudio.Of(Host);

    protected override void OnEnable()
    {
        if (_driver is not null) _driver.OnStateSet += OnStateSet;
        if (_transporter is not null) _transporter.OnTransitionBegin += _audio.Cue(GameSound.SectorFade).Play;
        if (_currency is not null) _currency.OnAddRoundCurrency += _audio.Cue(GameSound.Coin).Play;
        Destructible.OnDestroed[Host] += _audio.Cue(GameSound.CrateBreak).Play;
        var projectiles = ActiveProjectiles.Of(Host);
        projectiles.ShotAimed += _audio.Cue(GameSound.ShotTelegraph).Play;
        projectiles.ShotFired += _audio.Cue(GameSound.ShotFire).Play;
        // The knock comes as the landing circle is marked, a warning before the blast.
        projectiles.GrenadeThrown += _audio.Cue(GameSound.GrenadeLand).Play;
        projectiles.GrenadeExploded += _audio.Cue(GameSound.GrenadeBlast).Play;
    }

    protected override void OnDisable()
    {
        if (_driver is not null) _driver.OnStateSet -= OnStateSet;
        if (_transporter is not null) _transporter.OnTransitionBegin -= _audio.Cue(GameSound.SectorFade).Play;
        if (_currency is not null) _currency.OnAddRoundCurrency -= _audio.Cue(GameSound.Coin).Play;
        Destructible.OnDestroed[Host] -= _audio.Cue(GameSound.CrateBreak).Play;
        var projectiles = ActiveProjectiles.Of(Host);
        projectiles.ShotAimed -= _audio.Cue(GameSound.ShotTelegraph).Play;
        projectiles.ShotFired -= _audio.Cue(GameSound.ShotFire).Play;
        projectiles.GrenadeThrown -= _audio.Cue(GameSound.GrenadeLand).Play;
        projectiles.GrenadeExploded -= _audio.Cue(GameSound.GrenadeBlast).Play;
    }

    protected override void Update()
    {
        if (Host.Input.WasKeyPressed(Key.M)) _audio.ToggleMute();
    }

    private void OnStateSet(GameStates state)
    {
        switch (state)
        {
            case GameStates.Prepare:
            case GameStates.Game:
                _audio.StartMusic();
                break;
            case GameStates.Win:
                _audio.StopMusic();
                _audio.Play(GameSound.WinSting);
                break;
            case GameStates.Lose:
                _audio.StopMusic();
                _audio.Play(GameSound.LoseSting);
                break;
        }
    }
}
