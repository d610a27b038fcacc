using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Encore.ContentTool.Demo;
using Encore.ContentTool.Demo.Album;
using Encore.ContentTool.Volumetric;

namespace Encore.Bench;

/// <summary>
/// Encodes the full Vellmoor sequence of the demo album (300 frames, about 22,000 vertices, a 1024² BC1 texture),
/// then measures in one run: decoding every frame on one thread (the decoder's BenchDecodeAll, reading included)
/// against the sequence's own frame rate and against a plain sequential read of the same file, and the file size
/// against the same frames stored the plain way: one float32 PLY per frame (position, normal and UV per vertex,
/// a count byte and three 32-bit indices per face) plus the raw BC1 texture per frame.
/// </summary>
public sealed class CodecBenchmark : IBenchmark
{
    private const int Rounds = 7;

    public string Name => "codec";

    public string Description => "4DS decoding of the full Vellmoor sequence vs. real time and vs. a plain read; file size vs. PLY + BC1 per frame";

    public Task RunAsync(IReadOnlyList<string> arguments)
    {
        string folder = Path.Combine(Path.GetTempPath(), "encore-bench-codec-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, "vellmoor.4ds");
            var encode = Stopwatch.StartNew();
            var source = DemoPerformers.For(DemoAlbum.Sequences.First(s => s.Key == "vellmoor/main/vellmoor.4ds"));
            FourDsWriter.Write(path, source);
            Console.WriteLine($"encoded {source.FrameCount} frames in {encode.Elapsed.TotalSeconds:0.0} s");
            Measure(path, source.FrameRate);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return Task.CompletedTask;
    }

    private static void Measure(string path, float frameRate)
    {
        var (fileBytes, rawBytes, frames, maxVertices, textureSize) = Sizes(path);
        double read = Median(() => PlainRead(path));

        int key = Bridge4DS.CreateSequence(0, path, 0, -1, 0);
        if (key == 0) throw new InvalidOperationException("The decoder could not open " + path);
        try
        {
            // Paused with one-slot buffers, the playback threads idle while the bench entry decodes.
            Bridge4DS.SetMeshBufferMaxSize(key, 1);
            Bridge4DS.SetChunkBufferMaxSize(key, 1);
            Thread.Sleep(100);
            Bridge4DS.BenchDecodeAll(key); // warm-up
            double decode = Median(() =>
            {
                var watch = Stopwatch.StartNew();
                if (Bridge4DS.BenchDecodeAll(key) != frames) throw new InvalidOperationException("Decoding failed.");
                return watch.Elapsed.TotalSeconds;
            });

            double fps = frames / decode;
            Console.WriteLine($"sequence: {frames} frames, up to {maxVertices} vertices, {textureSize}x{textureSize} BC1, {frameRate} fps");
            Console.WriteLine($"decode (one thread, median of {Rounds}): {decode * 1000 / frames:0.000} ms/frame, {fps:0} frames/s");
            Console.WriteLine($"plain sequential read (median of {Rounds}): {read * 1000 / frames:0.000} ms/frame, {fileBytes / read / 1e6:0} MB/s");
            Console.WriteLine($"ratio decode speed / real time: {fps / frameRate:0.0} (goal >= 30)");
            Console.WriteLine($"ratio decode speed / plain read: {read / decode:0.00} (goal >= 0.5)");
            Console.WriteLine($"ratio file size / PLY + BC1 frames: {(double)fileBytes / rawBytes:0.000} ({fileBytes} / {rawBytes} bytes, goal <= 0.5)");
        }
        finally
        {
            Bridge4DS.DestroySequence(key);
        }
    }

    // The file's size, and the size of its frames as a float32 PLY each (x y z nx ny nz u v per vertex; a count
    // byte and three int32 per face; headers left out) plus the raw BC1 texture.
    private static (long File, long Raw, int Frames, int MaxVertices, int TextureSize) Sizes(string path)
    {
        using var file = File.OpenRead(path);
        var header = new byte[64];
        file.ReadExactly(header);
        int frames = (int)BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(8));
        int maxVertices = (int)BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(16));
        int textureSize = (int)BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(28));
        file.Position = FourDsWriter.HeaderSize;
        var index = new byte[frames * FourDsWriter.IndexEntrySize];
        file.ReadExactly(index);
        long raw = 0;
        var counts = new byte[12];
        for (int f = 0; f < frames; f++)
        {
            file.Position = (long)BinaryPrimitives.ReadUInt64LittleEndian(index.AsSpan(f * FourDsWriter.IndexEntrySize));
            file.ReadExactly(counts);
            long vertices = BinaryPrimitives.ReadUInt32LittleEndian(counts.AsSpan(4));
            long triangles = BinaryPrimitives.ReadUInt32LittleEndian(counts.AsSpan(8));
            raw += vertices * 8 * sizeof(float) + triangles * (1 + 3 * sizeof(int)) + (long)textureSize * textureSize / 2;
        }
        return (file.Length, raw, frames, maxVertices, textureSize);
    }

    private static double PlainRead(string path)
    {
        var buffer = new byte[1 << 20];
        var watch = Stopwatch.StartNew();
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        while (file.Read(buffer) > 0) { }
        return watch.Elapsed.TotalSeconds;
    }

    private static double Median(Func<double> run)
    {
        var times = Enumerable.Range(0, Rounds).Select(_ => run()).OrderBy(t => t).ToArray();
        return times[Rounds / 2];
    }
}
