using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Platform.Services;

/// <summary>
/// The parameters of one analytics event: keys in the order they were added, each holding text,
/// a 32-bit integer, a 32-bit float or a bool. Adding a key again replaces its value in place.
/// </summary>
public sealed class EventParams : IEnumerable<EventParams.Entry>
{
    public enum ValueKind
    {
        String,
        Int,
        Float,
        Bool,
    }

    public readonly record struct Entry(string Key, object Value, ValueKind Kind);

    internal static readonly JsonWriterOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly List<Entry> _entries = new();

    public int Count => _entries.Count;

    public EventParams Add(string key, string value) => Put(new Entry(key, value ?? "", ValueKind.String));
    public EventParams Add(string key, int value) => Put(new Entry(key, value, ValueKind.Int));
    public EventParams Add(string key, float value) => Put(new Entry(key, value, ValueKind.Float));
    public EventParams Add(string key, bool value) => Put(new Entry(key, value, ValueKind.Bool));

    public bool TryGetValue(string key, out object? value)
    {
        foreach (var e in _entries)
        {
            if (e.Key != key) continue;
            value = e.Value;
            return true;
        }
        value = null;
        return false;
    }

    private EventParams Put(Entry entry)
    {
        int at = _entries.FindIndex(e => e.Key == entry.Key);
        if (at >= 0) _entries[at] = entry;
        else _entries.Add(entry);
        return this;
    }

    /// <summary>Writes the values as one JSON object, keys in order.</summary>
    public void WriteValues(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach (var e in _entries)
        {
            writer.WritePropertyName(e.Key);
            switch (e.Kind)
            {
                case ValueKind.String: writer.WriteStringValue((string)e.Value); break;
                case ValueKind.Int: writer.WriteNumberValue((int)e.Value); break;
                case ValueKind.Float: WriteFloat(writer, (float)e.Value); break;
                case ValueKind.Bool: writer.WriteBooleanValue((bool)e.Value); break;
            }
        }
        writer.WriteEndObject();
    }

    /// <summary>Writes each key's kind ("string", "int", "float", "bool") as one JSON object.</summary>
    public void WriteKinds(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach (var e in _entries) writer.WriteString(e.Key, KindName(e.Kind));
        writer.WriteEndObject();
    }

    public static string KindName(ValueKind kind) => kind switch
    {
        ValueKind.String => "string",
        ValueKind.Int => "int",
        ValueKind.Float => "float",
        _ => "bool",
    };

    /// <summary>A float always written with a decimal point or an exponent, so readers keep its kind.</summary>
    public static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        if (!float.IsFinite(value))
        {
            // JSON has no NaN or infinity.
            writer.WriteNullValue();
            return;
        }
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        if (text.IndexOfAny(['.', 'E', 'e']) < 0) text += ".0";
        writer.WriteRawValue(text, skipInputValidation: true);
    }

    /// <summary>The values as compact JSON.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, JsonOptions)) WriteValues(writer);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public override string ToString() => ToJson();

    public IEnumerator<Entry> GetEnumerator() => _entries.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
