using Stillstrike.Engine.Core;

namespace Stillstrike.Game.Analytics;

/// <summary>
/// Translates the six moments of play for one analytics service. <c>chapter</c> is the level
/// number, <c>lvl</c> the 1-based sector being played (0 at boot).
/// </summary>
public abstract class AnalyticUnit : Component
{
    public abstract void Initialize(int chapter, int lvl);

    public abstract void OnPrepare(int chapter, int lvl);

    public abstract void OnGameStart(int chapter, int lvl);

    public abstract void OnGameFail(int chapter, int lvl);

    public abstract void OnGameComplete(int chapter, int lvl);

    public abstract void ApplicationQuit(int chapter, int lvl);
}
