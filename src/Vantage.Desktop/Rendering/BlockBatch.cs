using System.Numerics;
using Raylib_cs;
using Vantage.Core;
using Mesh = Raylib_cs.Mesh;

namespace Vantage.Desktop.Rendering;

/// <summary>
/// Plain blocks (the cube mesh, the block shader, no per-material properties) gathered into one
/// mesh per frame and drawn in one call: a level is mostly blocks, and a draw call each is what costs.
/// </summary>
internal sealed unsafe class BlockBatch : IDisposable
{
    private readonly Vector3[] cubePositions;
    private readonly Vector3[] cubeNormals;
    private readonly Vector2[] cubeFaces;
    // Several meshes taken in turn: refilling the one the GPU may still be drawing would make the
    // driver wait for it.
    private readonly Mesh[] meshes = new Mesh[3];
    private readonly int[] capacities = new int[3];
    private int current;
    private Mesh mesh;
    private int capacity;
    private int count;

    public BlockBatch()
    {
        var d = BuiltinMeshes.Build(BuiltinMesh.Cube)[0].Data;
        cubePositions = d.Positions.ToArray();
        cubeNormals = d.Normals.ToArray();
        cubeFaces = new Vector2[cubePositions.Length];
        for (int i = 0; i < cubeFaces.Length; i++) cubeFaces[i] = GpuMesh.FaceCoords(cubePositions[i], cubeNormals[i]);
    }

    public static bool Takes(MeshRenderer r) =>
        r.mesh == BuiltinMesh.Cube && r.material is { shader: "block" } m && m.floats.Count == 0 && m.vectors.Count == 0
        && r.material.color.a >= 0.999f && r.gameObject.GetComponent<MeshDisplay>() is null;

    public void Begin()
    {
        meshes[current] = mesh;
        capacities[current] = capacity;
        current = (current + 1) % meshes.Length;
        mesh = meshes[current];
        capacity = capacities[current];
        count = 0;
    }

    public void Add(MeshRenderer r)
    {
        int n = cubePositions.Length;
        if (count + n > capacity) Grow(Math.Max(capacity * 2, count + n));
        var world = r.transform.RenderMatrix;
        var c = r.material.color;
        uint colour = (uint)(Byte(c.r) | (Byte(c.g) << 8) | (Byte(c.b) << 16) | (255 << 24));
        bool outline = r.castsOutline;
        var v = (Vector3*)mesh.Vertices + count;
        var nn = (Vector3*)mesh.Normals + count;
        var t = (Vector2*)mesh.TexCoords + count;
        var col = (uint*)mesh.Colors + count;
        for (int i = 0; i < n; i++)
        {
            v[i] = Vector3.Transform(cubePositions[i], world);
            var wn = Vector3.TransformNormal(cubeNormals[i], world);
            float len = wn.Length();
            nn[i] = len > 1e-12f ? wn / len : Vector3.UnitY;
            t[i] = outline ? cubeFaces[i] : Vector2.Zero;
            col[i] = colour;
        }
        count += n;
    }

    private static int Byte(float x) => Math.Clamp((int)MathF.Round(x * 255f), 0, 255);

    public void Draw(ShaderKind kind)
    {
        if (count == 0) return;
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, count * 12, 0);
        Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, count * 8, 0);
        Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, count * 12, 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, count * 4, 0);
        mesh.VertexCount = count;
        mesh.TriangleCount = count / 3;
        kind.Material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        kind.SetFloat(kind.OutlineLoc, 1f);
        Raylib.DrawMesh(mesh, kind.Material, Matrix4x4.Identity);
    }

    private void Grow(int newCapacity)
    {
        var old = mesh;
        int oldCount = count;
        mesh = default;
        mesh.VertexCount = newCapacity;
        mesh.TriangleCount = newCapacity / 3;
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(newCapacity * 12));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(newCapacity * 12));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(newCapacity * 8));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(newCapacity * 4));
        if (old.Vertices != null)
        {
            Buffer.MemoryCopy(old.Vertices, mesh.Vertices, newCapacity * 12L, oldCount * 12L);
            Buffer.MemoryCopy(old.Normals, mesh.Normals, newCapacity * 12L, oldCount * 12L);
            Buffer.MemoryCopy(old.TexCoords, mesh.TexCoords, newCapacity * 8L, oldCount * 8L);
            Buffer.MemoryCopy(old.Colors, mesh.Colors, newCapacity * 4L, oldCount * 4L);
            Raylib.UnloadMesh(old);
        }
        Raylib.UploadMesh(ref mesh, true);
        capacity = newCapacity;
    }

    public void Dispose()
    {
        meshes[current] = mesh;
        for (int i = 0; i < meshes.Length; i++)
            if (meshes[i].Vertices != null) Raylib.UnloadMesh(meshes[i]);
        mesh = default;
    }
}
