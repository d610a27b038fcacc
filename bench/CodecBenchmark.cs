using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Encore.Authoring.Demo;
using Encore.Authoring.Demo.Album;
using Encore.Authoring.Volumetric;

namespace Encore.Bench;

/// <summary>
/// Encodes the full Vellmoor sequence of the demo album (300 frames, about 23,600 vertices, a 1024² BC1 texture),
/// then measures in one run: decoding every frame on one thread (the decoder's BenchDecodeAll, reading and checksum
/// included) against a memcpy of the bytes a decoded frame hands out (positions, UVs and normals as float32,
/// indices as int32, the BC1 texture) and against the sequence's frame rate; the file size against those bytes for
/// every frame; the geometric error of every decoded frame against its source (largest and mean vertex distance
/// over the bounding box's diagonal, beside the half step the quantisation allows) and the texture's PSNR against
/// the source frames.
/// </summary>
public sealed class CodecBenchmark : IBenchmark
{
    private const int Rounds = 7;

    public string Name => "codec";

    public string Description => "4DS decoding of the full Vellmoor sequence vs. memcpy of its output and real time; size vs. the raw layout; geometric error and texture PSNR";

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
            Console.WriteLine($"encoded {source.FrameCount} frames in {encode.Elapsed.TotalSeconds:0.0} s; machine: {Environment.ProcessorCount} cores, load {Load()}");
            Measure(path, source);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return Task.CompletedTask;
    }

    private static void Measure(string path, IMeshSequenceSource source)
    {
        int key = Bridge4DS.CreateSequence(0, path, 0, -1, (int)OUT_RANGE_MODE.Stop);
        if (key == 0) throw new InvalidOperationException("The decoder could not open " + path + ": " + Bridge4DS.GetOpenError());
        try
        {
            int frames = Bridge4DS.GetSequenceNbFrames(key), maxVertices = Bridge4DS.GetSequenceMaxVertices(key);
            int maxTriangles = Bridge4DS.GetSequenceMaxTriangles(key), textureBytes = Bridge4DS.GetTextureByteSize(key);
            var decoded = DecodeEvery(key, frames, maxVertices, maxTriangles, textureBytes);
            long rawBytes = decoded.Sum(d => RawBytes(d.Vertices, d.Triangles, textureBytes));
            long fileBytes = new FileInfo(path).Length;

            // Paused with one-slot buffers, the playback threads idle while the bench entry decodes.
            Bridge4DS.SetMeshBufferMaxSize(key, 1);
            Bridge4DS.SetChunkBufferMaxSize(key, 1);
            Bridge4DS.BenchDecodeAll(key); // warm-up
            var output = new byte[rawBytes / frames];
            var copy = new byte[output.Length];
            double decode = 0, memcpy = 0;
            var ratios = new List<double>();
            for (int round = 0; round < Rounds; round++)
            {
                var watch = Stopwatch.StartNew();
                if (Bridge4DS.BenchDecodeAll(key) != frames) throw new InvalidOperationException("Decoding failed.");
                double d = watch.Elapsed.TotalSeconds / frames;
                watch.Restart();
                for (int f = 0; f < frames; f++)
                {
                    output[f] ^= 1; // a copy of changed bytes, as each frame's are
                    output.AsSpan().CopyTo(copy);
                }
                double m = watch.Elapsed.TotalSeconds / frames;
                ratios.Add(m / d);
                decode += d / Rounds;
                memcpy += m / Rounds;
            }
            ratios.Sort();
            var (maxError, meanError) = GeometricError(source, decoded);
            // Half a step on every axis is the most rounding to 65536 steps of the box moves a vertex: that over the diagonal.
            const double halfStep = 0.5 / 65535;

            Console.WriteLine($"sequence: {frames} frames, up to {maxVertices} vertices and {maxTriangles} triangles, {source.TextureSize}x{source.TextureSize} BC1, {source.FrameRate} fps");
            Console.WriteLine($"decode (one thread, reading and checksum included, mean of {Rounds}): {decode * 1000:0.000} ms/frame; memcpy of the {output.Length / 1e6:0.00} MB a frame hands out: {memcpy * 1000:0.000} ms");
            Console.WriteLine($"ratio memcpy / decode: {ratios[Rounds / 2]:0.00} (median of {Rounds}; goal >= 0.6)");
            Console.WriteLine($"ratio decode speed / real time: {1 / decode / source.FrameRate:0.0} (goal >= 30)");
            Console.WriteLine($"ratio file size / raw float32 + int32 + BC1 frames: {(double)fileBytes / rawBytes:0.0000} ({fileBytes} / {rawBytes} bytes, goal <= 0.07)");
            Console.WriteLine($"geometric error over the bounding box's diagonal: max {maxError:0.0e+0}, mean {meanError:0.0e+0} (rounding to the box's 65536 steps allows {halfStep:0.0e+0}, plus float32 rounding)");
            Console.WriteLine($"texture PSNR against the source frames: {TexturePsnr(source, decoded, source.TextureSize):0.0} dB (frames 0, 150, 299; BC1 is the only lossy texture step)");
        }
        finally
        {
            Bridge4DS.DestroySequence(key);
        }
    }

    private sealed record DecodedFrame(int Frame, int Vertices, int Triangles, float[] Positions, byte[] Texture);

    // Bytes of one decoded frame in the plain layout the player receives.
    private static long RawBytes(int vertices, int triangles, int textureBytes) =>
        (long)vertices * (3 + 2 + 3) * sizeof(float) + (long)triangles * 3 * sizeof(int) + textureBytes;

    // Every frame through the player's entry point: a seek, then polls until that model is handed out.
    private static List<DecodedFrame> DecodeEvery(int key, int frames, int maxVertices, int maxTriangles, int textureBytes)
    {
        var vertices = new float[maxVertices * 3];
        var uvs = new float[maxVertices * 2];
        var normals = new float[maxVertices * 3];
        var triangles = new int[maxTriangles * 3];
        var texture = new byte[Math.Max(textureBytes, 1)];
        var handles = new[] { GCHandle.Alloc(vertices, GCHandleType.Pinned), GCHandle.Alloc(uvs, GCHandleType.Pinned),
            GCHandle.Alloc(triangles, GCHandleType.Pinned), GCHandle.Alloc(texture, GCHandleType.Pinned), GCHandle.Alloc(normals, GCHandleType.Pinned) };
        try
        {
            var result = new List<DecodedFrame>();
            for (int f = 0; f < frames; f++)
            {
                Bridge4DS.GotoFrame(key, f);
                int nv = 0, nt = 0, id;
                var wait = Stopwatch.StartNew();
                while ((id = Bridge4DS.UpdateModel(key, handles[0].AddrOfPinnedObject(), handles[1].AddrOfPinnedObject(), handles[2].AddrOfPinnedObject(),
                           handles[3].AddrOfPinnedObject(), handles[4].AddrOfPinnedObject(), -1, ref nv, ref nt)) != f)
                {
                    if (wait.Elapsed.TotalSeconds > 10) throw new InvalidOperationException($"Frame {f} did not decode.");
                    Thread.Sleep(1);
                }
                result.Add(new DecodedFrame(f, nv, nt, vertices[..(nv * 3)], f % 150 == 0 || f == frames - 1 ? texture.ToArray() : []));
            }
            return result;
        }
        finally
        {
            foreach (var handle in handles) handle.Free();
        }
    }

    private static (double Max, double Mean) GeometricError(IMeshSequenceSource source, List<DecodedFrame> decoded)
    {
        double diagonal = (source.BoundsMax - source.BoundsMin).Length(), max = 0, sum = 0;
        long count = 0;
        foreach (var frame in decoded)
        {
            var original = source.GetFrame(frame.Frame).Positions;
            for (int v = 0; v < frame.Vertices; v++)
            {
                var d = new Vector3(frame.Positions[3 * v] - original[3 * v], frame.Positions[3 * v + 1] - original[3 * v + 1], frame.Positions[3 * v + 2] - original[3 * v + 2]);
                double error = d.Length() / diagonal;
                max = Math.Max(max, error);
                sum += error;
                count++;
            }
        }
        return (max, sum / count);
    }

    // PSNR of the decoded BC1 texture (expanded as a decoder does) against the source RGB, over the sampled frames.
    private static double TexturePsnr(IMeshSequenceSource source, List<DecodedFrame> decoded, int size)
    {
        double squares = 0;
        long samples = 0;
        Span<int> palette = stackalloc int[12];
        foreach (var frame in decoded.Where(d => d.Texture.Length > 0))
        {
            var rgba = source.GetFrame(frame.Frame).TextureRgba;
            for (int block = 0; block < size * size / 16; block++)
            {
                var bytes = frame.Texture.AsSpan(block * 8, 8);
                ushort c0 = (ushort)(bytes[0] | bytes[1] << 8), c1 = (ushort)(bytes[2] | bytes[3] << 8);
                uint selectors = (uint)(bytes[4] | bytes[5] << 8 | bytes[6] << 16 | bytes[7] << 24);
                Bc1Encoder.Expand565(c0, palette[..3]);
                Bc1Encoder.Expand565(c1, palette.Slice(3, 3));
                for (int c = 0; c < 3; c++)
                {
                    palette[6 + c] = c0 > c1 ? (2 * palette[c] + palette[3 + c]) / 3 : (palette[c] + palette[3 + c]) / 2;
                    palette[9 + c] = c0 > c1 ? (palette[c] + 2 * palette[3 + c]) / 3 : 0;
                }
                int bx = block % (size / 4) * 4, by = block / (size / 4) * 4;
                for (int t = 0; t < 16; t++)
                {
                    int p = (int)(selectors >> (2 * t) & 3), texel = ((by + t / 4) * size + bx + t % 4) * 4;
                    for (int c = 0; c < 3; c++)
                    {
                        double e = palette[3 * p + c] - rgba[texel + c];
                        squares += e * e;
                        samples++;
                    }
                }
            }
        }
        return 10 * Math.Log10(255.0 * 255.0 / (squares / samples));
    }

    private static string Load() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
}
