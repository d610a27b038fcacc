/*
 * Requests bucket listings over HTTP and checks the XML: its header fields, entries, paging and
 * errors. A bucket can be named by the Host header or by the first path segment; ListAsync builds
 * either form and ListFromAsync sends it and parses the reply. Expected values come from the files
 * that BucketFixture writes, which the tests only read.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Encore.ContentServer.Tests.Bucket;

public sealed partial class BucketListingTests(BucketFixture fixture) : IClassFixture<BucketFixture>
{
    /// <summary>
    /// Added to every element name, since LINQ to XML matches on namespace and local name together.
    /// </summary>
    private static readonly XNamespace S3 = "http://s3.amazonaws.com/doc/2006-03-01/";

    public static TheoryData<string> BothForms => new() { "virtual-hosted", "path" };

    [Theory]
    [MemberData(nameof(BothForms))]
    public async Task Listing_is_a_version_1_document_in_the_S3_namespace(string form)
    {
        var root = await ListAsync(form);

        Assert.Equal(S3 + "ListBucketResult", root.Name);
        Assert.Equal(BucketFixture.Bucket, root.Element(S3 + "Name")?.Value);
        Assert.Equal("", root.Element(S3 + "Prefix")?.Value);
        Assert.Equal("", root.Element(S3 + "Marker")?.Value);
        // The page size when the request gives none; the bucket's eight entries fit, so the
        // listing is not truncated.
        Assert.Equal("1000", root.Element(S3 + "MaxKeys")?.Value);
        Assert.Equal("false", root.Element(S3 + "IsTruncated")?.Value);
    }

    [Theory]
    [MemberData(nameof(BothForms))]
    public async Task Every_object_and_folder_placeholder_is_listed_in_key_order(string form)
    {
        var keys = (await ListAsync(form)).Elements(S3 + "Contents").Select(c => c.Element(S3 + "Key")!.Value);

        // Five folders and three files. Folders appear as keys ending in "/", even
        // "tamrisk/main/", which holds nothing. The other bucket and hits.log must not appear.
        Assert.Equal(
        [
            "tamrisk/", "tamrisk/main/", "vellmoor/", "vellmoor/cover.png", "vellmoor/main/",
            BucketFixture.MainSequence, "vellmoor/preview/", "vellmoor/preview/vellmoor_preview.4ds",
        ], keys);
    }

    [Fact]
    public async Task Object_entry_carries_time_quoted_md5_size_and_storage_class()
    {
        var entry = Entry(await ListAsync("virtual-hosted"), BucketFixture.MainSequence);

        Assert.Equal("2026-11-05T08:09:10.123Z", entry.Element(S3 + "LastModified")?.Value);
        // The quotation marks belong to the ETag value itself, as in the HTTP header.
        Assert.Equal($"\"{Convert.ToHexStringLower(MD5.HashData(BucketFixture.SequenceBytes))}\"",
            entry.Element(S3 + "ETag")?.Value);
        Assert.Equal("256", entry.Element(S3 + "Size")?.Value);
        Assert.Equal("STANDARD", entry.Element(S3 + "StorageClass")?.Value);
    }

    [Fact]
    public async Task Every_time_stamp_is_utc_with_milliseconds()
    {
        var times = (await ListAsync("path")).Descendants(S3 + "LastModified").Select(e => e.Value).ToList();

        // Assert.All passes on an empty list, so this makes sure there is something to check.
        Assert.NotEmpty(times);
        Assert.All(times, t => Assert.Matches(S3Timestamp(), t));
    }

    [Fact]
    public async Task Folder_placeholder_is_an_empty_object()
    {
        var entry = Entry(await ListAsync("path"), "vellmoor/main/");

        Assert.Equal("0", entry.Element(S3 + "Size")?.Value);
        Assert.Equal("\"d41d8cd98f00b204e9800998ecf8427e\"", entry.Element(S3 + "ETag")?.Value);
    }

    [Fact]
    public async Task Prefix_marker_and_max_keys_narrow_the_page()
    {
        // The prefix leaves six keys. The marker is exclusive and drops "vellmoor/" and
        // "vellmoor/cover.png", leaving four; max-keys then cuts these to two, hence IsTruncated
        // is true.
        var root = await ListAsync("path", "?prefix=vellmoor/&marker=vellmoor/cover.png&max-keys=2");

        Assert.Equal(["vellmoor/main/", BucketFixture.MainSequence],
            root.Elements(S3 + "Contents").Select(c => c.Element(S3 + "Key")!.Value));
        Assert.Equal("true", root.Element(S3 + "IsTruncated")?.Value);
        Assert.Equal("vellmoor/", root.Element(S3 + "Prefix")?.Value);
    }

    [Theory]
    [InlineData("nosuch.s3-eu-west-1.amazonaws.com", "/")]
    [InlineData("127.0.0.1", "/nosuch/")]
    [InlineData("127.0.0.1", "/nosuch/vellmoor/cover.png")]
    public async Task Unknown_bucket_is_404_NoSuchBucket(string host, string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Host = host;

        var response = await fixture.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // The error elements are looked up without a namespace, unlike those of a listing.
        var error = XDocument.Parse(await response.Content.ReadAsStringAsync()).Root!;
        Assert.Equal("Error", error.Name.LocalName);
        Assert.Equal("NoSuchBucket", error.Element("Code")?.Value);
        // The same name is reported whether it came from the host or from the path, and without
        // the object key of the third case.
        Assert.Equal("nosuch", error.Element("BucketName")?.Value);
    }

    [Theory]
    [InlineData("encore-sequences.example.com.s3-eu-west-1.amazonaws.com")]
    [InlineData("encore-sequences.example.com.s3.amazonaws.com")]
    [InlineData("encore-sequences.example.com.localhost:8080")]
    public async Task Any_host_under_the_bucket_name_is_the_bucket(string host)
    {
        // The bucket name contains dots itself, so it cannot be taken as the host's first label.
        // The last case also carries a port.
        var root = await ListFromAsync(host, "/");

        Assert.Equal(BucketFixture.Bucket, root.Element(S3 + "Name")?.Value);
    }

    /// <summary>
    /// The query follows the slash that ends the path, so it must bring its own "?"; an empty one
    /// asks for the whole bucket.
    /// </summary>
    private Task<XElement> ListAsync(string form, string query = "") => form == "path"
        ? ListFromAsync("127.0.0.1", $"/{BucketFixture.Bucket}/{query}")
        : ListFromAsync($"{BucketFixture.Bucket}.s3-eu-west-1.amazonaws.com", "/" + query);

    private async Task<XElement> ListFromAsync(string host, string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        // Overrides only the header; the connection still goes to the address the client is set up
        // with, so no such host needs to resolve.
        request.Headers.Host = host;
        var response = await fixture.Client.SendAsync(request);
        // Checked here so that every listing test fails on the status or media type before trying
        // to parse the body.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/xml", response.Content.Headers.ContentType?.MediaType);
        return XDocument.Parse(await response.Content.ReadAsStringAsync()).Root!;
    }

    /// <summary>
    /// Single throws when the key is missing or listed twice, so a duplicate entry fails too.
    /// </summary>
    private static XElement Entry(XElement listing, string key) =>
        listing.Elements(S3 + "Contents").Single(c => c.Element(S3 + "Key")?.Value == key);

    /// <summary>
    /// Exactly three decimals and a closing "Z"; a time with its milliseconds left out or with an
    /// offset does not match.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{3}Z$")]
    private static partial Regex S3Timestamp();
}
