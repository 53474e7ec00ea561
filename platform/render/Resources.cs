using System.Numerics;
using Platform.Core;

namespace Platform.Render;

/// <summary>RGBA pixels on the CPU, 8 bits a channel, top row first.</summary>
public sealed class Image
{
    public Image(int width, int height, byte[]? pixels = null)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.");
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>An image on the graphics device, drawn by overlay layers.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, object? handle = null)
    {
        Name = name;
        Width = width;
        Height = height;
        Handle = handle;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Rect Bounds => new(0, 0, Width, Height);

    /// <summary>The backend's object; null when nothing was loaded (headless, or a failed load).</summary>
    public object? Handle { get; internal set; }
    public bool IsLoaded => Handle is not null;
}

/// <summary>A font loaded at one pixel size (draw at that size or below for sharp text).</summary>
public sealed class Font
{
    public Font(string name, int size, object? handle = null)
    {
        Name = name;
        Size = size;
        Handle = handle;
    }

    /// <summary>The backend's built-in font.</summary>
    public static Font Default { get; } = new("default", 10);

    public string Name { get; }
    public int Size { get; }
    public object? Handle { get; internal set; }
    public bool IsLoaded => Handle is not null;

    /// <summary>Width of text when no device can measure it: an average glyph of half the size.</summary>
    public static Vector2 EstimateSize(string text, float size, float spacing = 0f) =>
        new(text.Length * (size * 0.5f + spacing), size);
}

/// <summary>The device services game code uses: textures, fonts, off-screen renders.</summary>
public interface IRenderDevice
{
    Texture LoadTexture(string path);
    Texture CreateTexture(Image image, string name = "image");

    /// <summary>A font file at a pixel size with the characters given beyond printable ASCII.</summary>
    Font LoadFont(string path, int size, IEnumerable<int>? extraCodepoints = null);
    Vector2 MeasureText(Font font, string text, float size, float spacing = 0f);

    void Release(Texture texture);
    void Release(Font font);

    /// <summary>
    /// Renders the renderers under <paramref name="roots"/> (a root itself may be inactive; its
    /// inactive descendants are skipped) through a camera into pixels, lit like the scene.
    /// </summary>
    Image RenderToImage(Camera camera, IReadOnlyList<Entity> roots, int width, int height);
    Texture RenderToTexture(Camera camera, IReadOnlyList<Entity> roots, int width, int height);
}

/// <summary>Access to the current engine's render device, with safe answers when none is attached.</summary>
public static class Graphics
{
    public static IRenderDevice? Device => Engine.CurrentOrNull is { } e ? RenderWorld.Of(e).Device : null;

    public static Vector2 MeasureText(Font font, string text, float size, float spacing = 0f) =>
        Device?.MeasureText(font, text, size, spacing) ?? Font.EstimateSize(text, size, spacing);

    /// <summary>The renderers an off-screen render of these roots draws (see <see cref="IRenderDevice.RenderToImage"/>).</summary>
    public static List<MeshRenderer> CollectRenderers(IReadOnlyList<Entity> roots)
    {
        var list = new List<MeshRenderer>();
        foreach (var root in roots) Collect(root, list);
        return list;

        static void Collect(Entity e, List<MeshRenderer> into)
        {
            foreach (var c in e.Components)
                if (c is MeshRenderer r && r.Enabled && !r.IsDestroyed && r.Mesh is not null && r.Pose is null) into.Add(r);
            foreach (var child in e.Transform.Children)
                if (child.Entity.ActiveSelf) Collect(child.Entity, into);
        }
    }
}
