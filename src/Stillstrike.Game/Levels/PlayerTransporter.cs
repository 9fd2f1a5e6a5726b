using Stillstrike.Engine.Core;
using Stillstrike.Engine.Routines;
using Stillstrike.Engine.Tweening;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Content;
using Stillstrike.Game.Players;

namespace Stillstrike.Game.Levels;

/// <summary>
/// Carries the player to the next sector behind a fade to black: begin, a short real-time wait, fade
/// in (game time), the black moment (<see cref="OnTransitionFadeIn"/>: listeners swap the player),
/// a real-time hold, fade out, end. The fade always finishes: a black-moment listener that throws
/// does not leave the screen black; its failure surfaces once the screen is clear again.
/// </summary>
public sealed class PlayerTransporter : Component
{
    public event Action? OnTransitionBegin;
    public event Action? OnTransitionFadeIn;
    public event Action? OnTransitionEnd;

    public UIRawImage _fadeImage = null!;
    public SceneObject _fadeText = null!;
    [Editable] public float _startDelay = 0.2f;
    [Editable] public float _fadeDuration = 0.5f;
    [Editable] public float _stayInFadeDuration = 0.5f;

    private static readonly Color Black = new(0, 0, 0, 1);
    private static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>From the transition's beginning until its end (or its failure).</summary>
    public bool InTransition { get; private set; }

    public async Task StartTransition(Player player, SectorStartPoint sectorStartPosition)
    {
        InTransition = true;
        try
        {
            await Carry(player, sectorStartPosition);
        }
        finally
        {
            InTransition = false;
        }
    }

    private async Task Carry(Player player, SectorStartPoint sectorStartPosition)
    {
        OnTransitionBegin?.Invoke();
        await Host.Routines.Delay(RoutineScheduler.ToMilliseconds(_startDelay));
        _fadeText.SetActive(true);
        _fadeImage.SceneObject.SetActive(true);
        await FadeTo(Black);
        try
        {
            OnTransitionFadeIn?.Invoke();
            // The player may be marked for destruction by a listener; that takes effect at frame end.
            player.Transform.Position = sectorStartPosition.Transform.Position;
        }
        finally
        {
            await Host.Routines.Delay(RoutineScheduler.ToMilliseconds(_stayInFadeDuration));
            _fadeText.SetActive(false);
            await FadeTo(Clear);
            _fadeImage.SceneObject.SetActive(false);
        }
        OnTransitionEnd?.Invoke();
    }

    private async Task FadeTo(Color color) =>
        await TweenSystem.Of(Host).To(() => _fadeImage.Color, c => _fadeImage.Color = c, color, _fadeDuration).SetTarget(_fadeImage).AwaitCompletion();
}
