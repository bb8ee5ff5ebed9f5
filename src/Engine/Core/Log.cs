namespace Engine.Core;

/// <summary>Severity of a log line, lowest first.</summary>
public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
    None = 3,
}

/// <summary>Receives every log line, whatever the filter; used for the log file and by tests.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The game's log. Lines below <see cref="filterLevel"/> do not reach the console, but every sink
/// added with <see cref="AddSink"/> sees them all, so a log file keeps the whole story.
/// </summary>
public static class Log
{
    private static readonly List<ILogSink> _sinks = new();
    private static readonly object _gate = new();

    /// <summary>Lowest level written to the console.</summary>
    public static LogLevel filterLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether lines are echoed to the standard output at all.</summary>
    public static bool consoleEnabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    public static void AddSink(ILogSink sink)
    {
        lock (_gate) { if (!_sinks.Contains(sink)) _sinks.Add(sink); }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (_gate) { _sinks.Remove(sink); }
    }

    public static void Write(LogLevel level, string message)
    {
        message ??= string.Empty;
        lock (_gate)
        {
            if (consoleEnabled && level >= filterLevel && level != LogLevel.None)
            {
                var writer = level == LogLevel.Error ? Console.Error : Console.Out;
                writer.WriteLine(Prefix(level) + message);
            }
            for (int i = 0; i < _sinks.Count; i++)
            {
                try { _sinks[i].Write(level, message); }
                catch (Exception) { /* a broken sink must not break the game */ }
            }
        }
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };
}

/// <summary>Writes every log line to a file, flushing each line so a crash keeps what came before it.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    /// <summary>Starts the file at <paramref name="path"/> afresh (its folder is made when missing).</summary>
    public FileLogSink(string path) : this(path, FileMode.Create) { }

    /// <summary>Opens <paramref name="path"/> with <paramref name="mode"/>; <see cref="FileMode.CreateNew"/> refuses a file that exists.</summary>
    public FileLogSink(string path, FileMode mode)
    {
        this.path = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(this.path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(this.path, mode, FileAccess.Write, FileShare.Read | FileShare.Delete)) { AutoFlush = true };
    }

    /// <summary>The file's full path.</summary>
    public string path { get; }

    public void Write(LogLevel level, string message)
    {
        _writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {Log.Prefix(level)}{message}");
    }

    public void Dispose() => _writer.Dispose();
}

/// <summary>Keeps log lines in memory; tests read them back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel level, string message)> _lines = new();

    public IReadOnlyList<(LogLevel level, string message)> lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public bool Contains(string text)
    {
        lock (_lines) return _lines.Exists(l => l.message.Contains(text, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
