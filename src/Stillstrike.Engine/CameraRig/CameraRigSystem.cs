using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;

namespace Stillstrike.Engine.CameraRig;

/// <summary>
/// The camera rig of one host, run each frame at <see cref="FramePhase.BeforeLateUpdate"/> (after the
/// animators, before the late hooks, so camera-facing objects read this frame's view): every live virtual
/// camera moves, then every brain poses its camera, then the shared shaker offsets the main camera.
/// </summary>
internal sealed class CameraRigSystem
{
    private readonly GameHost _host;
    private readonly List<VirtualCamera> _cameras = new(8);
    private readonly List<CameraBrain> _brains = new(2);
    private long _stamp;

    private CameraRigSystem(GameHost host)
    {
        _host = host;
        Shaker = new CameraShaker(host);
        host.AddSystem(EngineSystem.CameraRig, Run);
    }

    public static CameraRigSystem Of(GameHost host) => host.GetService(static h => new CameraRigSystem(h));

    public CameraShaker Shaker { get; }

    internal long NextActivationStamp() => ++_stamp;

    internal void Add(VirtualCamera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Remove(VirtualCamera camera) => _cameras.Remove(camera);

    internal void Add(CameraBrain brain)
    {
        if (!_brains.Contains(brain)) _brains.Add(brain);
    }

    internal void Remove(CameraBrain brain) => _brains.Remove(brain);

    /// <summary>The live virtual camera with the highest priority; on a tie, the one activated last.</summary>
    internal VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        for (var i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationStamp > best.ActivationStamp)) best = c;
        }
        return best;
    }

    private void Run()
    {
        var time = _host.Time;
        for (var i = 0; i < _cameras.Count; i++) _cameras[i].UpdatePlacement(time.FrameDeltaTime);
        var best = Best();
        for (var i = 0; i < _brains.Count; i++) _brains[i].Pose(best, time.UnscaledDeltaTime);
        Shaker.Apply(Camera.Main(_host), Shaker.UseUnscaledTime ? time.UnscaledDeltaTime : time.FrameDeltaTime);
    }
}
