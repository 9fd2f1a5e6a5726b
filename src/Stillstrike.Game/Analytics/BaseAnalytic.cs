namespace Stillstrike.Game.Analytics;

/// <summary>
/// The one analytics entry point of the game flow: forwards every moment, unchanged and in list
/// order, to its units. Keeps no state; a failing unit stops the walk and reaches the caller.
/// </summary>
public class BaseAnalytic : AnalyticUnit
{
    /// <summary>The units, set up by the scene; not changed at run time.</summary>
    public List<AnalyticUnit> _units = new();

    public override void Initialize(int chapter, int lvl)
    {
        for (var i = 0; i < _units.Count; i++) _units[i].Initialize(chapter, lvl);
    }

    public override void OnPrepare(int chapter, int lvl)
    {
        for (var i = 0; i < _units.Count; i++) _units[i].OnPrepare(chapter, lvl);
    }

    public override void OnGameStart(int chapter, int lvl)
    {
        for (var i = 0; i < _units.Count; i++) _units[i].OnGameStart(chapter, lvl);
    }

    public override void OnGameFail(int chapter, int lvl)
    {
        for (var i = 0; i < _units.Count; i++) _units[i].OnGameFail(chapter, lvl);
    }

    public override void OnGameComplete(int chapter, int lvl)
    {
        for (var i = 0; i < _units.Count; i++) _units[i].OnGameComplete(chapter, lvl);
    }

    public override void ApplicationQuit(int chapter, int lvl)
    {
        for (var i = 0; i < _units.Count; i++) _units[i].ApplicationQuit(chapter, lvl);
    }
}
