using Stillstrike.Engine.Core;
using Stillstrike.Engine.Services;

namespace Stillstrike.Game.Analytics;

/// <summary>Connects the install-attribution service at start and on every return to the foreground.</summary>
public sealed class AttributionAnalytics : Component
{
    /// <summary>The service's API key, a setting of the scene; never logged.</summary>
    public string key = "";

    /// <summary>The service; the host's client when the scene sets none.</summary>
    public IAttributionService? _service;

    public void AttributionConnect() => (_service ??= AnalyticsClients.Attribution(Host)).GetClient(key).Connect();

    protected override void Start() => AttributionConnect();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) AttributionConnect();
    }
}
