/*
 * Checks the setting that redirects host names to loopback addresses: how its text is parsed,
 * which entries are refused, and how an HTTP request follows the map. The first tests call HostMap
 * alone; the last sends real requests through HttpService to a local server.
 */
using System.Net;
using Encore.Engine.Networking;

using Encore.TestKit;

namespace Encore.Engine.Tests.Networking;

public sealed class HostMapTests
{
    [Theory]
    [InlineData("", 0)]
    [InlineData("  ", 0)]
    [InlineData("bucket.example.test=127.0.0.1:9000", 1)]
    [InlineData(" storage.example.test = 127.0.0.1:81 , api.example.test=[::1]:82,", 2)]
    [InlineData("other.example.test=127.0.0.2:80", 1)]
    public void Parses_loopback_entries(string setting, int count)
    {
        Assert.Equal(count, HostMap.Parse(setting).Targets.Count);
    }

    [Fact]
    public void Resolves_names_case_insensitively_and_leaves_others_alone()
    {
        var map = HostMap.Parse("bucket.example.test=127.0.0.1:9000");

        Assert.Equal(new IPEndPoint(IPAddress.Loopback, 9000), map.Resolve("BUCKET.example.test"));
        Assert.Null(map.Resolve("example.test"));
    }

    [Theory]
    [InlineData("bucket.example.test", "not of the form")]
    [InlineData("=127.0.0.1:80", "not of the form")]
    [InlineData("bucket.example.test=", "not of the form")]
    [InlineData("bucket.example.test=127.0.0.1", "address:port")]
    [InlineData("bucket.example.test=localhost:80", "address:port")]
    [InlineData("bucket.example.test=10.0.0.5:80", "not a loopback address")]
    [InlineData("bucket.example.test=0.0.0.0:80", "not a loopback address")]
    [InlineData("a.test=127.0.0.1:80,A.TEST=127.0.0.1:81", "more than once")]
    [InlineData("bad host=127.0.0.1:80", "no valid host")]
    public void Rejects_entries_with_a_clear_message(string setting, string expected)
    {
        var error = Assert.Throws<FormatException>(() => HostMap.Parse(setting));

        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// Only the connection is redirected. The URL's port 8443 is not dialed but still appears in
    /// the Host header, while the default port is left out of it.
    /// </summary>
    [Theory]
    [InlineData("http://bucket.example.test/?prefix=track1", "bucket.example.test", "/?prefix=track1")]
    [InlineData("http://bucket.example.test:8443/Android/Android", "bucket.example.test:8443", "/Android/Android")]
    public async Task Mapped_host_reaches_the_loopback_server_with_its_host_header_kept(string url, string host, string target)
    {
        await using var server = RawHttpServer.Answering(200, "OK", "<ListBucketResult/>");
        using var http = new HttpService(HostMap.Parse($"bucket.example.test=127.0.0.1:{server.Port}"));

        using var request = http.Get(url).Send().WaitUntilDone();

        Assert.Null(request.Error);
        var received = Assert.Single(server.Requests);
        Assert.Equal(host, received.Header("Host"));
        Assert.Equal(target, received.Target);
    }
}
