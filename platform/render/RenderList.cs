using System.Numerics;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// One camera's view of the renderers, prepared for a backend: matrices, lighting, the visible
/// opaque renderers sorted near to far and the transparent ones far to near. Reused frame after frame.
/// </summary>
public sealed class RenderList
{
    /// <summary>One draw; <see cref="Depth"/> is its box centre's distance along the view, <see cref="Reach"/> its far side's.</summary>
    public readonly record struct Item(MeshRenderer Renderer, Mesh Mesh, Material Material, Matrix4x4 Model, float Depth, float Reach = 0f);

    private readonly List<Item> _opaque = new(512);
    private readonly List<Item> _transparent = new(64);
    private readonly Vector4[] _planes = new Vector4[6];
    private static readonly Comparison<Item> s_farToNear = static (a, b) => b.Depth.CompareTo(a.Depth);
    // Opaque things whose far side is nearest go first, so the depth test skips what they hide;
    // a floor that reaches far behind everything standing on it goes last.
    private static readonly Comparison<Item> s_nearToFar = static (a, b) =>
        a.Reach != b.Reach ? a.Reach.CompareTo(b.Reach) : a.Renderer.WorldIndex.CompareTo(b.Renderer.WorldIndex);

    public IReadOnlyList<Item> Opaque => _opaque;
    public IReadOnlyList<Item> Transparent => _transparent;

    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    public Matrix4x4 ViewProjection { get; private set; }
    public Vector3 CameraPosition { get; private set; }
    public Color ClearColor { get; private set; }

    /// <summary>Direction the light travels (unit), and its colour times intensity.</summary>
    public Vector3 LightDirection { get; private set; }
    public Color LightColor { get; private set; }
    public Color AmbientSky { get; private set; }
    public Color AmbientGround { get; private set; }
    public bool Fog { get; private set; }
    public Color FogColor { get; private set; }
    public float FogStart { get; private set; }
    public float FogEnd { get; private set; }

    public int Considered { get; private set; }
    public int Culled { get; private set; }
    public int Triangles { get; private set; }

    /// <summary>Collects the enabled renderers of a world as seen by a camera into a target of the given size.</summary>
    public void Build(RenderWorld world, Camera camera, int width, int height) =>
        Build(world, camera, width, height, world.Renderers);

    public void Build(RenderWorld world, Camera camera, int width, int height, IReadOnlyList<MeshRenderer> renderers)
    {
        _opaque.Clear();
        _transparent.Clear();
        float aspect = width / (float)Math.Max(1, height);
        View = camera.ViewMatrix;
        Projection = camera.ProjectionMatrix(aspect);
        ViewProjection = View * Projection;
        CameraPosition = camera.Transform.Position;
        ClearColor = camera.ClearColor;
        SetLighting(world);
        ExtractPlanes(ViewProjection);

        int culled = 0, triangles = 0;
        int mask = camera.CullingMask;
        var forward = camera.Transform.Forward;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh is null || mesh.TriangleCount == 0) continue;
            if ((mask & (1 << (r.Entity.Layer & 31))) == 0) continue;
            Matrix4x4 model;
            Bounds box;
            if (r.Pose is { } pose)
            {
                if (!pose.Refresh()) continue;
                model = Matrix4x4.Identity;
                box = pose.WorldBounds;
            }
            else
            {
                model = r.Transform.LocalToWorld;
                box = mesh.Bounds.Transform(model);
            }
            if (!Visible(box)) { culled++; continue; }
            var material = r.DrawMaterial;
            float depth = Vector3.Dot(box.Center - CameraPosition, forward);
            var e = box.Extents;
            float reach = depth + MathF.Abs(forward.X) * e.X + MathF.Abs(forward.Y) * e.Y + MathF.Abs(forward.Z) * e.Z;
            var item = new Item(r, mesh, material, model, depth, reach);
            if (material.IsTransparent) _transparent.Add(item);
            else _opaque.Add(item);
            triangles += mesh.TriangleCount;
        }
        if (_transparent.Count > 1) _transparent.Sort(s_farToNear);
        if (_opaque.Count > 1) _opaque.Sort(s_nearToFar);
        Considered = renderers.Count;
        Culled = culled;
        Triangles = triangles;
    }

    public int DrawnCount => _opaque.Count + _transparent.Count;

    private void SetLighting(RenderWorld world)
    {
        var s = world.Settings;
        var light = world.MainLight;
        LightDirection = light is null ? -Vector3.UnitY : Vector3.Normalize(light.Direction);
        LightColor = light is null ? Color.Black : light.Color * light.Intensity;
        AmbientSky = s.AmbientSky * s.AmbientIntensity;
        AmbientGround = s.AmbientGround * s.AmbientIntensity;
        Fog = s.Fog && s.FogEnd > s.FogStart;
        FogColor = s.FogColor;
        FogStart = s.FogStart;
        FogEnd = s.FogEnd;
    }

    // Clip-space planes of a row-vector matrix: clip = v * M, so plane coefficients are its columns.
    private void ExtractPlanes(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1;
        _planes[1] = c4 - c1;
        _planes[2] = c4 + c2;
        _planes[3] = c4 - c2;
        _planes[4] = c4 + c3;
        _planes[5] = c4 - c3;
    }

    private bool Visible(in Bounds box)
    {
        var c = box.Center;
        var e = box.Extents;
        foreach (var p in _planes)
        {
            float dist = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            float radius = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (dist + radius < 0f) return false;
        }
        return true;
    }
}
