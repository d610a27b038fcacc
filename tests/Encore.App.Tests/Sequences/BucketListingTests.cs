/*
 * Checks the mapping between S3 bucket listings in XML and ListBucketResult with its Contents
 * entries. Sample documents in two element orders are read by the string extension
 * XmlDeserializeFromString and compared field by field. Further tests cover an empty listing,
 * texts that must be refused, and a round trip through XmlSerializeToString.
 */
using Encore.Engine.Mapping;

namespace Encore.App.Tests.Sequences;

public sealed class BucketListingTests
{
    /// <summary>
    /// Part of the mapping, not decoration: the same root element without this namespace is
    /// refused, as the first case of the error test shows.
    /// </summary>
    private const string Ns = "http://s3.amazonaws.com/doc/2006-03-01/";

    // AWS's order: Name, Prefix, Marker, MaxKeys, IsTruncated, then the entries with Size and Owner between the named fields.
    private const string AwsListing = $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <ListBucketResult xmlns="{Ns}">
          <Name>encore</Name><Prefix></Prefix><Marker></Marker><MaxKeys>1000</MaxKeys><IsTruncated>true</IsTruncated>
          <Contents><Key>vellmoor/</Key><LastModified>2026-12-23T07:02:53.000Z</LastModified><ETag>"d41d8cd98f00b204e9800998ecf8427e"</ETag><Size>0</Size><Owner><ID>x</ID><DisplayName>y</DisplayName></Owner><StorageClass>STANDARD</StorageClass></Contents>
          <Contents><Key>vellmoor/main/vellmoor.4ds</Key><LastModified>2026-12-23T07:02:54.123Z</LastModified><ETag>"abc"</ETag><Size>12</Size><StorageClass>STANDARD</StorageClass></Contents>
        </ListBucketResult>
        """;

    // moto's order: IsTruncated first, no Prefix or Marker, StorageClass before the owner.
    private const string MotoOrder = $"""
        <ListBucketResult xmlns="{Ns}"><IsTruncated>false</IsTruncated><Name>encore</Name><MaxKeys>1000</MaxKeys>
          <Contents><Size>12</Size><StorageClass>STANDARD</StorageClass><Owner><ID>x</ID></Owner><ETag>"abc"</ETag><LastModified>2026-12-23T07:02:54.123Z</LastModified><Key>tamrisk/main/tamrisk.4ds</Key></Contents>
        </ListBucketResult>
        """;

    [Fact]
    public void Aws_listing_maps_every_named_field_in_document_order_and_skips_the_rest()
    {
        var listing = AwsListing.XmlDeserializeFromString<ListBucketResult>()!;

        // Values stay as text, so the limit is "1000" and the flag "true". Prefix and Marker are
        // present but empty, which gives an empty string, not null.
        Assert.Equal(("encore", "", "", "1000", "true"), (listing.Name, listing.Prefix, listing.Marker, listing.MaxKeys, listing.IsTruncated));
        Assert.Equal(["vellmoor/", "vellmoor/main/vellmoor.4ds"], listing.Contents.Select(c => c.Key));
        var entry = listing.Contents[1];
        // The quotes belong to the ETag's value and are kept, so code comparing ETags must expect
        // them.
        Assert.Equal(("2026-12-23T07:02:54.123Z", "\"abc\"", "STANDARD"), (entry.LastModified, entry.ETag, entry.StorageClass));
    }

    [Fact]
    public void Element_order_of_another_implementation_does_not_matter()
    {
        var listing = MotoOrder.XmlDeserializeFromString<ListBucketResult>()!;

        // The element is missing here, which gives null, unlike the empty element in the other
        // sample.
        Assert.Null(listing.Prefix);
        var entry = Assert.Single(listing.Contents);
        Assert.Equal(("tamrisk/main/tamrisk.4ds", "2026-12-23T07:02:54.123Z", "\"abc\"", "STANDARD"),
            (entry.Key, entry.LastModified, entry.ETag, entry.StorageClass));
    }

    [Fact]
    public void A_listing_without_entries_has_an_empty_list()
    {
        var listing = $"""<ListBucketResult xmlns="{Ns}"><Name>encore</Name></ListBucketResult>""".XmlDeserializeFromString<ListBucketResult>()!;

        // Empty, not null, so callers can loop over a listing of an empty bucket without a check.
        Assert.Empty(listing.Contents);
    }

    [Theory]
    [InlineData("<ListBucketResult><Name>encore</Name></ListBucketResult>")] // no S3 namespace
    [InlineData("{}")] // what a refused listing request leaves in the preference store
    [InlineData("<Error xmlns=\"" + Ns + "\"><Code>NoSuchBucket</Code></Error>")]
    [InlineData("<ListBucketResult xmlns=\"" + Ns + "\"><Name>encore")] // cut off
    public void Text_that_is_no_listing_raises_an_error(string text)
    {
        // Wrong namespace, text that is not XML, another root element and a cut-off document end
        // in the same exception type, so callers need to catch only one.
        Assert.Throws<XmlMappingException>(() => text.XmlDeserializeFromString<ListBucketResult>());
    }

    [Fact]
    public void A_document_with_a_DTD_is_refused()
    {
        // The entity expands to just eight characters and the rest is a valid listing, so it is
        // the DTD itself that causes the refusal, not the size of the text.
        var text = $"""<!DOCTYPE ListBucketResult [<!ENTITY big "xxxxxxxx">]><ListBucketResult xmlns="{Ns}"><Name>&big;</Name></ListBucketResult>""";

        Assert.Throws<XmlMappingException>(() => text.XmlDeserializeFromString<ListBucketResult>());
    }

    [Fact]
    public void Serialising_a_listing_reads_back_to_the_same_fields()
    {
        var listing = AwsListing.XmlDeserializeFromString<ListBucketResult>()!;

        // Only the fields the classes map can survive this; Size and Owner are already lost in the
        // first reading.
        var again = listing.XmlSerializeToString().XmlDeserializeFromString<ListBucketResult>()!;

        Assert.Equal(listing.Contents.Select(c => (c.Key, c.LastModified, c.ETag)), again.Contents.Select(c => (c.Key, c.LastModified, c.ETag)));
        // A single entry also works as a document root of its own, outside a listing.
        var single = listing.Contents[1].XmlSerializeToString().XmlDeserializeFromString<Contents>()!;
        Assert.Equal("vellmoor/main/vellmoor.4ds", single.Key);
    }
}
