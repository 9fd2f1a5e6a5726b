using Stillstrike.Engine.Audio;

namespace Stillstrike.Game.Audio;

/// <summary>
/// One sound as an event handler, so any event binds to it in one line and unbinds with the same line:
/// <c>attack.OnAttackBegin += audio.Cue(GameSound.Swing).Play;</c>. The arguments of the event are ignored.
/// Cues are made once per host; playing one allocates nothing.
/// </summary>
public sealed class SoundCue
{
    private readonly AudioService _audio;

    internal SoundCue(AudioService audio, GameSound sound, SoundId id)
    {
        _audio = audio;
        Sound = sound;
        Id = id;
    }

    public GameSound Sound { get; }

    public SoundId Id { get; }

    public void Play() => _audio.Play(Id);

    public void Play<T>(T _) => _audio.Play(Id);

    public void Play<T1, T2>(T1 _, T2 __) => _audio.Play(Id);
}
