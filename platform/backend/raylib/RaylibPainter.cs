using System.Numerics;
using Platform.Render;
using Raylib_cs;
using Color = Platform.Core.Color;
using Font = Platform.Render.Font;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using Texture = Platform.Render.Texture;

namespace Platform.Backend.Raylib;

/// <summary>
/// The overlay drawing of the window, on raylib's 2D batch; texts go through cached UTF-8.
/// Shapes are drawn with a shader of their own that only takes the vertex colour: raylib's default
/// one samples its blank texture for every pixel, and software GL pays for each sample across the
/// large panels and backdrops of the screens. Texts and pictures keep the default shader.
/// </summary>
internal sealed unsafe class RaylibPainter : IPainter
{
    private const int ROUND_SEGMENTS = 8;

    private const string FLAT_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FLAT_FRAGMENT = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor * colDiffuse;
        }
        """;

    private readonly Utf8Cache _utf8;
    private readonly Stack<Rect> _clips = new();
    private Shader _flat;
    private bool _flatReady;
    private bool _inFlat;

    public RaylibPainter(Utf8Cache utf8) => _utf8 = utf8;

    // Compiled on first use, once the window's GL context exists.
    private void Flat()
    {
        if (_inFlat) return;
        if (!_flatReady)
        {
            _flatReady = true;
            _flat = Raylib_cs.Raylib.LoadShaderFromMemory(FLAT_VERTEX, FLAT_FRAGMENT);
            if (_flat.Id == 0 || _flat.Id == Rlgl.GetShaderIdDefault())
            {
                Platform.Core.Log.Warning(this, "The flat 2D shader did not compile; shapes use the default one.");
                _flat = default;
            }
        }
        if (_flat.Id == 0) return;
        Raylib_cs.Raylib.BeginShaderMode(_flat);
        _inFlat = true;
    }

    private void Textured()
    {
        if (!_inFlat) return;
        Raylib_cs.Raylib.EndShaderMode();
        _inFlat = false;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    public void Begin(int width, int height)
    {
        _frame++;
        _newPictures = 0;
        if (_frame % 60 == 0) SweepPictures();
        Width = width;
        Height = height;
        _clips.Clear();
    }

    public void End()
    {
        Textured();
        if (_clips.Count > 0) Raylib_cs.Raylib.EndScissorMode();
        _clips.Clear();
    }

    public static RlColor ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    public void FillRect(Rect rect, Color color)
    {
        Flat();
        Raylib_cs.Raylib.DrawRectangleRec(ToRl(rect), ToRl(color));
    }

    public void FillRoundedRect(Rect rect, float radius, Color color)
    {
        float shorter = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0f || shorter <= 0f) { FillRect(rect, color); return; }
        Flat();
        Raylib_cs.Raylib.DrawRectangleRounded(ToRl(rect), MathF.Min(1f, 2f * radius / shorter), ROUND_SEGMENTS, ToRl(color));
    }

    public void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color)
    {
        float shorter = MathF.Min(rect.Width, rect.Height);
        float roundness = shorter > 0f ? MathF.Min(1f, 2f * MathF.Max(0f, radius) / shorter) : 0f;
        Flat();
        Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(ToRl(rect), roundness, ROUND_SEGMENTS, thickness, ToRl(color));
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        Flat();
        Raylib_cs.Raylib.DrawCircleV(center, radius, ToRl(color));
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        Flat();
        Raylib_cs.Raylib.DrawLineEx(from, to, thickness, ToRl(color));
    }

    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint)
    {
        if (texture.Handle is not Texture2D t) return;
        Textured();
        Raylib_cs.Raylib.DrawTexturePro(t, ToRl(source), ToRl(dest), Vector2.Zero, 0f, ToRl(tint));
    }

    public void DrawText(Font font, string text, Vector2 position, float size, Color color, float spacing = 0f)
    {
        if (text.Length == 0) return;
        var f = FontOf(font);
        Textured();
        fixed (byte* p = _utf8.Get(text))
            Raylib_cs.Raylib.DrawTextEx(f, (sbyte*)p, position, size, spacing, ToRl(color));
    }

    public Vector2 MeasureText(Font font, string text, float size, float spacing = 0f) => Measure(_utf8, font, text, size, spacing);

    // ---- Decorated texts, kept as pictures ----
    // A shadowed, outlined text is ten texts on top of each other, and software GL pays for every
    // pixel of each. Once it has stood still for a few frames it is composed once into a picture of
    // its own (premultiplied, so the layers blend exactly as they do on screen) and drawn from
    // there in one quad. Texts that move in size or colour (a pulse, a fade) are drawn layer by
    // layer as before: a picture would be stale at once.

    private readonly record struct DecoratedKey(uint Font, string Text, float Size, float Spacing, Color Color,
        Color Shadow, Vector2 ShadowOffset, Color Outline, float OutlineWidth);

    private sealed class Picture
    {
        public RenderTexture2D Target;
        public Vector2 Origin;
        public int LastUsed;
    }

    private const int PICTURES_MAX = 96;
    private const int PICTURE_IDLE_FRAMES = 240;
    private const int STILL_FRAMES = 3;
    private const int NEW_PICTURES_PER_FRAME = 3;
    private readonly Dictionary<DecoratedKey, Picture> _pictures = new();
    // The last look each text was drawn with, and since which frame it has not changed.
    private readonly Dictionary<(uint Font, string Text), (DecoratedKey Key, int Since)> _looks = new();
    private int _frame;
    private int _newPictures;

    public void DrawDecoratedText(Font font, string text, Vector2 position, float size, Color color, float spacing,
        Color shadowColor, Vector2 shadowOffset, Color outlineColor, float outlineWidth)
    {
        var f = FontOf(font);
        var key = new DecoratedKey(f.Texture.Id, text, size, spacing, color, shadowColor, shadowOffset, outlineColor, outlineWidth);
        if (!_pictures.TryGetValue(key, out var picture))
        {
            var look = (f.Texture.Id, text);
            if (!_looks.TryGetValue(look, out var seen) || seen.Key != key) _looks[look] = (key, _frame);
            bool still = _looks[look].Since <= _frame - STILL_FRAMES;
            if (!still || _newPictures >= NEW_PICTURES_PER_FRAME
                || (picture = Compose(font, key)) is null)
            {
                IPainter.DrawDecoratedTextLayers(this, font, text, position, size, color, spacing, shadowColor, shadowOffset,
                    outlineColor, outlineWidth);
                return;
            }
            _newPictures++;
            _pictures[key] = picture;
        }
        picture.LastUsed = _frame;
        Textured();
        var t = picture.Target.Texture;
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        // Render targets hold their rows bottom first: the source is read upside down.
        Raylib_cs.Raylib.DrawTexturePro(t, new Rectangle(0f, 0f, t.Width, -t.Height),
            new Rectangle(position.X - picture.Origin.X, position.Y - picture.Origin.Y, t.Width, t.Height),
            Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private Picture? Compose(Font font, DecoratedKey key)
    {
        var measured = MeasureText(font, key.Text, key.Size, key.Spacing);
        float reach = key.OutlineWidth > 0f ? MathF.Max(1f, key.OutlineWidth) : 0f;
        // Room for the outline, the shadow and glyphs that reach past the line (accents, tails);
        // whole pixels, so the glyphs land on the same pixel grid as on screen.
        float pad = 2f + key.Size * 0.25f;
        float left = MathF.Ceiling(reach + MathF.Max(0f, -key.ShadowOffset.X) + pad);
        float top = MathF.Ceiling(reach + MathF.Max(0f, -key.ShadowOffset.Y) + pad);
        int w = (int)MathF.Ceiling(measured.X + left + reach + MathF.Max(0f, key.ShadowOffset.X) + pad);
        int h = (int)MathF.Ceiling(measured.Y + top + reach + MathF.Max(0f, key.ShadowOffset.Y) + pad);
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) return null;
        var target = Raylib_cs.Raylib.LoadRenderTexture(w, h);
        if (!Raylib_cs.Raylib.IsRenderTextureValid(target)) return null;
        Textured();
        Rlgl.DrawRenderBatchActive();
        bool clipped = _clips.Count > 0;
        if (clipped) Raylib_cs.Raylib.EndScissorMode();
        Raylib_cs.Raylib.BeginTextureMode(target);
        Raylib_cs.Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        // Colour blends as on screen; coverage adds up, so the picture holds premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        IPainter.DrawDecoratedTextLayers(this, font, key.Text, new Vector2(left, top), key.Size, key.Color, key.Spacing,
            key.Shadow, key.ShadowOffset, key.Outline, key.OutlineWidth);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib_cs.Raylib.EndTextureMode();
        if (clipped) Apply(_clips.Peek());
        Raylib_cs.Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        return new Picture { Target = target, Origin = new Vector2(left, top), LastUsed = _frame };
    }

    /// <summary>Lets go of pictures not drawn for a while, and of the oldest past the limit.</summary>
    private void SweepPictures()
    {
        if (_pictures.Count == 0) return;
        List<DecoratedKey>? gone = null;
        foreach (var (key, p) in _pictures)
            if (p.LastUsed < _frame - PICTURE_IDLE_FRAMES) (gone ??= new()).Add(key);
        if (_pictures.Count - (gone?.Count ?? 0) > PICTURES_MAX)
            foreach (var (key, _) in _pictures.OrderBy(kv => kv.Value.LastUsed).Take(_pictures.Count - PICTURES_MAX)) (gone ??= new()).Add(key);
        if (gone is null) return;
        foreach (var key in gone.Distinct())
        {
            Raylib_cs.Raylib.UnloadRenderTexture(_pictures[key].Target);
            _pictures.Remove(key);
        }
        if (_looks.Count > 4 * PICTURES_MAX) _looks.Clear();
    }

    /// <summary>Frees every kept picture (the window closes).</summary>
    public void Release()
    {
        foreach (var p in _pictures.Values) Raylib_cs.Raylib.UnloadRenderTexture(p.Target);
        _pictures.Clear();
        _looks.Clear();
    }

    internal static Vector2 Measure(Utf8Cache utf8, Font font, string text, float size, float spacing)
    {
        if (text.Length == 0) return new Vector2(0f, size);
        fixed (byte* p = utf8.Get(text))
            return Raylib_cs.Raylib.MeasureTextEx(FontOf(font), (sbyte*)p, size, spacing);
    }

    internal static RlFont FontOf(Font font) => font.Handle is RlFont f ? f : Raylib_cs.Raylib.GetFontDefault();

    public void PushClip(Rect rect)
    {
        if (_clips.Count > 0) rect = Intersect(_clips.Peek(), rect);
        _clips.Push(rect);
        Apply(rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without PushClip.");
        _clips.Pop();
        if (_clips.Count > 0) Apply(_clips.Peek());
        else Raylib_cs.Raylib.EndScissorMode();
    }

    private static void Apply(Rect r) =>
        Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y),
            Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
