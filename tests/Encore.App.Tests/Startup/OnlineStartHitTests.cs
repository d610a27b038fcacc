/*
 * Sends the project download report to a local content server and checks both ends: the line the
 * server adds to its log and the lines the app logs itself. A test calls Start first, which builds
 * the fixture with its settings, then Report, which runs the report as a routine and steps frames
 * until a condition holds. AnalyticsController.Reset runs before and after each test because that
 * class is used statically, so what one test leaves in it could reach the next.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Encore.App.Tests.Analytics;
using Encore.Engine.Configuration;
using Encore.Engine.Logging;
using Encore.Engine.Platform;

namespace Encore.App.Tests.Startup;

/// <summary>The download-hit report against the content server's hits.log. The start itself runs offline with nothing stored, so it stays quiet.</summary>
[Collection(AnalyticsFacadeCollection.Name)]
public class OnlineStartHitTests : IAsyncLifetime
{
    /// <summary>
    /// Set by Start rather than InitializeAsync, so that a test can choose its settings first.
    /// DisposeAsync depends on it.
    /// </summary>
    private OnlineStartFixture _f = null!;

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

    private async Task Start(Dictionary<string, string>? settings = null)
    {
        // The network entry is written last and replaces one from the caller. StartupFixture
        // applies these settings after its own defaults, so a base URL or token passed here wins.
        settings ??= new Dictionary<string, string>();
        settings[PlatformSettings.NetReachable] = "none";
        _f = await OnlineStartFixture.StartAsync(settings);
        _f.Start();
    }

    private static Project Night => new() { id = 175, name = "Night" };

    private string HitsLog => Path.Combine(_f.Server.ContentFolder, "hits.log");

    /// <summary>
    /// Runs the routine directly on ApiManager, so it does not depend on the start having loaded a
    /// project. If the condition is not met within 10000 frames, the assertion prints the captured
    /// log.
    /// </summary>
    private void Report(Func<bool> until)
    {
        _f.Api.StartRoutine(_f.Api.reportProjectDownload(Night));
        Assert.True(_f.RunUntil(until, 10000), _f.Dump());
    }

    [Fact]
    public async Task The_hit_posts_its_form_fields_in_order_and_logs_success()
    {
        await Start();

        Report(() => _f.Startup.Captured.Contains(LogLevel.Info, "Hit sent to server for Night"));

        var line = Assert.Single(File.ReadAllLines(HitsLog));
        // EnumerateObject keeps the order of the JSON text, so the comparison below covers the
        // order of the fields as well as their names.
        var fields = JsonDocument.Parse(line).RootElement.GetProperty("fields").EnumerateObject().ToArray();
        Assert.Equal(new[] { "projectid", "platform", "version", "osfamily", "os", "deviceid" }, fields.Select(f => f.Name));
        var info = _f.Startup.Runtime.AppInfo;
        Assert.Equal(
            new[] { "175", info.PlatformName, "3", info.OperatingSystemFamily.ToString(), info.OperatingSystemDescription, info.DeviceIdentifier },
            fields.Select(f => f.Value.GetString()));
        Assert.Empty(_f.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("refused", "HTTP/1.1 401 Unauthorized")]
    [InlineData("unreachable", null)]
    public async Task A_failed_hit_logs_the_two_error_lines_and_writes_nothing(string failure, string? error)
    {
        var settings = new Dictionary<string, string>();
        // This token has the right length but differs from the one the server was given, hence the
        // 401. The other case uses a loopback port where no listener is expected; its error text
        // depends on the system, so the test data gives null and just the start of the line is
        // compared.
        if (failure == "refused") settings[AppSettings.ApiAccessToken] = "ffffffffffffffffffffffffffffffff";
        else settings[AppSettings.ApiBaseUrl] = "http://127.0.0.1:1/api";
        await Start(settings);

        Report(() => _f.Messages(LogLevel.Error).Count() == 2);

        AssertFailureLines(settings.GetValueOrDefault(AppSettings.ApiBaseUrl, _f.Server.ApiBaseUrl), error);
        Assert.False(File.Exists(HitsLog));
    }

    [Fact]
    public async Task A_server_that_never_answers_times_the_hit_out_after_five_seconds()
    {
        // Port 0 lets the system pick a free port. The listener never accepts, yet the system
        // still completes the connection, so the request goes out and waits.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var baseUrl = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/api";
        await Start(new Dictionary<string, string> { [AppSettings.ApiBaseUrl] = baseUrl });
        var runtime = _f.Startup.Runtime;

        // The time-out runs on the runtime's clock, so the test steps it past the five seconds.
        Report(() => runtime.Background.InFlight == 1);
        // 4.999 seconds must leave the request in flight with no error logged; the last 0.001
        // brings the clock to five seconds. Frames then run until the routine has logged both
        // lines.
        _f.Startup.Host.Time.Advance(4.999);
        Assert.Equal(1, runtime.Background.InFlight);
        Assert.Empty(_f.Messages(LogLevel.Error));
        _f.Startup.Host.Time.Advance(0.001);
        Assert.True(_f.RunUntil(() => _f.Messages(LogLevel.Error).Count() == 2), _f.Dump());

        AssertFailureLines(baseUrl, "Request timeout");
    }

    private void AssertFailureLines(string baseUrl, string? error)
    {
        var lines = _f.Messages(LogLevel.Error).ToArray();
        // The first line is the request address, which must end at "access_token=" with the value
        // left out; the second is the reason.
        Assert.Equal(baseUrl + "/projects/hit" + StartupFixture.BundleId + "?app_version=3&access_token=", lines[0]);
        if (error is null) Assert.StartsWith("Failed to send hit to server for Night, ", lines[1]);
        else Assert.Equal("Failed to send hit to server for Night, " + error, lines[1]);
        Assert.DoesNotContain(_f.Startup.Captured.Lines, l => l.Message.Contains(StartupFixture.Token));
    }
}
