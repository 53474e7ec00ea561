using System.Numerics;
using Platform.Core;
using Platform.Render;
using Rect = Platform.Render.Rect;

namespace Platform.UI;

/// <summary>
/// One canvas's drawing pass: walks the tree in draw order, applies canvas-group alpha and
/// masks, and turns canvas units into window pixels for the painter. Reused every frame.
/// </summary>
internal sealed class UiDrawContext
{
    private const int SHADOW_LAYERS = 7;
    private const float FEATHER_ALPHA = 0.35f;

    private readonly List<UiRect> _clips = new(8);
    private UiRect _clip;

    public IPainter Painter { get; private set; } = null!;
    public Canvas Canvas { get; private set; } = null!;

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 1f;
    private float _screenHeight;

    public void Begin(IPainter painter, Canvas canvas, float scale, float screenHeight)
    {
        Painter = painter;
        Canvas = canvas;
        Scale = scale;
        _screenHeight = screenHeight;
        _clips.Clear();
        _clip = new UiRect(-1e7f, -1e7f, 2e7f, 2e7f);
    }

    public void End()
    {
        while (_clips.Count > 0) PopClip();
        Painter = null!;
    }

    public void DrawTree(Entity root)
    {
        if (root.ActiveInHierarchy) DrawNode(root, 1f);
    }

    private void DrawNode(Entity e, float alpha)
    {
        var comps = e.Components;
        RectTransform? rt = null;
        bool mask = false;
        KeptPicture? kept = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is RectTransform r) rt = r;
            else if (c is CanvasGroup g && g.Enabled) alpha *= g.Alpha;
            else if (c is RectMask m && m.Enabled) mask = true;
            else if (c is KeptPicture k && k.Enabled) kept = k;
        }
        if (alpha <= 0.002f) return;
        if (kept is not null && rt is not null)
        {
            if (!Painter.BeginGroup(kept, new Color(alpha, alpha, alpha, alpha), kept.Version, Px(rt.ComputeWorldRect()))) return;
            DrawContent(e, comps, rt, mask, alpha);
            Painter.EndGroup();
            return;
        }
        DrawContent(e, comps, rt, mask, alpha);
    }

    private void DrawContent(Entity e, IReadOnlyList<Component> comps, RectTransform? rt, bool mask, float alpha)
    {

        if (rt is not null)
        {
            var rect = rt.ComputeWorldRect();
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
                if (!Overlaps(rect.Inflate(g.Overhang + 2f), _clip)) continue;
                g.Draw(this, rect, alpha);
            }
            if (mask) PushClip(rect);
        }

        var children = e.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Entity;
            if (child.ActiveSelf) DrawNode(child, alpha);
        }
        if (mask && rt is not null) PopClip();
    }

    private static bool Overlaps(UiRect a, UiRect b) =>
        a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;

    public Rect Px(UiRect r) => new(r.X * Scale, _screenHeight - r.YMax * Scale, r.Width * Scale, r.Height * Scale);

    public Vector2 PxPoint(Vector2 p) => new(p.X * Scale, _screenHeight - p.Y * Scale);

    public void PushClip(UiRect r)
    {
        _clips.Add(_clip);
        float x0 = MathF.Max(r.X, _clip.X), y0 = MathF.Max(r.Y, _clip.Y);
        float x1 = MathF.Min(r.XMax, _clip.XMax), y1 = MathF.Min(r.YMax, _clip.YMax);
        _clip = new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        Painter.PushClip(Px(r));
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clip = _clips[^1];
        _clips.RemoveAt(_clips.Count - 1);
        Painter.PopClip();
    }

    /// <summary>
    /// A rounded rectangle; <paramref name="feather"/> softens the unsmoothed edge with a faint
    /// one-pixel ring (the window draws without multisampling).
    /// </summary>
    public void FillRounded(UiRect r, float radius, Color c, bool feather = false)
    {
        if (c.A <= 0f || r.Width <= 0f || r.Height <= 0f) return;
        var px = Px(r);
        float rp = MathF.Min(radius * Scale, MathF.Min(px.Width, px.Height) * 0.5f);
        if (rp <= 0.5f) Painter.FillRect(px, c);
        else Painter.FillRoundedRect(px, rp, c);
        if (feather && rp > 0.5f)
            Painter.StrokeRoundedRect(px, rp, 1f, c.WithAlpha(c.A * FEATHER_ALPHA));
    }

    public void StrokeRounded(UiRect r, float radius, float width, Color c)
    {
        if (c.A <= 0f || width <= 0f) return;
        // The stroke sits inside the edge, so outlined shapes keep their size.
        float w = MathF.Max(1f, width * Scale);
        var px = Px(r);
        var inner = new Rect(px.X + w, px.Y + w, px.Width - 2f * w, px.Height - 2f * w);
        if (inner.Width <= 0f || inner.Height <= 0f) return;
        float rp = MathF.Max(0f, MathF.Min(radius * Scale, MathF.Min(px.Width, px.Height) * 0.5f) - w);
        Painter.StrokeRoundedRect(inner, rp, w, c);
    }

    public void FillCircle(Vector2 center, float radius, Color c)
    {
        if (c.A <= 0f || radius <= 0f) return;
        var p = PxPoint(center);
        float rp = radius * Scale;
        Painter.FillCircle(p, rp, c);
        if (rp > 2f)
            Painter.StrokeRoundedRect(new Rect(p.X - rp, p.Y - rp, 2f * rp, 2f * rp), rp, 1f, c.WithAlpha(c.A * FEATHER_ALPHA));
    }

    /// <summary>
    /// A pie slice in window pixels: screen angles (0 right, growing clockwise), made of thick
    /// spokes; the first and last spokes are shifted inwards so the cut edges stay straight.
    /// </summary>
    public void FillSector(Vector2 centerPx, float radiusPx, float start, float sweep, Color c)
    {
        if (c.A <= 0f || radiusPx <= 0f || sweep == 0f) return;
        if (MathF.Abs(sweep) >= MathF.Tau - 1e-4f)
        {
            Painter.FillCircle(centerPx, radiusPx, c);
            return;
        }
        int n = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / (MathF.PI / 60f)));
        float step = sweep / n;
        float thickness = 2f * radiusPx * MathF.Sin(MathF.Abs(step) * 0.5f) * 1.2f + 1.5f;
        float side = MathF.Sign(sweep);
        for (int i = 0; i <= n; i++)
        {
            float a = start + step * i;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var offset = Vector2.Zero;
            if (i == 0) offset = new Vector2(-dir.Y, dir.X) * (thickness * 0.5f * side);
            else if (i == n) offset = new Vector2(dir.Y, -dir.X) * (thickness * 0.5f * side);
            Painter.DrawLine(centerPx + offset, centerPx + offset + dir * radiusPx, thickness, c);
        }
    }

    /// <summary>A thick line with round ends (canvas units).</summary>
    public void StrokeLine(Vector2 from, Vector2 to, float width, Color c)
    {
        if (c.A <= 0f || width <= 0f) return;
        var a = PxPoint(from);
        var b = PxPoint(to);
        float w = width * Scale;
        Painter.DrawLine(a, b, w, c);
        Painter.FillCircle(a, w * 0.5f, c);
        Painter.FillCircle(b, w * 0.5f, c);
    }

    /// <summary>Joined thick lines with round joints (canvas units).</summary>
    public void StrokePolyline(Color c, float width, Vector2 p0, Vector2 p1, Vector2 p2)
    {
        StrokeLine(p0, p1, width, c);
        StrokeLine(p1, p2, width, c);
    }

    /// <summary>A soft shadow of layered translucent rounded rectangles, darkest in the middle.</summary>
    public void DrawShadow(UiRect r, float radius, Shadow s, float k, float alpha)
    {
        float a = s.Color.A * alpha;
        if (a <= 0.003f) return;
        var shifted = new UiRect(r.X + s.Offset.X * k, r.Y + s.Offset.Y * k, r.Width, r.Height);
        float soft = MathF.Max(0f, s.Softness * k);
        int layers = soft * Scale < 2f ? 1 : SHADOW_LAYERS;
        // Each layer adds the same share, so where all overlap the shadow reaches its full alpha.
        float layerAlpha = 1f - MathF.Pow(1f - MathF.Min(a, 0.99f), 1f / layers);
        var color = s.Color.WithAlpha(layerAlpha);
        if (layers > 1 && DrawShadowRings(shifted, radius, soft, layers, s.Color, layerAlpha)) return;
        for (int i = 0; i < layers; i++)
        {
            float t = layers == 1 ? 0f : 1f - (float)i / (layers - 1);
            float grow = soft * (t - 0.35f);
            var layer = shifted.Inflate(grow);
            if (layer.Width <= 0f || layer.Height <= 0f) continue;
            FillRounded(layer, MathF.Max(0f, radius + grow), color);
        }
    }
    /// <summary>
    /// The layered shadow painted once per pixel: where k layers overlap they blend to
    /// 1 - (1 - a)^k, so the inside gets one fill of the full shade and each band between two
    /// layers one ring of its share. Software GL pays per painted pixel, and the layers painted a
    /// large card's area seven times. False when the layers' corners are not concentric (a radius
    /// clamped by a small rectangle), for the layered path.
    /// </summary>
    private bool DrawShadowRings(UiRect shifted, float radius, float soft, int layers, Color color, float layerAlpha)
    {
        float Grow(int i) => soft * ((layers == 1 ? 0f : 1f - (float)i / (layers - 1)) - 0.35f);
        var inner = shifted.Inflate(Grow(layers - 1));
        if (inner.Width <= 0f || inner.Height <= 0f) return false;
        var basePx = Px(shifted);
        if (radius * Scale > MathF.Min(basePx.Width, basePx.Height) * 0.5f) return false;
        if ((radius + Grow(layers - 1)) * Scale <= 0.5f) return false;
        float Share(int k) => 1f - MathF.Pow(1f - layerAlpha, k);
        var innerPx = Px(inner);
        Painter.FillRoundedRect(innerPx, (radius + Grow(layers - 1)) * Scale, color.WithAlpha(Share(layers)));
        for (int i = layers - 2; i >= 0; i--)
        {
            float g = Grow(i + 1);
            var ring = Px(shifted.Inflate(g));
            float thickness = (Grow(i) - g) * Scale;
            if (thickness <= 0f) continue;
            Painter.StrokeRoundedRect(ring, (radius + g) * Scale, thickness, color.WithAlpha(Share(i + 1)));
        }
        return true;
    }
}
