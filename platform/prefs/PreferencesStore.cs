using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Platform.Core;

namespace Platform.Prefs;

/// <summary>
/// Integers, floats and strings by key, kept in one JSON file in the data folder. Writes are
/// atomic (temporary file, fsync, rename) and the previous good file stays as a backup; a file
/// that cannot be read is moved aside and the store starts from the backup or from defaults.
/// </summary>
public sealed class PreferencesStore
{
    public const string FILE_NAME = "preferences.json";
    public const string BACKUP_SUFFIX = ".bak";
    public const string CORRUPT_SUFFIX = ".corrupt-";
    private const string TEMP_SUFFIX = ".tmp";

    /// <summary>A real save is a few KB; anything past this is not one, and is neither read nor written.</summary>
    public const int MAX_FILE_BYTES = 1 << 20;

    /// <summary>How much of a key or value a log line quotes.</summary>
    private const int QUOTE_CHARS = 80;

    private readonly object _lock = new();
    private readonly bool _saveOnEveryChange;
    private readonly OrderedDictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private string? _directory;
    private bool _loaded;
    private bool _dirty;
    private bool _writeFailureLogged;
    private readonly HashSet<string> _warnedKeys = new(StringComparer.Ordinal);

    /// <summary>A store over <paramref name="directory"/>; nothing saves it unless <see cref="Save"/> is called.</summary>
    public PreferencesStore(string directory) => _directory = directory;

    /// <summary>An engine's store: saved at the end of every frame with changes and at quit.</summary>
    internal PreferencesStore(Engine engine)
    {
        engine.Register(FrameStage.Save, Save);
        engine.App.Quitting += Save;
    }

    /// <summary>Without an engine there is no frame end, so every change is written at once.</summary>
    internal PreferencesStore(bool saveOnEveryChange) => _saveOnEveryChange = saveOnEveryChange;

    /// <summary>The data folder; <see cref="App.DataPath"/> unless opened elsewhere.</summary>
    public string Directory => _directory ?? App.DataPath;

    public string FilePath => Path.Combine(Directory, FILE_NAME);
    public string BackupPath => FilePath + BACKUP_SUFFIX;

    /// <summary>Changes not yet on disk.</summary>
    public bool IsDirty
    {
        get { lock (_lock) return _dirty; }
    }

    public int Count
    {
        get { lock (_lock) { EnsureLoaded(); return _values.Count; } }
    }

    public IReadOnlyList<string> Keys
    {
        get { lock (_lock) { EnsureLoaded(); return _values.Keys.ToArray(); } }
    }

    /// <summary>Writes pending changes to the current folder, then loads the one in <paramref name="directory"/>.</summary>
    public void Open(string directory)
    {
        lock (_lock)
        {
            if (_loaded) Save();
            _directory = directory;
            _values.Clear();
            _dirty = false;
            _loaded = false;
            _writeFailureLogged = false;
            EnsureLoaded();
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var e) ? e.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning(this, $"Ignored {value} for '{Quote(key)}': only finite numbers can be stored.");
            return;
        }
        Set(key, new Entry(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    public bool HasKey(string key)
    {
        if (key is null) return false;
        lock (_lock)
        {
            EnsureLoaded();
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        if (key is null) return;
        lock (_lock)
        {
            EnsureLoaded();
            if (_values.Remove(key)) Changed();
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            EnsureLoaded();
            if (_values.Count == 0) return;
            _values.Clear();
            Changed();
        }
    }

    /// <summary>Writes the file now if anything changed since the last write.</summary>
    public void Save()
    {
        lock (_lock)
        {
            if (!_dirty) return;
            try
            {
                Write();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Stays dirty, so the next save point tries again; said once, on standard error too
                // because the log file may sit on the same full or read-only disk.
                if (_writeFailureLogged) return;
                _writeFailureLogged = true;
                Console.Error.WriteLine($"Preferences could not be saved to '{FilePath}' ({e.Message}): progress will not be kept until saving works again.");
                Log.Error(this, $"Could not write preferences file '{FilePath}': {e.Message}. Progress will not be kept until saving works again; retrying at every save.");
                return;
            }
            _dirty = false;
            if (!_writeFailureLogged) return;
            _writeFailureLogged = false;
            Console.Error.WriteLine($"Preferences are saved again to '{FilePath}'.");
            Log.Info(this, $"Preferences file '{FilePath}' is written again; no progress was lost.");
        }
    }

    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        entry = default;
        if (key is null) return false;
        lock (_lock)
        {
            EnsureLoaded();
            return _values.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    private void Set(string key, Entry entry)
    {
        if (key is null)
        {
            Log.Error(this, "A preference cannot be stored without a key.");
            return;
        }
        lock (_lock)
        {
            EnsureLoaded();
            if (_values.TryGetValue(key, out var old) && old.Equals(entry)) return;
            _values[key] = entry;
            Changed();
        }
    }

    private void Changed()
    {
        _dirty = true;
        if (_saveOnEveryChange) Save();
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _directory ??= App.DataPath;
        Load();
    }

    private void Load()
    {
        string path = FilePath, backup = BackupPath;
        if (!File.Exists(path))
        {
            // A write interrupted between its two renames leaves only the backup.
            if (!File.Exists(backup)) return;
            if (TryRead(backup, out var fromBackup, out var backupReason))
            {
                Fill(fromBackup);
                Log.Warning(this, $"Preferences file '{path}' was missing; started from the backup.");
                return;
            }
            Log.Error(this, $"Preferences file '{path}' was missing and its backup could not be read ({backupReason}); " +
                            $"kept the backup as '{MoveAside(backup)}' and started from defaults.");
            return;
        }
        if (TryRead(path, out var values, out var reason))
        {
            Fill(values);
            return;
        }
        string aside = MoveAside(path);
        string line = $"Preferences file '{path}' could not be read ({reason}); kept it as '{aside}' and started from ";
        if (!File.Exists(backup))
        {
            Log.Error(this, line + "defaults.");
        }
        else if (TryRead(backup, out var backed, out var backupReason))
        {
            Fill(backed);
            Log.Error(this, line + "the backup.");
        }
        else
        {
            Log.Error(this, line + $"defaults: the backup could not be read either ({backupReason}) and is kept as '{MoveAside(backup)}'.");
        }
    }

    private void Fill(List<(string Key, Entry Value)> values)
    {
        foreach (var (k, v) in values)
        {
            _values[k] = v;
            // Kept as written so nothing is lost, but it reads as absent; said once a run, not at every read.
            if (v.Kind == Kind.Other && _warnedKeys.Add(k))
                Log.Warning(this, $"Preference '{Quote(k)}' holds {Quote(v.String!)}, which is not an integer, float or string; it reads as absent.");
        }
    }

    private static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = path + CORRUPT_SUFFIX + stamp;
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}{CORRUPT_SUFFIX}{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{path} (could not move it: {e.Message})";
        }
    }

    /// <summary>Reads a whole file; false with a reason if it is not a JSON object of readable text.</summary>
    private static bool TryRead(string path, out List<(string Key, Entry Value)> values, out string reason)
    {
        values = new();
        if (!TryReadBytes(path, out var bytes, out reason)) return false;
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith(Utf8Bom)) json = json[Utf8Bom.Length..];
        if (!Utf8.IsValid(json.Span))
        {
            Utf8.ToUtf16(json.Span, new char[json.Length], out int valid, out _, replaceInvalidSequences: false);
            reason = $"byte {valid + bytes.Length - json.Length} is not valid UTF-8 text";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                reason = $"the root is {doc.RootElement.ValueKind}, not an object";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject()) values.Add((p.Name, ToEntry(p.Value)));
            reason = "";
            return true;
        }
        catch (JsonException e)
        {
            reason = e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            // An escaped lone surrogate ("\ud800") parses but cannot be decoded into a string.
            reason = $"a key or value is not valid text: {e.Message}";
            return false;
        }
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>At most <see cref="MAX_FILE_BYTES"/>, read in a loop so a growing file or a device cannot run on forever.</summary>
    private static bool TryReadBytes(string path, out byte[] bytes, out string reason)
    {
        bytes = [];
        try
        {
            if (!File.Exists(path)) { reason = "missing"; return false; }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
            var buffer = new byte[(int)Math.Min(fs.CanSeek ? fs.Length + 1 : 4096, MAX_FILE_BYTES + 1)];
            int length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > MAX_FILE_BYTES) break;
                    Array.Resize(ref buffer, (int)Math.Min(2L * buffer.Length + 4096, MAX_FILE_BYTES + 1));
                }
                int n = fs.Read(buffer, length, buffer.Length - length);
                if (n == 0) break;
                length += n;
            }
            if (length > MAX_FILE_BYTES)
            {
                reason = $"it is larger than the {MAX_FILE_BYTES} bytes a save may take";
                return false;
            }
            bytes = buffer[..length];
            reason = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return false;
        }
    }

    private static Entry ToEntry(JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.String:
                return new Entry(Kind.String, 0, 0f, v.GetString());
            case JsonValueKind.Number:
                string raw = v.GetRawText();
                bool isFloat = raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0;
                if (!isFloat && v.TryGetInt32(out int i)) return new Entry(Kind.Int, i, 0f, null);
                if (v.TryGetSingle(out float f) && float.IsFinite(f)) return new Entry(Kind.Float, 0, f, null);
                break;
        }
        return new Entry(Kind.Other, 0, 0f, v.GetRawText());
    }

    /// <summary>A key or value as a log line may quote it: short, one line.</summary>
    internal static string Quote(string s)
    {
        int n = Math.Min(s.Length, QUOTE_CHARS);
        if (n < s.Length && char.IsHighSurrogate(s[n - 1])) n--;
        var b = new StringBuilder(n + 24);
        foreach (char c in s.AsSpan(0, n))
        {
            if (char.IsControl(c)) b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else b.Append(c);
        }
        if (n < s.Length) b.Append(CultureInfo.InvariantCulture, $"… ({s.Length} characters)");
        return b.ToString();
    }

    private void Write()
    {
        string dir = Directory, path = FilePath, backup = BackupPath, temp = path + TEMP_SUFFIX, backupTemp = backup + TEMP_SUFFIX;
        byte[] bytes = Serialize();
        // It could never be read back: refuse it like a full disk rather than lose the save at the next start.
        if (bytes.Length > MAX_FILE_BYTES)
            throw new IOException($"the preferences take {bytes.Length} bytes, more than the {MAX_FILE_BYTES} a save may take");
        System.IO.Directory.CreateDirectory(dir);
        try
        {
            WriteDurably(temp, bytes);
            if (File.Exists(path))
            {
                // Only a file that reads becomes the backup; anything else is kept aside instead.
                if (TryRead(path, out _, out var reason))
                {
                    // The backup is about to be replaced: one that does not read is kept aside, not lost.
                    if (File.Exists(backup) && !TryRead(backup, out _, out var backupReason))
                        Log.Error(this, $"Preferences backup '{backup}' had become unreadable ({backupReason}); kept it as '{MoveAside(backup)}'.");
                    // Copied, not moved: the save file itself must exist at every moment, or a kill
                    // between two renames starts the next run from the older backup.
                    WriteDurably(backupTemp, File.ReadAllBytes(path));
                    File.Move(backupTemp, backup, overwrite: true);
                }
                else
                {
                    string aside = MoveAside(path);
                    Log.Error(this, $"Preferences file '{path}' had become unreadable ({reason}); kept it as '{aside}'.");
                }
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk fails part-way through the temporary file: leave no stray copy behind.
            foreach (var stray in new[] { temp, backupTemp })
            {
                try { File.Delete(stray); }
                catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            }
            throw;
        }
    }

    private static void WriteDurably(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    private byte[] Serialize()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (key, e) in _values)
            {
                w.WritePropertyName(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumberValue(e.Int); break;
                    case Kind.Float: w.WriteRawValue(FormatFloat(e.Float)); break;
                    case Kind.String: w.WriteStringValue(e.String); break;
                    default: w.WriteRawValue(e.String!); break;
                }
            }
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>Shortest round-trip form, always with a point or exponent so it reads back as a float.</summary>
    internal static string FormatFloat(float f)
    {
        string s = f.ToString("R", CultureInfo.InvariantCulture);
        return s.AsSpan().IndexOfAny('.', 'E', 'e') >= 0 ? s : s + ".0";
    }

    private enum Kind { Int, Float, String, Other }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);
}
