using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// A text label: a TrueType font at a size in reference units, nine-way alignment, colour,
/// optional outline and shadow, word wrap, optional shrink-to-fit, and inline markup
/// (<c>&lt;sprite=N&gt;</c> icons from <see cref="Sprites"/>, <c>&lt;size=150%&gt;</c> …
/// <c>&lt;/size&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> … <c>&lt;/color&gt;</c>, newlines). The
/// markup is parsed once per change and the lines are laid out once per change of text, width
/// or size; drawing allocates nothing.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    public static readonly Color DefaultColor = Color.FromBytes(0x2B, 0x2F, 0x45);

    private readonly RichText _rich = new();
    private readonly TextLayout _layout = new();
    private readonly TextLayout _natural = new();
    private string _content = "";
    private bool _richEnabled = true;
    private int _version;
    private int _parsedVersion = -1;
    private UiFont? _font;
    private UiState? _ui;
    private float _fontSize = 56f;
    private bool _wrap = true;
    private float _lineSpacing = 1.05f;
    private float _charSpacing;
    private bool _autoSize;
    private float _minFontSize = 24f;
    private float _effectiveSize;
    private readonly HashSet<int> _warnedSprites = new();

    public Text() => Color = DefaultColor;

    /// <summary>The label's text, with markup.</summary>
    public string Content
    {
        get => _content;
        set
        {
            value ??= "";
            if (value == _content) return;
            _content = value;
            _version++;
            TouchLayout();
        }
    }

    public UiFont Font
    {
        get => _font ??= UiFont.Bold;
        set { _font = value; Changed(); }
    }

    /// <summary>Font size in reference units (the height of a line box before spacing).</summary>
    public float FontSize
    {
        get => _fontSize;
        set { if (value > 0f && float.IsFinite(value)) { _fontSize = value; Changed(); } }
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool WordWrap { get => _wrap; set { _wrap = value; Changed(); } }

    /// <summary>Whether markup is read (off: tags show as written).</summary>
    public bool RichText { get => _richEnabled; set { if (_richEnabled != value) { _richEnabled = value; _version++; Changed(); } } }

    /// <summary>Line box height as a multiple of the size.</summary>
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = MathF.Max(0.1f, value); Changed(); } }

    /// <summary>Extra room after each character, reference units.</summary>
    public float CharacterSpacing { get => _charSpacing; set { _charSpacing = value; Changed(); } }

    /// <summary>Shrinks the size (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool AutoSize { get => _autoSize; set { _autoSize = value; Changed(); } }
    public float MinFontSize { get => _minFontSize; set { _minFontSize = MathF.Max(1f, value); Changed(); } }

    /// <summary>Outline around the letters (width in reference units; 0 for none).</summary>
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.6f);
    public float OutlineWidth { get; set; }

    /// <summary>A drop shadow under the letters, offset in reference units (y up); none when transparent.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0f, -5f);

    /// <summary>Icons for <c>&lt;sprite=N&gt;</c>; by default the set the game filled at boot.</summary>
    public SpriteSet Sprites { get; set; } = SpriteSet.Default;

    /// <summary>Icon height as a multiple of the size of its run.</summary>
    public float SpriteScale { get; set; } = 0.9f;

    /// <summary>The visible characters without markup.</summary>
    public string PlainText { get { Parse(); return _rich.Plain; } }

    /// <summary>The size in use after shrinking to fit.</summary>
    public float EffectiveFontSize { get { EnsureLayout(RectTransform.ComputedSize.X); return _effectiveSize; } }

    /// <summary>Number of lines at the current width.</summary>
    public int LineCount { get { RectTransform.EnsureLayout(); EnsureLayout(RectTransform.ComputedSize.X); return _layout.Lines.Count; } }

    /// <summary>Width of the text on one line (its longest line), reference units.</summary>
    public float PreferredWidth => Natural().Width;

    /// <summary>Height at the current width, reference units.</summary>
    public float PreferredHeight => EnsureLayout(RectTransform.ComputedSize.X).Height;

    public float GetPreferredSize(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;

    private void TouchLayout()
    {
        if (Entity is { } e) (_ui ??= UiState.Of(e.Engine)).LayoutStamp++;
    }

    private void Changed()
    {
        _layout.Version = -1;
        _natural.Version = -1;
        TouchLayout();
    }

    private void Parse()
    {
        if (_parsedVersion == _version) return;
        _rich.Parse(_content, _richEnabled);
        _parsedVersion = _version;
        _warnedSprites.Clear();
    }

    private float PixelScale()
    {
        var canvas = RectTransform.Canvas;
        return canvas is null ? 1f : canvas.ScaleFactor;
    }

    private TextLayout Natural()
    {
        Parse();
        var atlas = Font.Pick(_rich.MaxSizeFor(_fontSize) * PixelScale());
        if (_natural.Version != _version || _natural.BuiltAtlas != atlas || _natural.BuiltSize != _fontSize)
        {
            _natural.Build(_rich, atlas, _fontSize, float.PositiveInfinity, false, _lineSpacing, _charSpacing, SpriteScale);
            _natural.Version = _version;
            _natural.BuiltAtlas = atlas;
            _natural.BuiltSize = _fontSize;
        }
        return _natural;
    }

    /// <summary>The lines at a width; rebuilt only when an input changed. <paramref name="pixelScale"/> picks the loaded size.</summary>
    private TextLayout EnsureLayout(float width, float pixelScale = -1f)
    {
        Parse();
        if (pixelScale <= 0f) pixelScale = PixelScale();
        // The largest run decides the loaded size, so big inline text is not blown up.
        var atlas = Font.Pick(_rich.MaxSizeFor(_fontSize) * pixelScale);
        float height = RectTransform.ComputedSize.Y;
        if (_layout.Version == _version && _layout.BuiltAtlas == atlas && _layout.BuiltWidth == width
            && _layout.BuiltSize == _fontSize && (!_autoSize || _layout.BuiltHeight == height))
            return _layout;

        float size = _fontSize;
        Build(atlas, size, width);
        if (_autoSize && !Fits(width))
        {
            float lo = MathF.Min(_minFontSize, _fontSize), hi = _fontSize;
            for (int i = 0; i < 7; i++)
            {
                float mid = (lo + hi) * 0.5f;
                Build(atlas, mid, width);
                if (Fits(width)) lo = mid; else hi = mid;
            }
            size = lo;
            Build(atlas, size, width);
        }
        _effectiveSize = size;
        _layout.Version = _version;
        _layout.BuiltAtlas = atlas;
        _layout.BuiltWidth = width;
        _layout.BuiltSize = _fontSize;
        _layout.BuiltHeight = height;
        return _layout;
    }

    private void Build(UiFont.Atlas atlas, float size, float width) =>
        _layout.Build(_rich, atlas, size, width, _wrap, _lineSpacing, _charSpacing, SpriteScale);

    private bool Fits(float width)
    {
        var h = RectTransform.ComputedSize.Y;
        return _layout.Height <= h + 0.01f && (_wrap || _layout.Width <= width + 0.01f);
    }

    internal override void Draw(UiDrawContext ctx, UiRect rect, float alpha)
    {
        var size = RectTransform.ComputedSize;
        if (size.X <= 0f || rect.Width <= 0f) return;
        float k = rect.Width / size.X;
        var layout = EnsureLayout(size.X, ctx.Scale * k);
        if (layout.Lines.Count == 0) return;
        var atlas = layout.BuiltAtlas!;
        var font = atlas.Font;
        var baseColor = EffectiveColor;
        float a = baseColor.A * alpha;
        if (a <= 0.002f) return;

        var ui = Font;
        float blockH = layout.Height * k;
        float fromTop = Anchors.FromTop(Alignment);
        float hAlign = Anchors.Horizontal(Alignment);
        float top = rect.YMax - (rect.Height - blockH) * fromTop;
        if (fromTop == 0.5f)
        {
            // Centre the capitals, not the line box: the box has room below for descenders.
            float first = layout.Lines[0].MaxSize * k;
            top -= first * (0.5f - ui.CapMiddle) * 0.9f;
        }

        // Decorations are given at the text's own size and scaled with it, so a text that only
        // pulses or pops keeps one look (and the painter one picture of it).
        float outline = OutlineWidth * ctx.Scale;
        var shadowOffset = ShadowOffset * ctx.Scale;
        bool shadow = ShadowColor.A > 0f;
        float lineTop = top;
        for (int li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            float lineH = line.Height * k;
            float x0 = rect.X + (rect.Width - line.Width * k) * hAlign;
            for (int i = line.First; i < line.First + line.Count; i++)
            {
                var it = layout.Items[i];
                float sz = it.Size * k;
                // Items of different sizes share a baseline.
                float glyphTop = lineTop - (lineH - line.MaxSize * k) * 0.5f - (line.MaxSize * k - sz) * ui.Ascent;
                var c = it.Color ?? baseColor;
                var color = c.WithAlpha(c.A * alpha * (it.Color is null ? 1f : baseColor.A));
                if (it.IsSprite)
                {
                    DrawIcon(ctx, it, x0, glyphTop, sz, k, color, alpha);
                    continue;
                }
                if (string.IsNullOrWhiteSpace(it.Text)) continue;
                var p = ctx.PxPoint(new Vector2(x0 + it.X * k, glyphTop));
                p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
                float px = sz * ctx.Scale;
                float spacing = _charSpacing * k * ctx.Scale;
                bool outlined = outline * k > 0f && OutlineColor.A > 0f;
                if (!shadow && !outlined)
                {
                    ctx.Painter.DrawText(font, it.Text!, p, px, color, spacing);
                    continue;
                }
                ctx.Painter.DrawDecoratedText(font, it.Text!, p, it.Size * ctx.Scale, color, _charSpacing * ctx.Scale,
                    shadow ? ShadowColor.WithAlpha(ShadowColor.A * color.A) : Color.Clear, new Vector2(shadowOffset.X, -shadowOffset.Y),
                    OutlineColor.WithAlpha(OutlineColor.A * color.A), outlined ? outline : 0f, k);
            }
            lineTop -= lineH;
        }
    }

    private void DrawIcon(UiDrawContext ctx, TextLayout.Item it, float x0, float glyphTop, float sz, float k, Color color, float alpha)
    {
        var icon = Sprites.Get(it.Sprite);
        if (icon is null)
        {
            if (_warnedSprites.Add(it.Sprite))
                Log.Warning(this, $"Label '{Name}' asks for sprite {it.Sprite}; its set has {Sprites.Count}.");
            return;
        }
        float side = sz * SpriteScale;
        float cx = x0 + (it.X + it.Width * 0.5f) * k;
        float cy = glyphTop - sz * Font.CapMiddle;
        var square = new UiRect(cx - side * 0.5f, cy - side * 0.5f, side, side);
        icon.Draw(ctx, square, color, alpha * Color.A);
    }
}
