/*
 * Checks how files under /storage/ are served: whole, by HEAD, by range, under an If-Range
 * condition, and as 404 when the path names no file. The tests read from one server and folder
 * shared through the fixture and change nothing there. Nearly all ask for the 100-byte manifest,
 * whose bytes equal their offsets and whose time is fixed, so expected slices and dates can be
 * worked out from the fixture.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Encore.ContentServer.Tests.Storage;

public sealed class StorageHostTests(StorageFixture fixture) : IClassFixture<StorageFixture>
{
    private const string ManifestUrl = "/storage/content/Android/Android";

    [Fact]
    public async Task Get_serves_the_file_with_length_and_modification_time()
    {
        var response = await fixture.Client.GetAsync(ManifestUrl);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(StorageFixture.Manifest, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(100, response.Content.Headers.ContentLength);
        Assert.Equal(new DateTimeOffset(StorageFixture.ManifestTime), response.Content.Headers.LastModified);
        Assert.Contains("bytes", response.Headers.AcceptRanges);
    }

    [Fact]
    public async Task Head_gives_the_headers_without_a_body()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, ManifestUrl);

        var response = await fixture.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The length is that of the file, although no body is sent.
        Assert.Equal(100, response.Content.Headers.ContentLength);
        Assert.Equal(new DateTimeOffset(StorageFixture.ManifestTime), response.Content.Headers.LastModified);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData(10L, 19L, 10, 19)]
    [InlineData(90L, null, 90, 99)]       // open end
    [InlineData(95L, 500L, 95, 99)]       // end past the file is cut to it
    [InlineData(null, 5L, 95, 99)]        // the last five bytes
    public async Task Single_range_gets_206_with_content_range(long? from, long? to, int first, int last)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, ManifestUrl);
        // A null start makes a suffix range: (null, 5) is sent as bytes=-5 and means offsets 95 to
        // 99 of 100.
        request.Headers.Range = new RangeHeaderValue(from, to);

        var response = await fixture.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes {first}-{last}/100", response.Content.Headers.ContentRange?.ToString());
        // last is inclusive, as in the header, so the slice ends at last + 1.
        Assert.Equal(StorageFixture.Manifest[first..(last + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// In each case the server falls back to a normal 200 rather than an error. The date in the
    /// last row is one second before the file's 10:20:30.
    /// </summary>
    [Theory]
    [InlineData("bits=0-9", null)]                       // a unit the server does not understand
    [InlineData("bytes=0-9", "not a validator")]         // an If-Range that cannot be read never matches
    [InlineData("bytes=0-9", "\"some-other-etag\"")]     // an entity tag the file does not have
    [InlineData("bytes=0-9", "Tue, 01 Dec 2026 10:20:29 GMT")] // a date other than the file's
    public async Task A_range_the_server_must_ignore_gets_the_whole_file(string range, string? ifRange)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, ManifestUrl);
        // Added as raw text, since the typed headers would not take a value such as "not a
        // validator". The assertion makes sure the header is really in the request; without it a
        // 200 would prove nothing.
        Assert.True(request.Headers.TryAddWithoutValidation("Range", range));
        if (ifRange is not null) Assert.True(request.Headers.TryAddWithoutValidation("If-Range", ifRange));

        var response = await fixture.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // A Content-Range here would tell the client that it got only a part.
        Assert.Null(response.Content.Headers.ContentRange);
        Assert.Equal(StorageFixture.Manifest, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_range_whose_if_range_holds_the_file_date_gets_206()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, ManifestUrl);
        request.Headers.Range = new RangeHeaderValue(0, 9);
        // The date equals the file's time to the second, so the condition holds and the range is
        // honoured.
        request.Headers.IfRange = new RangeConditionHeaderValue(new DateTimeOffset(StorageFixture.ManifestTime));

        var response = await fixture.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(StorageFixture.Manifest[..10], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Range_past_the_end_gets_416()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, ManifestUrl);
        // The last byte is at offset 99, so 100 is the first start that cannot be met.
        request.Headers.Range = new RangeHeaderValue(100, null);

        var response = await fixture.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        // The star stands for no range, and the length after it tells the client what it may ask
        // for.
        Assert.Equal("bytes */100", response.Content.Headers.ContentRange?.ToString());
    }

    [Fact]
    public async Task Names_with_escaped_blanks_are_served()
    {
        // %20 has to be decoded before the file is looked up, as the name on disk holds a real
        // blank.
        var response = await fixture.Client.GetAsync("/storage/images/vellmoor%20cover.png");

        Assert.Equal("png", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("/storage/content/Android/Missing")]
    [InlineData("/storage/content/Android")]   // a folder is no file
    [InlineData("/storage/")]
    public async Task What_is_not_a_file_is_404(string path)
    {
        // The folder exists on disk, so it must be turned down for being a folder, with neither a
        // listing nor a redirect.
        var response = await fixture.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
