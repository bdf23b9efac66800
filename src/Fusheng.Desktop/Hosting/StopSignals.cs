using System.Runtime.InteropServices;
using Fusheng.Engine;

namespace Fusheng.Desktop.Hosting;

/// <summary>
/// A terminal's Ctrl+C (SIGINT), a closed terminal (SIGHUP) or a logout or <c>kill</c> (SIGTERM)
/// asks the game to close as its window's close button does, so that its quit steps run and the
/// profile is saved; by default the runtime would end the process at once and skip them. The
/// window takes the request on its next frame (<see cref="Requested"/>). A game that cannot get to
/// its next frame is not kept alive by this: a second signal, or <see cref="Patience"/> without
/// the game having closed, ends the process as the signal would have.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _received;
    private Timer? _patience;

    private StopSignals()
    {
    }

    /// <summary>The first stop signal has come; the game should close.</summary>
    public bool Requested => Volatile.Read(ref _received) > 0;

    public static StopSignals Listen()
    {
        var signals = new StopSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException or UnauthorizedAccessException)
            {
                // Not on this system: that signal keeps its default.
            }
        }

        return signals;
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1)
        {
            return; // a second signal: the default, ending the process now
        }

        context.Cancel = true;
        Log.Info($"{Name(context.Signal)} received: closing the game as its window would close");
        _patience = new Timer(static _ =>
        {
            Log.Error($"the game did not close within {Patience.TotalSeconds:0} s of a stop signal; ending it");
            Environment.Exit(Program.ExitFailure);
        }, null, Patience, Timeout.InfiniteTimeSpan);
    }

    private static string Name(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGHUP => "SIGHUP",
        _ => signal.ToString(),
    };

    public void Dispose()
    {
        _patience?.Dispose();
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }

        _registrations.Clear();
    }
}
