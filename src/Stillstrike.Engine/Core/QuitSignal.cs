using System.Runtime.InteropServices;

namespace Stillstrike.Engine.Core;

/// <summary>
/// Turns SIGINT (Ctrl+C) and SIGTERM into a request to quit that the frame loop polls, so the frame under way
/// finishes and the quit hooks run before the process exits normally. A second signal while the first is pending
/// is left to its default action, so a stuck game can still be stopped.
/// </summary>
public sealed class QuitSignal : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile bool _raised;

    private QuitSignal()
    {
    }

    /// <summary>A signal asked the process to quit.</summary>
    public bool Raised => _raised;

    /// <summary>Starts listening; dispose to restore the default handling.</summary>
    public static QuitSignal Listen()
    {
        var signal = new QuitSignal();
        foreach (var s in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                signal._registrations.Add(PosixSignalRegistration.Create(s, signal.Handle));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }
        return signal;
    }

    private void Handle(PosixSignalContext context)
    {
        if (_raised) return; // second time: let it end the process
        _raised = true;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
