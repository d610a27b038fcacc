/*
 * Measures what a full mesh and texture upload adds to a frame by running one scene twice, first
 * with uploads off and then with them on. RunAsync sets up the window, runtime and host, and
 * BuildScene attaches a FrameUploader to the object being drawn. Measure then drives the host for
 * a fixed number of frames, while the uploader's OnUpdate records the samples and, when its flag
 * is set, uploads. The uploader is the state shared by both runs, so each run begins with Reset
 * and its lists are read only after the host returns.
 */
using System.Diagnostics;
using System.Numerics;
using Encore.Engine.Configuration;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Platform;
using Encore.Engine.Rendering;
using Encore.Engine.Rendering.Materials;
using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Rendering.Textures;
using Encore.Engine.Scenes;
using Encore.Engine.Windowing.Hosting;
using Encore.Engine;

namespace Encore.Bench;

/// <summary>
/// In the window host, re-uploads a 60,000-vertex, 120,000-triangle dynamic mesh and a 1024x1024 DXT1 texture
/// every frame for 600 frames, and draws the same scene for 600 frames without uploads as the baseline.
/// Prints the median frame time of each, their ratio, and the managed bytes allocated per frame in steady state.
/// Runs in the app's own window size. Needs a display: run it under xvfb-run -a.
/// </summary>
public sealed class RenderUploadBenchmark : IBenchmark
{
    private const int Vertices = 60_000;
    private const int Triangles = 120_000;
    private const int TextureSize = 1024;
    private const int Frames = 600;
    private const int WarmUpFrames = 60;

    public string Name => "render";

    public string Description => "per-frame upload of a 60k-vertex mesh and a 1024x1024 DXT1 texture in the window host vs. drawing without uploads";

    public Task RunAsync(IReadOnlyList<string> arguments)
    {
        // The pattern rejects both an unset and an empty variable, and returns before the
        // temporary folder exists, so there is nothing to clean up.
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.Error.WriteLine("The render benchmark needs a display: run it under xvfb-run -a.");
            return Task.CompletedTask;
        }
        var data = Directory.CreateTempSubdirectory("encore-bench-render-").FullName;
        try
        {
            var settings = new Settings(EngineSettings.Catalog);
            settings.Set(PlatformSettings.DataFolder, data);
            var log = new Encore.Engine.Logging.Log();
            using var window = RaylibWindow.Open(new WindowOptions { Title = "render benchmark", Resizable = false }, log);
            // Declared after the window because it uses the window's backends: disposal runs in
            // reverse order, runtime first, and both end before the finally block deletes the data
            // folder.
            using var runtime = new Runtime(new RuntimeOptions { Settings = settings, Log = log, Backends = window.Backends });
            var host = new WindowHost(runtime, window);
            runtime.TargetFrameRate = 1000;
            var uploader = BuildScene(runtime);

            // The uploading run has to come last: Measure resets the counters, and the per-upload
            // figure printed below reads those of the latest run. After a draw-only run it would
            // divide zero by zero.
            uploader.Uploading = false;
            var baseline = Measure(host, uploader);
            uploader.Uploading = true;
            var uploading = Measure(host, uploader);

            Console.WriteLine($"frames measured:          {Frames - WarmUpFrames} of {Frames} per run (first {WarmUpFrames} skipped)");
            Console.WriteLine($"draw only, median frame:  {baseline.MedianMs:F2} ms ({baseline.BytesPerFrame:F1} managed bytes per frame)");
            Console.WriteLine($"upload + draw, median:    {uploading.MedianMs:F2} ms ({uploading.BytesPerFrame:F1} managed bytes per frame)");
            Console.WriteLine($"ratio upload / draw only: {uploading.MedianMs / baseline.MedianMs:F2}");
            Console.WriteLine($"upload path allocation:   {uploader.UploadBytes / (double)uploader.Uploads:F1} bytes per upload");
            var uploadCost = uploading.MedianMs - baseline.MedianMs;
            // The budget is 1000 / 60 = 16.67 ms, so an upload cost of 4 ms prints as 24 percent.
            Console.WriteLine($"upload cost per frame:    {uploadCost:F2} ms of the 16.67 ms budget of 60 fps ({uploadCost / (1000.0 / 60):P0})");
            Console.WriteLine($"room for 60 fps:          {(uploading.MedianMs < 1000.0 / 60 ? "yes" : "no")} (whole frame, drawing included: on a software renderer drawing 120,000 triangles dominates)");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
        return Task.CompletedTask;
    }

    private static (double MedianMs, double BytesPerFrame) Measure(WindowHost host, FrameUploader uploader)
    {
        uploader.Reset();
        // The frame count carries on from one run to the next, so the stop condition compares
        // against the count at the start of this run.
        var start = host.Runtime.Clock.FrameCount;
        host.Run(() => host.Runtime.Clock.FrameCount - start >= Frames);
        // Skipping comes before sorting; the other way round it would drop the fastest frames
        // instead of the first ones.
        var times = uploader.FrameTimes.Skip(WarmUpFrames).OrderBy(t => t).ToArray();
        var bytes = uploader.FrameBytes.Skip(WarmUpFrames).ToArray();
        // Takes the middle of the sorted times, or the upper of the two middle ones for an even
        // count. Bytes are averaged instead, so an allocation made in only a few frames still
        // shows.
        return (times[times.Length / 2], bytes.Average());
    }

    private static FrameUploader BuildScene(Runtime runtime)
    {
        var scene = runtime.Scenes.CreateScene("Bench");
        var camera = new SceneObject("camera", scene);
        camera.Transform.LocalPosition = new Vector3(0, 0, -2.5f);
        camera.AddComponent<Camera>();

        var performer = new SceneObject("performer", scene);
        var mesh = new Mesh { Name = "performer" };
        mesh.MarkDynamic();
        var texture = new Texture2D(TextureSize, TextureSize, TextureFormat.DXT1) { WrapMode = TextureWrapMode.Clamp };
        performer.AddComponent<MeshFilter>().SharedMesh = mesh;
        performer.AddComponent<MeshRenderer>().SharedMaterial = new Material("_BaseMap") { MainTexture = texture };
        var uploader = performer.AddComponent<FrameUploader>();
        // Fill hands over the mesh and texture that OnUpdate needs, so it must run before the
        // first frame.
        uploader.Fill(mesh, texture);
        return uploader;
    }

    /// <summary>Refills and re-uploads the mesh and texture each frame from arrays made once, and samples frame times and allocation.</summary>
    private sealed class FrameUploader : Component
    {
        private readonly Vector3[] _positions = new Vector3[Vertices];
        private readonly Vector2[] _uvs = new Vector2[Vertices];
        private readonly Vector3[] _normals = new Vector3[Vertices];
        private readonly int[] _indices = new int[Triangles * 3];
        private readonly byte[] _textureBytes = new byte[TextureFormats.ByteSize(TextureFormat.DXT1, TextureSize, TextureSize)];
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private Mesh _mesh = null!;
        private Texture2D _texture = null!;
        /// <summary>
        /// NaN means there is no earlier frame to measure from; _lastBytes is read only when this
        /// holds a real time.
        /// </summary>
        private double _lastTime = double.NaN;
        private long _lastBytes;
        // Bytes are sampled at the start of each once-per-frame call, so a sample spans one whole frame.

        public bool Uploading;

        /// <summary>
        /// The capacity is also the limit OnUpdate checks, so the list never grows and adds no
        /// allocation of its own to the samples.
        /// </summary>
        public List<double> FrameTimes { get; } = new(Frames);

        public List<long> FrameBytes { get; } = new(Frames);

        public long UploadBytes { get; private set; }

        public int Uploads { get; private set; }

        public void Fill(Mesh mesh, Texture2D texture)
        {
            _mesh = mesh;
            _texture = texture;
            // A wavy sheet of 300 x 200 vertices, two triangles per cell (120,000 up to the last row).
            const int columns = 300;
            for (var i = 0; i < Vertices; i++)
            {
                // Integer division gives the row: vertex 301 is column 1, row 1, and the last
                // vertex, 59,999, gets u = v = 1.
                float u = i % columns / (float)(columns - 1), v = i / columns / 199f;
                _positions[i] = new Vector3(u * 2 - 1, v * 2 - 1, 0.05f * MathF.Sin(u * 20));
                _uvs[i] = new Vector2(u, v);
                _normals[i] = -Vector3.UnitZ;
            }
            for (var t = 0; t < Triangles / 2; t++)
            {
                // Steps over the last column, which has no right-hand neighbour: t = 298 gives
                // cell 298, t = 299 gives cell 300.
                var cell = t % (columns - 1) + t / (columns - 1) * columns;
                // The sheet has 299 x 199 = 59,501 cells but the loop makes 60,000, so the rest
                // wrap round to low cells. The largest result, 59,698, keeps cell + columns + 1 at
                // 59,999, the last vertex.
                cell %= Vertices - columns - 1;
                var at = t * 6;
                _indices[at] = cell;
                // Cell 0 becomes triangles (0, 300, 1) and (1, 300, 301), which share an edge and
                // wind the same way.
                _indices[at + 1] = _indices[at + 4] = cell + columns;
                _indices[at + 2] = _indices[at + 3] = cell + 1;
                _indices[at + 5] = cell + columns + 1;
            }
            new Random(7).NextBytes(_textureBytes);
            // Gives the draw-only run a complete mesh and texture to draw.
            Upload();
        }

        public void Reset()
        {
            FrameTimes.Clear();
            FrameBytes.Clear();
            UploadBytes = 0;
            Uploads = 0;
            // Keeps the pause between two runs from being recorded as a frame.
            _lastTime = double.NaN;
        }

        protected override void OnUpdate()
        {
            var now = _clock.Elapsed.TotalMilliseconds;
            // Counts this thread only; allocations made on other threads do not appear in the
            // figures.
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            if (!double.IsNaN(_lastTime) && FrameTimes.Count < FrameTimes.Capacity)
            {
                FrameTimes.Add(now - _lastTime);
                FrameBytes.Add(bytes - _lastBytes);
            }
            _lastTime = now;
            if (Uploading)
            {
                // Changes one vertex and one texture byte in place, so the content varies between
                // uploads without allocating.
                _positions[0].Z = (float)Math.Sin(now);
                _textureBytes[0]++;
                Upload();
                UploadBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                Uploads++;
            }
            _lastBytes = bytes;
        }

        /// <summary>
        /// Passes the whole arrays each time, however little changed, so every upload costs a full
        /// refill.
        /// </summary>
        private void Upload()
        {
            _mesh.SetVertices(_positions);
            _mesh.SetUVs(_uvs);
            _mesh.SetNormals(_normals);
            _mesh.SetTriangles(_indices);
            _mesh.UploadMeshData();
            _texture.LoadRawTextureData(_textureBytes);
            _texture.Apply();
        }
    }
}
