/*
 * Breaks a label's runs into lines and gives each text piece and icon its place, as lists that
 * drawing can read. Build walks the runs once: text goes through AddText, Measure and Append,
 * icons are added directly, and both move the pen on through Grow. Wrap and CloseLine end the open
 * line and reset the pen. The private fields describe the line being filled and are shared by
 * these helpers, so they must be reset at the start of a Build.
 */
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Lines of a parsed label at one width: where each text piece and icon goes, in the label's
/// local reference units. Built only when the text, the width, the size or the loaded font
/// size changes; drawing just reads it.
/// </summary>
internal sealed class TextLayout
{
    public struct Item
    {
        public bool IsSprite;
        /// <summary>
        /// Stays null for sprites. For text it is cut from the plain string at the end of Build,
        /// once Length is final.
        /// </summary>
        public string? Text;
        public int Start, Length;
        public int Sprite;
        /// <summary>
        /// X runs from the left edge of the item's own line; alignment is not included.
        /// </summary>
        public float X, Width, Size;
        public Color? Color;
    }

    public struct Line
    {
        /// <summary>
        /// A range in Items: First is an index, and Count is 0 for an empty line.
        /// </summary>
        public int First, Count;
        public float Width, MaxSize, Height;
    }

    public readonly List<Item> Items = new();
    public readonly List<Line> Lines = new();

    public float Width { get; private set; }
    public float Height { get; private set; }

    /// <summary>Largest size used, for picking the loaded font size.</summary>
    public float MaxSize { get; private set; }

    // Inputs of the last build.
    public int Version = -1;
    /// <summary>
    /// NaN equals nothing, itself included, so an equality check against these fails until real
    /// values are stored. Build does not store them; its caller has to.
    /// </summary>
    public float BuiltWidth = float.NaN;
    public float BuiltSize = float.NaN;
    public float BuiltHeight = float.NaN;
    public UiFont.Atlas? BuiltAtlas;

    private RichText _rich = null!;
    private UiFont.Atlas _atlas = null!;
    private float _charSpacing;
    private float _x, _trailing;
    private int _lineFirst;
    private float _lineMax;
    /// <summary>
    /// Set by a word or an icon, not by spaces. Wrapping requires it, so an oversized item cannot
    /// leave a blank line before itself.
    /// </summary>
    private bool _lineHasContent;
    /// <summary>
    /// True after a wrap, false after an explicit break, so spaces typed at the start of a real
    /// line keep their width.
    /// </summary>
    private bool _softLine;
    private float _baseSize;
    private float _lineSpacing;

    /// <summary>
    /// Padding on each side of an icon, as a fraction of its size: size 50 with iconScale 1.2 takes
    /// 50 * (1.2 + 0.2) = 70.
    /// </summary>
    public const float ICON_PAD = 0.1f;

    public void Build(RichText rich, UiFont.Atlas atlas, float baseSize, float maxWidth, bool wrap,
        float lineSpacing, float charSpacing, float iconScale)
    {
        Items.Clear();
        Lines.Clear();
        _rich = rich;
        _atlas = atlas;
        _charSpacing = charSpacing;
        _baseSize = baseSize;
        _lineSpacing = lineSpacing;
        _x = 0f;
        _trailing = 0f;
        _lineFirst = 0;
        _lineMax = 0f;
        _lineHasContent = false;
        _softLine = false;
        MaxSize = baseSize;
        // Written as a negated comparison so that NaN, like zero or a negative width, means no
        // limit.
        if (!wrap || !(maxWidth > 0f)) maxWidth = float.PositiveInfinity;

        var plain = rich.Plain;
        foreach (var run in rich.Runs)
        {
            float size = run.SizeFor(baseSize);
            switch (run.Kind)
            {
                case RichText.RunKind.LineBreak:
                    CloseLine(size);
                    _softLine = false;
                    break;
                case RichText.RunKind.Sprite:
                {
                    float w = size * (iconScale + 2f * ICON_PAD);
                    if (_x + w > maxWidth && _lineHasContent) Wrap(size);
                    Items.Add(new Item { IsSprite = true, Sprite = run.Sprite, X = _x, Width = w, Size = size, Color = run.Color });
                    Grow(size, w, false);
                    break;
                }
                default:
                    AddText(plain, run, size, maxWidth);
                    break;
            }
        }
        // The last line is closed even when it holds nothing, so empty text still yields one line
        // of base-size height.
        CloseLine(Items.Count > _lineFirst ? _lineMax : baseSize, final: true);

        float width = 0f, height = 0f;
        foreach (var l in Lines)
        {
            width = MathF.Max(width, l.Width);
            height += l.Height;
        }
        Width = width;
        Height = height;
        // Cut only now because Append may still lengthen an item. Item is a struct, so the changed
        // copy must be written back.
        for (int i = 0; i < Items.Count; i++)
        {
            var it = Items[i];
            if (it.IsSprite) continue;
            it.Text = plain.Substring(it.Start, it.Length);
            Items[i] = it;
        }
    }

    private void AddText(string plain, RichText.Run run, float size, float maxWidth)
    {
        int end = run.Start + run.Length;
        int i = run.Start;
        while (i < end)
        {
            bool space = plain[i] == ' ';
            int j = i;
            while (j < end && (plain[j] == ' ') == space) j++;
            if (space)
            {
                // Spaces that end up at the start of a wrapped line are dropped.
                if (_lineHasContent || !_softLine)
                {
                    float w = Measure(plain, i, j - i, size);
                    Append(run, i, j - i, w, size, true);
                }
            }
            else
            {
                float w = Measure(plain, i, j - i, size);
                if (_x + w - _trailing > maxWidth && _lineHasContent && _x > 0f) Wrap(size);
                if (w > maxWidth)
                {
                    // A word longer than the whole line: cut it where it fills a line.
                    int k = i;
                    while (k < j)
                    {
                        // Each piece takes at least one character, even if that one is too wide,
                        // or the loop would not end. With a limit of 100 and characters 30 wide, a
                        // 7-character word splits into 3, 3 and 1.
                        int n = 1;
                        float acc = Measure(plain, k, 1, size);
                        while (k + n < j)
                        {
                            float next = acc + Measure(plain, k + n, 1, size);
                            if (_x + next > maxWidth) break;
                            acc = next;
                            n++;
                        }
                        Append(run, k, n, acc, size, false);
                        k += n;
                        if (k < j) Wrap(size);
                    }
                }
                else
                {
                    Append(run, i, j - i, w, size, false);
                }
            }
            i = j;
        }
    }

    private void Append(RichText.Run run, int start, int length, float width, float size, bool spaces)
    {
        // Extends the previous item when it is on this line, adjoins in the string and matches in
        // size and colour, so "ab cd" in one run becomes one item.
        int last = Items.Count - 1;
        if (last >= _lineFirst && !Items[last].IsSprite && Items[last].Start + Items[last].Length == start
            && Items[last].Size == size && Items[last].Color == run.Color)
        {
            var it = Items[last];
            it.Length += length;
            it.Width += width;
            Items[last] = it;
        }
        else
        {
            Items.Add(new Item { Start = start, Length = length, X = _x, Width = width, Size = size, Color = run.Color, Sprite = -1 });
        }
        Grow(size, width, spaces);
    }

    private void Grow(float size, float width, bool spaces)
    {
        _x += width;
        // Adds up the spaces since the last word or icon, across runs too, so that CloseLine can
        // leave them out of the width.
        _trailing = spaces ? _trailing + width : 0f;
        if (!spaces) _lineHasContent = true;
        _lineMax = MathF.Max(_lineMax, size);
        MaxSize = MathF.Max(MaxSize, size);
    }

    private void Wrap(float size)
    {
        CloseLine(size);
        _softLine = true;
    }

    private void CloseLine(float sizeIfEmpty, bool final = false)
    {
        // An empty line has no size of its own and takes that of the run that closed it.
        float max = Items.Count > _lineFirst ? _lineMax : sizeIfEmpty;
        if (max <= 0f) max = _baseSize;
        Lines.Add(new Line
        {
            First = _lineFirst,
            Count = Items.Count - _lineFirst,
            Width = MathF.Max(0f, _x - _trailing),
            MaxSize = max,
            Height = max * _lineSpacing,
        });
        _lineFirst = Items.Count;
        _x = 0f;
        _trailing = 0f;
        _lineMax = 0f;
        _lineHasContent = false;
    }

    /// <summary>
    /// Scales the atlas advances to the wanted size and adds spacing after every character, the
    /// last included, so the widths of pieces sum to the whole. Advances of 20 and 24 at atlas size
    /// 64, drawn at 32 with spacing 2, give 44 * 0.5 + 4 = 26.
    /// </summary>
    private float Measure(string s, int start, int length, float size)
    {
        float k = size / _atlas.Size;
        float sum = 0f;
        for (int i = start; i < start + length; i++) sum += _atlas.Advance(s[i]);
        return sum * k + _charSpacing * length;
    }
}
