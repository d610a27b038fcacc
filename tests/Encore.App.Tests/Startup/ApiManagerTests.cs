using ApiManagement;
using Encore.App.Tests.Analytics;
using Encore.Engine.AR;
using Encore.Engine.Analytics;
using Encore.Engine.Bundles;
using Encore.Engine.Configuration;
using Encore.Engine.Logging;
using Encore.Engine.Platform;
using Generics.Events;
using Generics.Variables;

namespace Encore.App.Tests.Startup;

[Collection(AnalyticsFacadeCollection.Name)]
public class ApiManagerTests : IAsyncLifetime
{
    /// <summary>
    /// The id 7 reappears in the catalogue address, and the tests compare the stored text with this
    /// string character by character, so its spacing matters too.
    /// </summary>
    private const string Record = """{ "id": 7, "name": "Vellmoor", "bucketname": "storage.encore.test/storage", "content": { "folder": "builds/" } }""";
    private const string Catalogue = """{ "projects": [ { "id": 175, "name": "Night" }, { "id": 176, "name": "Day" } ] }""";
    private const string ServerCommunication = "Something went wrong gathering information from the server, initialising offline.";
    private const string NetworkRequired = "Our servers currently aren't reachable and there is no offline version we can fall back on.";

    /// <summary>
    /// Set by Online or Offline, one of which must be called first in a test: the helpers and
    /// DisposeAsync use the fixture without a null check.
    /// </summary>
    private StartupFixture _f = null!;
    private ApiManager _api = null!;
    private ARSession _session = null!;
    private readonly BoolVariable _highEnd = new();
    private readonly GameEvent _loaded = new();
    private int _raised;

    /// <summary>
    /// The reset is done both before and after each test, so static analytics state left by an
    /// earlier test cannot decide the outcome of this one.
    /// </summary>
    public Task InitializeAsync()
    {
        AnalyticsController.Reset();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        AnalyticsController.Reset();
        await _f.DisposeAsync();
    }

    private async Task Online(Dictionary<string, string>? settings = null) => _f = await StartupFixture.WithServerAsync(settings);

    private void Offline(Dictionary<string, string>? settings = null)
    {
        settings ??= new Dictionary<string, string>();
        settings[PlatformSettings.NetReachable] = "none";
        _f = StartupFixture.Offline(settings);
    }

    private string DebugCatalogueKey => $"{_f.Runtime.Settings.GetString(AppSettings.ApiBaseUrl)}/projects/7/3?access_token=&debug=true;";

    private string CatalogueKey => $"{_f.Runtime.Settings.GetString(AppSettings.ApiBaseUrl)}/projects/7/3?access_token=";

    /// <summary>Builds "GameControl" with the AR session and ApiManager and enables it.</summary>
    private void StartGameControl(float stateChangeSeconds = 1f)
    {
        // Building also enables the objects, so whatever the start reads must be in place before
        // this call. The callback counts the times the loaded event is raised.
        var start = StartScene.Build(_f.Runtime, _loaded, () => _raised++, _highEnd, stateChangeSeconds);
        (_session, _api) = (start.Session, start.Api);
    }

    private bool Logged(LogLevel level, string message) => _f.Captured.Contains(level, message);

    /// <summary>
    /// Fails with the complete captured log if the line has not appeared within the frame limit,
    /// which shows how far the start got.
    /// </summary>
    private void RunUntilLogged(LogLevel level, string message, int frames = 3000) =>
        Assert.True(_f.Host.RunUntil(() => Logged(level, message), frames), $"no {level} line \"{message}\" in:\n" + Dump());

    private string Dump() => string.Join("\n", _f.Captured.Lines.Select(l => $"[{l.Level}] {l.Message}"));

    private void RunOut(double seconds) => _f.Host.StepSeconds(seconds);

    // These records have no catalogue on the server, so the online start ends with the catalogue refused.
    private string CatalogueRefused => $"No result for {CatalogueKey}, HTTP/1.1 404 Not Found, 404";

    [Theory]
    [InlineData("com.encore.companion", "Y29tLmVuY29yZS5jb21wYW5pb24=")]
    [InlineData("com.encore.app>?", "Y29tLmVuY29yZS5hcHA+Pw==")]
    public async Task Online_the_record_is_asked_for_by_the_Base64_identifier_and_stored_under_the_literal_key(string bundleId, string base64)
    {
        await Online(new() { [AppSettings.BundleId] = bundleId });
        _f.WriteContent($"apps/{bundleId}.json", Record);

        StartGameControl();
        RunUntilLogged(LogLevel.Warning, CatalogueRefused);

        Assert.Equal(base64, _api.getBundleAsBase());
        Assert.True(Logged(LogLevel.Info, "Identifying as " + bundleId));
        Assert.True(Logged(LogLevel.Warning, "ARSystemState: Ready"));
        Assert.Equal(Record, _f.Runtime.Preferences.GetString(ApiManager.API_APPINFO));
        Assert.False(_f.Runtime.Preferences.HasKey($"{_f.Server!.ApiBaseUrl}/apps/{base64}?app_version=3&access_token="));
        Assert.Equal(("Vellmoor", "builds/"), (_api.getSelectedApp()!.name, _api.getSelectedApp()!.content.folder));
        Assert.Equal((true, false), (_highEnd.Value, _session.Enabled));
        Assert.Equal(("Android", bundleId), (_api.getPlatform(), _api.getBundleId()));
        Assert.Equal(60, _f.Runtime.TargetFrameRate);
        Assert.DoesNotContain(_f.Captured.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public async Task A_device_without_AR_support_still_loads_with_highEnd_false()
    {
        await Online(new() { [ARSettings.Support] = "unsupported" });
        _f.WriteContent($"apps/{StartupFixture.BundleId}.json", Record);
        _highEnd.Value = true;

        StartGameControl();
        RunUntilLogged(LogLevel.Warning, CatalogueRefused);

        Assert.True(Logged(LogLevel.Warning, "ARSystemState: Unsupported"));
        Assert.False(_highEnd.Value);
        Assert.Equal(Record, _f.Runtime.Preferences.GetString("/apps/"));
    }

    [Fact]
    public async Task While_the_device_is_still_checking_nothing_loads_until_its_state_changes()
    {
        await Online(new() { [ARSettings.Support] = "checking" });
        _f.WriteContent($"apps/{StartupFixture.BundleId}.json", Record);

        StartGameControl(stateChangeSeconds: 1.5f);
        RunUntilLogged(LogLevel.Warning, "ARSystemState: CheckingAvailability");
        RunOut(1.2);

        Assert.False(_f.Runtime.Preferences.HasKey("/apps/"));
        Assert.True(_session.Enabled);
        Assert.False(Logged(LogLevel.Warning, "ARSystemState: Ready"));

        RunUntilLogged(LogLevel.Warning, CatalogueRefused);
        Assert.True(Logged(LogLevel.Warning, "ARSystemState: Ready"));
        Assert.True(_highEnd.Value);
    }

    [Fact]
    public async Task A_device_that_needs_the_AR_software_installs_it_checks_again_and_loads()
    {
        await Online(new() { [ARSettings.Support] = "needs-install" });
        _f.WriteContent($"apps/{StartupFixture.BundleId}.json", Record);

        StartGameControl();
        RunUntilLogged(LogLevel.Warning, CatalogueRefused);

        var states = _f.Captured.Messages(LogLevel.Warning).Where(m => m.StartsWith("ARSystemState: ")).ToArray();
        Assert.Equal(new[] { "ARSystemState: NeedsInstall", "ARSystemState: Ready" }, states);
        Assert.True(_highEnd.Value);
    }

    [Fact]
    public async Task A_refused_record_request_logs_the_masked_URL_and_falls_back_to_offline()
    {
        // No record is written to the server's content, which is why the request is answered with
        // 404.
        await Online();

        StartGameControl();
        RunUntilLogged(LogLevel.Info, "Attempting offline initialization");
        // Runs on after the fallback has begun, so that a late error line or a raised event would
        // still be caught by the assertions below.
        RunOut(1.5);

        var url = $"{_f.Server!.ApiBaseUrl}/apps/Y29tLmVuY29yZS5jb21wYW5pb24=?app_version=3&access_token=";
        var errors = _f.Captured.Messages(LogLevel.Error).ToArray();
        Assert.Equal(new[] { url + " produced HTTP/1.1 404 Not Found", ServerCommunication }, errors);
        Assert.DoesNotContain(_f.Captured.Lines, l => l.Message.Contains(StartupFixture.Token));
        Assert.False(_session.Enabled);
        Assert.Equal(0, _raised);
    }

    [Fact]
    public async Task An_unreachable_server_gives_the_socket_error_in_the_line()
    {
        await Online(new() { [AppSettings.ApiBaseUrl] = "http://127.0.0.1:1/api" });

        StartGameControl();
        RunUntilLogged(LogLevel.Error, ServerCommunication);

        var line = _f.Captured.Messages(LogLevel.Error).First();
        Assert.StartsWith("http://127.0.0.1:1/api/apps/Y29tLmVuY29yZS5jb21wYW5pb24=?app_version=3&access_token= produced ", line);
        Assert.DoesNotContain(StartupFixture.Token, line);
    }

    [Fact]
    public async Task Offline_with_nothing_stored_ends_silently()
    {
        Offline();

        StartGameControl();
        RunUntilLogged(LogLevel.Info, "Attempting offline initialization");
        RunOut(2);

        Assert.DoesNotContain(_f.Captured.Lines, l => l.Level == LogLevel.Error);
        Assert.Null(_api.getSelectedApp());
        Assert.Equal(0, _raised);
        Assert.False(_session.Enabled);
        await Task.CompletedTask;
    }

    [Fact]
    public async Task Offline_with_a_record_but_no_catalogue_logs_Json_empty_then_the_network_error()
    {
        Offline();
        _f.Runtime.Preferences.SetString("/apps/", Record);
        // The catalogue is present only under the debug key. The start looks under the normal key,
        // finds nothing and logs Json empty before the network error.
        _f.Runtime.Preferences.SetString(DebugCatalogueKey, Catalogue);

        StartGameControl();
        RunUntilLogged(LogLevel.Error, NetworkRequired);

        Assert.Equal(new[] { "Json empty", NetworkRequired }, _f.Captured.Messages(LogLevel.Error));
        Assert.Equal(0, _raised);
        await Task.CompletedTask;
    }

    [Fact]
    public async Task Offline_with_record_and_catalogue_but_no_manifest_logs_the_network_error()
    {
        Offline();
        _f.Runtime.Preferences.SetString("/apps/", Record);
        _f.Runtime.Preferences.SetString(CatalogueKey, Catalogue);

        StartGameControl();
        RunUntilLogged(LogLevel.Error, NetworkRequired);

        // With the catalogue found there is no Json empty line. The missing manifest alone is
        // enough to stop the start before the event is raised.
        Assert.Equal(new[] { NetworkRequired }, _f.Captured.Messages(LogLevel.Error));
        Assert.True(Logged(LogLevel.Info, "Loaded Vellmoor with 2 projects from the preference store"));
        Assert.Equal(0, _raised);
        await Task.CompletedTask;
    }

    [Fact]
    public async Task Offline_with_record_catalogue_and_manifest_raises_OnApplicationLoaded()
    {
        Offline();
        _f.Runtime.Preferences.SetString("/apps/", Record);
        _f.Runtime.Preferences.SetString(CatalogueKey, Catalogue);
        WriteManifest();

        StartGameControl();
        RunUntilLogged(LogLevel.Info, "calling on application loaded");

        // Drops the identification and other lines logged before the fallback, so the remaining
        // info lines can be compared as one exact sequence.
        var info = _f.Captured.Messages(LogLevel.Info).SkipWhile(m => m != "Attempting offline initialization").ToArray();
        Assert.Equal(new[]
        {
            "Attempting offline initialization",
            "Loaded Vellmoor with 2 projects from the preference store",
            "Manifest was present",
            "calling on application loaded",
        }, info);
        Assert.Equal(1, _raised);
        Assert.Equal(("Vellmoor", 2), (_api.getSelectedApp()!.name, _api.getSelectedApp()!.projects.Count));
        Assert.Equal("0123456789abcdef0123456789abcdef", _api.GetManifest()!.GetAssetBundleHash("track01").ToString());
        Assert.Empty(_f.Captured.Messages(LogLevel.Error));
        await Task.CompletedTask;
    }

    [Fact]
    public async Task Enabling_again_runs_a_second_dependency_check_AR_check_and_load()
    {
        Offline(new() { [AnalyticsSettings.Enabled] = "false" });
        _f.Runtime.Preferences.SetString("/apps/", Record);
        _f.Runtime.Preferences.SetString(CatalogueKey, Catalogue);
        WriteManifest();

        StartGameControl();
        RunUntilLogged(LogLevel.Info, "calling on application loaded");
        _api.Enabled = false;
        _api.Enabled = true;
        Assert.True(_f.Host.RunUntil(() => _raised == 2, 3000), Dump());

        Assert.Equal(2, _f.Captured.Messages(LogLevel.Info).Count(m => m == "Identifying as " + StartupFixture.BundleId));
        Assert.Equal(2, _f.Captured.Messages(LogLevel.Warning).Count(m => m == "ARSystemState: Ready"));
        Assert.True(SpinWait.SpinUntil(() =>
            _f.Captured.Messages(LogLevel.Error).Count(m => m == "Could not resolve all analytics dependencies: UnavailableDisabled") == 2,
            TimeSpan.FromSeconds(10)), Dump());
        Assert.Equal(AnalyticsState.Offline, AnalyticsController.state);
    }

    [Fact]
    public async Task Available_analytics_dependencies_switch_the_facade_on()
    {
        Offline();

        StartGameControl();

        Assert.True(SpinWait.SpinUntil(() => AnalyticsController.state == AnalyticsState.Initialized, TimeSpan.FromSeconds(10)));
        Assert.DoesNotContain(_f.Captured.Lines, l => l.Message.StartsWith("Could not resolve"));
        await Task.CompletedTask;
    }

    /// <summary>
    /// Writes a manifest with the single bundle track01 to the place in the data folder where the
    /// offline start looks for it. It must be called after Offline, which creates the fixture.
    /// </summary>
    private void WriteManifest() =>
        BundleWriter.WriteManifestBundle(Path.Combine(_f.DataFolder, "Android.manifest"), "Android",
            new[] { new BundleManifestEntry { Name = "track01", Hash = "0123456789abcdef0123456789abcdef" } });
}
