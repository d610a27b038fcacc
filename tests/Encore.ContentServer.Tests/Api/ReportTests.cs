/*
 * Posts download hits and analytics events to a running content server, then checks the status,
 * the log files in its content folder and the messages it logged. xUnit creates a new instance,
 * and so a new server and folder, for each test; that is why a refusal can be proved by a log file
 * that does not exist. Well-formed requests go through the fixture's HttpClient, while a broken
 * chunked body has to be written to the socket by RawHttp.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Encore.ContentServer.Tests.Fixtures;

namespace Encore.ContentServer.Tests.Api;

/// <summary>Download hits and analytics events: appended to their logs, refused whole when malformed.</summary>
public sealed class ReportTests : IAsyncLifetime
{
    private readonly ApiFixture _server = new();

    /// <summary>
    /// Has to finish before a test body runs: the fixture's Client and Server are null until then.
    /// </summary>
    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    [Fact]
    public async Task Hit_is_appended_with_its_form_fields()
    {
        var response = await PostHitAsync(Hit("175", "device-a"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Read straight after the response, so the server must have written the line before it
        // answers.
        var line = Assert.Single(File.ReadAllLines(_server.Content.PathOf("hits.log")));
        using var json = JsonDocument.Parse(line);
        var fields = json.RootElement.GetProperty("fields");
        // Compares order as well as names: the log keeps the fields as the form sent them, which
        // ties this list to Hit.
        Assert.Equal(["projectid", "platform", "version", "osfamily", "os", "deviceid"],
            fields.EnumerateObject().Select(p => p.Name));
        // The number is checked on arrival but recorded as the string that was sent.
        Assert.Equal("175", fields.GetProperty("projectid").GetString());
        Assert.Equal("Linux", fields.GetProperty("osfamily").GetString());
        Assert.Equal("Debian GNU/Linux 12 (bookworm) x64", fields.GetProperty("os").GetString());
        Assert.EndsWith("Z", json.RootElement.GetProperty("received_at").GetString());
        Assert.Contains(_server.Logs, l => l.Message == "Download hit for project 175");
    }

    [Fact]
    public async Task Parallel_hits_all_land_as_whole_lines()
    {
        // Forty overlapping posts: a lost write shortens the list below, and two interleaved
        // writes give a line that does not parse or a wrong device.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(i => PostHitAsync(Hit("176", $"device-{i}"))));

        var devices = File.ReadAllLines(_server.Content.PathOf("hits.log"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("fields").GetProperty("deviceid").GetString())
            .Order()
            .ToList();
        // Arrival order is open, so both sides are sorted. They use the same string order, in
        // which device-10 comes before device-2.
        Assert.Equal(Enumerable.Range(0, 40).Select(i => $"device-{i}").Order(), devices);
    }

    [Theory]
    [InlineData("platform=Android")]     // no projectid
    [InlineData("projectid=abc")]
    public async Task Hit_without_a_numeric_project_is_refused_and_not_recorded(string form)
    {
        var content = new StringContent(form, Encoding.ASCII, "application/x-www-form-urlencoded");

        var response = await _server.Client.PostAsync($"/api/projects/hit?access_token={_server.Token}", content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.False(File.Exists(_server.Content.PathOf("hits.log")));
    }

    [Fact]
    public async Task Hit_that_is_not_a_form_is_refused()
    {
        // The project number is valid here, which leaves the JSON content type as the ground for
        // refusal.
        var response = await _server.Client.PostAsync($"/api/projects/hit?access_token={_server.Token}",
            new StringContent("""{"projectid":175}""", Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.False(File.Exists(_server.Content.PathOf("hits.log")));
    }

    [Theory]
    // The closing boundary never comes.
    [InlineData("--cut\r\nContent-Disposition: form-data; name=\"projectid\"\r\n\r\n175")]
    // The part's headers never end.
    [InlineData("--cut\r\nContent-Disposition: form-data; name=\"projectid\"")]
    public async Task Hit_whose_multipart_form_is_cut_short_is_refused_and_not_recorded(string body)
    {
        // Raw bytes keep the form truncated as written. The content length matches these bytes, so
        // the HTTP request is complete and only the form inside it is cut short.
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=cut");

        var response = await _server.Client.PostAsync($"/api/projects/hit?access_token={_server.Token}", content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.False(File.Exists(_server.Content.PathOf("hits.log")));
        Assert.Contains(_server.Logs, l => l.Message.StartsWith("Refused download hit: "));
    }

    [Fact]
    public async Task Analytics_lines_are_appended_in_order()
    {
        // The blank line between the two events must leave no line in the log. Awaiting each post
        // in turn fixes the expected order.
        await PostAnalyticsAsync("{\"event\":\"volumetric_opened\"}\n\n{\"event\":\"url_opened\"}\n");
        await PostAnalyticsAsync("{\"event\":\"share_button_tapped\"}\r\n");

        Assert.Equal(["{\"event\":\"volumetric_opened\"}", "{\"event\":\"url_opened\"}", "{\"event\":\"share_button_tapped\"}"],
            File.ReadAllLines(_server.Content.PathOf("analytics.log")));
    }

    /// <summary>
    /// In the first case a good line precedes the broken one and must not be kept either, so the
    /// whole post has to be checked before anything is written. The second case holds no event at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("{\"event\":\"ok\"}\n{broken\n")]
    [InlineData("\n\n")]
    public async Task Analytics_post_with_a_bad_line_appends_nothing(string body)
    {
        // Gives the log one known line, so the test also shows that a refusal leaves earlier
        // events alone.
        await PostAnalyticsAsync("{\"event\":\"first\"}\n");

        var response = await PostAnalyticsAsync(body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(["{\"event\":\"first\"}"], File.ReadAllLines(_server.Content.PathOf("analytics.log")));
    }

    [Theory]
    // A chunk size that is not hexadecimal.
    [InlineData("zz\r\n{}\r\n0\r\n\r\n")]
    // A chunk without the line end after its data.
    [InlineData("2\r\n{}XX0\r\n\r\n")]
    public async Task Analytics_post_with_a_bad_chunked_body_is_refused_and_appends_nothing(string chunks)
    {
        // Connection: close matters, because RawHttp reads until the server ends the connection.
        // In the second case the size 2 covers "{}", and "XX" then stands where the line end
        // belongs.
        var (status, _) = await RawHttp.SendAsync(_server.Server.Port,
            $"POST /api/analytics?access_token={_server.Token} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-ndjson\r\n" +
            "Transfer-Encoding: chunked\r\nConnection: close\r\n\r\n" + chunks);

        Assert.Equal(400, status);
        Assert.False(File.Exists(_server.Content.PathOf("analytics.log")));
        Assert.Contains(_server.Logs, l => l.Level == "warning" && l.Message.StartsWith("Refused analytics post: "));
        // A malformed body counts as the client's fault: a warning, not an error.
        Assert.DoesNotContain(_server.Logs, l => l.Level == "error");
    }

    private static KeyValuePair<string, string>[] Hit(string projectId, string deviceId) =>
    [
        new("projectid", projectId),
        new("platform", "Android"),
        new("version", "3"),
        new("osfamily", "Linux"),
        new("os", "Debian GNU/Linux 12 (bookworm) x64"),
        new("deviceid", deviceId),
    ];

    private Task<HttpResponseMessage> PostHitAsync(KeyValuePair<string, string>[] form) =>
        _server.Client.PostAsync($"/api/projects/hit?access_token={_server.Token}", new FormUrlEncodedContent(form));

    private Task<HttpResponseMessage> PostAnalyticsAsync(string body) =>
        _server.Client.PostAsync($"/api/analytics?access_token={_server.Token}",
            new StringContent(body, Encoding.UTF8, "application/x-ndjson"));
}
