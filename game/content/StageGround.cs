/*
 * Lays the lowest layer of a stage's static mesh: a wide surround, the floor slab, piles where the
 * surround lies deep, then one flat pattern picked by the ground style. Everything is appended to
 * the StageMesh that StageFactory passes in, before walls, props and water are added to it. Simple
 * patterns are written inside the style switch, while larger ones have their own helpers, which
 * work in coordinates centred on the floor. Nothing here makes colliders; the slab's top has to
 * stay at height 0 to match the ground collider that StageFactory builds.
 */
using System.Numerics;
using Platform.Core;
using static StageData;

/// <summary>The arena's floor with its pattern, and the land or sea around it.</summary>
internal static class StageGround
{
    /// <summary>
    /// The caller seeds random from the stage name and goes on drawing from it for the water
    /// ripples, so adding or removing a draw here also moves those for the same stage.
    /// </summary>
    public static void Build(StageMesh m, StageData stage, Random random)
    {
        var g = stage.Ground;
        float w = stage.Width, d = stage.Depth, hw = w / 2f, hd = d / 2f;
        var color = ParseColor(g.Color) ?? Palette.Ground;
        var accent = ParseColor(g.Accent) ?? Shade(color, 0.9f);
        var surround = ParseColor(g.Surround) ?? Palette.Grass;
        m.World();

        float margin = StageFactory.SurroundMargin, thick = StageFactory.FloorThickness;
        // The centre sits half the thickness down, which puts the top exactly at SurroundHeight.
        m.Box(new Vector3(0f, g.SurroundHeight - 0.15f, 0f), new Vector3(w + margin * 2f, 0.3f, d + margin * 2f), surround);
        // Spans 0 down to -0.6, so the pile test below asks whether the surround lies under the
        // slab's underside.
        m.Box(new Vector3(0f, -thick / 2f, 0f), new Vector3(w, thick, d), color);

        // A floor standing above low land or the sea rests on piles along its edges.
        if (g.SurroundHeight < -0.6f)
        {
            // Piles run from height 0 to 0.2 below the surround's top, so their feet are buried:
            // at SurroundHeight -2 they are 2.2 long, centred at -1.1.
            float drop = -g.SurroundHeight;
            for (float x = -hw + 1f; x <= hw - 0.9f; x += 4f)
                for (int s = -1; s <= 1; s += 2)
                    m.Cylinder(new Vector3(x, -drop / 2f - 0.1f, s * (hd - 0.4f)), 0.3f, drop + 0.2f, Palette.WoodDark, 8);
            // Starts 4 in from the corners, which the rows above already cover. The odd 0.1 in the
            // limit keeps a last pile that rounding would otherwise drop.
            for (float z = -hd + 4f; z <= hd - 3.9f; z += 4f)
                for (int s = -1; s <= 1; s += 2)
                    m.Cylinder(new Vector3(s * (hw - 0.4f), -drop / 2f - 0.1f, z), 0.3f, drop + 0.2f, Palette.WoodDark, 8);
        }

        // A style without a case leaves the slab plain.
        switch (g.Style)
        {
            case GroundStyle.Checker:
                Cells(m, w, d, 4f, (i, j) => (i + j) % 2 == 0 ? accent : null, 0.1f);
                break;
            case GroundStyle.Flagstones:
                // The accent test comes first and takes one cell in five along each row; (1, 1)
                // gives 10 % 5 = 0. Every cell is covered, so the base colour shows only in the
                // gaps.
                Cells(m, w, d, 2f, (i, j) => (i * 7 + j * 3) % 5 == 0 ? accent : (i + j) % 3 == 0 ? Shade(color, 1.05f) : Shade(color, 0.97f), 0.14f);
                break;
            case GroundStyle.Cobbles:
                Cobbles(m, w, d, color, accent, random);
                break;
            case GroundStyle.Planks:
                Planks(m, w, d, color, accent, random);
                break;
            case GroundStyle.Furrows:
                for (float x = -hw + 1.5f; x <= hw - 1.4f; x += 3f)
                {
                    m.Box(new Vector3(x, 0.04f, 0f), new Vector3(1.4f, 0.08f, d - 1.5f), accent);
                    for (float z = -hd + 1.5f; z <= hd - 1.5f; z += 1.6f)
                        if (random.NextDouble() < 0.55)
                            m.Sphere(new Vector3(x + ((float)random.NextDouble() - 0.5f) * 0.6f, 0.12f, z), new Vector3(0.35f, 0.25f, 0.35f), Palette.HedgeLight, 5);
                }
                break;
            case GroundStyle.Parking:
                Parking(m, w, d, accent);
                break;
            case GroundStyle.Speckled:
                int patches = (int)(w * d / 20f);
                for (int k = 0; k < patches; k++)
                {
                    var at = new Vector3(((float)random.NextDouble() - 0.5f) * (w - 2f), 0.01f, ((float)random.NextDouble() - 0.5f) * (d - 2f));
                    float size = 0.6f + (float)random.NextDouble() * 1.4f;
                    m.Cylinder(at, size / 2f, 0.02f, accent, 7, MathUtil.Euler(0f, (float)random.NextDouble() * 180f, 0f));
                    m.Cylinder(at + new Vector3(size * 0.4f, 0f, size * 0.2f), size * 0.3f, 0.02f, accent, 6);
                }
                break;
            case GroundStyle.Slabs:
                const float slab = 4f;
                // Joints are measured from the negative edge, so any remainder falls in the last
                // slab: a width of 22 gives joints at -7, -3, 1, 5 and 9, leaving a final strip of
                // 2.
                for (float x = -hw + slab; x < hw - 0.5f; x += slab)
                    m.Box(new Vector3(x, 0.01f, 0f), new Vector3(0.12f, 0.02f, d), accent);
                for (float z = -hd + slab; z < hd - 0.5f; z += slab)
                    m.Box(new Vector3(0f, 0.01f, z), new Vector3(w, 0.02f, 0.12f), accent);
                int stains = (int)(w * d / 90f);
                for (int k = 0; k < stains; k++)
                {
                    // Slightly higher than the joints, so the two tops never share a plane and
                    // flicker.
                    var at = new Vector3(((float)random.NextDouble() - 0.5f) * (w - 3f), 0.012f, ((float)random.NextDouble() - 0.5f) * (d - 3f));
                    m.Cylinder(at, 0.5f + (float)random.NextDouble() * 0.7f, 0.02f, Shade(accent, 0.95f), 7);
                }
                break;
        }
    }

    /// <summary>
    /// Stretches cells to fit the floor exactly: width 21 with target 4 gives 5 cells of 4.2. At
    /// least one cell is kept, which avoids dividing by zero on a tiny floor. A null colour leaves
    /// that cell bare.
    /// </summary>
    private static void Cells(StageMesh m, float w, float d, float target, Func<int, int, Color?> colorOf, float gap)
    {
        int nx = Math.Max(1, (int)MathF.Round(w / target)), nz = Math.Max(1, (int)MathF.Round(d / target));
        float cx = w / nx, cz = d / nz;
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
                if (colorOf(i, j) is { } c)
                    m.Box(new Vector3(-w / 2f + (i + 0.5f) * cx, 0.01f, -d / 2f + (j + 0.5f) * cz), new Vector3(cx - gap, 0.02f, cz - gap), c);
    }

    private static void Cobbles(StageMesh m, float w, float d, Color color, Color accent, Random random)
    {
        const float cell = 1.2f;
        int nx = (int)(w / cell), nz = (int)(d / cell);
        // Cobbles keep their size, so the leftover is split between both edges: width 10 holds 8
        // cells and leaves 0.2 on each side.
        float ox = (w - nx * cell) / 2f, oz = (d - nz * cell) / 2f;
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                if (random.NextDouble() < 0.45) continue;
                float shift = j % 2 == 0 ? 0f : cell / 2f;
                float x = -w / 2f + ox + (i + 0.5f) * cell + shift;
                // Shifting odd rows by half a cell pushes their last stone over the edge, so it is
                // dropped.
                if (x > w / 2f - cell / 2f) continue;
                var c = random.NextDouble() < 0.5 ? accent : Shade(color, 1.05f);
                m.Box(new Vector3(x, 0.01f, -d / 2f + oz + (j + 0.5f) * cell), new Vector3(cell - 0.18f, 0.02f, cell - 0.2f), c);
            }
    }

    private static void Planks(StageMesh m, float w, float d, Color color, Color accent, Random random)
    {
        const float width = 1.2f;
        int strips = Math.Max(1, (int)MathF.Round(w / width));
        float sw = w / strips;
        for (int i = 0; i < strips; i++)
        {
            float x = -w / 2f + (i + 0.5f) * sw;
            if (i % 2 == 1) m.Box(new Vector3(x, 0.008f, 0f), new Vector3(sw - 0.08f, 0.015f, d), accent);
            m.Box(new Vector3(-w / 2f + i * sw, 0.012f, 0f), new Vector3(0.07f, 0.02f, d), Shade(color, 0.7f));
            // Cross joints start 1 to 4 from the edge and follow at random gaps of 3 to 6, so
            // neighbouring strips rarely line up.
            for (float z = -d / 2f + 1f + (float)random.NextDouble() * 3f; z < d / 2f - 0.5f; z += 3f + (float)random.NextDouble() * 3f)
                m.Box(new Vector3(x, 0.012f, z), new Vector3(sw, 0.02f, 0.07f), Shade(color, 0.7f));
        }
    }

    private static void Parking(StageMesh m, float w, float d, Color line)
    {
        const float bay = 3f, bayDepth = 5f;
        for (int s = -1; s <= 1; s += 2)
        {
            // Dividers reach from the side edge 5 inwards, where the long line below closes them
            // off.
            for (float z = -d / 2f + 2f; z <= d / 2f - 2f; z += bay)
                m.Box(new Vector3(s * (w / 2f - bayDepth / 2f), 0.01f, z), new Vector3(bayDepth, 0.02f, 0.15f), line);
            m.Box(new Vector3(s * (w / 2f - bayDepth), 0.01f, 0f), new Vector3(0.15f, 0.02f, d - 4f), line);
        }
        for (float z = -d / 2f + 3f; z <= d / 2f - 3f; z += 4f)
            m.Box(new Vector3(0f, 0.01f, z), new Vector3(0.2f, 0.02f, 2f), Palette.PetalYellow);
    }

    /// <summary>
    /// Factors above 1 brighten, so channels are capped at 1; alpha is kept.
    /// </summary>
    public static Color Shade(Color c, float k) => new(MathF.Min(1f, c.R * k), MathF.Min(1f, c.G * k), MathF.Min(1f, c.B * k), c.A);
}
