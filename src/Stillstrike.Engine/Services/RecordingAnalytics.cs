namespace Stillstrike.Engine.Services;

/// <summary>One reported event as a recording reporter saw it; the parameters are a copy.</summary>
public sealed record ReportedEvent(string Name, IReadOnlyList<KeyValuePair<string, object>> Parameters)
{
    /// <summary>The value of <paramref name="key"/>; throws when the event has no such parameter.</summary>
    public object this[string key]
    {
        get
        {
            foreach (var (k, v) in Parameters)
            {
                if (k == key) return v;
            }
            throw new KeyNotFoundException($"Event \"{Name}\" has no parameter \"{key}\".");
        }
    }

    public IEnumerable<string> Keys => Parameters.Select(p => p.Key);
}

/// <summary>An event reporter for tests: keeps every event, and which of them have been sent.</summary>
public sealed class RecordingEventReporter : IEventReporter
{
    private readonly List<ReportedEvent> _reported = new();
    private int _sentCount;

    public IReadOnlyList<ReportedEvent> Reported => _reported;

    /// <summary>Events covered by a <see cref="SendBufferNow"/> call.</summary>
    public IEnumerable<ReportedEvent> Sent => _reported.Take(_sentCount);

    public int UnsentCount => _reported.Count - _sentCount;

    public int SendCount { get; private set; }

    public void Report(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        AnalyticsLine.CheckEvent(name, parameters);
        _reported.Add(new ReportedEvent(name, parameters.ToArray()));
    }

    public void SendBufferNow()
    {
        SendCount++;
        _sentCount = _reported.Count;
    }
}

/// <summary>A design-event recorder for tests.</summary>
public sealed class RecordingDesignEvents : IDesignEventRecorder
{
    private readonly List<string> _recorded = new();

    public int InitializeCount { get; private set; }

    /// <summary>Identifiers in order; ones recorded before the first initialise are kept too, in <see cref="RecordedBeforeInitialize"/>.</summary>
    public IReadOnlyList<string> Recorded => _recorded;

    public int RecordedBeforeInitialize { get; private set; }

    public void Initialize() => InitializeCount++;

    public void Record(string eventId)
    {
        if (string.IsNullOrWhiteSpace(eventId)) throw new ArgumentException("A design event needs an identifier.", nameof(eventId));
        if (InitializeCount == 0) RecordedBeforeInitialize++;
        _recorded.Add(eventId);
    }
}

/// <summary>An attribution service for tests: counts connects per key, remembering keys by fingerprint only.</summary>
public sealed class RecordingAttribution : IAttributionService
{
    private readonly List<string> _connects = new();

    /// <summary>The key fingerprint of each connect, in order.</summary>
    public IReadOnlyList<string> Connects => _connects;

    public int GetClientCount { get; private set; }

    public IAttributionClient GetClient(string apiKey)
    {
        ArgumentNullException.ThrowIfNull(apiKey);
        GetClientCount++;
        return new Client(this, AnalyticsLine.Fingerprint(apiKey));
    }

    /// <summary>Whether a connect used <paramref name="apiKey"/>.</summary>
    public bool ConnectedWith(string apiKey) => _connects.Contains(AnalyticsLine.Fingerprint(apiKey));

    private sealed class Client(RecordingAttribution owner, string fingerprint) : IAttributionClient
    {
        public void Connect() => owner._connects.Add(fingerprint);
    }
}
