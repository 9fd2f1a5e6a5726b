using Stillstrike.Engine.Storage;

namespace Stillstrike.Engine.Services;

/// <summary>
/// The shipped design-event recorder: each identifier becomes one JSON line <c>{"time":…,"design_event":"…"}</c>
/// appended at once to "analytics/design_events.jsonl". Identifiers recorded before
/// <see cref="Initialize"/> are refused with a log line, as the service would drop them.
/// </summary>
public sealed class FileDesignEventRecorder : IDesignEventRecorder
{
    public const string FileName = "design_events.jsonl";

    private readonly DataStorage _storage;
    private readonly EngineLog _log;
    private readonly TimeProvider _time;
    private readonly string[] _line = new string[1];

    public FileDesignEventRecorder(DataStorage storage, EngineLog log, TimeProvider? time = null)
    {
        _storage = storage;
        _log = log;
        _time = time ?? TimeProvider.System;
    }

    public string FilePath => AnalyticsLine.PathOf(_storage, FileName);

    public bool IsInitialized { get; private set; }

    public void Initialize() => IsInitialized = true;

    public void Record(string eventId)
    {
        if (string.IsNullOrWhiteSpace(eventId)) throw new ArgumentException("A design event needs an identifier.", nameof(eventId));
        if (!IsInitialized)
        {
            _log.Write($"[Analytics] design event \"{eventId}\" dropped: the recorder is not initialised.");
            return;
        }
        _line[0] = AnalyticsLine.Write(_time.GetUtcNow(), w => w.WriteString("design_event", eventId));
        AnalyticsLine.TryAppend(_storage, _log, FileName, _line);
    }
}
