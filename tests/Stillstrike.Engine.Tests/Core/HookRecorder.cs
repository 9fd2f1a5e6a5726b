using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Tests.Core;

/// <summary>A component that writes each hook it receives into a shared journal.</summary>
internal sealed class HookRecorder : Component
{
    public List<string> Journal { get; set; } = new();
    public string Tag { get; set; } = "";

    private void Note(string hook) => Journal.Add(Tag + hook);

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDrawOverlay() => Note("OnDrawOverlay");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Makes a new object with a recorder when its own Update runs for the first time.</summary>
internal sealed class Spawner : Component
{
    public List<string> Journal { get; set; } = new();
    private bool _spawned;

    protected internal override void Update()
    {
        if (_spawned) return;
        _spawned = true;
        Journal.Add("spawn");
        Host.CreateObject("spawned").AddComponent<HookRecorder>(r => r.Journal = Journal);
        Journal.Add("spawned");
    }
}
