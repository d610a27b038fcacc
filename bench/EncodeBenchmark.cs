using System.Diagnostics;
using System.Globalization;
using System.Text;
using Encore.Authoring.Progress;
using Encore.Authoring.Volumetric;
using Encore.ContentTool.Capture;
using StbImageWriteSharp;

namespace Encore.Bench;

/// <summary>
/// encode on a capture folder it writes: OBJ frames of a rippling grid (25,000 vertices) with a 1024² PNG each,
/// encoded after a warm-up run. Prints frames per second per core, the time 300 frames would take, and the live heap
/// a quarter and three quarters into the run side by side (about 1x when memory does not grow with the frame count).
/// </summary>
public sealed class EncodeBenchmark : IBenchmark
{
    public string Name => "encode";

    public string Description => "encode from OBJ frames with per-frame 1024² textures: frames/s per core, live heap early and late [frames=60] [vertices=25000] [texture=1024]";

    public Task RunAsync(IReadOnlyList<string> arguments)
    {
        int frames = arguments.Count > 0 ? int.Parse(arguments[0], CultureInfo.InvariantCulture) : 60;
        int vertices = arguments.Count > 1 ? int.Parse(arguments[1], CultureInfo.InvariantCulture) : 25_000;
        int texture = arguments.Count > 2 ? int.Parse(arguments[2], CultureInfo.InvariantCulture) : 1024;
        var folder = Directory.CreateTempSubdirectory("encore-encode-bench-").FullName;
        try
        {
            var side = (int)Math.Sqrt(vertices);
            Console.WriteLine($"writing {frames} OBJ frames of {side * side} vertices with {texture}² PNGs into {folder}");
            var picture = Picture(texture);
            Parallel.For(0, frames, f =>
            {
                File.WriteAllText(Path.Combine(folder, $"take_{f:0000}.obj"), Obj(side, f));
                File.WriteAllText(Path.Combine(folder, $"take_{f:0000}.mtl"), $"newmtl skin\nmap_Kd take_{f:0000}.png\n");
                File.WriteAllBytes(Path.Combine(folder, $"take_{f:0000}.png"), picture(f));
            });

            // A first run warms the JIT and the thread pool, so the measured run pays for neither.
            Encode(folder, Path.Combine(folder, "warm.4ds"), frames);
            var (seconds, early, late) = Encode(folder, Path.Combine(folder, "all.4ds"), frames);
            int cores = Environment.ProcessorCount;
            double perSecond = frames / seconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"encode: {frames} frames in {seconds:0.0} s = {perSecond:0.00} frames/s on {cores} cores = {perSecond / cores:0.000} frames/s per core; 300 frames would take {300 / perSecond:0} s"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"live heap after a full collection: {early >> 20} MiB at frame {frames / 4}, {late >> 20} MiB at frame {frames * 3 / 4}: {(double)late / early:0.00}x"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return Task.CompletedTask;
    }

    // The live heap is taken twice while the writer runs, a quarter and three quarters in: when memory does not
    // grow with the frame count, the two agree.
    private static (double Seconds, long Early, long Late) Encode(string folder, string output, int frames)
    {
        var watch = Stopwatch.StartNew();
        var sequence = CaptureSequence.Open(new MeshFolderFrames(folder, 30), null, 0, NoProgress.Instance);
        var probe = new HeapProbe(sequence, frames / 4, frames * 3 / 4);
        FourDsWriter.Write(output, probe);
        return (watch.Elapsed.TotalSeconds, probe.Early, probe.Late);
    }

    private sealed class HeapProbe(IMeshSequenceSource inner, int early, int late) : IMeshSequenceSource
    {
        public long Early { get; private set; }

        public long Late { get; private set; }

        public int FrameCount => inner.FrameCount;

        public float FrameRate => inner.FrameRate;

        public int TextureSize => inner.TextureSize;

        public System.Numerics.Vector3 BoundsMin => inner.BoundsMin;

        public System.Numerics.Vector3 BoundsMax => inner.BoundsMax;

        public MeshFrame GetFrame(int index)
        {
            var frame = inner.GetFrame(index);
            if (index == early) Early = GC.GetTotalMemory(forceFullCollection: true);
            if (index == late) Late = GC.GetTotalMemory(forceFullCollection: true);
            return frame;
        }
    }

    private static string Obj(int side, int frame)
    {
        var text = new StringBuilder("mtllib ").Append($"take_{frame:0000}.mtl\nusemtl skin\n");
        for (int y = 0; y < side; y++)
        for (int x = 0; x < side; x++)
        {
            float u = x / (side - 1f), v = y / (side - 1f);
            text.Append(CultureInfo.InvariantCulture, $"v {u:0.######} {0.05f * MathF.Sin(8 * u + frame * 0.2f) * MathF.Cos(6 * v):0.######} {v:0.######}\nvt {u:0.######} {v:0.######}\n");
        }
        for (int y = 0; y + 1 < side; y++)
        for (int x = 0; x + 1 < side; x++)
        {
            int a = y * side + x + 1;
            text.Append(CultureInfo.InvariantCulture, $"f {a}/{a} {a + 1}/{a + 1} {a + side + 1}/{a + side + 1} {a + side}/{a + side}\n");
        }
        return text.ToString();
    }

    private static Func<int, byte[]> Picture(int size) => frame =>
    {
        var rgb = new byte[size * size * 3];
        for (int i = 0; i < size * size; i++)
            (rgb[i * 3], rgb[i * 3 + 1], rgb[i * 3 + 2]) = ((byte)(i % size + frame), (byte)(i / size), (byte)((i % size) ^ (i / size)));
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgb, size, size, ColorComponents.RedGreenBlue, stream);
        return stream.ToArray();
    };
}
