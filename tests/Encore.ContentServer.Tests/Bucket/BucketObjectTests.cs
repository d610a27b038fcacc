/*
 * Checks how single bucket objects are answered over HTTP: whole reads, HEAD, ranges, conditional
 * ranges, missing keys, climbing keys and a refused PUT. The tests share one running server and
 * its content folder through the class fixture. Most requests go through SendAsync, which sets the
 * Host header that can name the bucket. The If-Range test builds its own request, and the
 * climbing-key test writes to a socket through RawHttp.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Xml.Linq;
using Encore.ContentServer.Tests.Fixtures;

namespace Encore.ContentServer.Tests.Bucket;

public sealed class BucketObjectTests(BucketFixture fixture) : IClassFixture<BucketFixture>
{
    private const string VirtualHost = BucketFixture.Bucket + ".s3-eu-west-1.amazonaws.com";

    /// <summary>
    /// The first row names the bucket in the Host header, so the path is the key alone. The second
    /// has a plain host, so the bucket is the first path segment.
    /// </summary>
    public static TheoryData<string, string> BothForms => new()
    {
        { VirtualHost, "/" + BucketFixture.MainSequence },
        { "127.0.0.1", $"/{BucketFixture.Bucket}/{BucketFixture.MainSequence}" },
    };

    [Theory]
    [MemberData(nameof(BothForms))]
    public async Task Get_by_key_serves_the_object_with_its_etag(string host, string path)
    {
        var response = await SendAsync(HttpMethod.Get, host, path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(BucketFixture.SequenceBytes, await response.Content.ReadAsByteArrayAsync());
        // The quotes are part of the tag, so they belong to the expected text around the lowercase
        // MD5.
        Assert.Equal($"\"{Convert.ToHexStringLower(MD5.HashData(BucketFixture.SequenceBytes))}\"",
            response.Headers.ETag?.Tag);
    }

    [Theory]
    [MemberData(nameof(BothForms))]
    public async Task Head_by_key_gives_length_and_time(string host, string path)
    {
        var response = await SendAsync(HttpMethod.Head, host, path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(256, response.Content.Headers.ContentLength);
        Assert.Equal(new DateTimeOffset(2026, 11, 5, 8, 9, 10, TimeSpan.Zero), response.Content.Headers.LastModified);
        Assert.Contains("bytes", response.Headers.AcceptRanges);
        // HEAD announces 256 bytes, yet no body may follow.
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [MemberData(nameof(BothForms))]
    public async Task Range_by_key_gets_206_and_past_the_end_416(string host, string path)
    {
        var partial = await SendAsync(HttpMethod.Get, host, path, new RangeHeaderValue(200, 209));
        // Offsets count from 0, so byte 255 is the last of 256 and a range from 256 starts just
        // past the end.
        var beyond = await SendAsync(HttpMethod.Get, host, path, new RangeHeaderValue(256, 300));

        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal("bytes 200-209/256", partial.Content.Headers.ContentRange?.ToString());
        // The header's end is inclusive and the slice's is exclusive: 200-209 is [200..210], ten
        // bytes.
        Assert.Equal(BucketFixture.SequenceBytes[200..210], await partial.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, beyond.StatusCode);
    }

    [Theory]
    [InlineData(false, HttpStatusCode.PartialContent)]
    [InlineData(true, HttpStatusCode.OK)]   // a weak tag never matches strongly
    public async Task Range_with_if_range_gets_206_only_for_the_objects_own_strong_etag(bool weak, HttpStatusCode expected)
    {
        // The tag is taken from the server itself, so the two cases differ in the weak flag alone.
        var etag = (await SendAsync(HttpMethod.Head, VirtualHost, "/" + BucketFixture.MainSequence)).Headers.ETag!.Tag;
        using var request = new HttpRequestMessage(HttpMethod.Get, "/" + BucketFixture.MainSequence);
        request.Headers.Host = VirtualHost;
        request.Headers.Range = new RangeHeaderValue(200, 209);
        request.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue(etag, weak));

        var response = await fixture.Client.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        // A 200 must bring all the bytes, since a client would store a bare slice as the complete
        // object.
        Assert.Equal(weak ? BucketFixture.SequenceBytes : BucketFixture.SequenceBytes[200..210],
            await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Folder_placeholder_key_is_an_empty_object()
    {
        var response = await SendAsync(HttpMethod.Get, VirtualHost, "/vellmoor/main/");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(0, response.Content.Headers.ContentLength);
    }

    [Theory]
    [InlineData("/vellmoor/main/missing.4ds")]
    [InlineData("/vellmoor/cover.png/")]
    public async Task Missing_key_is_404_NoSuchKey(string path)
    {
        // The trailing slash counts as part of the key, so the second path must not fall back to a
        // key without it.
        var response = await SendAsync(HttpMethod.Get, VirtualHost, path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal("NoSuchKey", XDocument.Parse(await response.Content.ReadAsStringAsync()).Root!.Element("Code")?.Value);
    }

    [Theory]
    [InlineData("/..%2f..%2fhits.log")]
    [InlineData("/vellmoor/%2e%2e%2f%2e%2e%2f%2e%2e%2fhits.log")]
    [InlineData("/%2Fetc%2Fpasswd")]
    public async Task Keys_that_climb_out_of_the_bucket_are_refused(string target)
    {
        // %2e is a dot and %2f a slash, so the first target decodes to /../../hits.log. It has to
        // reach the server still encoded.
        var (status, body) = await RawHttp.GetAsync(fixture.Server.Port, target, VirtualHost);

        Assert.Equal(404, status);
        // The status alone would not show whether file contents came along in the error body.
        Assert.DoesNotContain("TOP-SECRET", body);
        Assert.DoesNotContain("root:", body);
    }

    [Fact]
    public async Task Writes_are_not_accepted()
    {
        var response = await SendAsync(HttpMethod.Put, VirtualHost, "/vellmoor/new.4ds");

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        Assert.False(File.Exists(fixture.Content.PathOf($"buckets/{BucketFixture.Bucket}/vellmoor/new.4ds")));
    }

    private async Task<HttpResponseMessage> SendAsync(HttpMethod method, string host, string path,
        RangeHeaderValue? range = null)
    {
        // Host changes the header alone; the connection still goes to the client's base address. A
        // null range leaves the Range header out.
        using var request = new HttpRequestMessage(method, path);
        request.Headers.Host = host;
        request.Headers.Range = range;
        return await fixture.Client.SendAsync(request);
    }
}
