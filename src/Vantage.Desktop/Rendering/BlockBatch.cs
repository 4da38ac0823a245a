using System.Numerics;
using Raylib_cs;
using Mesh = Raylib_cs.Mesh;

namespace Vantage.Desktop.Rendering;

/// <summary>
/// Plain blocks (the cube mesh, the block shader, which reads no named values) gathered into one
/// mesh and drawn in one call: a level is mostly blocks, and a draw call each is what costs. Each
/// block keeps its slot while the scene order holds, and only slots whose pose, colour or outline
/// changed are rewritten and sent again: most blocks stand still most of the time.
/// </summary>
internal sealed unsafe class BlockBatch : IDisposable
{
    private const int PerBlock = 36;
    private readonly Vector3[] cubePositions;
    private readonly Vector3[] cubeNormals;
    private readonly Vector2[] cubeFaces;
    private Slot[] slots = new Slot[64];
    private int slotCount; // slots holding written vertices
    private int cursor;    // slots taken this frame
    private int dirtyFrom, dirtyTo;
    private Mesh mesh;
    private int capacity; // in blocks

    private struct Slot
    {
        public MeshRenderer? Renderer;
        public Matrix4x4 World;
        public uint Colour;
        public bool Outline;
    }

    public BlockBatch()
    {
        var d = BuiltinMeshes.Build(BuiltinMesh.Cube)[0].Data;
        cubePositions = d.Positions.ToArray();
        cubeNormals = d.Normals.ToArray();
        if (cubePositions.Length != PerBlock) throw new InvalidOperationException("the cube mesh is expected to have 36 vertices");
        cubeFaces = new Vector2[cubePositions.Length];
        for (int i = 0; i < cubeFaces.Length; i++) cubeFaces[i] = GpuMesh.FaceCoords(cubePositions[i], cubeNormals[i]);
    }

    /// <summary>Whether a block-shaded renderer can go in: an opaque cube without a mesh of its own.</summary>
    public static bool Takes(MeshRenderer r) =>
        r.mesh == BuiltinMesh.Cube && r.material is { } m && m.color.a >= 0.999f && r.gameObject.GetComponent<MeshDisplay>() is null;

    public void Begin()
    {
        cursor = 0;
        dirtyFrom = int.MaxValue;
        dirtyTo = -1;
    }

    public void Add(MeshRenderer r)
    {
        var world = r.transform.RenderMatrix;
        var c = r.material.color;
        uint colour = (uint)(Byte(c.r) | (Byte(c.g) << 8) | (Byte(c.b) << 16) | (255 << 24));
        bool outline = r.castsOutline;
        int s = cursor++;
        if (s >= slots.Length) Array.Resize(ref slots, slots.Length * 2);
        ref var slot = ref slots[s];
        if (s < slotCount && ReferenceEquals(slot.Renderer, r) && slot.Colour == colour && slot.Outline == outline && slot.World == world)
            return;
        slot.Renderer = r;
        slot.World = world;
        slot.Colour = colour;
        slot.Outline = outline;
        if (s >= capacity) Grow(Math.Max(capacity * 2, Math.Max(64, s + 1)));
        Write(s, world, colour, outline);
        if (s < dirtyFrom) dirtyFrom = s;
        if (s > dirtyTo) dirtyTo = s;
    }

    private void Write(int s, Matrix4x4 world, uint colour, bool outline)
    {
        int at = s * PerBlock;
        var v = (Vector3*)mesh.Vertices + at;
        var nn = (Vector3*)mesh.Normals + at;
        var t = (Vector2*)mesh.TexCoords + at;
        var col = (uint*)mesh.Colors + at;
        // A mirroring pose turns the winding over; swap two corners so the outside still faces out.
        bool mirrored = world.GetDeterminant() < 0f;
        for (int i = 0; i < PerBlock; i++)
        {
            int src = mirrored ? (i % 3 == 1 ? i + 1 : i % 3 == 2 ? i - 1 : i) : i;
            v[i] = Vector3.Transform(cubePositions[src], world);
            var wn = Vector3.TransformNormal(cubeNormals[src], world);
            float len = wn.Length();
            nn[i] = len > 1e-12f ? wn / len : Vector3.UnitY;
            t[i] = outline ? cubeFaces[src] : Vector2.Zero;
            col[i] = colour;
        }
    }

    private static int Byte(float x) => Math.Clamp((int)MathF.Round(x * 255f), 0, 255);

    public void Draw(ShaderProgram program)
    {
        // Slots past this frame's count hold blocks no longer drawn; dropping them keeps the next
        // frame from matching against stale entries.
        for (int i = cursor; i < slotCount; i++) slots[i].Renderer = null;
        slotCount = cursor;
        if (cursor == 0) return;
        if (dirtyTo >= dirtyFrom)
        {
            int from = dirtyFrom * PerBlock, n = (dirtyTo - dirtyFrom + 1) * PerBlock;
            Raylib.UpdateMeshBuffer(mesh, 0, (Vector3*)mesh.Vertices + from, n * 12, from * 12);
            Raylib.UpdateMeshBuffer(mesh, 1, (Vector2*)mesh.TexCoords + from, n * 8, from * 8);
            Raylib.UpdateMeshBuffer(mesh, 2, (Vector3*)mesh.Normals + from, n * 12, from * 12);
            Raylib.UpdateMeshBuffer(mesh, 3, (uint*)mesh.Colors + from, n * 4, from * 4);
        }
        mesh.VertexCount = cursor * PerBlock;
        mesh.TriangleCount = cursor * PerBlock / 3;
        program.Material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        Raylib.DrawMesh(mesh, program.Material, Matrix4x4.Identity);
    }

    /// <summary>Forgets every slot so the next frame writes all blocks again.</summary>
    public void Invalidate()
    {
        for (int i = 0; i < slotCount; i++) slots[i].Renderer = null;
        slotCount = 0;
    }

    private void Grow(int newCapacity)
    {
        var old = mesh;
        // Everything already written moves over, this frame's new slots included.
        int keep = capacity * PerBlock;
        int verts = newCapacity * PerBlock;
        mesh = default;
        mesh.VertexCount = verts;
        mesh.TriangleCount = verts / 3;
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(verts * 12));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(verts * 12));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(verts * 8));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(verts * 4));
        if (old.Vertices != null)
        {
            Buffer.MemoryCopy(old.Vertices, mesh.Vertices, verts * 12L, keep * 12L);
            Buffer.MemoryCopy(old.Normals, mesh.Normals, verts * 12L, keep * 12L);
            Buffer.MemoryCopy(old.TexCoords, mesh.TexCoords, verts * 8L, keep * 8L);
            Buffer.MemoryCopy(old.Colors, mesh.Colors, verts * 4L, keep * 4L);
            Raylib.UnloadMesh(old);
        }
        // The whole buffer goes up with the new mesh, kept slots included.
        Raylib.UploadMesh(ref mesh, true);
        capacity = newCapacity;
    }

    public void Dispose()
    {
        if (mesh.Vertices != null) Raylib.UnloadMesh(mesh);
        mesh = default;
        capacity = 0;
        Invalidate();
    }
}
