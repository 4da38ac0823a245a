/*
 * Owns a raylib mesh whose vertex arrays stay in native memory beside the GPU buffers. From
 * uploads a finished MeshData once, while Fill copies a changing run-time mesh and uploads again
 * only when it outgrows the capacity. Both get their arrays from Allocate, and Dispose releases
 * arrays and buffers together. Uploading needs an open window.
 */
using System.Numerics;
using Raylib_cs;
using Mesh = Raylib_cs.Mesh;

namespace Vantage.Desktop.Rendering;

/// <summary>A mesh on the GPU with room for a number of vertices; refills in place while it fits.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public Mesh Mesh;
    public int Capacity { get; private set; }
    /// <summary>
    /// The source version last copied by Fill; the renderer refills when the two differ.
    /// </summary>
    public int Version = -1;

    public static GpuMesh From(MeshData data)
    {
        var g = new GpuMesh();
        // Room for at least one triangle avoids zero-sized arrays; the true count is set after the
        // copy.
        g.Allocate(Math.Max(3, data.VertexCount), dynamic: false);
        var v = (Vector3*)g.Mesh.Vertices;
        var n = (Vector3*)g.Mesh.Normals;
        var c = (uint*)g.Mesh.Colors;
        var t = (Vector2*)g.Mesh.TexCoords;
        for (int i = 0; i < data.VertexCount; i++)
        {
            v[i] = data.Positions[i];
            n[i] = data.Normals[i];
            c[i] = data.Colors[i];
            t[i] = FaceCoords(data.Positions[i], data.Normals[i]);
        }
        g.Mesh.VertexCount = data.VertexCount;
        g.Mesh.TriangleCount = data.VertexCount / 3;
        Raylib.UploadMesh(ref g.Mesh, false);
        return g;
    }

    /// <summary>A point's place across its face of the unit cube (what the rim outline measures).</summary>
    public static Vector2 FaceCoords(Vector3 p, Vector3 n)
    {
        // The dominant axis of the normal is dropped: a top face point (0.5, 0.5, -0.2) gives
        // (0.5, -0.2).
        var a = Vector3.Abs(n);
        return a.X > 0.5f ? new Vector2(p.Y, p.Z) : a.Y > 0.5f ? new Vector2(p.X, p.Z) : new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Overwrites Mesh without freeing it, so the caller must unload an old one first. The arrays
    /// come from raylib's allocator because UnloadMesh frees them with it.
    /// </summary>
    private void Allocate(int capacity, bool dynamic)
    {
        Mesh = default;
        Mesh.VertexCount = capacity;
        Mesh.TriangleCount = capacity / 3;
        Mesh.Vertices = (float*)Raylib.MemAlloc((uint)(capacity * 3 * sizeof(float)));
        Mesh.Normals = (float*)Raylib.MemAlloc((uint)(capacity * 3 * sizeof(float)));
        Mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(capacity * 2 * sizeof(float)));
        Mesh.Colors = (byte*)Raylib.MemAlloc((uint)(capacity * 4));
        new Span<byte>(Mesh.Vertices, capacity * 12).Clear();
        new Span<byte>(Mesh.Normals, capacity * 12).Clear();
        new Span<byte>(Mesh.TexCoords, capacity * 8).Clear();
        // White, since Write sets no colours.
        new Span<byte>(Mesh.Colors, capacity * 4).Fill(255);
        Capacity = capacity;
        _ = dynamic;
    }

    /// <summary>Fills from a run-time mesh as flat-shaded triangles (one vertex per index).</summary>
    public void Fill(Vantage.Core.Rendering.Mesh source)
    {
        var verts = source.Vertices;
        var idx = source.Indices;
        int count = idx.Length - idx.Length % 3;
        if (count > Capacity || Mesh.VaoId == 0)
        {
            if (Mesh.VaoId != 0) Raylib.UnloadMesh(Mesh);
            // At least doubling keeps steady growth from uploading anew each time: capacity 30
            // with 33 vertices becomes 60.
            Allocate(Math.Max(Math.Max(3, count), Capacity * 2), dynamic: true);
            Write(verts, idx, count);
            // Uploads the whole capacity so the GPU buffers have room for later in-place updates;
            // the drawn count is set below.
            Mesh.VertexCount = Capacity;
            Raylib.UploadMesh(ref Mesh, true);
        }
        else
        {
            Write(verts, idx, count);
            // Buffers 0 and 2 are raylib's positions and normals, 12 bytes per vertex.
            Raylib.UpdateMeshBuffer(Mesh, 0, Mesh.Vertices, count * 12, 0);
            Raylib.UpdateMeshBuffer(Mesh, 2, Mesh.Normals, count * 12, 0);
        }
        Mesh.VertexCount = count;
        Mesh.TriangleCount = count / 3;
        Version = source.Version;
    }

    private void Write(ReadOnlySpan<Vector3> verts, ReadOnlySpan<int> idx, int count)
    {
        var v = (Vector3*)Mesh.Vertices;
        var n = (Vector3*)Mesh.Normals;
        for (int i = 0; i < count; i += 3)
        {
            var a = verts[idx[i]]; var b = verts[idx[i + 1]]; var c = verts[idx[i + 2]];
            var nn = Vector3.Cross(b - a, c - a);
            float len = nn.Length();
            // A triangle without area gets an upward normal instead of a division by zero.
            nn = len > 1e-12f ? nn / len : Vector3.UnitY;
            v[i] = a; v[i + 1] = b; v[i + 2] = c;
            n[i] = nn; n[i + 1] = nn; n[i + 2] = nn;
        }
    }

    public void Dispose()
    {
        if (Mesh.VaoId != 0 || Mesh.Vertices != null) Raylib.UnloadMesh(Mesh);
        Mesh = default;
    }
}
