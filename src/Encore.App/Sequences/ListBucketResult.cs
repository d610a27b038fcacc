using System.Xml.Serialization;

/// <summary>
/// One page of a bucket's list-objects (version 1) document. Element order is not relied on: S3 and other
/// implementations send the children in different orders. Numbers and flags stay text; <see cref="IsTruncated"/>
/// and <see cref="NextMarker"/> lead to the next page.
/// </summary>
[XmlRoot("ListBucketResult", Namespace = S3Namespace.Uri)]
public sealed class ListBucketResult
{
    [XmlElement("Name")]
    public string? Name { get; set; }

    [XmlElement("Prefix")]
    public string? Prefix { get; set; }

    [XmlElement("Marker")]
    public string? Marker { get; set; }

    [XmlElement("MaxKeys")]
    public string? MaxKeys { get; set; }

    [XmlElement("IsTruncated")]
    public string? IsTruncated { get; set; }

    /// <summary>Where the next page starts, when the bucket says; otherwise it starts after the page's last key.</summary>
    [XmlElement("NextMarker")]
    public string? NextMarker { get; set; }

    /// <summary>One entry per stored object, in document order; repeated directly under the root.</summary>
    [XmlElement("Contents")]
    public List<Contents> Contents { get; set; } = new();

    [XmlAttribute("xmlns")]
    public string? Xmlns { get; set; }
}
