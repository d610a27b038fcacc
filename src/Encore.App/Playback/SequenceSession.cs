using System.Numerics;
using System.Runtime.InteropServices;

/// <summary>
/// One open sequence in the native decoder, with the five arrays it writes each model into, pinned from the
/// session's start to its end so the addresses handed to the decoder never change. Owned by one player.
/// </summary>
internal sealed class SequenceSession : IDisposable
{
    private GCHandle _verticesHandle;
    private GCHandle _uvsHandle;
    private GCHandle _trianglesHandle;
    private GCHandle _textureDataHandle;
    private GCHandle _normalsHandle;

    /// <summary>Allocates the arrays at the sequence's largest sizes and pins them: vertices, UVs, triangles, texture bytes, normals.</summary>
    public SequenceSession(DataSource4DS source)
    {
        Source = source;
        Vertices = new Vector3[source.MaxVertices];
        UVs = new Vector2[source.MaxVertices];
        Normals = new Vector3[source.MaxVertices];
        Triangles = new int[source.MaxTriangles * 3];
        TextureData = new byte[FrameTextures.ByteLength(source.TextureFormat, source.TextureSize)];
        _verticesHandle = GCHandle.Alloc(Vertices, GCHandleType.Pinned);
        _uvsHandle = GCHandle.Alloc(UVs, GCHandleType.Pinned);
        _trianglesHandle = GCHandle.Alloc(Triangles, GCHandleType.Pinned);
        _textureDataHandle = GCHandle.Alloc(TextureData, GCHandleType.Pinned);
        _normalsHandle = GCHandle.Alloc(Normals, GCHandleType.Pinned);
    }

    public DataSource4DS Source { get; }

    public int Key => Source.FDVUUID;

    public Vector3[] Vertices { get; }

    public Vector2[] UVs { get; }

    public int[] Triangles { get; }

    public byte[] TextureData { get; }

    public Vector3[] Normals { get; }

    /// <summary>Vertex count of the last model, written by the decoder.</summary>
    public int NbVertices;

    /// <summary>Triangle count of the last model, written by the decoder.</summary>
    public int NbTriangles;

    public int NbFrames => Bridge4DS.GetSequenceNbFrames(Key);

    /// <summary>Playing, and the model due waits for bytes that have not arrived (or for a read tried again).</summary>
    public bool Stalled => Bridge4DS.GetSequenceStalled(Key);

    public int MeshBufferSize => Bridge4DS.GetMeshBufferSize(Key);

    public int ChunkBufferSize => Bridge4DS.GetChunkBufferSize(Key);

    /// <summary>Hands the player's settings to the decoder: speed, the HTTP ones for a network source, then the buffer caps.</summary>
    public void Configure(float speedRatio, bool network, int httpDownloadSize, bool httpKeepInCache, int chunkBufferMaxSize, int meshBufferMaxSize)
    {
        Bridge4DS.SetSpeed(Key, speedRatio);
        if (network)
        {
            Bridge4DS.SetHTTPDownloadSize(Key, httpDownloadSize);
            Bridge4DS.SetHTTPKeepInCache(Key, httpKeepInCache);
        }
        Bridge4DS.SetChunkBufferMaxSize(Key, chunkBufferMaxSize);
        Bridge4DS.SetMeshBufferMaxSize(Key, meshBufferMaxSize);
    }

    public void Play(bool on) => Bridge4DS.Play(Key, on);

    public void Stop() => Bridge4DS.Stop(Key);

    public void GotoFrame(int frame) => Bridge4DS.GotoFrame(Key, frame);

    /// <summary>
    /// One poll: the decoder writes a model newer than <paramref name="lastModelId"/> into the arrays and returns its
    /// frame, else -1; frames it skipped as damaged are logged.
    /// </summary>
    public int Poll(int lastModelId)
    {
        int id = Bridge4DS.UpdateModel(Key, _verticesHandle.AddrOfPinnedObject(), _uvsHandle.AddrOfPinnedObject(),
            _trianglesHandle.AddrOfPinnedObject(), _textureDataHandle.AddrOfPinnedObject(), _normalsHandle.AddrOfPinnedObject(),
            lastModelId, ref NbVertices, ref NbTriangles);
        Source.ReportDamagedFrames();
        return id;
    }

    /// <summary>Closes the sequence in the decoder and releases the pins.</summary>
    public void Dispose()
    {
        Bridge4DS.DestroySequence(Key);
        Release(ref _verticesHandle);
        Release(ref _uvsHandle);
        Release(ref _trianglesHandle);
        Release(ref _textureDataHandle);
        Release(ref _normalsHandle);
    }

    private static void Release(ref GCHandle handle)
    {
        if (handle.IsAllocated) handle.Free();
    }
}
