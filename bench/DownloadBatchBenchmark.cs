using System.Diagnostics;
using System.Runtime.InteropServices;
using Encore.App;
using Encore.ContentServer.Hosting;
using Encore.Engine.Configuration;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Logging;
using Encore.Engine.Platform;
using Encore.Engine.Scenes;

namespace Encore.Bench;

/// <summary>
/// One batch of many large files through <see cref="DownloadManager"/> (HEAD sizing, then every transfer at once,
/// inside a runtime driven by a headless host in real time) against the same files fetched by plain concurrent
/// <see cref="HttpClient"/> stream copies, both from the loopback content server, in alternated rounds. Prints
/// both throughputs, their ratio, the time the batch takes beyond the plain copy in frames (its fixed cost: the
/// HEAD round and the frame steps) and the peak memory growth of the batch. Each batch is timed at its completion
/// callback, not at the next frame of the loop that runs it.
/// </summary>
public sealed class DownloadBatchBenchmark : IBenchmark
{
    private const int DefaultFiles = 16;
    private const int DefaultMegabytes = 32;
    private const int Rounds = 5;
    private const string Token = "bench-token";
    private const int AppFrameRate = 60;

    public string Name => "download";

    public string Description =>
        $"one download-manager batch vs. concurrent HttpClient copies [files, default {DefaultFiles}] [megabytes each, default {DefaultMegabytes}]";

    public async Task RunAsync(IReadOnlyList<string> arguments)
    {
        var files = arguments.Count > 0 ? int.Parse(arguments[0]) : DefaultFiles;
        var megabytes = arguments.Count > 1 ? int.Parse(arguments[1]) : DefaultMegabytes;
        var folder = Directory.CreateTempSubdirectory("encore-bench-download-").FullName;
        try
        {
            var content = Path.Combine(folder, "content");
            var names = Enumerable.Range(0, files).Select(i => $"sequences/file{i:D2}.4ds").ToList();
            foreach (var name in names) WriteRandomFile(Path.Combine(content, "storage", name), megabytes * 1024L * 1024L);
            await using var server = await ContentServerHost.StartAsync(new ContentServerOptions
            {
                ContentFolder = content,
                Port = 0,
                AccessToken = Token,
            });
            var urls = names.Select(name => new Uri(server.BaseUrl + "/storage/" + name)).ToList();

            using var engine = new EngineBatch(Path.Combine(folder, "app"));
            using var plain = new HttpClient();
            var baselineFolder = Path.Combine(folder, "plain");
            var manager = new Measurement("DownloadManager batch (HEAD sizing + streamed files)", () => engine.Download(urls));
            var baseline = new Measurement("concurrent HttpClient GetStreamAsync + CopyToAsync", () => DownloadPlainAsync(plain, urls, baselineFolder));

            Console.WriteLine($"Batch: {files} files of {megabytes} MB from {server.BaseUrl}/storage; warm-up once each, then {Rounds} alternated rounds.");
            await manager.RunAsync(warmUp: true);
            await baseline.RunAsync(warmUp: true);
            for (var round = 0; round < Rounds; round++)
            {
                await manager.RunAsync(warmUp: false);
                await baseline.RunAsync(warmUp: false);
            }

            var bytes = files * megabytes * 1024L * 1024L;
            manager.Report(bytes);
            baseline.Report(bytes);
            Console.WriteLine($"Throughput ratio manager/baseline (medians): {baseline.MedianSeconds / manager.MedianSeconds:F3} (goal >= 0.85)");
            var beyond = manager.MedianSeconds - baseline.MedianSeconds;
            Console.WriteLine($"Batch beyond the plain copy (medians): {beyond * 1000:F1} ms = {beyond * AppFrameRate:F2} frames of the app's 60 per second (goal <= 1 frame)");
            Console.WriteLine($"Peak memory growth during manager batches: working set {Mb(manager.PeakWorkingSetGrowth):F1} MB, " +
                              $"managed heap {Mb(manager.PeakManagedGrowth):F1} MB (goal < 64 MB)");
            Console.WriteLine("Memory is sampled every 5 ms on a timer thread, growth over the value at the start of each batch; " +
                              "the in-process server's own buffers are included for both methods.");
            Console.WriteLine("The manager runs at the app's 60 frames per second and records the files' completion dates in the " +
                              "preference store (one commit per batch); set TMPDIR to choose the disk the files go to.");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<long> DownloadPlainAsync(HttpClient client, IReadOnlyList<Uri> urls, string folder)
    {
        Directory.CreateDirectory(folder);
        await Task.WhenAll(urls.Select(async url =>
        {
            await using var body = await client.GetStreamAsync(url);
            await using var file = new FileStream(Path.Combine(folder, Path.GetFileName(url.LocalPath)), FileMode.Create,
                FileAccess.Write, FileShare.None, 81920, FileOptions.Asynchronous);
            await body.CopyToAsync(file);
        }));
        return Stopwatch.GetTimestamp();
    }

    private static void WriteRandomFile(string path, long length)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The seed depends only on the length of the path, so the content is repeatable, and paths
        // of equal length, such as those of file00 and file15, get the same bytes.
        var random = new Random(path.Length * 7919);
        var chunk = new byte[1024 * 1024];
        using var file = File.Create(path);
        // The counter advances by a full chunk even if the last write is shorter; Math.Min does
        // the trimming. A length of 2.5 MB would be written as 1, 1 and 0.5 MB.
        for (long written = 0; written < length; written += chunk.Length)
        {
            random.NextBytes(chunk);
            file.Write(chunk, 0, (int)Math.Min(chunk.Length, length - written));
        }
    }

    // Every round starts with no written data still waiting for the disk, so that no round pays for the writes
    // of the one before it (a committed preference write waits for all of them on ext4).
    private static void FlushDirtyPages()
    {
        // sync comes from the Unix C library, so on Windows a round starts without this flush.
        if (!OperatingSystem.IsWindows()) sync();
    }

    [DllImport("libc")]
    private static extern void sync();

    /// <summary>
    /// Divides by 1,048,576, the same megabyte the size argument is multiplied by.
    /// </summary>
    private static double Mb(long bytes) => bytes / (1024.0 * 1024.0);

    /// <summary>A runtime with "GameControl" and its download manager, run in real time by a headless host.</summary>
    private sealed class EngineBatch : IDisposable
    {
        private readonly Runtime _runtime;
        private readonly HeadlessHost _host;
        private readonly DownloadManager _manager;
        private readonly BenchCaller _caller;
        private readonly string _appData;

        public EngineBatch(string appData)
        {
            _appData = appData;
            var settings = new Settings(AppSettings.Catalog);
            settings.Set(PlatformSettings.DataFolder, appData);
            _runtime = new Runtime(new RuntimeOptions { Log = new Log(), Settings = settings });
            _host = new HeadlessHost(_runtime);
            var scene = _runtime.Scenes.CreateScene("Start");
            _manager = new SceneObject("GameControl", scene).AddComponent<DownloadManager>();
            _caller = new SceneObject("Caller", scene).AddComponent<BenchCaller>();
        }

        /// <summary>Runs one batch; returns the <see cref="Stopwatch"/> timestamp of its completion callback.</summary>
        public Task<long> Download(IReadOnlyList<Uri> urls)
        {
            var mapping = urls.ToDictionary(
                url => new FileInfo(Path.Combine(_appData, Path.GetFileName(url.LocalPath))),
                url => new UriWrapper(url, 0));
            (bool Ok, bool Canceled)? outcome = null;
            long completedAt = 0;
            var job = _manager.CreateStorageJob(mapping, overwrite: true, null, null);
            _caller.StartRoutine(_manager.yieldBatch([job], verified: true, (ok, canceled) =>
            {
                completedAt = Stopwatch.GetTimestamp();
                outcome = (ok, canceled);
            }, null, null));
            _host.RunRealTime(() => outcome is not null);
            if (outcome != (true, false)) throw new InvalidOperationException($"The batch ended with {outcome}.");
            return Task.FromResult(completedAt);
        }

        public void Dispose() => _runtime.Dispose();
    }

    /// <summary>The component the benchmark starts its batches on.</summary>
    private sealed class BenchCaller : Component
    {
    }

    /// <summary>Times, and samples memory of, repeated batches by one method.</summary>
    private sealed class Measurement(string label, Func<Task<long>> download)
    {
        private readonly List<double> _seconds = new();

        public double MedianSeconds => _seconds.Order().ElementAt(_seconds.Count / 2);
        public long PeakWorkingSetGrowth { get; private set; }
        public long PeakManagedGrowth { get; private set; }

        public async Task RunAsync(bool warmUp)
        {
            FlushDirtyPages();
            var memory = new MemorySampler(TimeSpan.FromMilliseconds(5));
            var started = Stopwatch.GetTimestamp();
            long completed;
            try
            {
                completed = await download();
            }
            finally
            {
                memory.Stop();
            }

            if (warmUp) return;
            _seconds.Add(Stopwatch.GetElapsedTime(started, completed).TotalSeconds);
            PeakWorkingSetGrowth = Math.Max(PeakWorkingSetGrowth, memory.PeakWorkingSetGrowth);
            PeakManagedGrowth = Math.Max(PeakManagedGrowth, memory.PeakManagedGrowth);
        }

        public void Report(long bytes)
        {
            var rates = string.Join(", ", _seconds.Select(s => $"{Mb(bytes) / s:F0}"));
            Console.WriteLine($"{label}: median {Mb(bytes) / MedianSeconds:F0} MB/s (rounds: {rates} MB/s); " +
                              $"peak growth working set {Mb(PeakWorkingSetGrowth):F1} MB, managed {Mb(PeakManagedGrowth):F1} MB");
        }
    }
}
