using Stillstrike.Engine.Storage;

namespace Stillstrike.Engine.Services;

/// <summary>
/// The shipped attribution service: each connect becomes one JSON line
/// <c>{"time":…,"connect":true,"key":"sha256:…"}</c> in "analytics/attribution.jsonl". The API key itself is
/// never written or logged, only its fingerprint; a client without a key logs that and connects nothing.
/// </summary>
public sealed class FileAttributionService : IAttributionService
{
    public const string FileName = "attribution.jsonl";

    private readonly DataStorage _storage;
    private readonly EngineLog _log;
    private readonly TimeProvider _time;

    public FileAttributionService(DataStorage storage, EngineLog log, TimeProvider? time = null)
    {
        _storage = storage;
        _log = log;
        _time = time ?? TimeProvider.System;
    }

    public string FilePath => AnalyticsLine.PathOf(_storage, FileName);

    public IAttributionClient GetClient(string apiKey)
    {
        ArgumentNullException.ThrowIfNull(apiKey);
        return new Client(this, AnalyticsLine.Fingerprint(apiKey), apiKey.Length > 0);
    }

    private void Connect(string fingerprint, bool hasKey)
    {
        if (!hasKey)
        {
            _log.Write("[Analytics] attribution connect skipped: no API key is set.");
            return;
        }
        var line = AnalyticsLine.Write(_time.GetUtcNow(), w =>
        {
            w.WriteBoolean("connect", true);
            w.WriteString("key", fingerprint);
        });
        AnalyticsLine.TryAppend(_storage, _log, FileName, new[] { line });
    }

    // Holds only the fingerprint: the clear key is gone once the client is made.
    private sealed class Client : IAttributionClient
    {
        private readonly FileAttributionService _service;
        private readonly string _fingerprint;
        private readonly bool _hasKey;

        public Client(FileAttributionService service, string fingerprint, bool hasKey)
        {
            _service = service;
            _fingerprint = fingerprint;
            _hasKey = hasKey;
        }

        public void Connect() => _service.Connect(_fingerprint, _hasKey);

        public override string ToString() => $"attribution client (key {_fingerprint})";
    }
}
