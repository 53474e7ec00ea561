/*
 * Draws one wall as mesh pieces according to its style. Build first moves the mesh's origin to the
 * wall's base and yaw, then places all pieces in the wall's own space: x along the length from
 * -l/2 to l/2, y up from the base, z through the thickness. Most patterns fit a whole number of
 * pieces to the length, so nothing is cut off at the ends, and Posts does the same for uprights.
 * Only the hedge and stone styles draw from the shared Random, so a change in their number of
 * draws alters whatever is built from it afterwards.
 */
using System.Numerics;
using Platform.Core;
using static StageData;

/// <summary>How each wall style looks; every style fills the wall's box, which is also its collider.</summary>
internal static class StageWalls
{
    public static void Build(StageMesh m, WallBox wall, Random random)
    {
        // Must come before any piece, because the positions below are relative to it.
        m.At(wall.Base, wall.Yaw);
        float l = wall.Size.X, h = wall.Size.Y, t = wall.Size.Z;
        // There is no default case, so a new WallStyle draws nothing until it gets a case here.
        switch (wall.Style)
        {
            case WallStyle.Brick:
            {
                // The wall's own colour replaces only the body colour; the cap keeps its palette
                // colour, while the posts are shaded from the body.
                var body = wall.Color ?? Palette.Wall;
                m.Block(Vector3.Zero, new Vector3(l, h, t), body);
                m.Block(new Vector3(0f, h, 0f), new Vector3(l + 0.2f, 0.25f, t + 0.2f), Palette.WallCap);
                // Posts rise 0.35 above the wall and the cap is 0.25 thick, so they show 0.1 above
                // it.
                foreach (float x in Posts(l, 4f))
                    m.Block(new Vector3(x, 0f, 0f), new Vector3(0.5f, h + 0.35f, t + 0.25f), StageGround.Shade(body, 0.88f));
                break;
            }
            case WallStyle.Concrete:
            {
                var body = wall.Color ?? Palette.Concrete;
                m.Block(Vector3.Zero, new Vector3(l, h, t), body);
                m.Block(new Vector3(0f, h, 0f), new Vector3(l + 0.1f, 0.15f, t + 0.1f), Palette.ConcreteDark);
                // The strips are 0.04 thicker than the body and stand out 0.02 on each face; at
                // equal thickness the surfaces would coincide and flicker.
                foreach (float x in Posts(l, 3f))
                    m.Block(new Vector3(x, 0f, 0f), new Vector3(0.08f, h, t + 0.04f), Palette.ConcreteDark);
                m.Block(Vector3.Zero, new Vector3(l + 0.04f, 0.3f, t + 0.04f), Palette.Cone);
                break;
            }
            case WallStyle.Hedge:
            {
                var body = wall.Color ?? Palette.Hedge;
                m.Block(Vector3.Zero, new Vector3(l, h * 0.85f, t), body);
                // The count is rounded down and the bumps spread evenly: a length of 5 gives 4
                // bumps, 1.25 apart. At least one keeps a short hedge from dividing by zero.
                int bumps = Math.Max(1, (int)(l / 1.1f));
                for (int k = 0; k < bumps; k++)
                {
                    float x = -l / 2f + (k + 0.5f) * l / bumps;
                    // A factor of 1.1 to 1.4 makes each bump wider than its share of the length.
                    float s = 1.1f + (float)random.NextDouble() * 0.3f;
                    m.Sphere(new Vector3(x, h * 0.85f, 0f), new Vector3(l / bumps * s, h * 0.4f, t * 1.05f), k % 2 == 0 ? Palette.HedgeLight : body, 6);
                }
                break;
            }
            case WallStyle.Fence:
            {
                var body = wall.Color ?? Palette.WoodLight;
                // A length of 2 gives 5 planks at a pitch of 0.4, each 0.34 wide with a 0.06 gap.
                int planks = Math.Max(2, (int)(l / 0.34f));
                for (int k = 0; k < planks; k++)
                {
                    float x = -l / 2f + (k + 0.5f) * l / planks;
                    float ph = h * (k % 2 == 0 ? 1f : 0.94f);
                    m.Block(new Vector3(x, 0f, 0f), new Vector3(l / planks - 0.06f, ph, t * 0.3f), body);
                    // The tip is placed by its middle, so half its height of 0.14 is added to sit
                    // it on the plank.
                    m.Cone(new Vector3(x, ph + 0.07f, 0f), (l / planks - 0.06f) * 0.5f, 0.14f, body, 4);
                }
                // Planks fill the middle 0.3 of the thickness, and the rails begin where they end,
                // on the positive z side only.
                foreach (float y in new[] { h * 0.25f, h * 0.75f })
                    m.Box(new Vector3(0f, y, t * 0.3f), new Vector3(l, 0.14f, t * 0.3f), Palette.Wood);
                foreach (float x in Posts(l, 2.5f))
                    m.Block(new Vector3(x, 0f, 0.05f), new Vector3(0.2f, h * 0.9f, t * 0.8f), Palette.WoodDark);
                break;
            }
            case WallStyle.Stone:
            {
                var body = wall.Color ?? Palette.Stone;
                m.Block(Vector3.Zero, new Vector3(l, h, t), body);
                // A height of 2 gives 3 courses of about 0.67 each.
                int rows = Math.Max(1, (int)(h / 0.55f));
                for (int r = 0; r < rows; r++)
                {
                    float y = (r + 0.5f) * h / rows;
                    // Odd courses start 0.5 further in, so joints do not line up from one course
                    // to the next.
                    float x = -l / 2f + (r % 2 == 0 ? 0f : 0.5f);
                    // Stopping with 0.3 or less remaining avoids slivers and guarantees that every
                    // step moves x forward by more than 0.3.
                    while (x < l / 2f - 0.3f)
                    {
                        float bw = MathF.Min(0.8f + (float)random.NextDouble() * 0.9f, l / 2f - x);
                        // About half the stones are drawn, standing 0.03 proud of each face; the
                        // rest leave the plain body showing.
                        if (random.NextDouble() < 0.5)
                            m.Box(new Vector3(x + bw / 2f, y, 0f), new Vector3(bw - 0.08f, h / rows - 0.08f, t + 0.06f),
                                random.NextDouble() < 0.5 ? StageGround.Shade(body, 0.84f) : StageGround.Shade(body, 1.06f));
                        x += bw;
                    }
                }
                m.Block(new Vector3(0f, h, 0f), new Vector3(l + 0.15f, 0.18f, t + 0.15f), StageGround.Shade(body, 0.78f));
                break;
            }
            case WallStyle.Iron:
            {
                var bars = wall.Color ?? Palette.Iron;
                // The plinth is 0.3 of the height up to 0.45: a wall 1 high gets 0.3, and from 1.5
                // upwards it stays at 0.45. The bars fill the remainder up to h.
                float baseH = MathF.Min(0.45f, h * 0.3f);
                m.Block(Vector3.Zero, new Vector3(l, baseH, t), Palette.StoneDark);
                int n = Math.Max(2, (int)(l / 0.3f));
                for (int k = 0; k < n; k++)
                {
                    float x = -l / 2f + (k + 0.5f) * l / n;
                    m.Block(new Vector3(x, baseH, 0f), new Vector3(0.06f, h - baseH, 0.06f), bars);
                    m.Cone(new Vector3(x, h + 0.08f, 0f), 0.06f, 0.16f, bars, 4);
                }
                m.Box(new Vector3(0f, h - 0.15f, 0f), new Vector3(l, 0.08f, 0.1f), bars);
                m.Box(new Vector3(0f, baseH + 0.2f, 0f), new Vector3(l, 0.08f, 0.1f), bars);
                foreach (float x in Posts(l, 5f))
                {
                    m.Block(new Vector3(x, 0f, 0f), new Vector3(0.6f, h + 0.2f, t + 0.2f), Palette.Stone);
                    m.Block(new Vector3(x, h + 0.2f, 0f), new Vector3(0.75f, 0.15f, t + 0.35f), Palette.StoneDark);
                    m.Sphere(new Vector3(x, h + 0.5f, 0f), 0.22f, Palette.Stone, 6);
                }
                break;
            }
            case WallStyle.Wood:
            {
                var body = wall.Color ?? Palette.Wood;
                m.Block(Vector3.Zero, new Vector3(l, h, t), body);
                int boards = Math.Max(1, (int)(l / 0.45f));
                // Starts at 1 because grooves lie between boards, not at the ends. A length of 2
                // gives 4 boards and grooves at -0.5, 0 and 0.5.
                for (int k = 1; k < boards; k++)
                    m.Block(new Vector3(-l / 2f + k * l / boards, 0f, 0f), new Vector3(0.05f, h, t + 0.04f), StageGround.Shade(body, 0.78f));
                m.Block(new Vector3(0f, h, 0f), new Vector3(l + 0.1f, 0.14f, t + 0.12f), Palette.WoodDark);
                m.Block(new Vector3(0f, h * 0.45f, 0f), new Vector3(l + 0.04f, 0.16f, t + 0.1f), Palette.WoodDark);
                break;
            }
            case WallStyle.Container:
            {
                // A wall with its own colour gets a list of one, so the index below always picks
                // it.
                Color[] colours = wall.Color is { } c ? [c] : [Palette.ContainerRed, Palette.ContainerBlue, Palette.ContainerYellow, Palette.ContainerGreen];
                // Rounds to the nearest whole number of containers and stretches them to fit: a
                // length of 14 gives two of 7.
                int count = Math.Max(1, (int)MathF.Round(l / 6f));
                float cl = l / count;
                for (int k = 0; k < count; k++)
                {
                    // The starting colour comes from the wall's position, so it stays the same on
                    // each build without using Random. A base at x 7.5 and z -3 gives 4, so with
                    // four colours the first container takes index 0 and the next index 1. The
                    // absolute value keeps the index from going negative.
                    var body = colours[(k + (int)(MathF.Abs(wall.Base.X + wall.Base.Z))) % colours.Length];
                    var dark = StageGround.Shade(body, 0.8f);
                    float x = -l / 2f + (k + 0.5f) * cl;
                    m.Block(new Vector3(x, 0f, 0f), new Vector3(cl - 0.08f, h, t), body);
                    int ribs = Math.Max(2, (int)(cl / 0.6f));
                    // The inclusive limit puts a rib at both ends, 0.1 in from each: a container 7
                    // long has 11 gaps and 12 ribs.
                    for (int r = 0; r <= ribs; r++)
                        m.Block(new Vector3(x - cl / 2f + 0.1f + r * (cl - 0.2f) / ribs, 0.05f, 0f), new Vector3(0.1f, h - 0.1f, t + 0.06f), dark);
                    m.Block(new Vector3(x, h - 0.08f, 0f), new Vector3(cl - 0.04f, 0.1f, t + 0.04f), dark);
                }
                break;
            }
        }
    }

    /// <summary>Positions along a wall of length <paramref name="length"/>: both ends and every <paramref name="spacing"/> metres between.</summary>
    private static IEnumerable<float> Posts(float length, float spacing)
    {
        // The spacing is a target, stretched so that both ends get a post: length 10 with spacing
        // 3 gives 3 gaps of 3.33, at -5, -1.67, 1.67 and 5. A wall shorter than the spacing still
        // gets its two end posts.
        int n = Math.Max(1, (int)MathF.Round(length / spacing));
        for (int k = 0; k <= n; k++) yield return -length / 2f + k * length / n;
    }
}
