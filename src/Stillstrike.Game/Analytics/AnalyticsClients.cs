using Stillstrike.Engine.Core;

namespace Stillstrike.Game.Analytics;

/// <summary>An event-reporting service: events by name with an ordered parameter map, sent in batches.</summary>
public interface IEventReportingClient
{
    /// <summary>Values are <see cref="int"/>, <see cref="bool"/> or <see cref="string"/>; the map keeps its order.</summary>
    void ReportEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters);

    void SendBufferNow();
}

/// <summary>A design-event service: bare identifiers, no values.</summary>
public interface IDesignEventClient
{
    void Initialize();

    void RecordDesignEvent(string eventId);
}

/// <summary>An install-attribution service, reached through a client per API key.</summary>
public interface IAttributionService
{
    IAttributionClient GetClient(string key);
}

public interface IAttributionClient
{
    void Connect();
}
