namespace Skirmish.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>Diagnostic log: one line per message, to the console and optionally a file.</summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _file;
    private long _fileBytes;
    private readonly List<(LogLevel level, string message)> _recent = new();
    private readonly Dictionary<string, (double At, int Suppressed)> _limited = new();
    private readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();

    public bool WriteToConsole { get; set; } = true;
    /// <summary>Most recent lines kept in memory (for tests and the in-game console).</summary>
    public int RecentLimit { get; set; } = 200;

    public IReadOnlyList<(LogLevel level, string message)> Recent { get { lock (_gate) return _recent.ToArray(); } }

    public string? FilePath { get; private set; }
    /// <summary>The log file is started afresh past this size, the old one kept beside it as "<c>name.1</c>".</summary>
    public long MaxFileBytes { get; set; } = 8 * 1024 * 1024;
    /// <summary>Shortest time between two lines of one kind written through <see cref="Limited"/>.</summary>
    public double RepeatInterval { get; set; } = 10;
    /// <summary>Seconds for <see cref="RepeatInterval"/>; a test can set its own clock.</summary>
    public Func<double> Clock { get; set; }

    public Log() => Clock = () => (System.Diagnostics.Stopwatch.GetTimestamp() - _start) / (double)System.Diagnostics.Stopwatch.Frequency;

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            lock (_gate)
            {
                _file?.Dispose();
                _file = new StreamWriter(stream) { AutoFlush = true };
                _fileBytes = stream.Length;
                FilePath = path;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Warning, $"Log file '{path}' cannot be opened: {e.Message}");
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Writes at most one line of <paramref name="kind"/> per <see cref="RepeatInterval"/>: what a peer can make
    /// happen at will (a bad call, an unknown name) must not fill the log. The next line says how many were left out.
    /// </summary>
    public void Limited(string kind, LogLevel level, string message)
    {
        double now = Clock();
        int suppressed;
        lock (_gate)
        {
            if (_limited.TryGetValue(kind, out var seen) && now - seen.At < RepeatInterval)
            {
                _limited[kind] = (seen.At, seen.Suppressed + 1);
                return;
            }
            suppressed = seen.Suppressed;
            // the table of kinds stays small whatever names a peer makes up
            if (_limited.Count >= 1024) _limited.Clear();
            _limited[kind] = (now, 0);
        }
        Write(level, suppressed > 0 ? $"{message} ({suppressed} more like it left out)" : message);
    }

    public bool Contains(string text)
    {
        lock (_gate) return _recent.Exists(r => r.message.Contains(text, StringComparison.Ordinal));
    }

    public void Write(LogLevel level, string message)
    {
        // one line per message, whatever the caller passed
        message = message.Replace("\r", " ").Replace("\n", " ");
        var line = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {LevelText(level)} {message}";
        lock (_gate)
        {
            _recent.Add((level, message));
            if (_recent.Count > RecentLimit) _recent.RemoveAt(0);
            try
            {
                if (_file != null)
                {
                    if (_fileBytes > MaxFileBytes) Rotate();
                    _file?.WriteLine(line);
                    _fileBytes += line.Length + 1;
                }
            }
            catch (IOException) { }
        }
        if (WriteToConsole)
        {
            if (level == LogLevel.Info) Console.Out.WriteLine(line); else Console.Error.WriteLine(line);
        }
    }

    private void Rotate()
    {
        var path = FilePath!;
        _file!.Dispose();
        _file = null;
        try { File.Move(path, path + ".1", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { File.WriteAllText(path, ""); }
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _file = new StreamWriter(stream) { AutoFlush = true };
        _fileBytes = stream.Length;
    }

    private static string LevelText(LogLevel l) => l switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };

    public void Dispose()
    {
        lock (_gate) { _file?.Dispose(); _file = null; }
    }
}
