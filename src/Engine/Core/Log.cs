namespace Roomlock.Engine;

/// <summary>
/// A game's log and error log. Lines go to every attached sink (standard error, the log file in the
/// data folder, a test's capture). Each runtime writes to the log it was given (the host's), so two games
/// in one process keep their lines apart; inside a component it is <c>Log</c>.
/// </summary>
public sealed class Log
{
    public interface ISink
    {
        void Write(bool error, string line);
    }

    private readonly List<ISink> sinks = new();
    private readonly List<string> lines = new();
    private readonly object gate = new();

    /// <summary>
    /// Keep every line in memory, for the headless harness and tests that read them back. Off for the host's
    /// log: a game that plays for hours must not hold its whole log.
    /// </summary>
    public bool Capture { get; set; }

    /// <summary>Lines written since the last <see cref="Clear"/>; error lines start with "ERROR: ".</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    public void Info(string line) => Write(false, line);

    /// <summary>
    /// Also write <see cref="Debug"/> lines to the sinks (the host turns it on with ROOMLOCK_LOG=debug).
    /// Off by default: the log holds what a maintainer needs (scenes loaded, failures), not play-by-play.
    /// </summary>
    public bool Verbose { get; set; }

    /// <summary>
    /// A line about the game's inner working: kept for <see cref="Capture"/> (tests read it back) and
    /// written to the sinks only while <see cref="Verbose"/> is on.
    /// </summary>
    public void Debug(string line)
    {
        lock (gate)
        {
            if (Capture) lines.Add(line);
            if (!Verbose) return;
            foreach (var s in sinks) s.Write(false, line);
        }
    }

    public void Error(string line) => Write(true, line);

    public bool Contains(string text)
    {
        lock (gate)
        {
            foreach (var l in lines)
                if (l.Contains(text, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public void Clear()
    {
        lock (gate) lines.Clear();
    }

    public void AddSink(ISink sink)
    {
        lock (gate) sinks.Add(sink);
    }

    public void RemoveSink(ISink sink)
    {
        lock (gate) sinks.Remove(sink);
    }

    private void Write(bool error, string line)
    {
        lock (gate)
        {
            if (Capture) lines.Add(error ? "ERROR: " + line : line);
            foreach (var s in sinks)
            {
                // A log that cannot be written (a full disk, a closed terminal) never stops the game.
                try { s.Write(error, line); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                }
            }
        }
    }

    /// <summary>Writes to standard error.</summary>
    public sealed class StdErrSink : ISink
    {
        public void Write(bool error, string line) => Console.Error.WriteLine(error ? "ERROR: " + line : line);
    }

    /// <summary>
    /// Appends to a file, one line each, written straight through (nothing is held back in a buffer, so a crash
    /// keeps what was logged and closing has nothing left to write). A symbolic link at the path is refused,
    /// never followed. A write that fails (a full disk) turns the sink off, said once on standard error;
    /// neither writing nor closing ever throws.
    /// </summary>
    public sealed class FileSink : ISink, IDisposable
    {
        private readonly FileStream file;
        private readonly string path;
        private bool broken;

        public FileSink(string path)
        {
            this.path = path;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = Storage.SafeFiles.OpenAppendNoFollow(path);
        }

        public void Write(bool error, string line)
        {
            if (broken) return;
            try
            {
                file.Write(System.Text.Encoding.UTF8.GetBytes((error ? "ERROR: " : "") + line + "\n"));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                broken = true;
                try { Console.Error.WriteLine($"ERROR: the log file {path} cannot be written any more: {ex.Message}"); }
                catch (IOException) { }
            }
        }

        public void Dispose()
        {
            broken = true;
            try { file.Dispose(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
