using Stillstrike.Engine.Core;
using Stillstrike.Engine.Haptics;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Players;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Feedback;

/// <summary>
/// Turns game events into vibrations, all behind the save data's haptics switch: joystick touches,
/// the player's health changes and death, hits on the current sector's enemies, crates breaking,
/// and presses on a set of UI buttons.
/// </summary>
public sealed class VibrationActivator : Component
{
    public SaveData _saveData = null!;
    [Editable] public HapticPreset _tap = HapticPreset.Light;
    public UIButton[] _uiButtons = Array.Empty<UIButton>();

    /// <summary>The output; the host's haptics player when the scene sets none.</summary>
    public IHapticsPlayer? _haptics;

    private IHapticsPlayer Haptics => _haptics ??= HapticsService.Of(Host);

    private bool VibrationsOn => _saveData.saveDataWrapper.VibrationsEnabled;

    protected override void OnEnable()
    {
        Destructible.OnDestroed[Host] += ActivateDestroyVibration;
        // Off until the save file says otherwise: a fresh installation starts without haptics.
        _saveData.saveDataWrapper.VibrationsEnabled = false;
        for (var i = 0; i < _uiButtons.Length; i++) _uiButtons[i].OnClick.AddListener(ActivateUIButtonVibration);
    }

    protected override void OnDisable()
    {
        Destructible.OnDestroed[Host] -= ActivateDestroyVibration;
        for (var i = 0; i < _uiButtons.Length; i++) _uiButtons[i].OnClick.RemoveListener(ActivateUIButtonVibration);
    }

    public void Subscribe(Joystick joystick) => joystick.PointerClicked += OnInputBeginVibration;

    public void Subscribe(Player player, LevelSector? levelSector, Joystick? joystick)
    {
        player.Health.OnHealthChange += PlayerHealthChangeVibration;
        player.Health.OnDie += PlayerDieVibration;
        if (levelSector is not null)
        {
            foreach (var enemy in levelSector.LiveEnemies) enemy.Health.OnHealthChange += OnEnemyTakeHit;
        }
        if (joystick is not null) joystick.PointerClicked += OnInputBeginVibration;
    }

    public void Unsubscribe(Joystick joystick) => joystick.PointerClicked -= OnInputBeginVibration;

    public void EnableVibrations()
    {
        _saveData.saveDataWrapper.VibrationsEnabled = true;
        _saveData.Save();
        Haptics.Vibrate();
    }

    public void DisableVibrations()
    {
        _saveData.saveDataWrapper.VibrationsEnabled = false;
        _saveData.Save();
    }

    private void OnInputBeginVibration()
    {
        if (VibrationsOn) Haptics.Play(_tap);
    }

    private void PlayerHealthChangeVibration(float value) => VibrateIfEnabled();

    private void PlayerDieVibration(SceneObject victim, SceneObject? killer) => VibrateIfEnabled();

    private void OnEnemyTakeHit(float hp) => VibrateIfEnabled();

    private void ActivateDestroyVibration() => VibrateIfEnabled();

    private void ActivateUIButtonVibration() => VibrateIfEnabled();

    private void VibrateIfEnabled()
    {
        if (VibrationsOn) Haptics.Vibrate();
    }
}
