using Encore.EndToEnd.Road;
using Encore.EndToEnd.Support;
using Encore.TestKit;

namespace Encore.EndToEnd.Faults;

/// <summary>
/// A downloaded sequence damaged on disk (a run of random bytes in its middle, as a bad sector or a cut copy leaves):
/// the next size check counts it as needing download, the sheet asks for the full version again, and that download
/// makes the file whole; nothing else of the track is fetched again.
/// </summary>
public sealed class DamagedSequenceRunTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromMinutes(4);

    [Fact]
    public async Task A_damaged_sequence_is_asked_for_again_by_the_size_check_and_the_download_makes_it_whole()
    {
        await using var content = await FaultContent.StartAsync(bytesPerSecond: 0);
        using var app = new DesktopProcess();
        using var scripts = new TempFolder("encore-damaged-script-");
        var download = scripts.File("download.script");
        File.WriteAllText(download, string.Join('\n', RoadTests.ToTheTracks, RoadTests.VellmoorSizes, "tap \"VOLLEDIG (\""));
        string[] Args(string script) => ["--headless", "--seconds", "300", "--script", script, "--until", "Completed downloading volumetric", .. content.AppArguments];
        var first = app.Run(window: false, Bound, Args(download));
        Assert.True(first.ExitCode == 0, first.Output);

        var local = Path.Combine(app.DataFolder, "vellmoor.4ds");
        var whole = File.ReadAllBytes(content.Sequence);
        Assert.Equal(whole, File.ReadAllBytes(local));
        var damage = new byte[256 << 10];
        new Random(23).NextBytes(damage);
        using (var file = new FileStream(local, FileMode.Open, FileAccess.Write))
        {
            file.Position = whole.Length / 2;
            file.Write(damage);
        }
        var asked = content.Relay.Exchanges.Count;

        var again = app.Run(window: false, Bound, Args(download));

        Assert.True(again.ExitCode == 0, again.Output);
        Assert.True(again.Lines.Any(l => l.StartsWith("[warning] Adding to dictionary: vellmoor/main/vellmoor.4ds,") && l.EndsWith("reason: Damaged")), again.Output);
        Assert.Equal(whole, File.ReadAllBytes(local));
        Assert.False(File.Exists(local + ".partial"));
        // Only the sequence came again: the bundle was cached and whole.
        var fetched = content.Relay.Exchanges.Skip(asked).Where(e => e.Request.StartsWith("GET ", StringComparison.Ordinal)).Select(e => e.Request.Split(' ')[1]).ToList();
        Assert.Contains("/vellmoor/main/vellmoor.4ds", fetched);
        Assert.DoesNotContain(fetched, f => f.EndsWith("/vellmoor", StringComparison.Ordinal));
    }
}
