namespace Skirmish.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>Diagnostic log: one line per message, to the console and optionally a file.</summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _file;
    private readonly List<(LogLevel level, string message)> _recent = new();

    public bool WriteToConsole { get; set; } = true;
    /// <summary>Most recent lines kept in memory (for tests and the in-game console).</summary>
    public int RecentLimit { get; set; } = 200;

    public IReadOnlyList<(LogLevel level, string message)> Recent { get { lock (_gate) return _recent.ToArray(); } }

    public string? FilePath { get; private set; }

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
            try { _file?.WriteLine(line); } catch (IOException) { }
        }
        if (WriteToConsole)
        {
            if (level == LogLevel.Info) Console.Out.WriteLine(line); else Console.Error.WriteLine(line);
        }
    }

    private static string LevelText(LogLevel l) => l switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };

    public void Dispose()
    {
        lock (_gate) { _file?.Dispose(); _file = null; }
    }
}
