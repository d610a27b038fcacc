/*
 * Checks the analytics service against real files in the fixture's data folder. The tests call the
 * service through the runtime, then read back its events file, one JSON object a line, or look at
 * the folder and the captured log. The dependency check is covered for its working, switched-off
 * and blocked outcomes, and for a runtime disposed while it is still running.
 */
using System.Text.Json;
using Encore.Engine.Analytics;
using Encore.Engine.Configuration;
using Encore.Engine.Tests.Support;

namespace Encore.Engine.Tests.Analytics;

public class AnalyticsServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees the files or
    /// settings of another.
    /// </summary>
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private AnalyticsService Service => _f.Runtime.Analytics;

    /// <summary>
    /// Clone copies each element out of its JsonDocument, so that it does not depend on the
    /// document's lifetime. A line that is not one complete JSON value makes Parse throw and fails
    /// the test.
    /// </summary>
    private JsonElement[] Lines() =>
        File.ReadAllLines(Service.EventsFile).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();

    [Fact]
    public async Task The_check_reports_available_when_switched_on_with_a_writable_folder()
    {
        Assert.Equal(DependencyStatus.Available, await Service.CheckDependenciesAsync());
        Assert.True(Directory.Exists(Service.Folder));
        // An empty folder shows that the check has removed its own probe file.
        Assert.Empty(Directory.GetFiles(Service.Folder));
        Assert.Equal(AnalyticsApp.DefaultName, Service.DefaultInstance.Name);
        Assert.Same(Service, Service.DefaultInstance.Service);
    }

    [Fact]
    public void Disposing_waits_for_a_check_still_running_so_no_probe_is_written_after()
    {
        // The check writes a probe file in the app data folder; run after the runtime is gone, it races the removal
        // of that folder.
        var check = Service.CheckDependenciesAsync();
        _f.Runtime.Dispose();

        // The task is not awaited here, so that only the waiting done by Dispose can guarantee its
        // completion.
        Assert.True(check.IsCompleted);
        Assert.Empty(Directory.GetFiles(Service.Folder));
    }

    [Fact]
    public async Task The_check_names_the_failure_when_switched_off()
    {
        _f.Runtime.Settings.Set(AnalyticsSettings.Enabled, "false");

        Assert.Equal(DependencyStatus.UnavailableDisabled, await Service.CheckDependenciesAsync());
    }

    [Fact]
    public async Task The_check_names_the_failure_when_the_folder_cannot_be_made()
    {
        // A plain file already has the folder's name, so creating the directory fails.
        File.WriteAllText(Path.Combine(_f.DataFolder, AnalyticsService.FolderName), "in the way");

        Assert.Equal(DependencyStatus.UnavailablePermission, await Service.CheckDependenciesAsync());
        // Must return normally although there is nowhere to write the event.
        Service.LogEvent("dropped");
        Assert.Contains(_f.Captured.Messages(Encore.Engine.Logging.LogLevel.Warning), m => m.StartsWith("Analytics cannot write to"));
    }

    [Fact]
    public void Screens_events_and_user_properties_are_appended_as_JSON_lines()
    {
        Service.SetCurrentScreen("Menu");
        Service.LogEvent("share_button_tapped");
        // The quotes inside the URL show that values are escaped on writing and come back
        // unchanged.
        Service.LogEvent("url_opened", "url", "https://example.test/a?b=\"c\"");
        Service.SetUserProperty("tier", "high");

        var lines = Lines();
        Assert.Equal(new[] { "screen", "event", "event", "user_property" }, lines.Select(l => l.GetProperty("kind").GetString()));
        Assert.Equal(new[] { "Menu", "share_button_tapped", "url_opened", "tier" }, lines.Select(l => l.GetProperty("name").GetString()));
        // An event logged without parameters leaves the property out altogether.
        Assert.False(lines[1].TryGetProperty("parameters", out _));
        Assert.Equal("https://example.test/a?b=\"c\"", lines[2].GetProperty("parameters").GetProperty("url").GetString());
        Assert.Equal("high", lines[3].GetProperty("value").GetString());
        Assert.All(lines, l => Assert.Equal(_f.Runtime.AppInfo.DeviceIdentifier, l.GetProperty("device").GetString()));
        Assert.All(lines, l => Assert.EndsWith("Z", l.GetProperty("time").GetString()));
        Assert.False(File.Exists(Service.PendingFile));
    }

    [Fact]
    public void Nothing_is_recorded_while_analytics_is_switched_off()
    {
        _f.Runtime.Settings.Set(AnalyticsSettings.Enabled, "false");

        Service.LogEvent("volumetric_opened", "name", "Night");
        Service.SetUserProperty("tier", "high");

        Assert.False(File.Exists(Service.EventsFile));
    }
}
