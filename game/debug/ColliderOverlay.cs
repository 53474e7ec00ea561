/*
 * Each Draw call looks up the scene's colliders afresh, projects points of each box or sphere to
 * the screen through the main camera, and joins them with 2D lines. Box corners pass through one
 * shared buffer, and every segment goes through Line, which decides whether it can be shown. Other
 * collider kinds match no case and leave no mark.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Render;

/// <summary>
/// Outlines every box collider (and a cross for each sphere) over the picture while switched on:
/// walls, props, the car and the zombies. A development aid; nothing is drawn or listed while off.
/// </summary>
public sealed class ColliderOverlay : IOverlayLayer
{
    private static readonly Color Solid = new(0.2f, 1f, 0.4f, 0.9f);
    private static readonly Color Trigger = new(1f, 0.85f, 0.2f, 0.9f);
    /// <summary>
    /// Pairs of corner indices, one pair per edge; the two differ in a single bit, so 1, 3 runs
    /// along y. This relies on the bit order used to fill the corners.
    /// </summary>
    private static readonly int[] Edges = { 0, 1, 1, 3, 3, 2, 2, 0, 4, 5, 5, 7, 7, 6, 6, 4, 0, 4, 1, 5, 2, 6, 3, 7 };

    /// <summary>
    /// Scratch space overwritten by each box, so its lines are drawn before the next collider.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[8];

    public bool IsOn { get; set; }

    public int Order => 800;

    public void Draw(IPainter painter)
    {
        if (!IsOn || Camera.Main is not { } camera) return;
        foreach (var collider in Engine.FindObjectsByType<Collider>())
        {
            var color = collider.IsTrigger ? Trigger : Solid;
            var m = collider.Transform.LocalToWorld;
            switch (collider)
            {
                case BoxCollider box:
                    var half = box.Size * 0.5f;
                    for (int i = 0; i < 8; i++)
                    {
                        // Bits 0, 1 and 2 of i pick the + side on x, y and z: i = 5 gives (+x, -y,
                        // +z).
                        var local = box.Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                        _corners[i] = camera.WorldToScreenPoint(Vector3.Transform(local, m), painter.Width, painter.Height);
                    }
                    for (int e = 0; e < Edges.Length; e += 2) Line(painter, camera, _corners[Edges[e]], _corners[Edges[e + 1]], color);
                    break;
                case SphereCollider sphere:
                    var c = Vector3.Transform(sphere.Center, m);
                    // Only the x scale counts, and the cross follows world axes, so it ignores
                    // rotation.
                    float r = sphere.Radius * collider.Transform.LossyScale.X;
                    Line(painter, camera, camera.WorldToScreenPoint(c - Vector3.UnitX * r, painter.Width, painter.Height),
                        camera.WorldToScreenPoint(c + Vector3.UnitX * r, painter.Width, painter.Height), color);
                    Line(painter, camera, camera.WorldToScreenPoint(c - Vector3.UnitZ * r, painter.Width, painter.Height),
                        camera.WorldToScreenPoint(c + Vector3.UnitZ * r, painter.Width, painter.Height), color);
                    break;
            }
        }
    }

    // Only what lies in front of the camera: a point behind it projects mirrored.
    private static void Line(IPainter painter, Camera camera, Vector3 a, Vector3 b, Color color)
    {
        // One end at or nearer than the near plane drops the whole segment; nothing is clipped, so
        // large boxes lose edges close up.
        if (a.Z <= camera.Near || b.Z <= camera.Near) return;
        painter.DrawLine(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), 1.5f, color);
    }
}
