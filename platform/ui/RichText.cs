/*
 * Turns label markup into a flat list of styled runs over one string that holds the text without
 * its tags. Parse scans once and hands each bracketed stretch to TryTag, which either changes the
 * current style or refuses, leaving the bracket as ordinary text. Text gathers in a shared builder
 * and is cut into a run whenever the style changes or an icon or line break arrives. Each Parse
 * call clears and refills the same lists, so results read earlier from Runs do not survive the
 * next call.
 */
using System.Globalization;
using System.Text;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Rich-text markup of labels, parsed once per text change into runs: plain text, inline icons
/// (<c>&lt;sprite=N&gt;</c>), size changes (<c>&lt;size=150%&gt;</c> or <c>&lt;size=40&gt;</c>
/// … <c>&lt;/size&gt;</c>), colour changes (<c>&lt;color=#RRGGBB&gt;</c> … <c>&lt;/color&gt;</c>)
/// and line breaks (a newline character). Anything else in angle brackets, and unmatched closing
/// tags, is shown as written.
/// </summary>
internal sealed class RichText
{
    public enum RunKind : byte
    {
        Text,
        Sprite,
        LineBreak,
    }

    /// <summary>A run: a stretch of <see cref="Plain"/> or one icon, with its size and colour.</summary>
    public readonly record struct Run(RunKind Kind, int Start, int Length, float Scale, float Absolute, Color? Color, int Sprite)
    {
        /// <summary>
        /// An absolute size wins; zero means none is set, so the base size is multiplied by the
        /// scale.
        /// </summary>
        public float SizeFor(float baseSize) => Absolute > 0f ? Absolute : baseSize * Scale;
    }

    private readonly StringBuilder _plain = new();
    /// <summary>
    /// Holds the values in force before each open size tag. Colours have their own stack, so size
    /// and colour tags may close in interleaved order.
    /// </summary>
    private readonly List<(float Scale, float Absolute)> _sizes = new();
    private readonly List<Color> _colors = new();

    public List<Run> Runs { get; } = new();

    /// <summary>The largest run size as a multiple of the base size (absolute sizes need the base to compare).</summary>
    public float MaxSizeFor(float baseSize)
    {
        // Starting from the base size means the result never drops below it, even if every run is
        // smaller.
        float max = baseSize;
        foreach (var r in Runs) max = MathF.Max(max, r.SizeFor(baseSize));
        return max;
    }

    /// <summary>The visible characters of every text run, in order.</summary>
    public string Plain { get; private set; } = "";

    public void Parse(string? text, bool rich)
    {
        Runs.Clear();
        _plain.Clear();
        _sizes.Clear();
        _colors.Clear();
        text ??= "";
        int runStart = 0;
        float scale = 1f, absolute = 0f;
        Color? color = null;

        // Closes the pending text with the style held in the captured locals, so it must run
        // before any of them changes. Empty stretches add no run.
        void Flush()
        {
            int len = _plain.Length - runStart;
            if (len > 0) Runs.Add(new Run(RunKind.Text, runStart, len, scale, absolute, color, -1));
            runStart = _plain.Length;
        }

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                Flush();
                Runs.Add(new Run(RunKind.LineBreak, _plain.Length, 0, scale, absolute, color, -1));
                continue;
            }
            // Dropped so that a CR LF pair gives a single line break.
            if (c == '\r') continue;
            if (c == '<' && rich)
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryTag(tag, ref scale, ref absolute, ref color, out int sprite, Flush))
                    {
                        // Icons take no characters in Plain: "Hi<sprite=3>yo" gives text 0..2, an
                        // icon at 2 and text 2..4 of "Hiyo".
                        if (sprite >= 0) Runs.Add(new Run(RunKind.Sprite, _plain.Length, 0, scale, absolute, color, sprite));
                        i = close;
                        continue;
                    }
                }
            }
            _plain.Append(c);
        }
        Flush();
        Plain = _plain.ToString();
    }

    /// <summary>
    /// Every false return comes before the flush and any style change, so a refused tag leaves no
    /// trace.
    /// </summary>
    private bool TryTag(ReadOnlySpan<char> tag, ref float scale, ref float absolute, ref Color? color, out int sprite, Action flush)
    {
        sprite = -1;
        tag = tag.Trim();
        if (tag.StartsWith("sprite", StringComparison.OrdinalIgnoreCase))
        {
            var rest = tag[6..].TrimStart();
            if (rest.StartsWith("index", StringComparison.OrdinalIgnoreCase)) rest = rest[5..].TrimStart();
            if (rest.Length < 2 || rest[0] != '=') return false;
            var number = rest[1..].Trim().Trim('"');
            // Only digits pass, so an accepted index cannot be negative and -1 stays free to mean
            // "no icon".
            if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int index)) return false;
            flush();
            sprite = index;
            return true;
        }
        if (tag.StartsWith("size", StringComparison.OrdinalIgnoreCase))
        {
            var rest = tag[4..].TrimStart();
            if (rest.Length < 2 || rest[0] != '=') return false;
            var value = rest[1..].Trim().Trim('"');
            bool percent = value.EndsWith("%");
            if (percent) value = value[..^1];
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !(v > 0f) || !float.IsFinite(v))
                return false;
            flush();
            _sizes.Add((scale, absolute));
            // Percentages refer to the base size, not the enclosing tag: with base 20, 150% inside
            // size=40 gives 30, and closing it restores 40. Absolute must be zeroed or it would
            // win.
            if (percent) { scale = v / 100f; absolute = 0f; }
            else { absolute = v; }
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (_sizes.Count == 0) return false;
            flush();
            (scale, absolute) = _sizes[^1];
            _sizes.RemoveAt(_sizes.Count - 1);
            return true;
        }
        if (tag.StartsWith("color", StringComparison.OrdinalIgnoreCase))
        {
            var rest = tag[5..].TrimStart();
            if (rest.Length < 2 || rest[0] != '=') return false;
            if (!Color.TryParseHex(rest[1..].Trim().Trim('"').ToString(), out var parsed)) return false;
            flush();
            // The list cannot hold null, so negative alpha marks "no colour set" and is turned
            // back into null on closing.
            _colors.Add(color ?? new Color(-1f, -1f, -1f, -1f));
            color = parsed;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (_colors.Count == 0) return false;
            flush();
            var previous = _colors[^1];
            _colors.RemoveAt(_colors.Count - 1);
            color = previous.A < 0f ? null : previous;
            return true;
        }
        return false;
    }
}
