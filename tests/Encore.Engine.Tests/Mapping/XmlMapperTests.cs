/*
 * Checks that XML maps to attributed classes and back, and that unusable documents end in
 * XmlMappingException. Listing and Entry serve as the target types, with every element in the
 * namespace that the root declares.
 */
using System.Xml.Serialization;
using Encore.Engine.Mapping;

namespace Encore.Engine.Tests.Mapping;

public sealed class XmlMapperTests
{
    [XmlRoot("Listing", Namespace = "urn:test")]
    public sealed class Listing
    {
        [XmlElement("Name")]
        public string Name { get; set; } = "";

        [XmlElement("Entry")]
        public List<Entry> Entries { get; set; } = [];
    }

    public sealed class Entry
    {
        [XmlElement("Key")]
        public string Key { get; set; } = "";

        [XmlElement("Size")]
        public long Size { get; set; }
    }

    /// <summary>
    /// The raw string strips the shared indentation, so the XML declaration sits at the very start,
    /// where XML requires it. The second size exceeds the int range.
    /// </summary>
    private const string Document = """
        <?xml version="1.0" encoding="UTF-8"?>
        <Listing xmlns="urn:test"><Name>bucket</Name><Entry><Key>a.4ds</Key><Size>10</Size></Entry><Entry><Key>b.4ds</Key><Size>5000000000</Size></Entry></Listing>
        """;

    [Fact]
    public void Reads_nested_lists_and_round_trips()
    {
        var listing = XmlMapper.FromXml<Listing>(Document);
        Assert.Equal("bucket", listing.Name);
        Assert.Equal([("a.4ds", 10L), ("b.4ds", 5_000_000_000L)], listing.Entries.Select(e => (e.Key, e.Size)));

        var again = XmlMapper.FromXml<Listing>(XmlMapper.ToXml(listing));
        Assert.Equal(listing.Entries.Select(e => e.Key), again.Entries.Select(e => e.Key));
    }

    /// <summary>
    /// The cases are a document cut off inside an element, a wrong root element, a size that is not
    /// a number, and no content. All must surface as the mapper's own exception with the same
    /// opening text.
    /// </summary>
    [Theory]
    [InlineData("<Listing xmlns=\"urn:test\"><Name>cut")]
    [InlineData("<Other />")]
    [InlineData("<Listing xmlns=\"urn:test\"><Entry><Size>ten</Size></Entry></Listing>")]
    [InlineData("")]
    public void Bad_documents_fail_with_a_clear_message(string xml)
    {
        var error = Assert.Throws<XmlMappingException>(() => XmlMapper.FromXml<Listing>(xml));
        Assert.StartsWith("Cannot map XML to Listing: ", error.Message);
    }

    [Fact]
    public void Document_type_declarations_are_refused()
    {
        // The entity is declared and the document is otherwise well formed, so it is the DOCTYPE
        // that has to cause the refusal.
        const string xml = """
            <?xml version="1.0"?>
            <!DOCTYPE Listing [<!ENTITY big "xxxxxxxx">]>
            <Listing xmlns="urn:test"><Name>&big;</Name></Listing>
            """;
        Assert.Throws<XmlMappingException>(() => XmlMapper.FromXml<Listing>(xml));
    }
}
