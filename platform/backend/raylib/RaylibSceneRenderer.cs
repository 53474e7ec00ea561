/*
 * Turns the items of a render list into rlgl draw calls and keeps the GPU copies of their meshes.
 * Draw loads the frame's uniforms into the four shader variants, then sends each opaque and then
 * each transparent item through DrawItem, which asks GpuOf for buffers, picks a variant and issues
 * the calls. GpuOf reuses, streams into or replaces the GpuMesh held in the mesh's DeviceData, and
 * records new ones in a list of weak references. Sweep and Dispose free buffers through that list.
 * All of this issues GL work, so the window's context must exist from construction until Dispose.
 */
using System.Numerics;
using Platform.Core;
using Platform.Render;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using Mesh = Platform.Render.Mesh;
using Color = Platform.Core.Color;

namespace Platform.Backend.Raylib;

/// <summary>
/// Draws a <see cref="RenderList"/> with the lit shader straight through rlgl: one draw call per
/// renderer (per 65 535-vertex chunk), meshes uploaded once and re-uploaded only when changed.
/// Dynamic meshes (particles, trails) get one buffer of their full capacity, and only the ranges
/// they mark changed are streamed into it. Static meshes whose faces are all flat go up with their
/// corners shared (<see cref="FlatWeld"/>) and draw with the flat variant of the shader: a third of
/// the vertices for software GL to shade, the same picture.
/// The camera space keeps the world's left-handed axes, so triangles that wind clockwise on
/// screen are the front faces: the GL front face (counter-clockwise) is the one culled.
/// </summary>
internal sealed unsafe class RaylibSceneRenderer : IDisposable
{
    /// <summary>
    /// Indices are 16 bits wide, so a full chunk's highest index is 65534, which still fits a
    /// ushort.
    /// </summary>
    private const int MAX_CHUNK_VERTICES = 65535;
    /// <summary>
    /// Counted in calls of Draw, so a collected mesh may keep its GPU buffers for up to this many
    /// draws.
    /// </summary>
    private const int SWEEP_INTERVAL = 600;
    /// <summary>
    /// The two values are rlgl's own face numbers, as SetCullFace takes them.
    /// </summary>
    private const int CULL_FRONT = 0;
    private const int CULL_BACK = 1;
    // Raylib's slot of a mesh's index buffer among its buffers.
    private const int INDEX_BUFFER = 6;

    /// <summary>
    /// The GPU side of one mesh. It holds no reference back to the mesh, so keeping it in the
    /// upload list does not keep the mesh alive.
    /// </summary>
    private sealed class GpuMesh
    {
        /// <summary>
        /// Empty when the mesh had no triangles to split or after Unload; DrawItem then draws
        /// nothing.
        /// </summary>
        public RlMesh[] Chunks = Array.Empty<RlMesh>();
        /// <summary>
        /// The mesh's version at the last upload or stream; a difference from Mesh.Version is what
        /// tells GpuOf that the buffers are stale.
        /// </summary>
        public int Version;
        /// <summary>
        /// Set once by Unload. GpuOf then ignores this copy even if a mesh still points at it, and
        /// Sweep drops its entry.
        /// </summary>
        public bool Released;
        public bool Dynamic;
        /// <summary>
        /// The sizes the dynamic buffers were made with. They cannot grow in place, so GpuOf
        /// uploads afresh when the mesh's capacities differ; static copies leave them at zero.
        /// </summary>
        public int VertexCapacity, IndexCapacity;
        public bool HasColors;
        /// <summary>Corners shared (FlatWeld): drawn with the flat program.</summary>
        public bool Flat;
        /// <summary>Indices drawn from a dynamic buffer.</summary>
        public int IndexCount;
    }

    /// <summary>One compiled variant of the lit shader and where its uniforms are.</summary>
    private sealed class Program
    {
        public readonly Shader Shader;
        public readonly int ViewProj, Model, Normal, Color, Emission, Lit;
        public readonly int LightDir, LightColor, Sky, Ground, CameraPos, FogColor, Fog, Bones, BoneColors;

        public Program(bool posed, bool flat)
        {
            Shader = Raylib_cs.Raylib.LoadShaderFromMemory(LitShader.Vertex(posed, flat), LitShader.Fragment(flat));
            // On a failed compile raylib may hand back its default shader, so both ids are
            // checked. Drawing goes on regardless, with the uniforms that are not found at
            // location -1.
            if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
                Log.Error(this, "The lit shader did not compile; 3D objects will not draw correctly.");
            ViewProj = Loc("uViewProj");
            Model = Loc("uModel");
            Normal = Loc("uNormal");
            Color = Loc("uColor");
            Emission = Loc("uEmission");
            Lit = Loc("uLit");
            LightDir = Loc("uLightDir");
            LightColor = Loc("uLightColor");
            Sky = Loc("uSky");
            Ground = Loc("uGround");
            CameraPos = Loc("uCameraPos");
            FogColor = Loc("uFogColor");
            Fog = Loc("uFog");
            Bones = Loc("uBones");
            BoneColors = Loc("uBoneColors");
        }

        /// <summary>
        /// Gives -1 for a uniform the variant does not have or the GLSL compiler dropped; the Set
        /// helpers skip such locations, so one set of fields serves every variant.
        /// </summary>
        private int Loc(string name) => Raylib_cs.Raylib.GetShaderLocation(Shader, name);

        /// <summary>The frame's camera and lighting.</summary>
        public void SetFrame(RenderList list)
        {
            // Uniforms go to the program that is bound, so it must be enabled first. It stays
            // enabled afterwards, which Draw relies on, and the values stay with the program when
            // another one is bound.
            Rlgl.EnableShader(Shader.Id);
            SetMatrix(ViewProj, list.ViewProjection);
            SetVec3(LightDir, list.LightDirection);
            SetVec3(LightColor, list.LightColor);
            SetVec3(Sky, list.AmbientSky);
            SetVec3(Ground, list.AmbientGround);
            SetVec3(CameraPos, list.CameraPosition);
            SetVec3(FogColor, list.FogColor);
            // Packed in one vector: x is where fog starts, y where it ends, z is 1 with fog and 0
            // without.
            SetVec3(Fog, new Vector3(list.FogStart, list.FogEnd, list.Fog ? 1f : 0f));
        }
    }

    private readonly Program _plain;
    private readonly Program _posed;
    private readonly Program _plainFlat;
    private readonly Program _posedFlat;
    private readonly Program[] _programs;
    /// <summary>
    /// The program bound in GL while Draw runs; it must follow every EnableShader, or DrawItem
    /// would set uniforms on the wrong program.
    /// </summary>
    private Program? _current;
    /// <summary>
    /// Weak references let a mesh be collected while its buffers are still listed here, which is
    /// how Sweep finds buffers nobody can draw any more.
    /// </summary>
    private readonly List<(WeakReference<Mesh> Mesh, GpuMesh Gpu)> _uploaded = new();
    private int _framesSinceSweep;
    /// <summary>
    /// Conversion buffers for Stream, which only grow, so steady streaming allocates nothing.
    /// </summary>
    private byte[] _colorScratch = Array.Empty<byte>();
    private ushort[] _indexScratch = Array.Empty<ushort>();

    public RaylibSceneRenderer()
    {
        _plain = new Program(posed: false, flat: false);
        _posed = new Program(posed: true, flat: false);
        _plainFlat = new Program(posed: false, flat: true);
        _posedFlat = new Program(posed: true, flat: true);
        _programs = new[] { _plain, _posed, _plainFlat, _posedFlat };
    }

    public int DrawCalls { get; private set; }

    /// <summary>Draws the list into the current target; depth and colour should be cleared already.</summary>
    public void Draw(RenderList list)
    {
        DrawCalls = 0;
        // Shapes raylib has batched so far are drawn now, before the depth, culling and shader
        // state changes under them.
        Rlgl.DrawRenderBatchActive();
        foreach (var program in _programs) program.SetFrame(list);
        // SetFrame left the last program of the array bound, so this matches GL without another
        // switch.
        _current = _programs[^1];
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CULL_FRONT);

        var opaque = list.Opaque;
        for (int i = 0; i < opaque.Count; i++) DrawItem(opaque[i]);
        var transparent = list.Transparent;
        if (transparent.Count > 0)
        {
            // Transparent items are still tested against the opaque depth but write none, so they
            // do not hide one another; they blend in the order the list gives.
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++) DrawItem(transparent[i]);
            Rlgl.EnableDepthMask();
        }

        // Unbinds the mesh state and restores raylib's usual back-face culling without depth test,
        // which its 2D batch expects.
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(CULL_BACK);
        Rlgl.DisableDepthTest();

        if (++_framesSinceSweep >= SWEEP_INTERVAL) Sweep();
    }

    private void DrawItem(in RenderList.Item item)
    {
        var gpu = GpuOf(item.Mesh);
        if (gpu.Chunks.Length == 0) return;
        var material = item.Material;
        var pose = item.Renderer.Pose;
        // A pose only applies to a mesh whose vertices carry part indices; without them the item
        // is drawn with its single model matrix.
        bool posed = pose is not null && item.Mesh.HasParts;
        var program = posed ? (gpu.Flat ? _posedFlat : _posed) : (gpu.Flat ? _plainFlat : _plain);
        if (program != _current)
        {
            _current = program;
            Rlgl.EnableShader(program.Shader.Id);
        }
        // A posed item takes its transforms and colours from the palette, so the model matrix,
        // normal matrix and material colour are not sent for it.
        if (posed) SetPalette(program, pose!);
        else
        {
            SetMatrix(program.Model, item.Model);
            SetMatrix(program.Normal, MeshBuilder.NormalMatrix(item.Model));
            SetVec4(program.Color, material.Color);
        }
        SetVec3(program.Emission, material.EmissionColor);
        float lit = material.Lit ? 1f : 0f;
        Rlgl.SetUniform(program.Lit, &lit, (int)ShaderUniformDataType.Float, 1);
        // A dynamic buffer is as large as the mesh's capacity, so the live index count sets how
        // much is drawn; the chunk's triangle count would cover the unused tail too.
        if (gpu.Dynamic)
        {
            if (gpu.IndexCount == 0) return;
            Rlgl.EnableVertexArray(gpu.Chunks[0].VaoId);
            Rlgl.DrawVertexArrayElements(0, gpu.IndexCount, null);
            DrawCalls++;
            return;
        }
        foreach (var chunk in gpu.Chunks)
        {
            Rlgl.EnableVertexArray(chunk.VaoId);
            Rlgl.DrawVertexArrayElements(0, chunk.TriangleCount * 3, null);
            DrawCalls++;
        }
    }

    /// <summary>
    /// Refilled for each posed item and copied into the uniforms at once, so nothing carries over
    /// between items.
    /// </summary>
    private readonly Matrix4x4[] _bones = new Matrix4x4[LitShader.MAX_BONES];
    private readonly Vector4[] _boneColors = new Vector4[LitShader.MAX_BONES];

    /// <summary>
    /// Sends one matrix and one colour per bone to the bound program. Bones past MAX_BONES are left
    /// out, and pose.Colors must hold at least as many entries as are sent.
    /// </summary>
    private void SetPalette(Program program, PosedMesh.Pose pose)
    {
        int count = Math.Min(pose.Bones.Length, LitShader.MAX_BONES);
        for (int i = 0; i < count; i++)
        {
            _bones[i] = Matrix4x4.Transpose(pose.Bones[i]);
            _boneColors[i] = pose.Colors[i].ToVector4();
        }
        fixed (Matrix4x4* m = _bones) Rlgl.SetUniformMatrices(program.Bones, m, count);
        fixed (Vector4* c = _boneColors) Rlgl.SetUniform(program.BoneColors, c, (int)ShaderUniformDataType.Vec4, count);
    }

    // System.Numerics matrices are row-vector; GLSL multiplies column vectors: pass the transpose.
    private static void SetMatrix(int loc, in Matrix4x4 m)
    {
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
    }

    private static void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    /// <summary>
    /// The alpha is dropped: lights, ambient, fog and emission are plain RGB in the shader.
    /// </summary>
    private static void SetVec3(int loc, Color c) => SetVec3(loc, new Vector3(c.R, c.G, c.B));

    private static void SetVec4(int loc, Color c)
    {
        var v = c.ToVector4();
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>
    /// Returns buffers that match the mesh's current version. An equal version costs nothing; a
    /// changed dynamic mesh of the same capacities and colour use is streamed into place; anything
    /// else is unloaded and uploaded again. The replaced copy's list entry stays until Sweep sees
    /// it is released.
    /// </summary>
    private GpuMesh GpuOf(Mesh mesh)
    {
        if (mesh.DeviceData is GpuMesh g && !g.Released)
        {
            if (g.Version == mesh.Version) return g;
            if (g.Dynamic && mesh.IsDynamic && g.VertexCapacity == mesh.VertexCapacity
                && g.IndexCapacity == mesh.IndexCapacity && g.HasColors == mesh.HasColors)
            {
                Stream(mesh, g);
                return g;
            }
            Unload(g);
        }
        // A dynamic mesh too large for 16-bit indices takes the static path, so each change of its
        // version uploads it whole.
        var gpu = mesh.IsDynamic && mesh.VertexCapacity <= MAX_CHUNK_VERTICES ? UploadDynamic(mesh) : Upload(mesh);
        mesh.DeviceData = gpu;
        _uploaded.Add((new WeakReference<Mesh>(mesh), gpu));
        return gpu;
    }

    private static GpuMesh Upload(Mesh mesh)
    {
        var gpu = new GpuMesh { Version = mesh.Version };
        if (mesh.VertexCount <= MAX_CHUNK_VERTICES)
        {
            var weld = FlatWeld.Of(mesh);
            // The GPU has it now: the CPU copy would only double the memory.
            FlatWeld.Forget(mesh);
            if (weld is not null)
            {
                gpu.Flat = true;
                gpu.Chunks = new[] { UploadChunk(weld.Vertices, weld.Normals, weld.Colors, weld.Indices, parts: weld.Parts) };
                return gpu;
            }
            // Narrowing is lossless here, as every valid index is below the vertex count and that
            // is at most 65535.
            var idx = new ushort[mesh.Indices.Length];
            for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)mesh.Indices[i];
            gpu.Chunks = new[] { UploadChunk(mesh.Vertices, mesh.Normals, mesh.HasColors ? mesh.Colors : default, idx, parts: mesh.PartIndices) };
            return gpu;
        }
        gpu.Chunks = SplitAndUpload(mesh);
        return gpu;
    }

    private static GpuMesh UploadDynamic(Mesh mesh)
    {
        // Takes the pending ranges and ignores them: the full arrays go up below, so the next
        // Stream need only send what changes after this.
        mesh.TakeChangedRanges(out _, out _, out _, out _);
        var gpu = new GpuMesh
        {
            Version = mesh.Version, Dynamic = true, VertexCapacity = mesh.VertexCapacity,
            IndexCapacity = mesh.IndexCapacity, HasColors = mesh.HasColors, IndexCount = mesh.Indices.Length,
        };
        // The whole capacity is copied, not just the live indices, so the buffer has its final
        // size from the start and Stream can write anywhere in it.
        var idx = new ushort[mesh.IndexCapacity];
        var src = mesh.IndexArray;
        for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)src[i];
        gpu.Chunks = new[] { UploadChunk(mesh.VertexArray, mesh.NormalArray, mesh.ColorArray, idx, dynamic: true) };
        return gpu;
    }

    /// <summary>Sends the changed ranges of a dynamic mesh into its existing buffers.</summary>
    private void Stream(Mesh mesh, GpuMesh gpu)
    {
        gpu.Version = mesh.Version;
        gpu.IndexCount = mesh.Indices.Length;
        mesh.TakeChangedRanges(out int v0, out int v1, out int i0, out int i1);
        var chunk = gpu.Chunks[0];
        // Ranges are half open and in elements, while raylib wants bytes. With v0 = 10 and v1 =
        // 14, 4 vertices are sent: 48 bytes at offset 120 for positions and normals, 16 bytes at
        // offset 40 for colours. An empty range sends nothing.
        if (v1 > v0)
        {
            int count = v1 - v0;
            // Slots 0, 2 and 3 are raylib's buffers for positions, normals and colours.
            fixed (Vector3* p = &mesh.VertexArray[v0])
                Raylib_cs.Raylib.UpdateMeshBuffer(chunk, 0, p, count * sizeof(Vector3), v0 * sizeof(Vector3));
            fixed (Vector3* p = &mesh.NormalArray[v0])
                Raylib_cs.Raylib.UpdateMeshBuffer(chunk, 2, p, count * sizeof(Vector3), v0 * sizeof(Vector3));
            if (mesh.ColorArray is { } colors)
            {
                // At least doubles when too small: with 400 bytes held and 500 needed it becomes
                // 800, so a slowly growing range does not reallocate each time.
                if (_colorScratch.Length < count * 4) _colorScratch = new byte[Math.Max(count * 4, _colorScratch.Length * 2)];
                for (int i = 0; i < count; i++)
                {
                    var c = colors[v0 + i];
                    _colorScratch[i * 4] = ToByte(c.R);
                    _colorScratch[i * 4 + 1] = ToByte(c.G);
                    _colorScratch[i * 4 + 2] = ToByte(c.B);
                    _colorScratch[i * 4 + 3] = ToByte(c.A);
                }
                fixed (byte* p = _colorScratch)
                    Raylib_cs.Raylib.UpdateMeshBuffer(chunk, 3, p, count * 4, v0 * 4);
            }
        }
        if (i1 > i0)
        {
            int count = i1 - i0;
            if (_indexScratch.Length < count) _indexScratch = new ushort[Math.Max(count, _indexScratch.Length * 2)];
            var src = mesh.IndexArray;
            for (int i = 0; i < count; i++) _indexScratch[i] = (ushort)src[i0 + i];
            fixed (ushort* p = _indexScratch)
                Raylib_cs.Raylib.UpdateMeshBuffer(chunk, INDEX_BUFFER, p, count * sizeof(ushort), i0 * sizeof(ushort));
        }
    }

    // Raylib's meshes index with 16 bits: larger meshes go up in pieces of whole triangles.
    private static RlMesh[] SplitAndUpload(Mesh mesh)
    {
        var chunks = new List<RlMesh>();
        // Maps a source vertex to its place in the current chunk, or -1 while the chunk lacks it.
        // A vertex used by triangles of two chunks is copied into both.
        var remap = new int[mesh.VertexCount];
        Array.Fill(remap, -1);
        var used = new List<int>();
        var v = new List<Vector3>(); var n = new List<Vector3>(); var c = new List<Color>();
        var idx = new List<ushort>();
        var src = mesh.Indices;
        // One or two leftover indices after the last whole triangle are ignored.
        for (int t = 0; t + 2 < src.Length; t += 3)
        {
            // Room is kept for three new vertices even if the triangle shares some: at 65532 it
            // still fits, at 65533 the chunk is sent first. A triangle is therefore never split
            // between chunks.
            if (v.Count + 3 > MAX_CHUNK_VERTICES) Flush();
            for (int k = 0; k < 3; k++)
            {
                int s = src[t + k];
                if (remap[s] < 0)
                {
                    remap[s] = v.Count;
                    used.Add(s);
                    v.Add(mesh.Vertices[s]);
                    n.Add(mesh.Normals[s]);
                    c.Add(mesh.HasColors ? mesh.Colors[s] : Color.White);
                }
                idx.Add((ushort)remap[s]);
            }
        }
        Flush();
        return chunks.ToArray();

        void Flush()
        {
            // With no triangles collected there is no chunk, so a mesh without any ends up with an
            // empty array.
            if (idx.Count == 0) return;
            chunks.Add(UploadChunk(v.ToArray(), n.ToArray(), c.ToArray(), idx.ToArray()));
            // Only the entries this chunk touched are reset, which saves clearing the whole map
            // for every chunk.
            foreach (int s in used) remap[s] = -1;
            used.Clear(); v.Clear(); n.Clear(); c.Clear(); idx.Clear();
        }
    }

    /// <summary>
    /// Copies the arrays into raylib-owned memory, uploads them and returns the mesh with its GL
    /// ids and counts. Normals must be as long as the vertices; empty colours mean white, and empty
    /// parts mean no texture coordinates.
    /// </summary>
    private static RlMesh UploadChunk(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<Color> colors, ushort[] indices, bool dynamic = false, ReadOnlySpan<byte> parts = default)
    {
        var m = new RlMesh(vertices.Length, indices.Length / 3);
        m.AllocVertices();
        if (!parts.IsEmpty)
        {
            // The part index rides in the first texture coordinate.
            m.AllocTexCoords();
            var uv = m.TexCoordsAs<Vector2>();
            for (int i = 0; i < parts.Length; i++) uv[i] = new Vector2(parts[i], 0f);
        }
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        vertices.CopyTo(m.VerticesAs<Vector3>());
        normals.CopyTo(m.NormalsAs<Vector3>());
        var dst = m.ColorsAs<byte>();
        for (int i = 0; i < vertices.Length; i++)
        {
            var col = colors.IsEmpty ? Color.White : colors[i];
            dst[i * 4] = ToByte(col.R);
            dst[i * 4 + 1] = ToByte(col.G);
            dst[i * 4 + 2] = ToByte(col.B);
            dst[i * 4 + 3] = ToByte(col.A);
        }
        indices.CopyTo(m.IndicesAs<ushort>());
        // Passed by ref because raylib writes the vertex array and buffer ids into the struct, and
        // drawing, streaming and unloading need them.
        Raylib_cs.Raylib.UploadMesh(ref m, dynamic);
        // The GPU has the data now; the CPU copy would only double the memory.
        Raylib_cs.Raylib.MemFree(m.Vertices); m.Vertices = null;
        // Each pointer is cleared after its memory is freed, because UnloadMesh later frees the
        // pointers it finds and would free these twice.
        Raylib_cs.Raylib.MemFree(m.Normals); m.Normals = null;
        Raylib_cs.Raylib.MemFree(m.Colors); m.Colors = null;
        Raylib_cs.Raylib.MemFree(m.Indices); m.Indices = null;
        if (m.TexCoords != null) { Raylib_cs.Raylib.MemFree(m.TexCoords); m.TexCoords = null; }
        return m;
    }

    /// <summary>
    /// Maps 0..1 to 0..255 and clamps what lies outside: 0.5 gives 127.5 and rounds to 128, 1.2
    /// gives 306 and becomes 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Unload(GpuMesh g)
    {
        // Makes a second call harmless, since a replaced copy is still listed when Dispose walks
        // the uploads.
        if (g.Released) return;
        foreach (var chunk in g.Chunks) Raylib_cs.Raylib.UnloadMesh(chunk);
        g.Chunks = Array.Empty<RlMesh>();
        g.Released = true;
    }

    /// <summary>Frees the GPU copies of meshes that were garbage-collected or re-uploaded.</summary>
    private void Sweep()
    {
        _framesSinceSweep = 0;
        // Drops entries already released, keeps those whose mesh is alive, and unloads the rest.
        // It runs inside Draw, so the GL deletions happen where the context is in use.
        _uploaded.RemoveAll(entry =>
        {
            if (entry.Gpu.Released) return true;
            if (entry.Mesh.TryGetTarget(out _)) return false;
            Unload(entry.Gpu);
            return true;
        });
    }

    public void Dispose()
    {
        // Marks every copy released as well, so a mesh that outlives this renderer is uploaded
        // anew if another one draws it.
        foreach (var (_, gpu) in _uploaded) Unload(gpu);
        _uploaded.Clear();
        foreach (var program in _programs) Raylib_cs.Raylib.UnloadShader(program.Shader);
    }
}
