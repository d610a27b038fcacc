using Encore.EndToEnd.Rendering;
using Encore.EndToEnd.Road;
using Encore.EndToEnd.Support;

namespace Encore.EndToEnd.Desktop;

/// <summary>
/// The seeded explorer on the app itself, on the embedded default, for fixed seeds: headless from the album page
/// through the sheets and downloads, and in the window from inside Vellmoor (recording, the end panel, the close
/// back to the menu), where the UI check also measures the texts in their font. Both run side by side.
/// </summary>
public sealed class ExplorerRunTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(10);

    private static DesktopProcess.Result Explore(DesktopProcess app, bool window, int seed, int steps, string before)
    {
        var script = Path.Combine(app.DataFolder, "explore.script");
        File.WriteAllText(script, $"{before}\nexplore {steps}\nquit\n");
        string[] args = ["--script", script, "--seconds", "600", "--set", $"explore.seed={seed}"];
        return app.Run(window, Timeout, window ? args : [.. args, "--headless"]);
    }

    [WindowFact]
    public void Fixed_seeds_hold_every_check_from_the_album_page_and_from_inside_a_track()
    {
        using var menuApp = new DesktopProcess();
        using var trackApp = new DesktopProcess();
        var fromMenu = Task.Run(() => Explore(menuApp, window: false, seed: 6, steps: 40, """wait "NUMMERS BEKIJKEN" 300"""));
        var fromTrack = Task.Run(() => Explore(trackApp, window: true, seed: 5, steps: 25, string.Join('\n',
            RoadTests.ToTheTracks, RoadTests.VellmoorSizes, RoadTests.FullVersionDownloads, """wait "Sleep om rond te kijken" 240""")));

        foreach (var (run, seed, steps) in new[] { (fromMenu.Result, 6, 40), (fromTrack.Result, 5, 25) })
        {
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains($"[info] Explorer seed {seed}: {steps} steps (replay with --set explore.seed={seed})", run.Lines);
            Assert.Contains($"[info] Explorer seed {seed}: {steps} steps, every check held", run.Lines);
        }
        // Going home from the track closed it: its bundles were released on the way to the album page.
        Assert.Contains(fromTrack.Result.Lines, l => l.StartsWith("[warning] Unloading vellmoor", StringComparison.Ordinal));
    }
}
