/*
 * Awake looks up the button and the host's shared click cue, which OnEnable then subscribes to the
 * button and OnDisable unsubscribes.
 */
using Stillstrike.Engine.Core;
using Stillstrike.Engine.UI;

namespace Stillstrike.Game.Audio;

/// <summary>Clicks when the <see cref="UIButton"/> on the same object is clicked.</summary>
public sealed class ButtonSound : Component
{
    private UIButton? _button;
    private SoundCue? _click;

    protected override void Awake()
    {
        _button = GetComponent<UIButton>() ?? throw new InvalidOperationException($"{nameof(ButtonSound)} on \"{Name}\" needs a UIButton on the same object.");
        _click = GameAudio.Of(Host).Cue(GameSound.ButtonClick);
    }

    protected override void OnEnable() => _button!.OnClick.AddListener(_click!.Play);

    /// <summary>
    /// This delegate equals the one added in OnEnable, because both pair the same cue object with
    /// the same method.
    /// </summary>
    protected override void OnDisable() => _button!.OnClick.RemoveListener(_click!.Play);
}
