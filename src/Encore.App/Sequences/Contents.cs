using System.Xml.Serialization;

/// <summary>One stored object of a bucket listing; a key that ends in "/" is a folder placeholder.</summary>
[XmlRoot("Contents", Namespace = S3Namespace.Uri)]
public sealed class Contents
{
    [XmlElement("Key")]
    public string? Key { get; set; }

    /// <summary>The time stamp as S3 sends it (ISO 8601 UTC with milliseconds); parsed only where compared.</summary>
    [XmlElement("LastModified")]
    public string? LastModified { get; set; }

    /// <summary>The object's size in bytes, as text; a local copy of another size is fetched again.</summary>
    [XmlElement("Size")]
    public string? Size { get; set; }

    [XmlElement("ETag")]
    public string? ETag { get; set; }

    [XmlElement("StorageClass")]
    public string? StorageClass { get; set; }
}
