using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Encore.App.Tests.Playback;

/// <summary>An open sequence with player-style pinned arrays, for driving the decoder through Bridge4DS.</summary>
internal sealed class DecoderSession : IDisposable
{
    private readonly GCHandle[] _pins;

    public DecoderSession(int key)
    {
        Key = key;
        int maxVertices = Bridge4DS.GetSequenceMaxVertices(key), maxTriangles = Bridge4DS.GetSequenceMaxTriangles(key);
        int size = Bridge4DS.GetTextureSize(key);
        Vertices = new float[maxVertices * 3];
        Uvs = new float[maxVertices * 2];
        Triangles = new int[maxTriangles * 3];
        Texture = new byte[size * size / 2];
        Normals = new float[maxVertices * 3];
        _pins = [GCHandle.Alloc(Vertices, GCHandleType.Pinned), GCHandle.Alloc(Uvs, GCHandleType.Pinned),
            GCHandle.Alloc(Triangles, GCHandleType.Pinned), GCHandle.Alloc(Texture, GCHandleType.Pinned),
            GCHandle.Alloc(Normals, GCHandleType.Pinned)];
    }

    public int Key { get; }
    public float[] Vertices { get; }
    public float[] Uvs { get; }
    public int[] Triangles { get; }
    public byte[] Texture { get; }
    public float[] Normals { get; }
    public int VertexCount;
    public int TriangleCount;
    public int LastModelId = -1;

    public static DecoderSession Open(string path, int rangeBegin = 0, int rangeEnd = -1, int mode = 0)
    {
        int key = Bridge4DS.CreateSequence(0, path, rangeBegin, rangeEnd, mode);
        Assert.NotEqual(0, key);
        return new DecoderSession(key);
    }

    /// <summary>One UpdateModel call, as the player makes it.</summary>
    public int Update()
    {
        int id = Bridge4DS.UpdateModel(Key, _pins[0].AddrOfPinnedObject(), _pins[1].AddrOfPinnedObject(),
            _pins[2].AddrOfPinnedObject(), _pins[3].AddrOfPinnedObject(), _pins[4].AddrOfPinnedObject(),
            LastModelId, ref VertexCount, ref TriangleCount);
        if (id != -1) LastModelId = id;
        return id;
    }

    /// <summary>
    /// Polls until a new model arrives; -1 when none came within <paramref name="seconds"/>. The default only
    /// turns a model that never comes into a failure: a decoder on a busy machine takes what it takes.
    /// </summary>
    public int Next(double seconds = 120)
    {
        var watch = Stopwatch.StartNew();
        do
        {
            int id = Update();
            if (id != -1) return id;
            Thread.Sleep(1);
        } while (watch.Elapsed.TotalSeconds < seconds);
        return -1;
    }

    /// <summary>Every model handed out during <paramref name="seconds"/>, in order.</summary>
    public List<int> Collect(double seconds, int max = int.MaxValue)
    {
        var ids = new List<int>();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds && ids.Count < max)
        {
            int id = Update();
            if (id != -1) ids.Add(id);
            else Thread.Sleep(1);
        }
        return ids;
    }

    public void Dispose()
    {
        Bridge4DS.DestroySequence(Key);
        foreach (var pin in _pins) pin.Free();
    }
}
