using System.Globalization;
using System.Xml;

namespace Encore.ContentServer.Bucket;

/// <summary>Writes the list-objects (version 1) document: root <c>ListBucketResult</c> in the S3 namespace.</summary>
public static class ListBucketResultWriter
{
    /// <summary>S3's time stamp form: ISO 8601 in UTC with milliseconds, e.g. 2026-12-23T07:02:53.000Z.</summary>
    public const string TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    /// <summary>One listed entry with its quoted ETag already known.</summary>
    public sealed record Entry(BucketObject Object, string QuotedEtag);

    public static void Write(XmlWriter xml, string bucket, ListingQuery query, IReadOnlyList<Entry> entries,
        bool truncated)
    {
        xml.WriteStartElement("ListBucketResult", S3Xml.Namespace);
        Element(xml, "Name", bucket);
        Element(xml, "Prefix", query.Prefix);
        Element(xml, "Marker", query.Marker);
        Element(xml, "MaxKeys", query.MaxKeys.ToString(CultureInfo.InvariantCulture));
        Element(xml, "IsTruncated", truncated ? "true" : "false");
        foreach (var entry in entries)
        {
            xml.WriteStartElement("Contents", S3Xml.Namespace);
            Element(xml, "Key", entry.Object.Key);
            Element(xml, "LastModified",
                entry.Object.Entry.LastWriteTimeUtc.ToString(TimestampFormat, CultureInfo.InvariantCulture));
            Element(xml, "ETag", entry.QuotedEtag);
            Element(xml, "Size", entry.Object.Size.ToString(CultureInfo.InvariantCulture));
            Element(xml, "StorageClass", "STANDARD");
            xml.WriteEndElement();
        }

        xml.WriteEndElement();
    }

    // S3 writes empty values as an open and a close tag, never as a self-closed element.
    private static void Element(XmlWriter xml, string name, string value)
    {
        xml.WriteStartElement(name, S3Xml.Namespace);
        xml.WriteString(value);
        xml.WriteFullEndElement();
    }
}
