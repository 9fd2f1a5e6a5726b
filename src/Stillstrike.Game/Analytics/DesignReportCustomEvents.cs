/*
 * Turns game-flow moments into design events: the overrides, except the empty OnPrepare, pass a
 * kind to Record, which builds the identifier from the save's progress and sends it through a
 * client found on first use and then kept.
 */
using System.Globalization;
using Stillstrike.Engine.Services;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Analytics;

/// <summary>Records one design event per moment, "kind:lvl_{n}:chapter_{level}", n counting sectors across levels.</summary>
public sealed class DesignReportCustomEvents : AnalyticUnit
{
    public SaveData _save = null!;

    /// <summary>The service; the host's client when the scene sets none.</summary>
    public IDesignEventRecorder? _client;

    private IDesignEventRecorder Client => _client ??= AnalyticsClients.DesignEvents(Host);

    public override void Initialize(int chapter, int lvl)
    {
        // Must come before the first Record, so the service is initialized when the boot event
        // reaches it.
        Client.Initialize();
        Record("gamestart", chapter, lvl);
    }

    public override void OnPrepare(int chapter, int lvl) { }

    public override void OnGameStart(int chapter, int lvl) => Record("start", chapter, lvl);

    public override void OnGameFail(int chapter, int lvl) => Record("fail", chapter, lvl);

    public override void OnGameComplete(int chapter, int lvl) => Record("complete", chapter, lvl);

    public override void ApplicationQuit(int chapter, int lvl) => Record("leave", chapter, lvl);

    private void Record(string kind, int chapter, int lvl)
    {
        // With 5 completed sectors and lvl 2, a start in chapter 3 gives "start:lvl_7:chapter_3";
        // at boot lvl is 0, leaving the completed count alone.
        var n = lvl + _save.saveDataWrapper.CompletedSectors;
        Client.Record(string.Create(CultureInfo.InvariantCulture, $"{kind}:lvl_{n}:chapter_{chapter}"));
    }
}
