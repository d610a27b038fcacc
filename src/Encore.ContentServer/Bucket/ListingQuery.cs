using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Encore.ContentServer.Bucket;

/// <summary>The list-objects (version 1) parameters this bucket honours: prefix, marker and max-keys.</summary>
public sealed record ListingQuery(string Prefix, string Marker, int MaxKeys)
{
    /// <summary>S3's page size, also the largest one it grants.</summary>
    public const int DefaultMaxKeys = 1000;

    /// <summary>Reads the query, or returns null when max-keys is not a non-negative number.</summary>
    public static ListingQuery? From(IQueryCollection query)
    {
        var maxKeys = DefaultMaxKeys;
        var given = query["max-keys"].ToString();
        if (given.Length > 0
            && !int.TryParse(given, NumberStyles.None, CultureInfo.InvariantCulture, out maxKeys))
        {
            return null;
        }

        return new ListingQuery(query["prefix"].ToString(), query["marker"].ToString(),
            Math.Min(maxKeys, DefaultMaxKeys));
    }
}
