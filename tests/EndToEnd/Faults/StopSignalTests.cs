/*
 * Stops a real app process in the middle of a paced download, then runs it again on the same data
 * folder to see the download resume. The relay serves as the clock and the witness: its byte count
 * tells when to stop the first run, and its recorded request and answer show what the second run
 * asked for. Between the runs the test inspects the partial file and the preference store on disk.
 * The window case needs a virtual display; the two signal cases run headless.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Encore.EndToEnd.Road;
using Encore.EndToEnd.Support;
using Encore.Engine.Storage;
using Encore.TestKit;

namespace Encore.EndToEnd.Faults;

/// <summary>
/// SIGTERM and SIGINT (headless) and the window's close request, while Vellmoor's sequence downloads, on a real
/// process: the run ends at once with exit code 0, the partial file stays (never at the final name), the preference
/// store is closed cleanly, and the next run asks only for the rest.
/// </summary>
public sealed partial class StopSignalTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromMinutes(4);

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("window")]
    public async Task A_stop_mid_download_ends_the_run_with_exit_0_keeping_the_partial_file_for_the_next_run(string stop)
    {
        var window = stop == "window";
        if (window && !VirtualDisplay.IsAvailable) Assert.Fail("interactive window tests need Xvfb and xdotool (apt-get install xvfb xdotool)");
        // At this pace the 2,000,000 bytes awaited below take about half a second, which leaves
        // the transfer still under way when the stop arrives.
        await using var content = await FaultContent.StartAsync(bytesPerSecond: 4_000_000);
        using var app = new DesktopProcess();
        using var scripts = new TempFolder("encore-signal-script-");
        var download = scripts.File("download.script");
        File.WriteAllText(download, string.Join('\n', RoadTests.ToTheTracks, RoadTests.VellmoorSizes, RoadTests.FullVersionDownloads));
        var final = Path.Combine(app.DataFolder, "vellmoor.4ds");
        var partial = final + ".partial";

        double stopSeconds;
        // Disposal runs in reverse order, so the app is gone before the display it draws on. A
        // null display is fine for the headless cases, since using skips null.
        using (var display = window ? VirtualDisplay.Start() : null)
        using (var running = window
                   ? RunningDesktop.Start(display!, app.DataFolder, ["--seconds", "300", "--script", download, .. content.AppArguments])
                   : RunningDesktop.StartHeadless(app.DataFolder, ["--headless", "--seconds", "300", "--script", download, .. content.AppArguments]))
        {
            running.WaitForLine(l => l.StartsWith("[info] Encore starting"), Bound);
            // Signal 2 is SIGINT. A process inherits an ignored signal from its parent, as happens
            // with background jobs of some shells, and would then never react to it.
            if (stop == "INT") Assert.False(running.Ignores(2), "the app was started with SIGINT ignored, so this run cannot show how it answers it");
            // Looks at the first sequence request only; an empty list does not match the pattern,
            // so the wait also covers the time before the request is made.
            await Until(() => content.SequenceGets is [{ BodyBytes: > 2_000_000 }, ..], running);
            var watch = Stopwatch.StartNew();
            if (window) running.CloseWindow();
            else running.Signal(stop);
            var code = running.WaitForExit(Bound);
            stopSeconds = watch.Elapsed.TotalSeconds;

            Assert.True(code == 0, running.Output);
            if (!window) Assert.Contains($"[info] Encore stopping on SIG{stop}", running.Lines);
            Assert.Contains(running.Lines, l => l.StartsWith("[info] Encore stopped after "));
            Assert.DoesNotContain(running.Lines, l => l.StartsWith("[error]"));
        }
        // The goal is within a second (0.2 s on a quiet machine); the bound leaves room for a busy one.
        Assert.True(stopSeconds < 5, $"the run took {stopSeconds:0.00} s to stop");
        Assert.False(File.Exists(final));
        // Length throws when the file is missing, so this line also proves that the partial file
        // exists. The range below then requires it to be neither empty nor complete.
        var kept = new FileInfo(partial).Length;
        Assert.InRange(kept, 1, new FileInfo(content.Sequence).Length - 1);
        // SQLite removes its write-ahead log when the last connection closes cleanly.
        Assert.False(File.Exists(Path.Combine(app.DataFolder, PreferenceStore.DefaultFileName + "-wal")));

        var resume = scripts.File("resume.script");
        File.WriteAllText(resume, string.Join('\n', RoadTests.ToTheTracks, RoadTests.VellmoorSizes, "tap \"VOLLEDIG (\""));
        var again = app.Run(window: false, Bound, ["--headless", "--seconds", "300", "--script", resume, "--until", "Completed downloading volumetric", .. content.AppArguments]);

        Assert.True(again.ExitCode == 0, again.Output);
        // The last sequence request belongs to the second run, as the first process has exited by
        // now.
        var resumed = content.SequenceGets[^1];
        var range = RangeStart().Match(resumed.Request);
        Assert.True(range.Success, resumed.Request);
        // The resume point may lie before the end of the kept file but not past it, which would
        // leave a gap. Zero would mean starting over.
        Assert.InRange(long.Parse(range.Groups[1].Value), 1, kept);
        Assert.StartsWith("HTTP/1.1 206", resumed.ResponseHead);
        // Comparing every byte catches a wrongly joined file that happens to have the right
        // length.
        Assert.Equal(File.ReadAllBytes(content.Sequence), File.ReadAllBytes(final));
        Assert.False(File.Exists(partial));
    }

    /// <summary>
    /// Polls every 20 ms until the condition holds, and gives up after the same bound as the runs,
    /// with the app's output in the exception.
    /// </summary>
    private static async Task Until(Func<bool> condition, RunningDesktop running)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the download did not get under way; output:\n" + running.Output);
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Captures the first byte asked for: "Range: bytes=2500000-" gives 2500000.
    /// </summary>
    [GeneratedRegex(@"Range: bytes=(\d+)-")]
    private static partial Regex RangeStart();
}
