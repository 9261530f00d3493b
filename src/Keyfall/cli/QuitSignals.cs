using System.Runtime.InteropServices;
using System.Text;

namespace Keyfall.Cli;

/// <summary>
/// SIGTERM (logout, shutdown), SIGINT (Ctrl+C) and SIGHUP (the terminal went away) while a game runs: the run ends
/// as if its window had been closed, so the quit does its usual work (profile saved, quit message written, audio
/// closed) and the process exits 0. Further signals change nothing. The process is gone <see cref="Grace"/> after
/// the first signal whatever happens: when the game's own quit (<see cref="QuitDone"/>) is over and only the window
/// is still closing (which can take a second on a loaded machine), it ends with 0; when the quit itself is stuck
/// (the start is inside a display that does not answer, a save hangs on a dying disk), with 128 + the signal's
/// number and a line. Every file the game keeps is replaced whole, so that leaves the last saved state, as a kill
/// would. Listening lasts until <see cref="Dispose"/>.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(1.8);

    private static readonly (PosixSignal Signal, int Number, string Name)[] Handled =
    [
        (PosixSignal.SIGTERM, 15, "SIGTERM"),
        (PosixSignal.SIGINT, 2, "SIGINT"),
        (PosixSignal.SIGHUP, 1, "SIGHUP"),
    ];

    private readonly List<PosixSignalRegistration> registrations = new();
    private readonly CancellationTokenSource requested = new();
    private readonly ManualResetEventSlim finished = new();
    private int first;
    private volatile bool quitDone;

    private QuitSignals()
    {
    }

    /// <summary>Starts listening (where the platform has these signals).</summary>
    public static QuitSignals Listen()
    {
        var signals = new QuitSignals();
        if (OperatingSystem.IsWindows()) return signals;
        foreach (var (signal, _, _) in Handled)
            signals.registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
        return signals;
    }

    /// <summary>A signal has asked the game to quit.</summary>
    public bool Requested => requested.IsCancellationRequested;

    /// <summary>Fires when a signal asks the game to quit (for waits during the start).</summary>
    public CancellationToken Token => requested.Token;

    /// <summary>The name of the first signal ("SIGTERM"), or null.</summary>
    public string? SignalName => Array.Find(Handled, h => h.Number == Volatile.Read(ref first)).Name;

    /// <summary>The game has quit (profile saved, quit message sent); what is left is closing the window and the sound.</summary>
    public void QuitDone() => quitDone = true;

    /// <summary>All is closed: no signal forces the exit from here on, and later ones act as usual again.</summary>
    public void Dispose()
    {
        finished.Set();
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        var number = Array.Find(Handled, h => h.Signal == context.Signal).Number;
        if (Interlocked.CompareExchange(ref first, number, 0) != 0) return;
        requested.Cancel();
        new Thread(() => Watch(number)) { IsBackground = true, Name = "quit watch" }.Start();
    }

    private void Watch(int number)
    {
        if (finished.Wait(Grace)) return;
        if (quitDone) ExitNow(0);
        // The main thread may hold the console's lock; the line goes straight to the descriptor.
        var line = Encoding.UTF8.GetBytes($"quit: not done {Grace.TotalSeconds:0.0} s after {SignalName}; ending now\n");
        Write(2, line, line.Length);
        ExitNow(128 + number);
    }

    [DllImport("libc", EntryPoint = "write")]
    private static extern nint Write(int fd, byte[] bytes, nint count);

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int code);
}
