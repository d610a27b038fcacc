/*
 * Generates a file, serves it from an in-process server and fetches it repeatedly by two methods
 * that share one URL and one target path, so downloads must run one after another. RunAsync wraps
 * each method in a Measurement, which times the download, samples memory around it and deletes the
 * target afterwards. Medians and reports can be read only once a round other than the warm-up has
 * been recorded.
 */
using System.Diagnostics;
using System.Net;
using Encore.Engine.Networking;
using Encore.Engine.Networking.Handlers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Encore.Bench;

/// <summary>
/// Downloads one large file from a loopback Kestrel server through <see cref="HttpRequest"/> with a
/// <see cref="FileDownloadHandler"/>, its completion read within a millisecond of the end, and through a plain
/// <see cref="HttpClient"/> stream copy into a file, in alternating rounds. Prints both throughputs, their
/// ratio and the peak memory growth during each kind of download.
/// </summary>
public sealed class HttpFileDownloadBenchmark : IBenchmark
{
    private const int DefaultMegabytes = 200;
    /// <summary>
    /// Odd, so the median is a real middle value: index 7 / 2 = 3 of the sorted times has three on
    /// either side.
    /// </summary>
    private const int Rounds = 7;

    public string Name => "http";

    public string Description => $"file download through the engine's HTTP request vs. a plain HttpClient copy [megabytes, default {DefaultMegabytes}]";

    public async Task RunAsync(IReadOnlyList<string> arguments)
    {
        var megabytes = arguments.Count > 0 ? int.Parse(arguments[0]) : DefaultMegabytes;
        var folder = Path.Combine(Path.GetTempPath(), "encore-bench-http-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var source = Path.Combine(folder, "served.bin");
            WriteRandomFile(source, megabytes * 1024L * 1024L);
            // Declared inside the try, as are both clients, so they are disposed before the
            // finally block deletes the folder that holds the served file.
            await using var server = await StartServerAsync(source);
            // The port is known only after the server has started; Single holds because one
            // endpoint is configured.
            var url = server.Urls.Single() + "/served.bin";
            var target = Path.Combine(folder, "downloaded.bin");

            using var http = new HttpService(HostMap.Empty);
            using var plain = new HttpClient();
            var engine = new Measurement("engine HttpRequest + FileDownloadHandler", () => DownloadWithEngine(http, url, target));
            var baseline = new Measurement("HttpClient GetStreamAsync + CopyToAsync", () => DownloadWithHttpClient(plain, url, target));

            Console.WriteLine($"File: {megabytes} MB from {url}; warm-up once each, then {Rounds} alternated rounds.");
            await engine.RunAsync(target, warmUp: true);
            await baseline.RunAsync(target, warmUp: true);
            for (var round = 0; round < Rounds; round++)
            {
                await engine.RunAsync(target, warmUp: false);
                await baseline.RunAsync(target, warmUp: false);
            }

            var bytes = new FileInfo(source).Length;
            engine.Report(bytes);
            baseline.Report(bytes);
            // Throughput is the inverse of time for equal bytes, hence baseline over engine: 2.0 s
            // against 2.5 s gives 0.8, an engine slower than the goal.
            var ratio = baseline.MedianSeconds / engine.MedianSeconds;
            Console.WriteLine($"Throughput ratio engine/baseline (medians): {ratio:F3} (goal >= 0.9)");
            Console.WriteLine($"Peak memory growth during engine downloads: working set {Mb(engine.PeakWorkingSetGrowth):F1} MB, " +
                              $"managed heap {Mb(engine.PeakManagedGrowth):F1} MB (goal < 32 MB)");
            Console.WriteLine("Memory is sampled every 5 ms on a timer thread, growth over the value at the start of each download; " +
                              "the in-process server's own buffers are included for both methods.");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Blocks the calling thread until the request is done and returns an already completed task.
    /// An error becomes an exception, so a failed download never enters the recorded times.
    /// </summary>
    private static Task DownloadWithEngine(HttpService http, string url, string target)
    {
        using var request = http.Get(url);
        request.DownloadHandler = new FileDownloadHandler(target, removeFileOnAbort: true);
        request.Send();
        // Timed at the completion: a frame loop's 16 ms poll would add up to a frame to every download.
        SpinWait.SpinUntil(() => request.IsDone);
        if (request.Error is not null) throw new InvalidOperationException($"Engine download failed: {request.Error}");
        return Task.CompletedTask;
    }

    private static async Task DownloadWithHttpClient(HttpClient client, string url, string target)
    {
        await using var body = await client.GetStreamAsync(url);
        await using var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 81920, FileOptions.Asynchronous);
        await body.CopyToAsync(file);
    }

    private static void WriteRandomFile(string path, long length)
    {
        // The fixed seed makes the file's content repeatable between runs of the same size.
        var random = new Random(20240601);
        var chunk = new byte[1024 * 1024];
        using var file = File.Create(path);
        for (long written = 0; written < length; written += chunk.Length)
        {
            random.NextBytes(chunk);
            // The last write is cut to what remains: for 1.5 MB the second pass writes half a
            // chunk, although the counter still advances by a whole one.
            file.Write(chunk, 0, (int)Math.Min(chunk.Length, length - written));
        }
    }

    private static async Task<WebApplication> StartServerAsync(string file)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so a run does not depend on a particular one
        // being available.
        builder.WebHost.UseKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapGet("/served.bin", () => Results.File(file, "application/octet-stream"));
        await app.StartAsync();
        return app;
    }

    private static double Mb(long bytes) => bytes / (1024.0 * 1024.0);

    /// <summary>Times, and samples memory of, repeated downloads by one method.</summary>
    private sealed class Measurement(string label, Func<Task> download)
    {
        private readonly List<double> _seconds = new();

        /// <summary>
        /// Sorts a copy at each read, leaving the list in round order. An even count gives the
        /// upper of the two middle values, and an empty list throws.
        /// </summary>
        public double MedianSeconds => _seconds.Order().ElementAt(_seconds.Count / 2);
        public long PeakWorkingSetGrowth { get; private set; }
        public long PeakManagedGrowth { get; private set; }

        public async Task RunAsync(string target, bool warmUp)
        {
            // Created before the clock starts, because its constructor forces garbage collections
            // that would otherwise count as download time.
            var memory = new MemorySampler(TimeSpan.FromMilliseconds(5));
            var clock = Stopwatch.StartNew();
            try
            {
                await download();
            }
            finally
            {
                // The clock stops first, so waiting for the sampler thread to end is not timed.
                // Both stop even when the download throws.
                clock.Stop();
                memory.Stop();
            }

            if (!warmUp)
            {
                _seconds.Add(clock.Elapsed.TotalSeconds);
                // Keeps the largest growth over the recorded rounds, whereas time is reported as a
                // median.
                PeakWorkingSetGrowth = Math.Max(PeakWorkingSetGrowth, memory.PeakWorkingSetGrowth);
                PeakManagedGrowth = Math.Max(PeakManagedGrowth, memory.PeakManagedGrowth);
            }

            // Each download then starts without an existing target; after a failed one this is
            // skipped and the file goes with the folder.
            File.Delete(target);
        }

        public void Report(long bytes)
        {
            // Listed in the order the rounds ran, so a drift over time stays visible.
            var rates = string.Join(", ", _seconds.Select(s => $"{Mb(bytes) / s:F0}"));
            Console.WriteLine($"{label}: median {Mb(bytes) / MedianSeconds:F0} MB/s (rounds: {rates} MB/s); " +
                              $"peak growth working set {Mb(PeakWorkingSetGrowth):F1} MB, managed {Mb(PeakManagedGrowth):F1} MB");
        }
    }
}
