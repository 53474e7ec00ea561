using System.Buffers.Binary;
using Platform.Core;
using Platform.Render;
using Font = Platform.Render.Font;

namespace Platform.UI;

/// <summary>
/// A font file for labels, loaded on the render device at a few pixel sizes; each draw uses the
/// smallest loaded size at least as large as the size on screen, so text is drawn downscaled,
/// never blown up. Advances are measured once per loaded size. Without a device (headless) the
/// metrics are estimated and nothing is loaded.
/// </summary>
public sealed class UiFont
{
    /// <summary>Characters loaded beyond printable ASCII: Latin-1 letters and common punctuation.</summary>
    private static readonly int[] s_extraCodepoints = BuildExtra();
    private static readonly string[] s_ascii = BuildAscii();

    private readonly int[] _sizes;
    private readonly Atlas?[] _atlases;
    private IRenderDevice? _device;
    private bool _deviceSeen;

    public UiFont(string path, params int[] atlasSizes)
    {
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        _sizes = atlasSizes.Length > 0 ? atlasSizes.Where(s => s > 0).Distinct().Order().ToArray() : new[] { 32, 64, 128 };
        if (_sizes.Length == 0) _sizes = new[] { 64 };
        _atlases = new Atlas?[_sizes.Length];
        ReadMetrics(path);
    }

    public string Path { get; }
    public string Name { get; }

    /// <summary>Baseline from the top of a line box, as a fraction of the font size.</summary>
    public float Ascent { get; private set; } = 0.8f;

    /// <summary>Height of capitals above the baseline, as a fraction of the font size.</summary>
    public float CapHeight { get; private set; } = 0.56f;

    /// <summary>Middle of the capitals from the top of a line box, as a fraction of the size (for optical centring).</summary>
    public float CapMiddle => Ascent - CapHeight * 0.5f;

    /// <summary>The shipped bold face (League Spartan Bold), for labels; one per engine (its atlases are its device's).</summary>
    public static UiFont Bold => UiState.Current.Bold ??= new UiFont(System.IO.Path.Combine(App.AssetsPath, "fonts", "LeagueSpartan-Bold.otf"), 36, 72, 144);

    /// <summary>The shipped heavy face (League Spartan Black), for titles and big numbers.</summary>
    public static UiFont Heavy => UiState.Current.Heavy ??= new UiFont(System.IO.Path.Combine(App.AssetsPath, "fonts", "LeagueSpartan-Black.otf"), 36, 72, 144);

    /// <summary>The loaded size used for text drawn <paramref name="pixelSize"/> pixels tall.</summary>
    internal Atlas Pick(float pixelSize)
    {
        var device = Graphics.Device;
        if (!_deviceSeen || !ReferenceEquals(device, _device))
        {
            // A new device (or the first): earlier handles belong to the old one.
            Array.Clear(_atlases);
            _device = device;
            _deviceSeen = true;
        }
        int index = _sizes.Length - 1;
        for (int i = 0; i < _sizes.Length; i++)
        {
            if (_sizes[i] >= pixelSize - 0.5f) { index = i; break; }
        }
        return _atlases[index] ??= new Atlas(this, device, _sizes[index]);
    }

    /// <summary>
    /// False when the file is missing or is not a font: it was reported once and every size
    /// draws with the built-in font.
    /// </summary>
    public bool IsUsable { get; private set; } = true;

    private void Unusable(string why)
    {
        IsUsable = false;
        Log.Error(this, $"Font file '{Path}' {why}; texts use the built-in font.");
    }

    /// <summary>Reads the vertical metrics the rasteriser uses (hhea ascent and descent, OS/2 cap height).</summary>
    private void ReadMetrics(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                Unusable("is missing");
                return;
            }
            var data = File.ReadAllBytes(path);
            uint version = data.Length >= 12 ? BinaryPrimitives.ReadUInt32BigEndian(data) : 0;
            // TrueType, OpenType (CFF) and the old Apple tag; anything else is not a font file.
            if (version is not (0x00010000 or 0x4F54544F or 0x74727565))
            {
                Unusable("is not a font file");
                return;
            }
            int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
            int hhea = -1, os2 = -1, head = -1;
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + i * 16;
                if (rec + 16 > data.Length) return;
                uint tag = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec));
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
                if (tag == 0x68686561) hhea = offset;      // 'hhea'
                else if (tag == 0x4F532F32) os2 = offset;  // 'OS/2'
                else if (tag == 0x68656164) head = offset; // 'head'
            }
            if (hhea < 0 || hhea + 8 > data.Length) return;
            float asc = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4));
            float desc = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
            float span = asc - desc;
            if (span <= 0f) return;
            Ascent = asc / span;
            if (os2 >= 0 && os2 + 90 <= data.Length && BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(os2)) >= 2)
            {
                float cap = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(os2 + 88));
                if (cap > 0f) CapHeight = cap / span;
            }
            else if (head >= 0)
            {
                CapHeight = Ascent * 0.7f;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Unusable($"could not be read ({e.Message})");
        }
    }

    private static int[] BuildExtra()
    {
        var list = new List<int>();
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122 });
        return list.ToArray();
    }

    private static string[] BuildAscii()
    {
        var a = new string[128];
        for (int i = 0; i < 128; i++) a[i] = ((char)i).ToString();
        return a;
    }

    /// <summary>One loaded size: the device font and its glyph advances at that size.</summary>
    internal sealed class Atlas
    {
        private readonly float[] _ascii = new float[128];
        private readonly Dictionary<char, float> _other = new();
        private readonly IRenderDevice? _device;

        public Atlas(UiFont owner, IRenderDevice? device, int size)
        {
            _device = device;
            Size = size;
            // The device reports a file it cannot load itself, once; headless loads nothing by design.
            Font = device is null || !owner.IsUsable
                ? new Font(owner.Name, size)
                : device.LoadFont(owner.Path, size, s_extraCodepoints);
            for (int c = 0; c < 128; c++) _ascii[c] = c < 32 ? 0f : Measure(s_ascii[c]);
        }

        public Font Font { get; }
        public int Size { get; }

        /// <summary>Advance of a character at the loaded size, pixels.</summary>
        public float Advance(char c)
        {
            if (c < 128) return _ascii[c];
            if (_other.TryGetValue(c, out float a)) return a;
            a = Measure(c.ToString());
            _other[c] = a;
            return a;
        }

        private float Measure(string s) =>
            _device is null ? Font.EstimateSize(s, Size).X : _device.MeasureText(Font, s, Size).X;
    }
}
