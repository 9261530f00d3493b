using Keyfall.Engine.Storage;

namespace Keyfall.Engine.Logging;

/// <summary>
/// Appends to the log file in the data folder; a previous run's log is kept as .old. The log never ends the game:
/// a file that cannot be opened gives no sink, and one that stops taking lines (a full disk, also while it is
/// closed) is closed with one line on the other sinks, and the game goes on without it.
/// </summary>
public sealed class FileSink : ILogSink, IDisposable
{
    private readonly DataWrites writes;
    private StreamWriter? writer;
    private bool writing;

    private FileSink(string path, DataWrites writes, StreamWriter writer)
    {
        Path = path;
        this.writes = writes;
        this.writer = writer;
    }

    public string Path { get; }

    /// <summary>False once a line could not be written; nothing more is tried.</summary>
    public bool IsOpen => writer != null;

    /// <summary>The log file at <paramref name="path"/>, or null (with why) when it cannot be made.</summary>
    public static FileSink? Open(string path, DataWrites writes, out WriteFailure? failure)
    {
        ArgumentNullException.ThrowIfNull(writes);
        StreamWriter? opened = null;
        failure = writes.Write(path, WriteKind.Record, () =>
        {
            if (File.Exists(path)) File.Move(path, path + ".old", overwrite: true);
            opened = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        });
        return opened == null ? null : new FileSink(path, writes, opened);
    }

    public void Write(LogLevel level, string message)
    {
        // The line about a failing write of this file comes back here while it is being written: it goes to the
        // other sinks only.
        var w = writer;
        if (w == null || writing) return;
        writing = true;
        try
        {
            var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {LogFormat.LevelName(level)}: {message}";
            if (writes.Write(Path, WriteKind.Record, () => w.WriteLine(line)) != null) Close();
        }
        catch (ObjectDisposedException)
        {
            // Closed by the host's end while another thread logged: the line is dropped.
        }
        finally
        {
            writing = false;
        }
    }

    public void Dispose() => Close();

    private void Close()
    {
        var w = writer;
        writer = null;
        // What is still buffered is flushed as it closes, which a full disk refuses too.
        if (w != null) writes.Write(Path, WriteKind.Record, w.Dispose);
    }
}
