using System.Runtime.InteropServices;

namespace Shell.App;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM ask the app to stop the way closing its window does: the run ends after the current
/// frame, quit and destroy events run, the server and channels are closed, and the exit code is that of a normal end.
/// A second signal is left to the runtime's default handling and ends the process at once, for a run that no longer
/// reaches the end of its frame.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private int received;

    private StopSignals(Action stop)
    {
        registrations = new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM }
            .Select(s => PosixSignalRegistration.Create(s, context => Handle(context, stop)))
            .ToArray();
    }

    /// <summary>Calls <paramref name="stop"/> (on a signal thread; it must not block) on the first of the two signals.</summary>
    public static StopSignals Install(Action stop) => new(stop);

    private void Handle(PosixSignalContext context, Action stop)
    {
        if (Interlocked.Increment(ref received) > 1) return;
        context.Cancel = true;
        Console.Error.WriteLine($"Shell.App: {context.Signal} received, stopping (send it again to stop at once)");
        stop();
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
