/*
 * Loads the same objects into moto and compares its answers with those of our bucket server, with
 * moto's as the expected side. InitializeAsync mirrors the bucket folder into moto through KeyOf;
 * the tests then send one request to both servers through ListAsync, GetAsync or ErrorAsync. Both
 * servers are class fixtures and outlive a single test, but InitializeAsync runs before each test
 * case, so creating the bucket and uploading the objects must bear repetition.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Xml.Linq;
using Encore.ContentServer.Tests.Fixtures;
using Encore.TestKit;

namespace Encore.ContentServer.Tests.Bucket;

/// <summary>
/// The same objects put into moto and served by our bucket must list and answer alike: same keys, sizes,
/// ETags and storage classes, same range and error answers. Element order is not compared (moto's differs
/// from AWS's, and the app never relies on it).
/// </summary>
public sealed class MotoComparisonTests(BucketFixture ours, MotoServer moto)
    : IClassFixture<BucketFixture>, IClassFixture<MotoServer>, IAsyncLifetime
{
    /// <summary>
    /// Listing elements are looked up in this namespace; those of the error document are read
    /// without one.
    /// </summary>
    private static readonly XNamespace S3 = "http://s3.amazonaws.com/doc/2006-03-01/";

    /// <summary>
    /// Names the bucket through the Host header while the connection still goes to the client's own
    /// base address.
    /// </summary>
    private const string Host = BucketFixture.Bucket + ".s3-eu-west-1.amazonaws.com";

    public async Task InitializeAsync()
    {
        var bucketFolder = ours.Content.PathOf($"buckets/{BucketFixture.Bucket}");
        await moto.CreatePublicBucketAsync(BucketFixture.Bucket);
        foreach (var folder in Directory.GetDirectories(bucketFolder, "*", SearchOption.AllDirectories))
        {
            // Folders become empty objects whose key ends in "/", to match the entries our bucket
            // lists for them.
            await moto.PutPublicObjectAsync(BucketFixture.Bucket, KeyOf(bucketFolder, folder) + "/", []);
        }

        foreach (var file in Directory.GetFiles(bucketFolder, "*", SearchOption.AllDirectories))
        {
            await moto.PutPublicObjectAsync(BucketFixture.Bucket, KeyOf(bucketFolder, file), File.ReadAllBytes(file));
        }
    }

    public Task DisposeAsync() => Task.CompletedTask;

    [Fact]
    public async Task Listings_agree_on_every_entry()
    {
        var mine = await ListAsync(ours.Client);
        var theirs = await ListAsync(moto.Client);

        Assert.Equal(Entries(theirs), Entries(mine));
        foreach (var name in new[] { "Name", "MaxKeys", "IsTruncated" })
        {
            // Two missing elements compare as equal nulls, so this proves agreement and not
            // presence.
            Assert.Equal(theirs.Element(S3 + name)?.Value, mine.Element(S3 + name)?.Value);
        }
    }

    /// <summary>
    /// Both ends are inclusive: 10 to 20 asks for 11 bytes. Without an end the range runs to the
    /// last byte, and without a start it asks for the last 6 bytes.
    /// </summary>
    [Theory]
    [InlineData(10L, 20L)]
    [InlineData(250L, null)]
    [InlineData(null, 6L)]
    [InlineData(256L, null)]
    public async Task Range_answers_agree(long? from, long? to)
    {
        var mine = await GetAsync(ours.Client, BucketFixture.MainSequence, new RangeHeaderValue(from, to));
        var theirs = await GetAsync(moto.Client, BucketFixture.MainSequence, new RangeHeaderValue(from, to));

        Assert.Equal(theirs.StatusCode, mine.StatusCode);
        // For any other answer, such as an unsatisfiable range, only the status has to agree.
        if (theirs.StatusCode == HttpStatusCode.PartialContent)
        {
            Assert.Equal(theirs.Content.Headers.ContentRange, mine.Content.Headers.ContentRange);
            Assert.Equal(await theirs.Content.ReadAsByteArrayAsync(), await mine.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task Unknown_bucket_errors_agree()
    {
        var mine = await ErrorAsync(ours.Client);
        var theirs = await ErrorAsync(moto.Client);

        Assert.Equal(theirs.Element("Code")?.Value, mine.Element("Code")?.Value);
        Assert.Equal(theirs.Element("BucketName")?.Value, mine.Element("BucketName")?.Value);
    }

    /// <summary>
    /// Keys use "/" on every platform: the file x/y.bin below the bucket folder gets the key
    /// "x/y.bin", also where the separator is a backslash.
    /// </summary>
    private static string KeyOf(string bucketFolder, string path) =>
        Path.GetRelativePath(bucketFolder, path).Replace(Path.DirectorySeparatorChar, '/');

    private static async Task<XElement> ListAsync(HttpClient client)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/");
        request.Headers.Host = Host;
        var response = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return XDocument.Parse(await response.Content.ReadAsStringAsync()).Root!;
    }

    private static async Task<HttpResponseMessage> GetAsync(HttpClient client, string key, RangeHeaderValue range)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/" + key);
        request.Headers.Host = Host;
        request.Headers.Range = range;
        return await client.SendAsync(request);
    }

    private static async Task<XElement> ErrorAsync(HttpClient client)
    {
        // Names the bucket in the path and leaves the Host header alone, unlike the other
        // requests.
        var response = await client.GetAsync("/no-such-bucket/");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        return XDocument.Parse(await response.Content.ReadAsStringAsync()).Root!;
    }

    /// <summary>
    /// Turns each entry into one comparable string, with a missing element as an empty part. Other
    /// elements, such as the modification time, are left out because they differ between servers.
    /// </summary>
    private static List<string> Entries(XElement listing) => listing.Elements(S3 + "Contents")
        .Select(c => string.Join(" | ", new[] { "Key", "Size", "ETag", "StorageClass" }
            .Select(n => c.Element(S3 + n)?.Value)))
        .Order(StringComparer.Ordinal)
        .ToList();
}
