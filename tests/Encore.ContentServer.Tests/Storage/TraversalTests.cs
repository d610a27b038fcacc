/*
 * Sends request targets to a running content server and checks which of them get a file back. One
 * xUnit class fixture supplies the server, the client and the captured logs, so the tests share a
 * single storage root. Refusals are judged by status and body, followed links by the length of the
 * bytes returned, and logging by the warning's text.
 */
using Encore.ContentServer.Tests.Fixtures;

namespace Encore.ContentServer.Tests.Storage;

/// <summary>Request targets that try to leave the storage root (or a bucket) are refused, never served.</summary>
public sealed class TraversalTests(StorageFixture fixture) : IClassFixture<StorageFixture>
{
    [Theory]
    [InlineData("/storage/../hits.log")]
    [InlineData("/storage/content/../../hits.log")]
    [InlineData("/storage/%2e%2e/hits.log")]
    [InlineData("/storage/%2E%2E/apps/com.encore.desktop.json")]
    [InlineData("/storage/..%2fhits.log")]
    [InlineData("/storage/..%2Fapps%2Fcom.encore.desktop.json")]
    [InlineData("/storage/content/%2e%2e%2f%2e%2e%2fhits.log")]
    [InlineData("/storage/..\\hits.log")]
    [InlineData("/storage//etc/passwd")]
    [InlineData("/storage/%2Fetc%2Fpasswd")]
    [InlineData("/storage/linked-out/passwords.txt")]
    [InlineData("/storage/linked-out-file")]
    [InlineData("/storage/linked-up/com.encore.desktop.json")]
    public async Task Climbing_out_is_refused(string target)
    {
        // The target has to reach the server as written: System.Uri collapses ".." segments, so a
        // request built through it would ask for a different path.
        var (status, body) = await RawHttp.GetAsync(fixture.Server.Port, target);

        Assert.Equal(404, status);
        Assert.DoesNotContain(StorageFixture.Secret, body);
        Assert.DoesNotContain("root:", body);
    }

    [Theory]
    [InlineData("/storage/linked-in/Android", 100)]
    [InlineData("/storage/linked-in-file", 3)]
    public async Task Links_that_stay_inside_are_followed(string target, int length)
    {
        var response = await fixture.Client.GetAsync(target);

        Assert.Equal(length, (await response.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task Refusals_are_logged()
    {
        // Makes its own refused request, so the log check does not need another test to have run
        // first.
        await RawHttp.GetAsync(fixture.Server.Port, "/storage/..%2fhits.log");

        Assert.Contains(fixture.Logs, l => l.Level == "warning" && l.Message.Contains("outside the storage root"));
    }
}
