using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Services;

/// <summary>
/// Where game code finds the host's analytics clients: whatever was installed, else the shipped ones
/// that write to the data folder's "analytics/".
/// </summary>
public static class AnalyticsClients
{
    public static IEventReporter Events(GameHost host) =>
        host.GetService<IEventReporter>(static h => new FileEventReporter(h.Storage, h.Log));

    public static IDesignEventRecorder DesignEvents(GameHost host) =>
        host.GetService<IDesignEventRecorder>(static h => new FileDesignEventRecorder(h.Storage, h.Log));

    public static IAttributionService Attribution(GameHost host) =>
        host.GetService<IAttributionService>(static h => new FileAttributionService(h.Storage, h.Log));

    public static void Install(GameHost host, IEventReporter reporter) => host.SetService(reporter);

    public static void Install(GameHost host, IDesignEventRecorder recorder) => host.SetService(recorder);

    public static void Install(GameHost host, IAttributionService service) => host.SetService(service);

    /// <summary>Writes out what the event reporter still buffers; for the runner when the app ends.</summary>
    public static void Flush(GameHost host)
    {
        if (host.TryGetService<IEventReporter>() is { } reporter) reporter.SendBufferNow();
    }
}
