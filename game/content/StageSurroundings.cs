using System.Numerics;
using Platform.Core;
using static StageData;

/// <summary>
/// The world beyond a stage's walls, laid out from its theme so that no view of the arena shows a
/// bare backdrop: streets and houses round a town stage, a quay, boats and a far harbour round a
/// harbour, fields and fences round a farm, graves and an iron fence round a graveyard. Everything
/// goes into the stage's static mesh: no colliders, nothing inside the floor, and it keeps clear of
/// the props and walls the stage lists itself.
/// </summary>
internal static class StageSurroundings
{
    /// <summary>How far out from the floor's edge the dressing reaches.</summary>
    public const float REACH = 56f;

    public static void Build(StageMesh m, StageData stage)
    {
        if (stage.Surroundings is not { } info) return;
        var layout = new Layout(m, stage, info);
        switch (info.Theme)
        {
            case SurroundTheme.Town: layout.Town(); break;
            case SurroundTheme.Harbour: layout.Harbour(); break;
            case SurroundTheme.Farm: layout.Farm(); break;
            case SurroundTheme.Graveyard: layout.Graveyard(); break;
        }
        m.World();
    }

    private sealed class Layout
    {
        private readonly StageMesh _m;
        private readonly SurroundingsInfo _info;
        private readonly Random _random;
        private readonly float _hw, _hd, _land;
        private readonly List<(Vector3 At, float Radius)> _taken = new();
        // What the stage lists itself: rows laid out side by side only need to keep off these.
        private readonly List<(Vector3 At, float Radius)> _listed = new();

        public Layout(StageMesh m, StageData stage, SurroundingsInfo info)
        {
            _m = m;
            _info = info;
            _hw = stage.Width / 2f;
            _hd = stage.Depth / 2f;
            _land = stage.Ground.SurroundHeight;
            _random = new Random(Hash(stage.Name) ^ (info.Seed * 7919));
            foreach (var p in stage.Props)
            {
                var shape = StageProps.Footprint(p.Kind!.Value, p.Scale, p.Size is { Length: 3 } s ? new Vector3(s[0], s[1], s[2]) : null);
                // Half the diagonal: a yawed box stays inside its circle.
                _taken.Add((Point(p.Position) with { Y = 0f }, new Vector2(shape.Size.X, shape.Size.Z).Length() / 2f));
            }
            foreach (var w in stage.Water)
                if (w.Size is { Length: 2 } ws) _taken.Add((Point(w.Position) with { Y = 0f }, MathF.Max(ws[0], ws[1]) / 2f));
            _listed.AddRange(_taken);
        }

        // ---- the themes ----

        public void Town()
        {
            float road = _info.Road ?? 7f;
            float walk = 2.5f;
            Ring(0f, walk, 0.1f, Palette.Concrete);
            float d = walk;
            if (road > 0f)
            {
                Ring(d, d + road, 0.02f, Asphalt);
                Ring(d - 0.05f, d + 0.2f, 0.14f, Kerb);
                Dashes(d + road / 2f, 0.05f, Palette.PetalYellow);
                d += road;
                Ring(d, d + 2f, 0.1f, Palette.Concrete);
                Ring(d - 0.2f, d + 0.05f, 0.14f, Kerb);
                Lamps(d + 1.2f, 16f);
                d += 2f;
            }
            // Front gardens, then a row of houses facing the arena; a back lane and a second row behind.
            HouseRow(d + 1.5f, full: true);
            float back = d + 13f;
            Ring(back, back + 4f, 0.02f, Asphalt);
            HouseRow(back + 5f, full: true);
            for (float far = back + 17f; far < REACH; far += 13f) HouseRow(far, full: false);
            Greenery(d, REACH, (int)(Perimeter(d) / 9f));
        }

        public void Harbour()
        {
            float quay = _info.Quay ?? 4f;
            if (quay > 0f)
            {
                // The quay: a concrete strip round the arena, standing out of the water to the floor's height.
                float top = -0.05f, depth = top - _land + 0.6f;
                Ring(0f, quay, top - depth / 2f, Palette.Concrete, depth);
                Ring(quay - 0.3f, quay, top + 0.05f, Palette.WallCap, 0.12f);
                Ring(quay, quay + 0.5f, _land + 0.02f, Palette.Foam, 0.05f);
                AlongRing(quay - 0.6f, 7f, (at, yaw) => _m.Cylinder(at + new Vector3(0f, -_land + top + 0.3f, 0f), 0.22f, 0.6f, Palette.Iron, 8));
            }
            // Moored boats and buoys on the water.
            Scatter(quay + 4f, 30f, (int)(Perimeter(quay) / 16f), 3.8f, at =>
            {
                _m.At(at, (float)_random.NextDouble() * 360f, 0.9f + (float)_random.NextDouble() * 0.4f);
                StageProps.Build(_m, PropKind.Boat, Pick(BoatColors), null);
            });
            Scatter(quay + 2f, 34f, (int)(Perimeter(quay) / 10f), 0.8f, at =>
            {
                _m.World();
                _m.Cylinder(at + new Vector3(0f, 0.25f, 0f), 0.35f, 0.6f, _random.Next(2) == 0 ? Palette.ContainerRed : Palette.Stripe, 8);
                _m.Cylinder(at + new Vector3(0f, 0.62f, 0f), 0.2f, 0.15f, Palette.Stripe, 8);
            });
            // The far side of the harbour: a quay with sheds, stacked containers and cranes.
            float far = 36f, farTop = -0.1f, farDepth = farTop - _land + 0.6f;
            Ring(far, REACH + 20f, farTop - farDepth / 2f, Palette.Concrete, farDepth);
            Ring(far - 0.4f, far, _land + 0.02f, Palette.Foam, 0.05f);
            var sheds = new[] { Palette.ContainerBlue, Palette.Concrete, Palette.ContainerRed, Palette.Plaster };
            AlongRow(far + 3f, 9f, 18f, (at, yaw, len) =>
            {
                int pick = _random.Next(5);
                var foot = at with { Y = farTop };
                if (pick == 0)
                {
                    _m.At(foot, yaw);
                    StageProps.Build(_m, PropKind.Crane, null, null);
                }
                else if (pick <= 2)
                {
                    // Containers stacked two or three rows deep, one to three high.
                    for (int k = 0; k < 3; k++)
                    {
                        int high = 1 + _random.Next(3);
                        for (int h = 0; h < high; h++)
                        {
                            _m.At(foot + Rotate(new Vector3(0f, h * 2.6f, 1.5f + k * 2.5f), yaw), yaw);
                            StageProps.Build(_m, PropKind.Container, Pick(ContainerColors), new Vector3(MathF.Min(len - 1f, 6f), 2.6f, 2.4f));
                        }
                    }
                }
                else
                {
                    _m.At(foot + Rotate(new Vector3(0f, 0f, 3f), yaw), yaw);
                    StageProps.Build(_m, PropKind.Building, Pick(sheds), new Vector3(MathF.Min(len, 14f), 6f, 10f));
                }
            });
        }

        public void Farm()
        {
            Ring(1.2f, 5.2f, 0.02f, Dirt);
            float d0 = 7f;
            var plots = new[] { Palette.Soil, Wheat, Meadow, Palette.Soil, Wheat };
            for (int k = 0; ; k++)
            {
                float a = d0 + k * 16f, b = a + 14f;
                if (a >= REACH) break;
                bool near = k == 0;
                Plots(a, b, (rect, along) =>
                {
                    int kind = _random.Next(plots.Length);
                    var c = plots[kind];
                    FlatRect(rect, 0.03f, c == Meadow ? Shade(Meadow, 1.05f) : c);
                    // Rows only on the fields the camera comes close to; further out a plain field reads the same.
                    if (c == Palette.Soil && near)
                        Stripes(rect, along, 2.2f, 0.06f, Palette.HedgeLight);
                    else if (c == Wheat && near)
                        Stripes(rect, along, 2f, 0.05f, Shade(Wheat, 0.85f));
                    else if (c == Meadow)
                        for (int h = 0; h < 2; h++)
                        {
                            var at = RandomIn(rect, 2f);
                            if (!Free(at, 1.5f)) continue;
                            _m.At(at, (float)_random.NextDouble() * 180f);
                            StageProps.Build(_m, PropKind.HayBale, null, null);
                        }
                });
                // A fence along the inner edge of the nearer bands of fields.
                if (k < 2) FenceRing(a - 1f, Palette.WoodLight, 5f);
            }
            // A barn and a silo on each long side.
            foreach (int s in new[] { -1, 1 })
            {
                var barn = new Vector3(s * (_hw + 30f), _land, (float)(_random.NextDouble() - 0.5) * _hd);
                if (Free(barn, 8f))
                {
                    _m.At(barn, s > 0 ? -90f : 90f);
                    StageProps.Build(_m, PropKind.Building, BarnRed, new Vector3(12f, 6f, 9f));
                    _taken.Add((barn, 8f));
                    var silo = barn + new Vector3(0f, 0f, 9f);
                    _m.World();
                    _m.Cylinder(silo + new Vector3(0f, 4.5f, 0f), 2f, 9f, Palette.Concrete, 12);
                    _m.Sphere(silo + new Vector3(0f, 9f, 0f), 2f, Palette.RoofSlate, 10);
                    _taken.Add((silo, 2.5f));
                }
            }
            Greenery(d0 - 1f, REACH, (int)(Perimeter(d0) / 14f));
        }

        public void Graveyard()
        {
            Ring(0f, 2.6f, 0.03f, Gravel);
            // Rows of graves facing the arena.
            for (float d = 4.5f; d < 17f; d += 3.2f)
                AlongRing(d, 2.4f, (at, yaw) =>
                {
                    if (_random.NextDouble() < 0.4 || !Free(at, 1f)) return;
                    var kind = _random.Next(6) switch { 0 => PropKind.Cross, 1 => PropKind.Tomb, _ => PropKind.Gravestone };
                    _m.At(at + new Vector3(((float)_random.NextDouble() - 0.5f) * 0.5f, 0f, 0f), yaw + ((float)_random.NextDouble() - 0.5f) * 16f);
                    StageProps.Build(_m, kind, null, null);
                });
            FenceRing(19f, Palette.Iron, 4f);
            Ring(20.5f, 24f, 0.03f, Gravel);
            // Beyond the fence, old stone houses and dark woods.
            HouseRow(27f, full: false, StoneHouses);
            Greenery(20f, REACH, (int)(Perimeter(20f) / 11f));
        }

        // ---- rows and rings ----

        /// <summary>A flat band round the floor, <paramref name="near"/> to <paramref name="far"/> metres out, its middle at <paramref name="y"/> above the land.</summary>
        private void Ring(float near, float far, float y, Color color, float thickness = 0.04f)
        {
            _m.World();
            float w = far - near, mid = (near + far) / 2f;
            var at = new Vector3(0f, _land + y, 0f);
            _m.Box(at + new Vector3(0f, 0f, _hd + mid), new Vector3(2f * (_hw + far), thickness, w), color);
            _m.Box(at + new Vector3(0f, 0f, -_hd - mid), new Vector3(2f * (_hw + far), thickness, w), color);
            _m.Box(at + new Vector3(_hw + mid, 0f, 0f), new Vector3(w, thickness, 2f * (_hd + near)), color);
            _m.Box(at + new Vector3(-_hw - mid, 0f, 0f), new Vector3(w, thickness, 2f * (_hd + near)), color);
        }

        /// <summary>Points every <paramref name="step"/> metres on the ring <paramref name="d"/> out, each with the yaw that faces the arena.</summary>
        private void AlongRing(float d, float step, Action<Vector3, float> place)
        {
            for (float x = -_hw - d; x <= _hw + d; x += step)
            {
                place(new Vector3(x, _land, _hd + d), 180f);
                place(new Vector3(x, _land, -_hd - d), 0f);
            }
            for (float z = -_hd - d + step; z < _hd + d; z += step)
            {
                place(new Vector3(_hw + d, _land, z), -90f);
                place(new Vector3(-_hw - d, _land, z), 90f);
            }
        }

        /// <summary>Lots along each side <paramref name="d"/> out, each <paramref name="min"/> … <paramref name="max"/> long; place gets its near-edge middle, yaw facing the arena and length.</summary>
        private void AlongRow(float d, float min, float max, Action<Vector3, float, float> place)
        {
            foreach (var (origin, along, yaw, half) in Sides(d))
                for (float t = -half; t < half - min * 0.5f;)
                {
                    float len = min + (float)_random.NextDouble() * (max - min);
                    len = MathF.Min(len, half - t);
                    var at = origin + along * (t + len / 2f);
                    place(at, yaw, len);
                    t += len;
                }
        }

        /// <summary>The four sides d metres out: their middle, direction along, yaw facing the arena and half length (corners go with north and south).</summary>
        private IEnumerable<(Vector3 Origin, Vector3 Along, float Yaw, float Half)> Sides(float d)
        {
            yield return (new Vector3(0f, _land, _hd + d), Vector3.UnitX, 180f, _hw + d);
            yield return (new Vector3(0f, _land, -_hd - d), Vector3.UnitX, 0f, _hw + d);
            yield return (new Vector3(_hw + d, _land, 0f), Vector3.UnitZ, -90f, _hd + d - 8f);
            yield return (new Vector3(-_hw - d, _land, 0f), Vector3.UnitZ, 90f, _hd + d - 8f);
        }

        private void HouseRow(float d, bool full, Color[]? colors = null)
        {
            colors ??= HouseColors;
            AlongRow(d, 8f, 12f, (near, yaw, len) =>
            {
                float width = len - 1.5f - (float)_random.NextDouble() * 1.5f;
                float depth = 7f + (float)_random.NextDouble() * 3f;
                var at = near + Rotate(new Vector3(0f, 0f, -depth / 2f), yaw);
                float radius = new Vector2(width, depth).Length() / 2f;
                if (width < 5f || !Free(at, radius, _listed))
                {
                    if (Free(near, 2f)) Tree(near + Rotate(new Vector3(0f, 0f, -3f), yaw));
                    return;
                }
                _taken.Add((at, radius));
                float height = 4.5f + (float)_random.NextDouble() * 3.5f;
                _m.At(at, yaw);
                if (full) StageProps.Build(_m, PropKind.Building, Pick(colors), new Vector3(width, height, depth));
                else
                {
                    // Far rows: a plain block and roof, a fraction of a house's shapes.
                    _m.Block(Vector3.Zero, new Vector3(width, height, depth), Pick(colors));
                    _m.Gable(new Vector3(0f, height, 0f), width + 0.4f, depth + 0.4f, 2f, _random.Next(2) == 0 ? Palette.Roof : Palette.RoofSlate);
                }
                if (full && _random.NextDouble() < 0.5)
                {
                    // A low garden fence in front.
                    _m.At(near + Rotate(new Vector3(0f, 0f, 0.6f), yaw), yaw);
                    StageProps.Build(_m, PropKind.Fence, Palette.WoodLight, new Vector3(width, 0.9f, 0.2f));
                }
            });
        }

        private void Lamps(float d, float step) => AlongRing(d, step, (at, yaw) =>
        {
            if (!Free(at, 0.8f)) return;
            _m.At(at, yaw);
            StageProps.Build(_m, PropKind.Lamp, null, null);
        });

        /// <summary>A fence ring of <paramref name="panel"/>-metre panels, <paramref name="d"/> out, with gates left where props stand.</summary>
        private void FenceRing(float d, Color color, float panel)
        {
            foreach (var (origin, along, yaw, half) in Sides(d))
            {
                float h = along == Vector3.UnitZ ? _hd + d : half;
                for (float t = -h + panel / 2f; t <= h - panel / 2f; t += panel)
                {
                    var at = origin + along * t;
                    if (!Free(at, panel / 2f)) continue;
                    _m.At(at, yaw);
                    StageProps.Build(_m, PropKind.Fence, color, new Vector3(panel, 1.2f, 0.3f));
                }
            }
        }

        /// <summary>Rectangular plots in the band <paramref name="a"/> … <paramref name="b"/> out; each gets its rectangle (min x, min z, max x, max z) and whether its rows run along x.</summary>
        private void Plots(float a, float b, Action<Vector4, bool> plot)
        {
            float edge = REACH + 20f;
            // North and south bands run the whole width, corners included; east and west bands fit between them.
            for (float x = -_hw - edge; x < _hw + edge;)
            {
                float len = 12f + (float)_random.NextDouble() * 8f;
                plot(new Vector4(x + 0.6f, _hd + a, x + len - 0.6f, _hd + b), _random.Next(2) == 0);
                plot(new Vector4(x + 0.6f, -_hd - b, x + len - 0.6f, -_hd - a), _random.Next(2) == 0);
                x += len;
            }
            float limit = _hd + 6f;
            for (float z = -limit; z < limit;)
            {
                float len = MathF.Min(12f + (float)_random.NextDouble() * 8f, limit - z);
                plot(new Vector4(_hw + a, z + 0.6f, _hw + b, z + len - 0.6f), _random.Next(2) == 0);
                plot(new Vector4(-_hw - b, z + 0.6f, -_hw - a, z + len - 0.6f), _random.Next(2) == 0);
                z += len;
            }
        }

        private void FlatRect(Vector4 r, float y, Color c)
        {
            _m.World();
            _m.Box(new Vector3((r.X + r.Z) / 2f, _land + y, (r.Y + r.W) / 2f), new Vector3(r.Z - r.X, 0.04f, r.W - r.Y), c);
        }

        private void Stripes(Vector4 r, bool alongX, float step, float y, Color c)
        {
            _m.World();
            if (alongX)
                for (float z = r.Y + step / 2f; z < r.W; z += step)
                    _m.Box(new Vector3((r.X + r.Z) / 2f, _land + y, z), new Vector3(r.Z - r.X, 0.05f, step * 0.45f), c);
            else
                for (float x = r.X + step / 2f; x < r.Z; x += step)
                    _m.Box(new Vector3(x, _land + y, (r.Y + r.W) / 2f), new Vector3(step * 0.45f, 0.05f, r.W - r.Y), c);
        }

        private void Dashes(float d, float y, Color c)
        {
            _m.World();
            for (float x = -_hw - d + 2f; x < _hw + d - 1f; x += 4f)
            {
                _m.Box(new Vector3(x, _land + y, _hd + d), new Vector3(2f, 0.02f, 0.2f), c);
                _m.Box(new Vector3(x, _land + y, -_hd - d), new Vector3(2f, 0.02f, 0.2f), c);
            }
            for (float z = -_hd - d + 4f; z < _hd + d - 3f; z += 4f)
            {
                _m.Box(new Vector3(_hw + d, _land + y, z), new Vector3(0.2f, 0.02f, 2f), c);
                _m.Box(new Vector3(-_hw - d, _land + y, z), new Vector3(0.2f, 0.02f, 2f), c);
            }
        }

        // ---- scattering ----

        /// <summary>Trees and bushes of the stage's kinds (or the theme's) in the band, kept off whatever stands there.</summary>
        private void Greenery(float near, float far, int count)
        {
            var kinds = _info.Trees is { Length: > 0 } t ? t : DefaultTrees();
            Scatter(near, far, count, 2.2f, at =>
            {
                _m.At(at, (float)_random.NextDouble() * 360f, 0.9f + (float)_random.NextDouble() * 0.5f);
                StageProps.Build(_m, kinds[_random.Next(kinds.Length)], null, null);
            });
        }

        private PropKind[] DefaultTrees() => _info.Theme switch
        {
            SurroundTheme.Graveyard => [PropKind.Pine, PropKind.DeadTree, PropKind.Pine, PropKind.Bush],
            SurroundTheme.Farm => [PropKind.Tree, PropKind.AppleTree, PropKind.Bush],
            _ => [PropKind.Tree, PropKind.Bush, PropKind.Pine],
        };

        private void Tree(Vector3 at)
        {
            if (!Free(at, 2f)) return;
            _taken.Add((at, 2f));
            _m.At(at, (float)_random.NextDouble() * 360f);
            StageProps.Build(_m, PropKind.Tree, null, null);
        }

        private void Scatter(float near, float far, int count, float radius, Action<Vector3> place)
        {
            int placed = 0;
            for (int attempt = 0; attempt < count * 20 && placed < count; attempt++)
            {
                var at = new Vector3(((float)_random.NextDouble() * 2f - 1f) * (_hw + far), _land, ((float)_random.NextDouble() * 2f - 1f) * (_hd + far));
                if (MathF.Abs(at.X) < _hw + near && MathF.Abs(at.Z) < _hd + near) continue;
                if (!Free(at, radius)) continue;
                _taken.Add((at, radius));
                place(at);
                placed++;
            }
        }

        private bool Free(Vector3 at, float radius) => Free(at, radius, _taken);

        private bool Free(Vector3 at, float radius, List<(Vector3 At, float Radius)> taken)
        {
            var flat = at with { Y = 0f };
            // Never over the floor or its walls.
            if (MathF.Abs(flat.X) < _hw + 1f + radius && MathF.Abs(flat.Z) < _hd + 1f + radius) return false;
            foreach (var (p, r) in taken)
                if (Vector3.Distance(p with { Y = 0f }, flat) < r + radius) return false;
            return true;
        }

        private Vector3 RandomIn(Vector4 r, float margin) => new(
            r.X + margin + (float)_random.NextDouble() * MathF.Max(0f, r.Z - r.X - 2f * margin), _land,
            r.Y + margin + (float)_random.NextDouble() * MathF.Max(0f, r.W - r.Y - 2f * margin));

        private float Perimeter(float d) => 4f * (_hw + _hd + 2f * d);

        private Color Pick(Color[] colors) => colors[_random.Next(colors.Length)];

        private static Vector3 Rotate(Vector3 v, float yaw) => Vector3.Transform(v, MathUtil.Euler(0f, yaw, 0f));

        private static Color Shade(Color c, float k) => StageGround.Shade(c, k);
    }

    private static readonly Color Asphalt = Color.FromHex("#50545E");
    private static readonly Color Kerb = Color.FromHex("#B9BBC0");
    private static readonly Color Dirt = Color.FromHex("#B98E5E");
    private static readonly Color Wheat = Color.FromHex("#E8C95A");
    private static readonly Color Meadow = Color.FromHex("#8CCB6A");
    private static readonly Color Gravel = Color.FromHex("#B5AE9E");
    private static readonly Color BarnRed = Color.FromHex("#B8433A");
    private static readonly Color[] HouseColors =
    [
        Color.FromHex("#F2E3C6"), Color.FromHex("#E9B872"), Color.FromHex("#9FC5E8"), Color.FromHex("#E6A0A0"),
        Color.FromHex("#B5D99C"), Color.FromHex("#F5F0E6"), Color.FromHex("#D8B4E2"),
    ];
    private static readonly Color[] StoneHouses = [Color.FromHex("#A7A29A"), Color.FromHex("#8F8A83"), Color.FromHex("#B8B1A5")];
    private static readonly Color[] BoatColors = [Color.FromHex("#F5F0E6"), Color.FromHex("#E8453C"), Color.FromHex("#3C8DBC"), Color.FromHex("#F2C14E")];
    private static readonly Color[] ContainerColors = [Palette.ContainerRed, Palette.ContainerBlue, Color.FromHex("#5CB85C"), Color.FromHex("#F0AD4E")];

    /// <summary>A hash of the id that is the same on every run, so each stage's surroundings look the same every time.</summary>
    private static int Hash(string text)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in text) h = (h ^ c) * 16777619;
            return h & 0x7FFFFFFF;
        }
    }
}
