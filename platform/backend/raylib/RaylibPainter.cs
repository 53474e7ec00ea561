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
        if (_frame % 60 == 0)
        {
            SweepPictures();
            SweepGroups();
        }
        _groupModes.Clear();
        _composeDepth = 0;
        // Pictures cut to the window are of the old window's size.
        if ((width != Width || height != Height) && _groups.Count > 0) ReleaseGroups();
        Width = width;
        Height = height;
        _clips.Clear();
    }

    public void End()
    {
        while (_groupModes.Count > 0) EndGroup();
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
        Color shadowColor, Vector2 shadowOffset, Color outlineColor, float outlineWidth) =>
        DrawDecoratedText(font, text, position, size, color, spacing, shadowColor, shadowOffset, outlineColor, outlineWidth, 1f);

    // A text that only scales (a pulse, a pop) is drawn from the picture of its own size, scaled:
    // its glyphs are scaled pictures of the font's atlas either way.
    public void DrawDecoratedText(Font font, string text, Vector2 position, float size, Color color, float spacing,
        Color shadowColor, Vector2 shadowOffset, Color outlineColor, float outlineWidth, float scale)
    {
        var f = FontOf(font);
        if (!(scale > 0f) || !float.IsFinite(scale)) return;
        if (_composeDepth > 0)
        {
            // Inside a group being composed: its layers go into the group's picture.
            DrawLayers(font, text, position, size, color, spacing, shadowColor, shadowOffset, outlineColor, outlineWidth, scale);
            return;
        }
        var key = new DecoratedKey(f.Texture.Id, text, size, spacing, color, shadowColor, shadowOffset, outlineColor, outlineWidth);
        if (!_pictures.TryGetValue(key, out var picture))
        {
            var look = (f.Texture.Id, text);
            if (!_looks.TryGetValue(look, out var seen) || seen.Key != key) _looks[look] = (key, _frame);
            bool still = _looks[look].Since <= _frame - STILL_FRAMES;
            if (!still || !CanCompose() || (picture = Compose(font, key)) is null)
            {
                DrawLayers(font, text, position, size, color, spacing, shadowColor, shadowOffset, outlineColor, outlineWidth, scale);
                return;
            }
            _newPictures++;
            _pictures[key] = picture;
        }
        picture.LastUsed = _frame;
        DrawPicture(picture, position - picture.Origin * scale, scale);
    }

    private void DrawLayers(Font font, string text, Vector2 position, float size, Color color, float spacing,
        Color shadowColor, Vector2 shadowOffset, Color outlineColor, float outlineWidth, float scale) =>
        IPainter.DrawDecoratedTextLayers(this, font, text, position, size * scale, color, spacing * scale, shadowColor,
            shadowOffset * scale, outlineColor, outlineWidth * scale);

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

    // ---- Kept groups ----
    // A still icon of many overlapping shapes (a star is dozens of round-capped strokes) paints
    // the same pixels over and over each frame. Once a group has looked the same for a few frames
    // it is composed into a picture, premultiplied like the texts above, and drawn from there.
    // The picture sits on whole pixels and the group is composed at the same position within a
    // pixel, so every shape lands on the same samples as it would on screen.

    // Place: the position within a pixel, or the whole position when the picture is cut to the window.
    private readonly record struct GroupKey(object Owner, Color Look, int Variant, float Width, float Height, float PlaceX, float PlaceY, bool Cut);

    private enum GroupMode { Live, Nested, Composing }

    private const int GROUP_PIXELS_MAX = 4_000_000;
    private readonly Dictionary<GroupKey, Picture> _groups = new(ReferenceKeyComparer.Instance);
    // When each group look was first and last asked for, to see which have stood still.
    private readonly Dictionary<GroupKey, (int First, int Last)> _groupSeen = new(ReferenceKeyComparer.Instance);
    private readonly Stack<GroupMode> _groupModes = new();
    private int _composeDepth;
    private int _groupPixels;
    private GroupKey _composeKey;
    private RenderTexture2D _composeTarget;
    private Vector2 _composeOrigin;

    /// <summary>Compares owners by reference, whatever their own equality says.</summary>
    private sealed class ReferenceKeyComparer : IEqualityComparer<GroupKey>
    {
        public static readonly ReferenceKeyComparer Instance = new();
        public bool Equals(GroupKey a, GroupKey b) => ReferenceEquals(a.Owner, b.Owner) && a.Look == b.Look && a.Variant == b.Variant
            && a.Width == b.Width && a.Height == b.Height && a.PlaceX == b.PlaceX && a.PlaceY == b.PlaceY && a.Cut == b.Cut;
        public int GetHashCode(GroupKey k) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Owner),
            k.Look, k.Variant, k.Width, k.Height, k.PlaceX, k.PlaceY, k.Cut);
    }

    public bool BeginGroup(object owner, Color look, int variant, Rect bounds)
    {
        if (_composeDepth > 0 || !(bounds.Width > 0f && bounds.Height > 0f) || !float.IsFinite(bounds.X + bounds.Y + bounds.Width + bounds.Height))
        {
            _groupModes.Push(_composeDepth > 0 ? GroupMode.Nested : GroupMode.Live);
            return true;
        }
        float fx = MathF.Floor(bounds.X), fy = MathF.Floor(bounds.Y);
        // Room for feathered edges and round caps that reach past the bounds.
        float pad = MathF.Ceiling(2f + 0.15f * MathF.Max(bounds.Width, bounds.Height));
        var origin = new Vector2(fx - pad, fy - pad);
        var far = new Vector2(MathF.Ceiling(bounds.X + bounds.Width) + pad, MathF.Ceiling(bounds.Y + bounds.Height) + pad);
        // What lies off the window is never seen: a backdrop keeps a picture of the window's size.
        bool cut = origin.X < 0f || origin.Y < 0f || far.X > Width || far.Y > Height;
        if (cut)
        {
            origin = Vector2.Max(origin, Vector2.Zero);
            far = Vector2.Min(far, new Vector2(Width, Height));
            if (far.X <= origin.X || far.Y <= origin.Y)
            {
                _groupModes.Push(GroupMode.Live);
                return true;
            }
        }
        var key = cut
            ? new GroupKey(owner, look, variant, bounds.Width, bounds.Height, bounds.X, bounds.Y, true)
            : new GroupKey(owner, look, variant, bounds.Width, bounds.Height, bounds.X - fx, bounds.Y - fy, false);
        if (_groups.TryGetValue(key, out var picture))
        {
            picture.LastUsed = _frame;
            DrawPicture(picture, origin);
            return false;
        }
        var seen = _groupSeen.TryGetValue(key, out var s) && s.Last >= _frame - 1 ? (s.First, _frame) : (_frame, _frame);
        _groupSeen[key] = seen;
        int w = (int)(far.X - origin.X), h = (int)(far.Y - origin.Y);
        if (seen.Item1 > _frame - STILL_FRAMES || !CanCompose() || w > 4096 || h > 4096
            || _groupPixels + w * h > GROUP_PIXELS_MAX)
        {
            _groupModes.Push(GroupMode.Live);
            return true;
        }
        var target = Raylib_cs.Raylib.LoadRenderTexture(w, h);
        if (!Raylib_cs.Raylib.IsRenderTextureValid(target))
        {
            _groupModes.Push(GroupMode.Live);
            return true;
        }
        _newPictures++;
        Textured();
        Rlgl.DrawRenderBatchActive();
        if (_clips.Count > 0) Raylib_cs.Raylib.EndScissorMode();
        Raylib_cs.Raylib.BeginTextureMode(target);
        Raylib_cs.Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        // Whole pixels only: the shapes keep their place within a pixel.
        Rlgl.PushMatrix();
        Rlgl.Translatef(-origin.X, -origin.Y, 0f);
        _composeKey = key;
        _composeTarget = target;
        _composeOrigin = origin;
        _composeDepth++;
        _groupModes.Push(GroupMode.Composing);
        return true;
    }

    public void EndGroup()
    {
        if (_groupModes.Count == 0) throw new InvalidOperationException("EndGroup without BeginGroup.");
        if (_groupModes.Pop() != GroupMode.Composing) return;
        Textured();
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib_cs.Raylib.EndTextureMode();
        _composeDepth--;
        if (_clips.Count > 0) Apply(_clips.Peek());
        Raylib_cs.Raylib.SetTextureFilter(_composeTarget.Texture, TextureFilter.Point);
        var picture = new Picture { Target = _composeTarget, Origin = Vector2.Zero, LastUsed = _frame };
        _groups[_composeKey] = picture;
        _groupSeen.Remove(_composeKey);
        _groupPixels += _composeTarget.Texture.Width * _composeTarget.Texture.Height;
        DrawPicture(picture, _composeOrigin);
    }

    // Pictures are made on the window's own frames only: an off-screen pass (a screenshot) has its
    // own target bound, which composing into another target would lose.
    private bool CanCompose() => _newPictures < NEW_PICTURES_PER_FRAME && Rlgl.GetActiveFramebuffer() == 0;

    /// <summary>A kept premultiplied picture, its top-left corner on <paramref name="at"/>.</summary>
    private void DrawPicture(Picture picture, Vector2 at, float scale = 1f)
    {
        Textured();
        var t = picture.Target.Texture;
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        // At its own size the picture lands texel on pixel; scaled, it is filtered like the glyphs.
        bool scaled = scale != 1f;
        if (scaled) Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        // Render targets hold their rows bottom first: the source is read upside down.
        Raylib_cs.Raylib.DrawTexturePro(t, new Rectangle(0f, 0f, t.Width, -t.Height),
            new Rectangle(at.X, at.Y, t.Width * scale, t.Height * scale), Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        if (scaled) Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Point);
        Rlgl.SetBlendMode(BlendMode.Alpha);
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

    private void SweepGroups()
    {
        if (_groupSeen.Count > 4 * PICTURES_MAX) _groupSeen.Clear();
        if (_groups.Count == 0) return;
        List<GroupKey>? gone = null;
        foreach (var (key, p) in _groups)
            if (p.LastUsed < _frame - PICTURE_IDLE_FRAMES) (gone ??= new()).Add(key);
        if (_groups.Count - (gone?.Count ?? 0) > PICTURES_MAX)
            foreach (var (key, _) in _groups.OrderBy(kv => kv.Value.LastUsed).Take(_groups.Count - PICTURES_MAX)) (gone ??= new()).Add(key);
        if (gone is null) return;
        foreach (var key in gone.Distinct(ReferenceKeyComparer.Instance))
        {
            var t = _groups[key].Target;
            _groupPixels -= t.Texture.Width * t.Texture.Height;
            Raylib_cs.Raylib.UnloadRenderTexture(t);
            _groups.Remove(key);
        }
    }

    /// <summary>Frees every kept picture (the window closes).</summary>
    public void Release()
    {
        foreach (var p in _pictures.Values) Raylib_cs.Raylib.UnloadRenderTexture(p.Target);
        _pictures.Clear();
        _looks.Clear();
        ReleaseGroups();
    }

    private void ReleaseGroups()
    {
        foreach (var p in _groups.Values) Raylib_cs.Raylib.UnloadRenderTexture(p.Target);
        _groups.Clear();
        _groupSeen.Clear();
        _groupPixels = 0;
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
        // A group being composed is drawn whole; the screen's clip applies when its picture is drawn.
        if (_composeDepth == 0) Apply(rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without PushClip.");
        _clips.Pop();
        if (_composeDepth > 0) return;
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
