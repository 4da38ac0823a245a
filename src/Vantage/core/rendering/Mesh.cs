using System.Numerics;

namespace Vantage.Core.Rendering;

/// <summary>
/// A mesh built at run time from vertex and triangle-index arrays. Behaviours that rebuild it every
/// frame refill it in place; <see cref="Version"/> tells the renderer when to upload again.
/// </summary>
public sealed class Mesh
{
    // One count for every mesh, so a version names one filling even when an undo puts an older filling
    // (or another mesh) back under a display the renderer has already uploaded.
    private static int versions;

    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[] indices = Array.Empty<int>();
    private int vertexCount;
    private int indexCount;

    public int Version { get; private set; } = Interlocked.Increment(ref versions);
    public int VertexCount => vertexCount;
    public int IndexCount => indexCount;
    public ReadOnlySpan<Vector3> Vertices => vertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, indexCount);

    /// <summary>Replaces the contents; buffers grow only when needed, so refilling allocates nothing.</summary>
    public void Set(ReadOnlySpan<Vector3> newVertices, ReadOnlySpan<int> newIndices)
    {
        for (int i = 0; i < newIndices.Length; i++)
            if ((uint)newIndices[i] >= (uint)newVertices.Length)
                throw new ArgumentException($"index {newIndices[i]} outside {newVertices.Length} vertices", nameof(newIndices));
        if (vertices.Length < newVertices.Length) vertices = new Vector3[newVertices.Length];
        if (indices.Length < newIndices.Length) indices = new int[newIndices.Length];
        newVertices.CopyTo(vertices);
        newIndices.CopyTo(indices);
        vertexCount = newVertices.Length;
        indexCount = newIndices.Length;
        Version = Interlocked.Increment(ref versions);
    }

    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
        Version = Interlocked.Increment(ref versions);
    }
}
