namespace IconGen;

/// <summary>The icon's picture: a rounded square in the loading screen's purple, the car over it.</summary>
public static class IconArt
{
    private static readonly (float R, float G, float B) TOP = (0x4A / 255f, 0x36 / 255f, 0x86 / 255f);
    private static readonly (float R, float G, float B) BOTTOM = (0x3B / 255f, 0x2A / 255f, 0x6B / 255f);
    private static readonly (float R, float G, float B) GLOW = (0.55f, 0.88f, 0.3f);

    /// <summary>
    /// RGBA pixels of a <paramref name="size"/>-square icon from a square RGBA render of the car on
    /// a clear background: each icon pixel averages its block of the render (colours weighted by
    /// their cover), over the background; corners outside the rounded square stay clear.
    /// </summary>
    public static byte[] Compose(byte[] render, int renderSize, int size)
    {
        var result = new byte[size * size * 4];
        float scale = (float)renderSize / size;
        float radius = size * 0.22f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var (cr, cg, cb, ca) = Average(render, renderSize, (int)(x * scale), (int)(y * scale), (int)((x + 1) * scale), (int)((y + 1) * scale));
                float t = (y + 0.5f) / size;
                float br = Lerp(TOP.R, BOTTOM.R, t), bg = Lerp(TOP.G, BOTTOM.G, t), bb = Lerp(TOP.B, BOTTOM.B, t);
                // A soft green glow under the car, like the loading screen's blobs.
                float dx = (x + 0.5f) / size - 0.5f, dy = (y + 0.5f) / size - 0.62f;
                float glow = MathF.Max(0f, 1f - MathF.Sqrt(dx * dx + dy * dy) / 0.42f) * 0.35f;
                br = Lerp(br, GLOW.R, glow); bg = Lerp(bg, GLOW.G, glow); bb = Lerp(bb, GLOW.B, glow);
                float inside = RoundedSquareCover(x + 0.5f, y + 0.5f, size, radius);
                // The car's colours are premultiplied by its cover: car over background, then the square's edge.
                float r = cr + br * (1f - ca), g = cg + bg * (1f - ca), b = cb + bb * (1f - ca);
                int o = (y * size + x) * 4;
                result[o] = ToByte(r);
                result[o + 1] = ToByte(g);
                result[o + 2] = ToByte(b);
                result[o + 3] = ToByte(inside);
            }
        }
        return result;
    }

    // Premultiplied average of a block: a clear pixel adds nothing but its share of emptiness.
    private static (float R, float G, float B, float A) Average(byte[] px, int stride, int x0, int y0, int x1, int y1)
    {
        float r = 0, g = 0, b = 0, a = 0;
        int n = 0;
        for (int y = y0; y < Math.Max(y1, y0 + 1); y++)
        {
            for (int x = x0; x < Math.Max(x1, x0 + 1); x++)
            {
                int i = (y * stride + x) * 4;
                float al = px[i + 3] / 255f;
                r += px[i] / 255f * al;
                g += px[i + 1] / 255f * al;
                b += px[i + 2] / 255f * al;
                a += al;
                n++;
            }
        }
        return (r / n, g / n, b / n, a / n);
    }

    // How much of the pixel at (x, y) lies inside the rounded square, with a one-pixel soft edge.
    private static float RoundedSquareCover(float x, float y, int size, float radius)
    {
        float half = size / 2f;
        float qx = MathF.Abs(x - half) - (half - radius), qy = MathF.Abs(y - half) - (half - radius);
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f))
                        + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
        return Math.Clamp(0.5f - outside, 0f, 1f);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
