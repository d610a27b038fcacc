using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Encore.Engine.Hosting;
using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Routines;
using Encore.Engine.Scenes;

namespace Encore.Bench;

/// <summary>
/// Plays the demo performer (60,000 vertices, 1024² BC1) through the sequence player in a headless runtime
/// paced at 60 frames per second, and measures the managed bytes the main thread allocates per frame in steady
/// state, against the bytes one model would cost if its arrays were allocated per upload.
/// </summary>
public sealed class PlayerBenchmark : IBenchmark
{
    private const int Vertices = 60_000;
    private const int TextureSize = 1024;
    private const int WarmUpFrames = 60;
    private const int DefaultFrames = 300;

    public string Name => "player";

    public string Description => $"sequence player: managed bytes per frame in steady state vs. one model's arrays [frames, default {DefaultFrames}]";

    public Task RunAsync(IReadOnlyList<string> arguments)
    {
        int frames = arguments.Count > 0 ? int.Parse(arguments[0], CultureInfo.InvariantCulture) : DefaultFrames;
        using (var performer = new PerformerFile(Name, 90, 30f, TextureSize, Vertices)) Measure(performer.Folder, frames);
        return Task.CompletedTask;
    }

    private static void Measure(string folder, int frames)
    {
        using var rig = new HeadlessPerformer(folder);
        var (runtime, host, scene, performer, player) = (rig.Runtime, rig.Host, rig.Scene, rig.Performer, rig.Player);
        player.SequenceName = PerformerFile.FileName;
        player.SequenceDataPath = folder + "/";
        var uploads = 0;
        player.OnNewModel += () => uploads++;

        // The frame loop's own share (its per-frame copies of the live components and routines) is measured
        // on a stand-in with as many components and one routine, and subtracted.
        var standIn = new SceneObject("Stand-in", scene);
        standIn.AddComponent<MeshFilter>();
        standIn.AddComponent<MeshRenderer>();
        standIn.AddComponent<IdlePoller>();
        Run(host, WarmUpFrames);
        long idleBefore = GC.GetAllocatedBytesForCurrentThread();
        Run(host, frames);
        long idle = GC.GetAllocatedBytesForCurrentThread() - idleBefore;
        runtime.Destroy(standIn);

        performer.SetActive(true);

        Run(host, WarmUpFrames);
        if (!player.IsInitialized) throw new InvalidOperationException("The player could not open the benchmark sequence.");


        var uploadsBefore = uploads;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        Run(host, frames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var seconds = clock.Elapsed.TotalSeconds;
        var steadyUploads = uploads - uploadsBefore;

        var source = DataSource4DS.CreateDataSource(SequenceLocations.Of(runtime), 0, PerformerFile.FileName, false, folder + "/", 0, -1, OUT_RANGE_MODE.Loop, false)!;
        Bridge4DS.DestroySequence(source.FDVUUID);
        long modelBytes = source.MaxVertices * (12L + 8 + 12) + source.MaxTriangles * 12L + FrameTextures.ByteLength(source.TextureFormat, source.TextureSize);
        double perFrame = (double)(allocated - idle) / frames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{frames} frames in {seconds:0.00} s, {steadyUploads} models uploaded ({steadyUploads / seconds:0.0} per second), {source.MaxVertices} vertices, {source.TextureSize}² {source.TextureFormat}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"managed allocation: {allocated} bytes with the player, {idle} bytes with a stand-in of as many components and routines; the player's share {perFrame:0.0} bytes per frame (goal 0)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"baseline, one model's arrays allocated per upload: {modelBytes} bytes; ratio per frame {perFrame / modelBytes:0.000000}"));
    }

    // Frames paced at the target rate in real time, so the decoder's clock hands out models as in the window.
    private static void Run(HeadlessHost host, int frames)
    {
        var pace = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            var wait = (i + 1) * host.FrameSeconds - pace.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    /// <summary>A component polling nothing on a routine, as the player's routine polls the decoder.</summary>
    private sealed class IdlePoller : Component
    {
        private readonly WaitForSeconds _interval = new(0.01);

        protected override void OnFirstFrame() => StartRoutine(Poll());

        private IEnumerator Poll()
        {
            while (true) yield return _interval;
        }
    }
}
