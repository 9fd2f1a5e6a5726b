namespace Stillstrike.Engine.Services;

/// <summary>
/// An event-reporting service: events by name with an ordered parameter map, buffered until sent.
/// Parameter values are <see cref="int"/>, <see cref="long"/>, <see cref="bool"/> or <see cref="string"/>;
/// keys are unique and keep the order given.
/// </summary>
public interface IEventReporter
{
    void Report(string name, IReadOnlyList<KeyValuePair<string, object>> parameters);

    /// <summary>Sends the buffered events now.</summary>
    void SendBufferNow();
}

/// <summary>A design-event service: bare identifiers such as "start:lvl_7:chapter_2", no values.</summary>
public interface IDesignEventRecorder
{
    void Initialize();

    void Record(string eventId);
}

/// <summary>An install-attribution service, reached through a client per API key.</summary>
public interface IAttributionService
{
    /// <summary>The client for <paramref name="apiKey"/>; the key is a secret setting and is never written or logged.</summary>
    IAttributionClient GetClient(string apiKey);
}

public interface IAttributionClient
{
    /// <summary>Tells the service the app is running (at start and on every return to the foreground).</summary>
    void Connect();
}
