using System.Net;
using System.Text.RegularExpressions;

namespace Encore.ContentServer.Bucket;

/// <summary>
/// Recognises virtual-hosted bucket requests by their Host name: <c>BUCKET.&lt;any host&gt;</c> for a bucket
/// that is served, and any S3 endpoint name (<c>NAME.s3[-.]region.amazonaws.com</c>) so that an unknown
/// bucket there gets S3's own "no such bucket" answer. Loopback names and IP addresses never name a bucket.
/// </summary>
public sealed partial class VirtualHostMatcher(BucketCatalog buckets)
{
    /// <summary>The bucket the host names (served or not), or null when the host is not a bucket host.</summary>
    public string? BucketOf(string host)
    {
        if (host.Length == 0 || IPAddress.TryParse(host, out _)
            || host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var served = buckets.Names()
            .Where(b => host.Equals(b, StringComparison.OrdinalIgnoreCase)
                || host.StartsWith(b + ".", StringComparison.OrdinalIgnoreCase))
            .MaxBy(b => b.Length);
        if (served is not null)
        {
            return served;
        }

        var endpoint = S3EndpointHost().Match(host);
        return endpoint.Success ? endpoint.Groups["bucket"].Value : null;
    }

    [GeneratedRegex(@"^(?<bucket>.+?)\.s3([.-][a-z0-9-]+)*\.amazonaws\.com$", RegexOptions.IgnoreCase)]
    private static partial Regex S3EndpointHost();
}
