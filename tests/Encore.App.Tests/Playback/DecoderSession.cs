using System.Diagnostics;
using Encore.Codec4DS;

namespace Encore.App.Tests.Playback;

/// <summary>An open sequence with player-style pinned arrays, for driving the decoder through Bridge4DS.</summary>
internal sealed class DecoderSession : IDisposable
{
    private readonly PinnedModel _model;

    public DecoderSession(int key)
    {
        Key = key;
        _model = new PinnedModel(key);
    }

    public int Key { get; }
    public float[] Vertices => _model.Positions;
    public float[] Uvs => _model.Uvs;
    public int[] Triangles => _model.Triangles;
    public byte[] Texture => _model.Texture;
    public float[] Normals => _model.Normals;
    public int VertexCount => _model.VertexCount;
    public int TriangleCount => _model.TriangleCount;
    public int LastModelId = -1;

    /// <summary>
    /// Fails the test at once if the decoder refuses the file. An end of -1 runs the range to the
    /// last frame.
    /// </summary>
    public static DecoderSession Open(string path, int rangeBegin = 0, int rangeEnd = -1, int mode = 0)
    {
        int key = Bridge4DS.CreateSequence(0, path, rangeBegin, rangeEnd, mode);
        Assert.NotEqual(0, key);
        return new DecoderSession(key);
    }

    /// <summary>One UpdateModel call, as the player makes it.</summary>
    public int Update()
    {
        int id = _model.Update(Key, LastModelId);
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
        _model.Dispose();
    }
}
