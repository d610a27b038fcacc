using System.Diagnostics;
using Encore.Codec4DS;

namespace Encore.ContentTool.Inspection;

/// <summary>
/// A 4DS file opened with the app's own decoder (libBridgeCodec4DS), to read frames back as the player gets them.
/// </summary>
public sealed class DecodedSequence : IDisposable
{
    // The decoder prepares a model on its own threads after a seek; this long without one means it is stuck.
    private static readonly TimeSpan ModelTimeout = TimeSpan.FromSeconds(30);

    private readonly PinnedModel _model;
    private int _lastModel = -1;

    private DecodedSequence(int key)
    {
        Key = key;
        _model = new PinnedModel(key);
    }

    public int Key { get; }

    public float[] Positions => _model.Positions;

    public float[] Uvs => _model.Uvs;

    public int[] Triangles => _model.Triangles;

    /// <summary>The frame's BC1 texture as the decoder hands it out.</summary>
    public byte[] Texture => _model.Texture;

    public float[] Normals => _model.Normals;

    public int VertexCount => _model.VertexCount;

    public int TriangleCount => _model.TriangleCount;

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
            int id = _model.Update(Key, _lastModel);
            if (id != -1) _lastModel = id;
            if (id == frame) return;
            if (watch.Elapsed > ModelTimeout) throw new InvalidDataException($"the decoder handed out no model of frame {frame}");
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Bridge4DS.DestroySequence(Key);
        _model.Dispose();
    }
}
