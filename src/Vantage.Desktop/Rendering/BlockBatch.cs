using System.Numerics;
using System.Text;
using Raylib_cs;
using Mesh = Raylib_cs.Mesh;

namespace Vantage.Desktop.Rendering;

/// <summary>
/// The solid cubes of one shader gathered into a few meshes and drawn in one call each: a level is
/// mostly blocks, and a draw call each is what costs. A cube is 24 vertices (four a face) and 36
/// indices, already in world space. Each object's named values and its outline flag go with its
/// vertices, so blocks with values of their own stay in the batch. Every block keeps its slot until
/// it is no longer drawn (the last slot then fills the hole), and only slots whose pose, colour or
/// values changed are rewritten and sent, each stream on its own: most blocks stand still.
/// </summary>
internal sealed unsafe class BlockBatch : IDisposable
{
    public const int VerticesPerBlock = 24;
    public const int IndicesPerBlock = 36;
    // 16-bit indices: a mesh holds at most 2,730 blocks of 24 vertices.
    private const int BlocksPerChunk = 2048;
    private const int FloatType = 0x1406; // GL_FLOAT
    private const byte GeometryDirty = 1, ValuesDirty = 2;

    private static readonly Vector3[] Corners = CubeCorners(out CornerOf, out FaceNormals, out FaceCoords);
    private static readonly int[] CornerOf;
    private static readonly Vector3[] FaceNormals;
    private static readonly Vector2[] FaceCoords;
    // Seen from outside, a mirrored block's faces come wound the other way: its vertices are written
    // in this order instead, which turns each face's two triangles over.
    private static readonly int[] MirroredOrder = { 0, 3, 2, 1 };

    private readonly ShaderValue[] values;
    // What the renderer gives every object of its own, ahead of the shader's named values: the outline
    // flag, the glow under the pointer, the road light.
    private static readonly string[] OwnValues = { "uOutline", "uHighlight", "uLit" };
    private readonly int stride; // floats per vertex in the values stream: the renderer's own, then each value
    private readonly int[] attributeLocs;
    private readonly int[] attributeOffsets;
    private readonly int[] attributeSizes;
    private readonly Dictionary<MeshRenderer, int> slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<Chunk> chunks = new();
    private readonly List<int> dirtySlots = new();
    private Slot[] slots = new Slot[64];
    private float[] slotValues;
    private byte[] dirty = new byte[64];
    private readonly float[] scratch;
    private readonly Vector3[] corners = new Vector3[8];
    private int count;
    private int frame;

    private struct Slot
    {
        public MeshRenderer Renderer;
        public Matrix4x4 World;
        public uint Colour;
        public int Seen;
    }

    private sealed class Chunk
    {
        public Mesh Mesh;
        public uint ValuesVbo;
        public float* Values;
        public int Capacity; // blocks
    }

    public BlockBatch(ShaderProgram program)
    {
        Program = program;
        values = program.Shader.Values;
        stride = OwnValues.Length;
        foreach (var v in values) stride += v.Components;
        slotValues = new float[64 * stride];
        scratch = new float[stride];
        int attributes = values.Length + OwnValues.Length;
        attributeLocs = new int[attributes];
        attributeOffsets = new int[attributes];
        attributeSizes = new int[attributes];
        int offset = 0;
        for (int i = 0; i < attributes; i++)
        {
            attributeLocs[i] = Raylib.GetShaderLocationAttrib(program.Gpu, AttributeName(i));
            attributeOffsets[i] = offset;
            attributeSizes[i] = i < OwnValues.Length ? 1 : values[i - OwnValues.Length].Components;
            offset += attributeSizes[i];
        }
    }

    /// <summary>The batch's own compile of its shader: the renderer's own values and the named values come per vertex.</summary>
    public ShaderProgram Program { get; }

    public int Count => count;

    /// <summary>Blocks whose vertices went to the GPU in the last <see cref="End"/> (geometry, values).</summary>
    public (int Geometry, int Values) Sent { get; private set; }

    /// <summary>Whether a renderer of a batchable shader can go in: a solid cube without a mesh of its own.</summary>
    public static bool Takes(MeshRenderer r) =>
        r.mesh == BuiltinMesh.Cube && r.material is { } m && m.color.a >= 0.999f && r.gameObject.GetComponent<MeshDisplay>() is null;

    /// <summary>Whether a shader's cubes can be batched: solid, and fed by the shared vertex stage.</summary>
    public static bool Batches(RegisteredShader s) => !s.Blended && s.SharedVertex;

    /// <summary>The sources of a batch's compile of a shader.</summary>
    public static (string Vertex, string Fragment) Sources(RegisteredShader s)
    {
        var declarations = new StringBuilder();
        var statements = new StringBuilder();
        var names = new HashSet<string>(OwnValues);
        for (int i = 0; i < s.Values.Length + OwnValues.Length; i++)
        {
            bool own = i < OwnValues.Length;
            string type = own ? "float" : s.Values[i - OwnValues.Length].GlslType;
            string name = own ? OwnValues[i] : s.Values[i - OwnValues.Length].Name;
            names.Add(name);
            declarations.Append("in ").Append(type).Append(' ').Append(AttributeName(i)).Append(";\n");
            declarations.Append("flat out ").Append(type).Append(' ').Append(name).Append(";\n");
            statements.Append(name).Append(" = ").Append(AttributeName(i)).Append(";\n");
        }
        // A batched block's colour and its faces' normals are the same at every vertex of a face:
        // taken flat, the rasteriser need not interpolate them.
        var vertex = ShaderSources.VertexWith(declarations.ToString(), statements.ToString());
        var fragment = ShaderText.UniformsToInputs(ShaderSources.Finished(s.Definition.Fragment), names);
        foreach (var (type, name) in FlatInputs)
        {
            vertex = ShaderText.MakeFlat(vertex, "out", type, name);
            fragment = ShaderText.MakeFlat(fragment, "in", type, name);
        }
        return (vertex, fragment);
    }

    private static readonly (string Type, string Name)[] FlatInputs = { ("vec4", "fragColor"), ("vec3", "fragNormal") };

    private static string AttributeName(int i) => i < OwnValues.Length ? $"blockOwn{i}" : $"blockValue{i - OwnValues.Length}";

    public void Begin() => frame++;

    public void Add(MeshRenderer r, Matrix4x4 world)
    {
        var c = r.material.color;
        uint colour = (uint)(Byte(c.r) | (Byte(c.g) << 8) | (Byte(c.b) << 16) | (255 << 24));
        if (!slotOf.TryGetValue(r, out int s))
        {
            s = count++;
            EnsureCapacity(count);
            slotOf[r] = s;
            slots[s] = new Slot { Renderer = r, World = world, Colour = colour, Seen = frame };
            WriteGeometry(s, world, colour);
            ReadValues(r);
            WriteValues(s);
            return;
        }
        ref var slot = ref slots[s];
        slot.Seen = frame;
        if (slot.Colour != colour || slot.World != world)
        {
            slot.World = world;
            slot.Colour = colour;
            WriteGeometry(s, world, colour);
        }
        ReadValues(r);
        if (!scratch.AsSpan().SequenceEqual(slotValues.AsSpan(s * stride, stride))) WriteValues(s);
    }

    /// <summary>This frame's own values (outline, glow, road light) and named values, each the material's or the default, into the scratch row.</summary>
    private void ReadValues(MeshRenderer r)
    {
        var m = r.material;
        scratch[0] = r.castsOutline ? 1f : 0f;
        scratch[1] = r.highlight;
        scratch[2] = (float)r.lit;
        int at = OwnValues.Length;
        for (int i = 0; i < values.Length; i++)
        {
            var v = ShaderProgram.Read(m, values[i]);
            scratch[at++] = v.X;
            if (values[i].Components > 1) scratch[at++] = v.Y;
            if (values[i].Components > 2) scratch[at++] = v.Z;
            if (values[i].Components > 3) scratch[at++] = v.W;
        }
    }

    /// <summary>Drops the blocks not added since <see cref="Begin"/>, sends what changed and draws.</summary>
    public void End()
    {
        // From the back: a hole is filled by the last block, which has been looked at already.
        for (int s = count - 1; s >= 0; s--)
            if (slots[s].Seen != frame) Remove(s);
        Upload();
    }

    public void Draw()
    {
        int left = count;
        foreach (var chunk in chunks)
        {
            if (left <= 0) break;
            int n = Math.Min(left, chunk.Capacity);
            left -= n;
            chunk.Mesh.TriangleCount = n * IndicesPerBlock / 3;
            Raylib.DrawMesh(chunk.Mesh, Program.Material, Matrix4x4.Identity);
        }
    }

    private void Remove(int s)
    {
        slotOf.Remove(slots[s].Renderer);
        int last = --count;
        if (s != last)
        {
            slots[s] = slots[last];
            slotOf[slots[s].Renderer] = s;
            Array.Copy(slotValues, last * stride, slotValues, s * stride, stride);
            MoveVertices(last, s);
            MarkDirty(s, GeometryDirty | ValuesDirty);
        }
        slots[last] = default;
    }

    private void WriteGeometry(int s, Matrix4x4 world, uint colour)
    {
        var (chunk, local) = Locate(s);
        int at = local * VerticesPerBlock;
        var v = (Vector3*)chunk.Mesh.Vertices + at;
        var n = (Vector3*)chunk.Mesh.Normals + at;
        var t = (Vector2*)chunk.Mesh.TexCoords + at;
        var col = (uint*)chunk.Mesh.Colors + at;
        for (int i = 0; i < 8; i++) corners[i] = Vector3.Transform(Corners[i], world);
        bool mirrored = world.GetDeterminant() < 0f;
        for (int f = 0; f < 6; f++)
        {
            var wn = Vector3.TransformNormal(FaceNormals[f], world);
            float len = wn.Length();
            wn = len > 1e-12f ? wn / len : Vector3.UnitY;
            for (int k = 0; k < 4; k++)
            {
                int src = f * 4 + (mirrored ? MirroredOrder[k] : k);
                int dst = f * 4 + k;
                v[dst] = corners[CornerOf[src]];
                n[dst] = wn;
                t[dst] = FaceCoords[src];
                col[dst] = colour;
            }
        }
        MarkDirty(s, GeometryDirty);
    }

    private void WriteValues(int s)
    {
        scratch.AsSpan().CopyTo(slotValues.AsSpan(s * stride, stride));
        var (chunk, local) = Locate(s);
        var dst = chunk.Values + local * VerticesPerBlock * stride;
        for (int i = 0; i < VerticesPerBlock; i++)
            for (int k = 0; k < stride; k++) dst[i * stride + k] = scratch[k];
        MarkDirty(s, ValuesDirty);
    }

    private void MoveVertices(int from, int to)
    {
        var (a, la) = Locate(from);
        var (b, lb) = Locate(to);
        int ia = la * VerticesPerBlock, ib = lb * VerticesPerBlock;
        CopyVertices((Vector3*)a.Mesh.Vertices + ia, (Vector3*)b.Mesh.Vertices + ib);
        CopyVertices((Vector3*)a.Mesh.Normals + ia, (Vector3*)b.Mesh.Normals + ib);
        CopyVertices((Vector2*)a.Mesh.TexCoords + ia, (Vector2*)b.Mesh.TexCoords + ib);
        CopyVertices((uint*)a.Mesh.Colors + ia, (uint*)b.Mesh.Colors + ib);
        long bytes = VerticesPerBlock * stride * sizeof(float);
        Buffer.MemoryCopy(a.Values + ia * stride, b.Values + ib * stride, bytes, bytes);
    }

    private static void CopyVertices<T>(T* from, T* to) where T : unmanaged
    {
        long bytes = VerticesPerBlock * sizeof(T);
        Buffer.MemoryCopy(from, to, bytes, bytes);
    }

    private void MarkDirty(int s, byte what)
    {
        if (dirty[s] == 0) dirtySlots.Add(s);
        dirty[s] |= what;
    }

    /// <summary>Sends each run of neighbouring changed slots, geometry and values apart.</summary>
    private void Upload()
    {
        Sent = default;
        if (dirtySlots.Count == 0) return;
        dirtySlots.Sort();
        foreach (byte what in stackalloc byte[] { GeometryDirty, ValuesDirty })
        {
            int i = 0;
            while (i < dirtySlots.Count)
            {
                int first = dirtySlots[i++];
                if (first >= count || (dirty[first] & what) == 0) continue;
                int last = first;
                while (i < dirtySlots.Count && dirtySlots[i] == last + 1 && last + 1 < count
                       && (dirty[last + 1] & what) != 0 && (last + 1) % BlocksPerChunk != 0)
                    last = dirtySlots[i++];
                Send(first, last, what);
            }
        }
        foreach (int s in dirtySlots) dirty[s] = 0;
        dirtySlots.Clear();
    }

    private void Send(int first, int last, byte what)
    {
        var (chunk, local) = Locate(first);
        int from = local * VerticesPerBlock, n = (last - first + 1) * VerticesPerBlock;
        Sent = what == GeometryDirty ? (Sent.Geometry + last - first + 1, Sent.Values) : (Sent.Geometry, Sent.Values + last - first + 1);
        if (what == GeometryDirty)
        {
            var m = chunk.Mesh;
            Raylib.UpdateMeshBuffer(m, 0, (Vector3*)m.Vertices + from, n * 12, from * 12);
            Raylib.UpdateMeshBuffer(m, 1, (Vector2*)m.TexCoords + from, n * 8, from * 8);
            Raylib.UpdateMeshBuffer(m, 2, (Vector3*)m.Normals + from, n * 12, from * 12);
            Raylib.UpdateMeshBuffer(m, 3, (uint*)m.Colors + from, n * 4, from * 4);
        }
        else
        {
            int floats = stride * sizeof(float);
            Rlgl.UpdateVertexBuffer(chunk.ValuesVbo, chunk.Values + from * stride, n * floats, from * floats);
        }
    }

    private (Chunk Chunk, int Local) Locate(int s) => (chunks[s / BlocksPerChunk], s % BlocksPerChunk);

    private void EnsureCapacity(int blocks)
    {
        if (slots.Length < blocks)
        {
            int size = Math.Max(slots.Length * 2, blocks);
            Array.Resize(ref slots, size);
            Array.Resize(ref dirty, size);
            Array.Resize(ref slotValues, size * stride);
        }
        // Every chunk but the last is full, so slot s lies in chunk s / BlocksPerChunk.
        int full = chunks.Count == 0 ? 0 : (chunks.Count - 1) * BlocksPerChunk;
        while (chunks.Count == 0 || blocks > full + chunks[^1].Capacity)
        {
            if (chunks.Count == 0 || chunks[^1].Capacity == BlocksPerChunk)
            {
                if (chunks.Count > 0) full += BlocksPerChunk;
                chunks.Add(new Chunk());
            }
            var last = chunks[^1];
            Grow(last, Math.Min(BlocksPerChunk, Math.Max(Math.Max(64, last.Capacity * 2), blocks - full)));
        }
    }

    /// <summary>Gives a chunk room for more blocks: everything written so far goes up with the new buffers.</summary>
    private void Grow(Chunk chunk, int capacity)
    {
        var old = chunk.Mesh;
        var oldValues = chunk.Values;
        int keep = chunk.Capacity * VerticesPerBlock;
        int verts = capacity * VerticesPerBlock;
        var mesh = new Mesh { VertexCount = verts, TriangleCount = capacity * IndicesPerBlock / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(verts * 12));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(verts * 12));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(verts * 8));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(verts * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(capacity * IndicesPerBlock * sizeof(ushort)));
        var values = (float*)Raylib.MemAlloc((uint)(verts * stride * sizeof(float)));
        for (int b = 0; b < capacity; b++)
            for (int f = 0; f < 6; f++)
            {
                int at = b * IndicesPerBlock + f * 6;
                ushort v0 = (ushort)(b * VerticesPerBlock + f * 4);
                mesh.Indices[at] = v0; mesh.Indices[at + 1] = (ushort)(v0 + 1); mesh.Indices[at + 2] = (ushort)(v0 + 2);
                mesh.Indices[at + 3] = v0; mesh.Indices[at + 4] = (ushort)(v0 + 2); mesh.Indices[at + 5] = (ushort)(v0 + 3);
            }
        if (old.Vertices != null)
        {
            Buffer.MemoryCopy(old.Vertices, mesh.Vertices, verts * 12L, keep * 12L);
            Buffer.MemoryCopy(old.Normals, mesh.Normals, verts * 12L, keep * 12L);
            Buffer.MemoryCopy(old.TexCoords, mesh.TexCoords, verts * 8L, keep * 8L);
            Buffer.MemoryCopy(old.Colors, mesh.Colors, verts * 4L, keep * 4L);
            long valueBytes = keep * (long)stride * sizeof(float);
            Buffer.MemoryCopy(oldValues, values, verts * (long)stride * sizeof(float), valueBytes);
            Release(chunk);
        }
        Raylib.UploadMesh(ref mesh, true);
        chunk.Mesh = mesh;
        chunk.Values = values;
        chunk.Capacity = capacity;
        // The values stream joins the mesh's own vertex array.
        Rlgl.EnableVertexArray(mesh.VaoId);
        chunk.ValuesVbo = Rlgl.LoadVertexBuffer(values, verts * stride * sizeof(float), true);
        for (int i = 0; i < attributeLocs.Length; i++)
        {
            if (attributeLocs[i] < 0) continue;
            Rlgl.SetVertexAttribute((uint)attributeLocs[i], attributeSizes[i], FloatType, false, stride * sizeof(float), attributeOffsets[i] * sizeof(float));
            Rlgl.EnableVertexAttribute((uint)attributeLocs[i]);
        }
        Rlgl.DisableVertexArray();
    }

    private static void Release(Chunk chunk)
    {
        if (chunk.Mesh.Vertices != null) Raylib.UnloadMesh(chunk.Mesh);
        if (chunk.ValuesVbo != 0) Rlgl.UnloadVertexBuffer(chunk.ValuesVbo);
        if (chunk.Values != null) Raylib.MemFree(chunk.Values);
        chunk.Mesh = default;
        chunk.ValuesVbo = 0;
        chunk.Values = null;
        chunk.Capacity = 0;
    }

    private static int Byte(float x) => Math.Clamp((int)MathF.Round(x * 255f), 0, 255);

    /// <summary>
    /// The unit cube's 8 corners, and for each of its 24 vertices (four a face, each face wound
    /// outward as the built-in cube is) the corner it stands on, its face's normal and its place
    /// across the face (what the outline measures).
    /// </summary>
    private static Vector3[] CubeCorners(out int[] cornerOf, out Vector3[] faceNormals, out Vector2[] faceCoords)
    {
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++) corners[i] = new Vector3((i & 1) != 0 ? 0.5f : -0.5f, (i & 2) != 0 ? 0.5f : -0.5f, (i & 4) != 0 ? 0.5f : -0.5f);
        cornerOf = new int[VerticesPerBlock];
        faceNormals = new Vector3[6];
        faceCoords = new Vector2[VerticesPerBlock];
        // Each face: its normal and two axes across it with u x w = normal, so the corners
        // -u-w, +u-w, +u+w, -u+w run counter-clockwise seen from outside.
        ReadOnlySpan<(Vector3 n, Vector3 u, Vector3 w)> faces = stackalloc (Vector3, Vector3, Vector3)[]
        {
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        };
        ReadOnlySpan<(float su, float sw)> round = stackalloc (float, float)[] { (-1, -1), (1, -1), (1, 1), (-1, 1) };
        for (int f = 0; f < 6; f++)
        {
            var (n, u, w) = faces[f];
            faceNormals[f] = n;
            for (int k = 0; k < 4; k++)
            {
                var p = (n + u * round[k].su + w * round[k].sw) * 0.5f;
                int corner = (p.X > 0 ? 1 : 0) | (p.Y > 0 ? 2 : 0) | (p.Z > 0 ? 4 : 0);
                cornerOf[f * 4 + k] = corner;
                faceCoords[f * 4 + k] = GpuMesh.FaceCoords(p, n);
            }
        }
        return corners;
    }

    public void Dispose()
    {
        foreach (var c in chunks) Release(c);
        chunks.Clear();
        slotOf.Clear();
        count = 0;
    }
}
