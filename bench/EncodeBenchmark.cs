using System.Diagnostics;
using System.Globalization;
using System.Text;
using Encore.ContentTool.Capture;
using Encore.ContentTool.Progress;
using Encore.ContentTool.Volumetric;
using StbImageWriteSharp;

namespace Encore.Bench;

/// <summary>
/// encode on a capture folder it writes: OBJ frames of a rippling grid (25,000 vertices) with a 1024² PNG each,
/// encoded at two lengths in one run. Prints frames per second per core, the time 300 frames would take, and the
/// peak memory of the long run over the short one (about 1 when memory does not grow with the frame count).
/// </summary>
public sealed class EncodeBenchmark : IBenchmark
{
    public string Name => "encode";

    public string Description => "encode from OBJ frames with per-frame 1024² textures: frames/s per core, memory against length [frames=60] [vertices=25000] [texture=1024]";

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

            var half = Directory.CreateDirectory(Path.Combine(folder, "half")).FullName;
            foreach (var file in Directory.EnumerateFiles(folder).Where(f => int.Parse(Path.GetFileNameWithoutExtension(f)[5..], CultureInfo.InvariantCulture) < frames / 2))
                File.Copy(file, Path.Combine(half, Path.GetFileName(file)));

            // A first run warms the JIT and the thread pool, so neither measured run pays for them.
            Encode(half, Path.Combine(folder, "warm.4ds"));
            var (shortSeconds, shortMemory) = Encode(half, Path.Combine(folder, "half.4ds"));
            var (longSeconds, longMemory) = Encode(folder, Path.Combine(folder, "all.4ds"));
            int cores = Environment.ProcessorCount;
            double perSecond = frames / longSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frames / 2} frames: {shortSeconds:0.0} s, peak working set +{shortMemory >> 20} MiB"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frames} frames: {longSeconds:0.0} s, peak working set +{longMemory >> 20} MiB"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"encode: {perSecond:0.00} frames/s on {cores} cores = {perSecond / cores:0.000} frames/s per core; 300 frames would take {300 / perSecond:0} s"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"memory of {frames} frames over {frames / 2}: {(double)longMemory / Math.Max(1, shortMemory):0.00}x"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return Task.CompletedTask;
    }

    private static (double Seconds, long PeakWorkingSet) Encode(string folder, string output)
    {
        var memory = new MemorySampler(TimeSpan.FromMilliseconds(5));
        var watch = Stopwatch.StartNew();
        var sequence = CaptureSequence.Open(new MeshFolderFrames(folder, 30), null, 0, NoProgress.Instance);
        FourDsWriter.Write(output, sequence);
        var seconds = watch.Elapsed.TotalSeconds;
        memory.Stop();
        return (seconds, memory.PeakWorkingSetGrowth);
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
