using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Encore.ContentTool.Inspection;

/// <summary>
/// A 4DS file opened with the app's own decoder (libBridgeCodec4DS), to read frames back as the player gets them.
/// </summary>
public sealed class DecodedSequence : IDisposable
{
    // The decoder prepares a model on its own threads after a seek; this long without one means it is stuck.
    private static readonly TimeSpan ModelTimeout = TimeSpan.FromSeconds(30);

    private readonly GCHandle[] _pins;
    private int _lastModel = -1;

    private DecodedSequence(int key)
    {
        Key = key;
        int maxVertices = Bridge4DS.GetSequenceMaxVertices(key), maxTriangles = Bridge4DS.GetSequenceMaxTriangles(key);
        Positions = new float[maxVertices * 3];
        Uvs = new float[maxVertices * 2];
        Triangles = new int[maxTriangles * 3];
        Texture = new byte[Bridge4DS.GetTextureByteSize(key)];
        Normals = new float[maxVertices * 3];
        _pins = [GCHandle.Alloc(Positions, GCHandleType.Pinned), GCHandle.Alloc(Uvs, GCHandleType.Pinned), GCHandle.Alloc(Triangles, GCHandleType.Pinned),
            GCHandle.Alloc(Texture, GCHandleType.Pinned), GCHandle.Alloc(Normals, GCHandleType.Pinned)];
    }

    public int Key { get; }

    public float[] Positions { get; }

    public float[] Uvs { get; }

    public int[] Triangles { get; }

    /// <summary>The frame's BC1 texture as the decoder hands it out.</summary>
    public byte[] Texture { get; }

    public float[] Normals { get; }

    public int VertexCount;

    public int TriangleCount;

    /// <exception cref="InvalidDataException">The decoder refuses the file; the message says why.</exception>
    public static DecodedSequence Open(string path)
    {
        int key = Bridge4DS.CreateSequence(0, Path.GetFullPath(path), 0, -1, 2);
        if (key == 0)
        {
            var why = Bridge4DS.GetOpenError();
            throw new InvalidDataException($"the decoder refuses {Path.GetFullPath(path)}: {(why.Length > 0 ? why : "it cannot be read")}");
        }
        return new DecodedSequence(key);
    }

    /// <summary>Reads and decodes every frame once; false when one fails to read or decode.</summary>
    public bool DecodeAll() => Bridge4DS.BenchDecodeAll(Key) == Bridge4DS.GetSequenceNbFrames(Key);

    /// <summary>Decodes frame <paramref name="frame"/> into the arrays.</summary>
    /// <exception cref="InvalidDataException">The decoder hands out no model of that frame.</exception>
    public void Read(int frame)
    {
        Bridge4DS.GotoFrame(Key, frame);
        var watch = Stopwatch.StartNew();
        while (true)
        {
            int id = Bridge4DS.UpdateModel(Key, _pins[0].AddrOfPinnedObject(), _pins[1].AddrOfPinnedObject(), _pins[2].AddrOfPinnedObject(),
                _pins[3].AddrOfPinnedObject(), _pins[4].AddrOfPinnedObject(), _lastModel, ref VertexCount, ref TriangleCount);
            if (id != -1) _lastModel = id;
            if (id == frame) return;
            if (watch.Elapsed > ModelTimeout) throw new InvalidDataException($"the decoder handed out no model of frame {frame}");
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Bridge4DS.DestroySequence(Key);
        foreach (var pin in _pins) pin.Free();
    }
}
