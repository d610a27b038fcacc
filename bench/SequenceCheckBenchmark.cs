using System.Diagnostics;
using System.Globalization;
using System.Text;
using Encore.App;
using Encore.Engine.Configuration;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Logging;
using Encore.Engine.Platform;
using Encore.Engine.Routines;
using Encore.Engine.Scenes;
using Encore.TestKit;

namespace Encore.Bench;

/// <summary>
/// The frame-bound part of a sequence size check over a 10,000-key bucket: the listing fetched page by page into the
/// preference store and parsed, the stored dates looked up and the files selected, as the sequence downloader does
/// it, frame by frame in a headless runtime from a loopback bucket. Prints the longest frame as a ratio of the
/// 16.7 ms frame, beside the same work done in one frame on the main thread (what the check did before).
/// </summary>
public sealed class SequenceCheckBenchmark : IBenchmark
{
    private const int DefaultKeys = 10_000;
    private const int PageSize = 1000;
    private const double FrameMilliseconds = 1000.0 / 60;
    private const int Rounds = 5;

    public string Name => "sequence-check";

    public string Description => $"longest frame of a size check over a bucket listing [keys, default {DefaultKeys}]";

    public async Task RunAsync(IReadOnlyList<string> arguments)
    {
        var keys = arguments.Count > 0 ? int.Parse(arguments[0], CultureInfo.InvariantCulture) : DefaultKeys;
        var pages = Pages(keys);
        await using var bucket = new RawHttpServer((request, stream, stop) =>
            pages.TryGetValue(request.Target, out var page)
                ? RawHttpServer.WriteAnswerAsync(stream, 200, "OK", page, request.Method == "HEAD", stop)
                : RawHttpServer.WriteAnswerAsync(stream, 404, "Not Found", [], request.Method == "HEAD", stop));
        var folder = Directory.CreateTempSubdirectory("encore-bench-check-").FullName;
        try
        {
            var checks = new List<double>();
            var oneFrame = new List<double>();
            for (var round = 0; round <= Rounds; round++)
            {
                using var runtime = NewRuntime(Path.Combine(folder, "app" + round));
                var bucketUrl = bucket.Url();
                // As after a first download: every key has a stored date and its file, so each one is looked up and
                // looked at, and nothing is to be fetched.
                foreach (var key in Keys(keys))
                {
                    runtime.Preferences.SetString(key, Date);
                    File.WriteAllBytes(Path.Combine(runtime.AppInfo.AppDataFolder, key[(key.LastIndexOf('/') + 1)..]), new byte[10]);
                }
                var longest = LongestFrameOfCheck(runtime, bucketUrl);
                var single = SelectionInOneFrame(runtime, bucketUrl);
                if (round == 0) continue; // warm-up
                checks.Add(longest);
                oneFrame.Add(single);
            }

            var check = Median(checks);
            var before = Median(oneFrame);
            Console.WriteLine($"Size check over {keys} keys ({pages.Count} pages of {PageSize}), all of one track, every key with a stored date; " +
                              $"{Rounds} rounds after a warm-up, medians.");
            Console.WriteLine($"Longest frame of the check: {check:F2} ms = {check / FrameMilliseconds:F3} of a 16.7 ms frame (goal < 0.25)");
            Console.WriteLine($"The same parse, look-ups and selection in one frame on the main thread: {before:F2} ms = {before / FrameMilliseconds:F3} of a frame");
            Console.WriteLine($"Ratio one-frame / check: {before / check:F1}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private const string Date = "2026-12-23T07:02:53.000Z";

    private static IEnumerable<string> Keys(int count) =>
        Enumerable.Range(0, count).Select(i => $"vellmoor/main/part{i:D6}.4ds");

    // The listing as S3 pages it: by marker, the last key of the page before.
    private static Dictionary<string, byte[]> Pages(int count)
    {
        var pages = new Dictionary<string, byte[]>();
        string? marker = null;
        var chunks = Keys(count).Chunk(PageSize).ToList();
        foreach (var chunk in chunks)
        {
            var xml = new StringBuilder($"""<?xml version="1.0" encoding="UTF-8"?><ListBucketResult xmlns="{S3Namespace.Uri}"><Name>b</Name>""");
            xml.Append("<IsTruncated>").Append(chunk == chunks[^1] ? "false" : "true").Append("</IsTruncated>");
            foreach (var key in chunk)
                xml.Append("<Contents><Key>").Append(key).Append("</Key><LastModified>").Append(Date)
                    .Append("</LastModified><ETag>\"e\"</ETag><Size>10</Size><StorageClass>STANDARD</StorageClass></Contents>");
            xml.Append("</ListBucketResult>");
            pages[marker is null ? "/" : "/?marker=" + Uri.EscapeDataString(marker)] = Encoding.UTF8.GetBytes(xml.ToString());
            marker = chunk[^1];
        }
        return pages;
    }

    private static Runtime NewRuntime(string appData)
    {
        var settings = new Settings(AppSettings.Catalog);
        settings.Set(PlatformSettings.DataFolder, appData);
        var runtime = new Runtime(new RuntimeOptions { Log = new Log(), Settings = settings });
        var scene = runtime.Scenes.CreateScene("Start");
        new SceneObject("GameControl", scene).AddComponent<DownloadManager>();
        new SceneObject("Caller", scene).AddComponent<BenchCaller>();
        return runtime;
    }

    // The check's routine, stepped frame by frame; each frame's work is timed, the waits between frames are not.
    private static double LongestFrameOfCheck(Runtime runtime, string bucketUrl)
    {
        var host = new HeadlessHost(runtime);
        var manager = runtime.Scenes.Find("GameControl")!.GetComponent<DownloadManager>()!;
        var caller = runtime.Scenes.Find("Caller")!.GetComponent<BenchCaller>()!;
        List<SequenceSelection.Selected>? selected = null;
        caller.StartRoutine(Check(manager, runtime, bucketUrl, result => selected = result));
        var longest = 0.0;
        var frame = new Stopwatch();
        while (selected is null)
        {
            frame.Restart();
            host.Step();
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            Thread.Sleep(1);
        }
        if (selected.Count != 0) throw new InvalidOperationException($"{selected.Count} files selected; none expected");
        return longest;
    }

    private static System.Collections.IEnumerator Check(DownloadManager manager, Runtime runtime, string bucketUrl, Action<List<SequenceSelection.Selected>> done)
    {
        var reader = new BucketListingReader(manager, bucketUrl);
        yield return reader.Read();
        if (reader.Result != BucketListingReader.Outcome.Read) throw new InvalidOperationException("The listing was not read: " + reader.Result);
        var selecting = new SequenceSelection(runtime.AppInfo.AppDataFolder, "vellmoor", "main")
            .SelectAsync(reader.Listing!.Contents, runtime.Preferences, DateTime.UtcNow);
        yield return new WaitUntil(() => selecting.IsCompleted);
        done(selecting.Result);
    }

    // The stored pages parsed, every date looked up and the files selected, all at once on this thread.
    private static double SelectionInOneFrame(Runtime runtime, string bucketUrl)
    {
        var clock = Stopwatch.StartNew();
        var entries = BucketListingReader.ReadStored(runtime.Preferences, runtime.Log, bucketUrl)!;
        var rule = new SequenceSelection(runtime.AppInfo.AppDataFolder, "vellmoor", "main");
        var stored = rule.SequenceEntries(entries).ToDictionary(e => e.Key!, e => runtime.Preferences.GetString(e.Key!));
        var selected = rule.Select(entries, stored, DateTime.UtcNow);
        if (selected.Count != 0) throw new InvalidOperationException($"{selected.Count} files selected; none expected");
        return clock.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>The component the benchmark's check runs on.</summary>
    private sealed class BenchCaller : Component
    {
    }
}
