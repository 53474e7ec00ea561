using System.Text;

namespace Platform.Backend.Raylib;

/// <summary>
/// Zero-terminated UTF-8 of the strings drawn each frame. Raylib-cs marshals a managed string on
/// every call; drawing from cached bytes avoids that. Bounded: cleared when it grows too large.
/// </summary>
internal sealed class Utf8Cache
{
    private const int MAX_ENTRIES = 2048;
    private readonly Dictionary<string, byte[]> _bytes = new(256);

    public byte[] Get(string text)
    {
        if (_bytes.TryGetValue(text, out var b)) return b;
        if (_bytes.Count >= MAX_ENTRIES) _bytes.Clear();
        b = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, b);
        _bytes[text] = b;
        return b;
    }
}
