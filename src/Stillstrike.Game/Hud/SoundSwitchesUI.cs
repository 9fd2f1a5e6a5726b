using Stillstrike.Engine.Core;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Audio;

namespace Stillstrike.Game.Hud;

/// <summary>
/// The settings panel's sound and music switches: each button flips its switch and shows its state
/// ("SOUND: ON" lit, "SOUND: OFF" plain), also after the switches changed elsewhere (the M key's mute).
/// </summary>
public sealed class SoundSwitchesUI : Component
{
    public UIButton? _soundButton;
    public UIButton? _musicButton;

    private GameAudio _audio = null!;

    protected override void Awake() => _audio = GameAudio.Of(Host);

    protected override void OnEnable()
    {
        _soundButton?.OnClick.AddListener(_audio.ToggleSound);
        _musicButton?.OnClick.AddListener(_audio.ToggleMusic);
        _audio.SettingsChanged += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        _soundButton?.OnClick.RemoveListener(_audio.ToggleSound);
        _musicButton?.OnClick.RemoveListener(_audio.ToggleMusic);
        _audio.SettingsChanged -= Refresh;
    }

    public void Refresh()
    {
        Show(_soundButton, "SOUND", _audio.SoundEnabled, _audio.Muted);
        Show(_musicButton, "MUSIC", _audio.MusicEnabled, _audio.Muted);
    }

    private static void Show(UIButton? button, string name, bool on, bool muted)
    {
        if (button is null) return;
        var label = button.GetComponentInChildren<UIText>();
        if (label is not null) label.Text = name + (!on ? ": OFF" : muted ? ": MUTED (M)" : ": ON");
        if (button.TargetGraphic is { } image) image.Color = on && !muted ? HudWidgets.Accent : HudWidgets.Secondary;
    }
}
