/*
 * Checks how the analytics service delivers its lines to a collector over HTTP, using a local test
 * server that appends what it receives to a file. Events go to an events file and to a pending
 * file; posting happens in the background and empties the pending file on success. The tests
 * therefore poll for the outcome, and compare files to see what was delivered and what is still
 * queued.
 */
using Encore.App.Tests.Startup;
using Encore.Engine.Analytics;
using Encore.Engine.Configuration;
using Encore.Engine.Logging;
using Encore.Engine.Platform;

namespace Encore.App.Tests.Analytics;

public class AnalyticsPostingTests : IAsyncLifetime
{
    private StartupFixture _f = null!;

    public async Task InitializeAsync() => _f = await StartupFixture.WithServerAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    // The service adds the token from api.accessToken.
    private string Collector => _f.Server!.ApiBaseUrl + "/analytics";

    /// <summary>
    /// Written by the test server as posts arrive; it does not exist before the first one, so
    /// readers check for it.
    /// </summary>
    private string CollectedFile => Path.Combine(_f.ContentFolder, "analytics.log");

    // Generous: the posts run on the thread pool, which a busy machine starves for seconds.
    private static bool Eventually(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(60));

    [Fact]
    public async Task With_a_collector_every_line_is_posted_in_the_background_and_taken_off_the_queue()
    {
        // Set before the first event is logged, so that both events have a collector to go to.
        _f.Runtime.Settings.Set(AnalyticsSettings.CollectorUrl, Collector);
        var service = _f.Runtime.Analytics;
        Assert.Equal(DependencyStatus.Available, await service.CheckDependenciesAsync());

        service.LogEvent("share_button_tapped");
        service.LogEvent("volumetric_opened", "name", "Night");

        Assert.True(Eventually(() => File.Exists(CollectedFile) && File.ReadAllLines(CollectedFile).Length == 2));
        // Compares whole lines in order, so a lost, repeated, reordered or altered line fails.
        Assert.Equal(File.ReadAllLines(service.EventsFile), File.ReadAllLines(CollectedFile));
        // Polled separately, since the collector can have the lines before the service has taken
        // them off its queue.
        Assert.True(Eventually(() => new FileInfo(service.PendingFile).Length == 0));
    }

    [Fact]
    public async Task A_failed_post_keeps_the_lines_for_the_next_start()
    {
        var folder = Path.Combine(_f.DataFolder, "shared");
        // Nothing is expected to listen on port 1 of the loopback address, so the post fails
        // quickly.
        using (var first = Runtime(folder, "http://127.0.0.1:1/api/analytics"))
        {
            first.Analytics.LogEvent("share_button_tapped");
            // Waits for the failure to be logged, so the second event is added to a queue that
            // already holds an unsent line.
            Assert.True(Eventually(() => _f.Captured.Messages(LogLevel.Warning).Any(m => m.StartsWith("Analytics lines could not be posted"))));
            first.Analytics.LogEvent("url_opened", "url", "https://example.test");
        }
        // Read after the first runtime is disposed: both the line whose post failed and the later
        // one must still be on disk.
        Assert.Equal(2, File.ReadAllLines(Path.Combine(folder, "analytics", AnalyticsService.PendingFileName)).Length);
        Assert.DoesNotContain(_f.Captured.Lines, l => l.Message.Contains(StartupFixture.Token));

        // Uses the same data folder with a working collector and logs nothing new, so the two
        // lines that arrive can only come from the saved queue.
        using var second = Runtime(folder, Collector);
        Assert.Equal(DependencyStatus.Available, await second.Analytics.CheckDependenciesAsync());

        Assert.True(Eventually(() => File.Exists(CollectedFile) && File.ReadAllLines(CollectedFile).Length == 2));
        Assert.True(Eventually(() => new FileInfo(second.Analytics.PendingFile).Length == 0));
    }

    /// <summary>
    /// Builds a separate runtime on a chosen folder, so that two can follow each other on the same
    /// data as two starts of the app would. It logs to the fixture's capture, where the tests look
    /// for warnings.
    /// </summary>
    private Encore.Engine.Core.Runtime Runtime(string dataFolder, string collector)
    {
        var settings = new Settings(AppSettings.Catalog);
        settings.Set(PlatformSettings.DataFolder, dataFolder);
        settings.Set(AnalyticsSettings.CollectorUrl, collector);
        settings.Set(AppSettings.ApiAccessToken, StartupFixture.Token);
        return new Encore.Engine.Core.Runtime(new Encore.Engine.Core.RuntimeOptions { Settings = settings, Log = new Log(_f.Captured) });
    }
}
