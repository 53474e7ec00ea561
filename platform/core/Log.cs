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

/// <summary>The game's log. Components write "[TypeName] message" through <see cref="Format"/>.</summary>
public static class Log
{
    private static readonly List<ILogSink> s_sinks = new();
    private static readonly object s_lock = new();

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void AddSink(ILogSink sink)
    {
        lock (s_lock) s_sinks.Add(sink);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_lock) s_sinks.Remove(sink);
    }

    public static void ClearSinks()
    {
        lock (s_lock)
        {
            foreach (var s in s_sinks) s.Flush();
            s_sinks.Clear();
        }
    }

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

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        lock (s_lock)
        {
            foreach (var s in s_sinks) s.Write(level, message);
        }
    }

    public static void Flush()
    {
        lock (s_lock)
        {
            foreach (var s in s_sinks) s.Flush();
        }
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

/// <summary>Appends timestamped lines to a file; buffered, flushed on errors, each frame's end and quit.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private bool _unflushed;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        Path = path;
    }

    public string Path { get; }

    public void Write(LogLevel level, string message)
    {
        _writer.Write(DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ"));
        _writer.Write(' ');
        _writer.Write(Log.LevelTag(level));
        _writer.Write(": ");
        _writer.WriteLine(message);
        _unflushed = true;
        if (level >= LogLevel.Error) Flush();
    }

    public void Flush()
    {
        if (!_unflushed) return;
        _writer.Flush();
        _unflushed = false;
    }

    public void Dispose() => _writer.Dispose();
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
