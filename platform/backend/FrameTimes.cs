using System.Diagnostics;
using System.Text;
using Platform.Core;

namespace Platform.Backend;

/// <summary>
/// Writes one line per frame: its number, the real milliseconds since the previous frame ended,
/// and what it showed (the game's label), for frame-time benchmarks that count slow frames per
/// screen. A file that cannot be written is one log line, and the game runs on without it.
/// </summary>
internal sealed class FrameTimes : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly Func<string>? _label;
    private long _last = Stopwatch.GetTimestamp();

    private FrameTimes(StreamWriter writer, Func<string>? label)
    {
        _writer = writer;
        _label = label;
    }

    public static FrameTimes? TryOpen(string path, Func<string>? label)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return new FrameTimes(new StreamWriter(path, append: false, new UTF8Encoding(false)), label);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(typeof(FrameTimes), $"Frame times cannot be written to '{path}': {e.Message}");
            return null;
        }
    }

    public void Frame(int frame)
    {
        long now = Stopwatch.GetTimestamp();
        double ms = (now - _last) * 1000.0 / Stopwatch.Frequency;
        _last = now;
        string label;
        try { label = _label?.Invoke() ?? ""; }
        catch (Exception e) { label = $"? ({e.GetType().Name})"; }
        _writer.Write(FormattableString.Invariant($"{frame} {ms:0.00} {label}\n"));
    }

    public void Dispose() => _writer.Dispose();
}
