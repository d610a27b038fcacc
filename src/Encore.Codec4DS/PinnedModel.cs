using System.Runtime.InteropServices;

namespace Encore.Codec4DS;

/// <summary>
/// The five arrays the decoder writes a model into, sized for one open sequence and pinned until disposed: positions
/// (x, y, z per vertex), UVs (u, v), triangle indices, the frame's texture bytes and normals (x, y, z).
/// </summary>
public sealed class PinnedModel : IDisposable
{
    private readonly GCHandle[] _pins;

    /// <param name="key">An open sequence; the arrays take its largest vertex and triangle counts and its texture's bytes.</param>
    public PinnedModel(int key)
    {
        int maxVertices = Bridge4DS.GetSequenceMaxVertices(key), maxTriangles = Bridge4DS.GetSequenceMaxTriangles(key);
        Positions = new float[maxVertices * 3];
        Uvs = new float[maxVertices * 2];
        Triangles = new int[maxTriangles * 3];
        Texture = new byte[Bridge4DS.GetTextureByteSize(key)];
        Normals = new float[maxVertices * 3];
        _pins = [GCHandle.Alloc(Positions, GCHandleType.Pinned), GCHandle.Alloc(Uvs, GCHandleType.Pinned),
            GCHandle.Alloc(Triangles, GCHandleType.Pinned), GCHandle.Alloc(Texture, GCHandleType.Pinned),
            GCHandle.Alloc(Normals, GCHandleType.Pinned)];
    }

    public float[] Positions { get; }

    public float[] Uvs { get; }

    public int[] Triangles { get; }

    /// <summary>The frame's texture as the decoder hands it out (BC1 blocks, or nothing).</summary>
    public byte[] Texture { get; }

    public float[] Normals { get; }

    /// <summary>Vertices of the last model written.</summary>
    public int VertexCount;

    /// <summary>Triangles of the last model written.</summary>
    public int TriangleCount;

    /// <summary>One <see cref="Bridge4DS.UpdateModel"/> call into these arrays: the id of the model written, or -1.</summary>
    /// <param name="key">The sequence the arrays were sized for.</param>
    /// <param name="lastModel">The id of the model shown last.</param>
    public int Update(int key, int lastModel) =>
        Bridge4DS.UpdateModel(key, _pins[0].AddrOfPinnedObject(), _pins[1].AddrOfPinnedObject(), _pins[2].AddrOfPinnedObject(),
            _pins[3].AddrOfPinnedObject(), _pins[4].AddrOfPinnedObject(), lastModel, ref VertexCount, ref TriangleCount);

    public void Dispose()
    {
        foreach (var pin in _pins) pin.Free();
    }
}
