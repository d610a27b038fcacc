using System.Numerics;

namespace Encore.Engine.Rendering.Meshes;

/// <summary>
/// Triangles over vertices with optional UVs and normals. The setters copy into arrays the mesh keeps and
/// grows only when a larger size comes, so a mesh refilled every frame at its largest size allocates nothing.
/// <see cref="UploadMeshData"/> hands the current arrays to the GPU on the next draw.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();
    private IndexFormat _indexFormat = IndexFormat.UInt16;

    /// <summary>Most vertices a mesh with 16-bit indices holds (the all-ones index stays free).</summary>
    public const int MaxUInt16Vertices = 65535;

    public string Name { get; set; } = "";

    /// <summary>16 or 32-bit indices; 16-bit meshes hold at most <see cref="MaxUInt16Vertices"/> vertices.</summary>
    public IndexFormat IndexFormat
    {
        get => _indexFormat;
        set
        {
            if (value == IndexFormat.UInt16 && VertexCount > MaxUInt16Vertices)
                throw new InvalidOperationException($"Mesh '{Name}' has {VertexCount} vertices, more than 16-bit indices address.");
            _indexFormat = value;
        }
    }

    /// <summary>Whether the mesh is marked as often changed (kept in buffers meant for re-upload).</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>
    /// A closed surface, only ever seen from outside (a body): its back faces are hidden behind its front, so
    /// renderers skip them. Front faces wind clockwise as seen from their front.
    /// </summary>
    public bool IsClosed { get; set; }

    public int VertexCount { get; private set; }

    public int UvCount { get; private set; }

    public int NormalCount { get; private set; }

    public int IndexCount { get; private set; }

    public Bounds Bounds { get; set; }

    /// <summary>Whether the CPU copy stays readable after upload (it always does here; kept for callers that ask).</summary>
    public bool IsReadable { get; private set; } = true;

    public ReadOnlySpan<Vector3> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<Vector2> Uvs => _uvs.AsSpan(0, UvCount);

    public ReadOnlySpan<Vector3> Normals => _normals.AsSpan(0, NormalCount);

    /// <summary>Three indices per triangle.</summary>
    public ReadOnlySpan<int> Triangles => _indices.AsSpan(0, IndexCount);

    public bool IsDestroyed { get; private set; }

    /// <summary>Bumped by <see cref="UploadMeshData"/>; a render device refreshes its GPU copy when it lags behind.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The GPU copy a render device made of this mesh (from <see cref="Vertices"/>, <see cref="Uvs"/>,
    /// <see cref="Normals"/> and <see cref="Triangles"/>); the mesh disposes it with itself. Null until a device made one.
    /// </summary>
    public IGpuResource? Gpu { get; set; }

    /// <summary>Marks the mesh as often changed.</summary>
    public void MarkDynamic() => IsDynamic = true;

    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        if (IndexFormat == IndexFormat.UInt16 && vertices.Length > MaxUInt16Vertices)
            throw new InvalidOperationException($"Mesh '{Name}' uses 16-bit indices and cannot hold {vertices.Length} vertices; set IndexFormat to UInt32 first.");
        VertexCount = CopyInto(ref _vertices, vertices);
    }

    public void SetUVs(ReadOnlySpan<Vector2> uvs) => UvCount = CopyInto(ref _uvs, uvs);

    public void SetNormals(ReadOnlySpan<Vector3> normals) => NormalCount = CopyInto(ref _normals, normals);

    /// <summary>Sets the triangles, three indices each, every index below the vertex count.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"{indices.Length} indices do not make whole triangles", nameof(indices));
        var limit = (uint)VertexCount;
        foreach (var index in indices)
            if ((uint)index >= limit)
                throw new ArgumentException($"Mesh '{Name}': index {index} is outside its {VertexCount} vertices.", nameof(indices));
        IndexCount = CopyInto(ref _indices, indices);
    }

    /// <summary>Empties the mesh (keeping its arrays for the next fill).</summary>
    public void Clear()
    {
        VertexCount = UvCount = NormalCount = IndexCount = 0;
        Bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (VertexCount == 0) { Bounds = default; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Hands the current arrays to the GPU before the next draw.</summary>
    public void UploadMeshData(bool markNoLongerReadable = false)
    {
        IsReadable = !markNoLongerReadable && IsReadable;
        Version++;
    }

    /// <summary>Releases the GPU copy; a destroyed mesh draws nothing.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        ReleaseGpu();
    }

    internal void ReleaseGpu()
    {
        Gpu?.Dispose();
        Gpu = null;
    }

    public override string ToString() => $"Mesh {Name} ({VertexCount} vertices, {IndexCount / 3} triangles, {IndexFormat})";

    private static int CopyInto<T>(ref T[] buffer, ReadOnlySpan<T> source)
    {
        if (buffer.Length < source.Length) buffer = new T[source.Length];
        source.CopyTo(buffer);
        return source.Length;
    }
}
