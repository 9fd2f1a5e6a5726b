/*
 * Looks up a host's client for each analytics service, handing GetService a factory that yields
 * one shared do-nothing object, so a reporter can run unchanged on that fallback.
 */
using Stillstrike.Engine.Core;

namespace Stillstrike.Game.Analytics;

/// <summary>Where the reporters find the host's analytics clients.</summary>
public static class AnalyticsServices
{
    public static IEventReportingClient Events(GameHost host) => host.GetService<IEventReportingClient>(_ => NoClient.Instance);

    public static IDesignEventClient Design(GameHost host) => host.GetService<IDesignEventClient>(_ => NoClient.Instance);

    public static IAttributionService Attribution(GameHost host) => host.GetService<IAttributionService>(_ => NoClient.Instance);

    private sealed class NoClient : IEventReportingClient, IDesignEventClient, IAttributionService, IAttributionClient
    {
        /// <summary>
        /// Holds no state, so one instance can stand in for all four interfaces on any host.
        /// </summary>
        public static readonly NoClient Instance = new();
        public void ReportEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) { }
        public void SendBufferNow() { }
        public void Initialize() { }
        public void RecordDesignEvent(string eventId) { }
        /// <summary>
        /// Returns itself whatever the key, so a chained Connect still has an object to call.
        /// </summary>
        public IAttributionClient GetClient(string key) => this;
        public void Connect() { }
    }
}
