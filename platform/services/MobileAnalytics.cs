using System.Text;
using System.Text.Json;
using Platform.Core;

namespace Platform.Services;

/// <summary>
/// The desktop stand-in for the mobile analytics service: events are kept in memory and appended as
/// JSON lines to "analytics.jsonl" in the data folder when an upload is asked for and at quit.
/// One line: {"name":..,"time":real seconds since start,"params":{..},"kinds":{..}}; in a
/// fixed-step run the real clock is the frames' own, so a seeded run writes the same lines every time.
/// </summary>
public sealed class MobileAnalytics
{
    public const string FILE_NAME = "analytics.jsonl";

    private readonly Engine _engine;
    /// <summary>Events kept while the file cannot be written; the oldest go first beyond this.</summary>
    public const int MAX_BUFFERED = 10_000;

    private readonly List<string> _buffer = new();
    private bool _quit;
    private bool _writeFailed;

    internal MobileAnalytics(Engine engine)
    {
        _engine = engine;
        // The engine raises Quitting on Shutdown as well as on a normal quit.
        engine.App.Quitting += OnQuitting;
    }

    /// <summary>The running engine's service.</summary>
    public static MobileAnalytics Instance => Engine.Current.GetSystem<MobileAnalytics>();

    public static string FilePath => Path.Combine(App.DataPath, FILE_NAME);

    /// <summary>Events reported but not written yet.</summary>
    public int BufferedCount => _buffer.Count;

    public void ReportEvent(string name, EventParams? args)
    {
        _buffer.Add(Line(name, args ?? new EventParams()));
        // After quit nobody will ask again: whatever comes in late goes straight out.
        if (_quit) SendBufferForce();
    }

    public void ReportEvent(string name) => ReportEvent(name, null);

    /// <summary>Writes every buffered event now.</summary>
    public void SendBufferForce()
    {
        if (_buffer.Count == 0) return;
        var text = new StringBuilder();
        foreach (var line in _buffer) text.Append(line).Append('\n');
        try
        {
            Directory.CreateDirectory(App.DataPath);
            AppendWhole(FilePath, Encoding.UTF8.GetBytes(text.ToString()));
            _buffer.Clear();
            if (_writeFailed) Log.Info(this, $"Analytics events are written to {FilePath} again.");
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Kept for the next upload; said once, not at every upload while the disk stays full.
            if (!_writeFailed) Log.Warning(this, $"Cannot write {FilePath}: {e.Message}; events are kept in memory and tried again at the next upload.");
            _writeFailed = true;
            if (_buffer.Count > MAX_BUFFERED) _buffer.RemoveRange(0, _buffer.Count - MAX_BUFFERED);
        }
    }

    // All of it or none of it: a write cut short by a full disk is taken back, so the retry
    // does not leave a half line or the same events twice.
    private static void AppendWhole(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        long start = stream.Length;
        try
        {
            stream.Write(bytes);
        }
        catch (IOException)
        {
            try { stream.SetLength(start); }
            catch (IOException) { }
            throw;
        }
    }

    private void OnQuitting()
    {
        _quit = true;
        SendBufferForce();
    }

    private string Line(string name, EventParams args)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, EventParams.JsonOptions))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WritePropertyName("time");
            EventParams.WriteFloat(w, (float)_engine.Clock.RealTime);
            w.WritePropertyName("params");
            args.WriteValues(w);
            w.WritePropertyName("kinds");
            args.WriteKinds(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
