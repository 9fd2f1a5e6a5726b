using Stillstrike.Engine.Storage;

namespace Stillstrike.Engine.Services;

/// <summary>
/// The shipped event reporter: each event becomes one JSON line
/// <c>{"time":…,"event":"level_start","params":{…}}</c> with the parameters in the order given, held in a
/// buffer and appended to "analytics/events.jsonl" when the buffer is sent (or grows full, or the
/// reporter is disposed). Lines the disk refuses stay buffered for the next send.
/// </summary>
public sealed class FileEventReporter : IEventReporter, IDisposable
{
    public const string FileName = "events.jsonl";

    /// <summary>Sent on its own once this many events wait, so a game that never sends loses little.</summary>
    public const int SendThreshold = 100;

    /// <summary>Beyond this many unsent events (the disk keeps refusing) the oldest are dropped.</summary>
    public const int BufferLimit = 1000;

    private readonly DataStorage _storage;
    private readonly EngineLog _log;
    private readonly TimeProvider _time;
    private readonly List<string> _buffer = new();

    public FileEventReporter(DataStorage storage, EngineLog log, TimeProvider? time = null)
    {
        _storage = storage;
        _log = log;
        _time = time ?? TimeProvider.System;
    }

    public string FilePath => AnalyticsLine.PathOf(_storage, FileName);

    /// <summary>Events reported and not yet written.</summary>
    public int BufferedCount => _buffer.Count;

    public void Report(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        AnalyticsLine.CheckEvent(name, parameters);
        _buffer.Add(AnalyticsLine.Write(_time.GetUtcNow(), w =>
        {
            w.WriteString("event", name);
            AnalyticsLine.WriteParameters(w, "params", parameters);
        }));
        if (_buffer.Count >= SendThreshold) SendBufferNow();
        if (_buffer.Count > BufferLimit)
        {
            var dropped = _buffer.Count - BufferLimit;
            _buffer.RemoveRange(0, dropped);
            _log.Write($"[Analytics] dropped {dropped} unsent event(s): the buffer is full.");
        }
    }

    public void SendBufferNow()
    {
        if (AnalyticsLine.TryAppend(_storage, _log, FileName, _buffer)) _buffer.Clear();
    }

    public void Dispose() => SendBufferNow();
}
