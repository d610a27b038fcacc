/*
 * Starts a server with one bucket name over a folder holding two buckets, then asks for an object
 * from each by path.
 */
using System.Net;
using Encore.ContentServer.Tests.Fixtures;

namespace Encore.ContentServer.Tests.Bucket;

/// <summary>With a bucket name set, that bucket alone is served, whatever else the folder holds.</summary>
public sealed class ConfiguredBucketTests(ConfiguredBucketTests.Fixture fixture)
    : IClassFixture<ConfiguredBucketTests.Fixture>
{
    public sealed class Fixture : ServerFixture
    {
        /// <summary>
        /// Read by the base fixture when it starts the server; its default is null.
        /// </summary>
        protected override string? BucketName => "encore-sequences";

        protected override void Populate(ContentFolder content)
        {
            // Both objects exist on disk, so a 404 for the second comes from its bucket, not from
            // a missing file.
            content.Write("buckets/encore-sequences/a.4ds", "a");
            content.Write("buckets/other/b.4ds", "b");
        }
    }

    [Theory]
    [InlineData("/encore-sequences/a.4ds", HttpStatusCode.OK)]
    [InlineData("/other/b.4ds", HttpStatusCode.NotFound)]
    public async Task Only_the_configured_bucket_is_served(string path, HttpStatusCode expected)
    {
        var response = await fixture.Client.GetAsync(path);

        Assert.Equal(expected, response.StatusCode);
    }
}
