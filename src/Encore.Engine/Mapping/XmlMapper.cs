using System.Text;
using System.Xml;
using System.Xml.Serialization;

namespace Encore.Engine.Mapping;

/// <summary>Object-to-XML mapping through the standard library's <see cref="XmlSerializer"/>.</summary>
public static class XmlMapper
{
    // Documents come from the network: no DTDs, so no entity expansion and no external fetches.
    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
    };

    /// <summary>Reads <paramref name="xml"/> into a new <typeparamref name="T"/>.</summary>
    /// <exception cref="XmlMappingException">The text is not XML of the shape <typeparamref name="T"/> maps, or yields nothing.</exception>
    public static T FromXml<T>(string xml) =>
        FromXml(xml, typeof(T)) is T value
            ? value
            : throw new XmlMappingException($"XML mapped to no {typeof(T).Name}");

    /// <summary>Reads <paramref name="xml"/> into a new object of <paramref name="type"/>, or null when the mapping yields none.</summary>
    /// <exception cref="XmlMappingException">The text is not XML of the shape <paramref name="type"/> maps.</exception>
    public static object? FromXml(string xml, Type type)
    {
        ArgumentNullException.ThrowIfNull(xml);
        var serializer = SerializerFor(type);
        try
        {
            using var text = new StringReader(xml);
            using var reader = XmlReader.Create(text, ReaderSettings);
            return serializer.Deserialize(reader);
        }
        catch (InvalidOperationException e)
        {
            throw new XmlMappingException($"Cannot map XML to {type.Name}: {Describe(e)}", e);
        }
    }

    /// <summary>The XML text of <paramref name="value"/>, mapped by its run-time type.</summary>
    public static string ToXml(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var serializer = SerializerFor(value.GetType());
        var builder = new StringBuilder();
        using (var writer = new StringWriter(builder))
        {
            serializer.Serialize(writer, value);
        }
        return builder.ToString();
    }

    private static XmlSerializer SerializerFor(Type type)
    {
        try
        {
            return new XmlSerializer(type);
        }
        catch (InvalidOperationException e)
        {
            throw new XmlMappingException($"{type.Name} cannot be mapped to XML: {Describe(e)}", e);
        }
    }

    // The serializer reports the position in its own message and the cause in the inner exception.
    private static string Describe(Exception e) =>
        e.InnerException is null ? e.Message : e.Message + " " + e.InnerException.Message;
}
