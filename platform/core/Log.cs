using System.Collections.Concurrent;

namespace Platform.Core;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}

public interface ILogSink
{
    void Write(LogLevel level, string message);
    void Flush() { }
}

/// <summary>
/// One engine's log: where its lines go and from which level. A new engine starts with the
/// sinks and level of the code that creates it; tests running side by side keep their lines apart.
/// </summary>
public sealed class LogSinks
{
    private readonly List<ILogSink> _sinks = new();
    private readonly object _lock = new();

    public LogSinks() { }

    /// <summary>The sinks and level of <paramref name="creator"/>, as a list of its own.</summary>
    internal LogSinks(LogSinks creator)
    {
        lock (creator._lock) _sinks.AddRange(creator._sinks);
        MinimumLevel = creator.MinimumLevel;
    }

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void AddSink(ILogSink sink)
    {
        lock (_lock) _sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_lock) _sinks.Remove(sink);
    }

    public void ClearSinks()
    {
        lock (_lock)
        {
            FlushAll();
            _sinks.Clear();
        }
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Info(object source, string message) => Write(LogLevel.Info, Log.Format(source, message));
    public void Warning(object source, string message) => Write(LogLevel.Warning, Log.Format(source, message));
    public void Error(object source, string message) => Write(LogLevel.Error, Log.Format(source, message));

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        message = Log.Cap(message ?? "");
        lock (_lock)
        {
            List<ILogSink>? failed = null;
            foreach (var s in _sinks)
            {
                try { s.Write(level, message); }
                catch (Exception e) { (failed ??= new()).Add(s); Dropped(s, e); }
            }
            if (failed is not null) foreach (var s in failed) _sinks.Remove(s);
        }
    }

    public void Flush()
    {
        lock (_lock) FlushAll();
    }

    private void FlushAll()
    {
        List<ILogSink>? failed = null;
        foreach (var s in _sinks)
        {
            try { s.Flush(); }
            catch (Exception e) { (failed ??= new()).Add(s); Dropped(s, e); }
        }
        if (failed is not null) foreach (var s in failed) _sinks.Remove(s);
    }

    // A sink that throws must not take the caller down (it may be the loop's own error handler):
    // it leaves the log, and standard error hears of it once.
    private static void Dropped(ILogSink sink, Exception e)
    {
        try { Console.Error.WriteLine($"error: [{typeof(Log).FullName}] {sink} failed and is left out of the log from here: {e.Message}"); }
        catch (Exception) { }
    }
}

/// <summary>
/// The game's log: the current engine's sinks (see <see cref="LogSinks"/>), or the start-up ones
/// when none is current. Components write "[TypeName] message" through <see cref="Format"/>.
/// </summary>
public static class Log
{
    private static readonly LogSinks s_withoutEngine = new();

    /// <summary>The sinks lines go to here: the current engine's, or the start-up ones.</summary>
    internal static LogSinks Sinks => Engine.CurrentOrNull?.Log ?? s_withoutEngine;

    public static LogLevel MinimumLevel
    {
        get => Sinks.MinimumLevel;
        set => Sinks.MinimumLevel = value;
    }

    /// <summary>Longest message kept whole; a longer one is cut there and says how long it was.</summary>
    public const int MAX_MESSAGE_LENGTH = 4000;

    public static void AddSink(ILogSink sink) => Sinks.AddSink(sink);

    public static void RemoveSink(ILogSink sink) => Sinks.RemoveSink(sink);

    public static void ClearSinks() => Sinks.ClearSinks();

    /// <summary>The form "[{0}] {1}": the source's full type name (plain for global types) and the message.</summary>
    public static string Format(object source, string message) =>
        $"[{(source as Type ?? source.GetType()).FullName}] {message}";

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Info(object source, string message) => Write(LogLevel.Info, Format(source, message));
    public static void Warning(object source, string message) => Write(LogLevel.Warning, Format(source, message));
    public static void Error(object source, string message) => Write(LogLevel.Error, Format(source, message));

    public static void Write(LogLevel level, string message) => Sinks.Write(level, message);

    public static void Flush() => Sinks.Flush();

    /// <summary>
    /// A message cut to <see cref="MAX_MESSAGE_LENGTH"/> characters, ending in how long it was:
    /// whatever a caller quotes (a stored string, a file's text) never floods the log.
    /// </summary>
    public static string Cap(string message)
    {
        if (message.Length <= MAX_MESSAGE_LENGTH) return message;
        int keep = MAX_MESSAGE_LENGTH;
        if (char.IsHighSurrogate(message[keep - 1])) keep--;
        return $"{message.AsSpan(0, keep)}… ({message.Length} characters)";
    }

    internal static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "log",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}

/// <summary>Writes each line to the console: log and debug to stdout, warnings and errors to stderr.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var line = $"{Log.LevelTag(level)}: {message}";
        if (level >= LogLevel.Warning) Console.Error.WriteLine(line);
        else Console.Out.WriteLine(line);
    }

    public void Flush()
    {
        Console.Out.Flush();
        Console.Error.Flush();
    }
}

/// <summary>
/// Appends timestamped lines to a file; buffered, flushed on errors, each frame's end and quit.
/// A write that fails (a full disk, a file gone read-only) closes the file: the log says once
/// that it is not kept from there on, and the game goes on.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private StreamWriter? _writer;
    private bool _unflushed;

    /// <summary>Opens (or creates) the file for appending; throws when it cannot be written.</summary>
    public FileLogSink(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        Path = path;
    }

    /// <summary>The sink, or null and why when the file cannot be opened for writing.</summary>
    public static FileLogSink? TryOpen(string path, out string? problem)
    {
        problem = null;
        try
        {
            return new FileLogSink(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
    }

    public string Path { get; }

    /// <summary>False once a write failed: nothing more goes to the file.</summary>
    public bool IsWriting => _writer is not null;

    public void Write(LogLevel level, string message)
    {
        if (_writer is null) return;
        try
        {
            _writer.Write(DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ"));
            _writer.Write(' ');
            _writer.Write(Log.LevelTag(level));
            _writer.Write(": ");
            _writer.WriteLine(message);
            _unflushed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Stop(e);
            return;
        }
        if (level >= LogLevel.Error) Flush();
    }

    public void Flush()
    {
        if (!_unflushed || _writer is null) return;
        try
        {
            _writer.Flush();
            _unflushed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Stop(e);
        }
    }

    private void Stop(Exception e)
    {
        var writer = _writer;
        _writer = null;
        _unflushed = false;
        // Closing flushes what is buffered, which fails the same way: those lines are lost.
        try { writer?.Dispose(); }
        catch (Exception) { }
        Log.Error(typeof(FileLogSink), $"The log will not be kept in '{Path}' from here: {e.Message}");
    }

    public void Dispose()
    {
        var writer = _writer;
        _writer = null;
        try { writer?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public override string ToString() => $"the log file '{Path}'";
}

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines.ToArray();
    public IEnumerable<string> Messages(LogLevel level) => _lines.Where(l => l.Level == level).Select(l => l.Message);
    public IEnumerable<string> Errors => Messages(LogLevel.Error);
    public IEnumerable<string> Warnings => Messages(LogLevel.Warning);

    public void Write(LogLevel level, string message) => _lines.Enqueue((level, message));

    public void Clear() => _lines.Clear();
}
