using Encore.Engine.Mapping;

/// <summary>
/// The XML object mapping as two conversions over text. Reading prohibits DTDs (the text comes from the network);
/// mapping errors reach the caller as <see cref="XmlMappingException"/>.
/// </summary>
public static class StringExtensions
{
    /// <summary>The XML text of <paramref name="objectInstance"/>, mapped by its run-time class.</summary>
    public static string XmlSerializeToString(this object objectInstance) => XmlMapper.ToXml(objectInstance);

    /// <summary>The object of <paramref name="type"/> that the XML text describes, or null when the mapping yields none.</summary>
    public static object? XmlDeserializeFromString(this string objectData, Type type) => XmlMapper.FromXml(objectData, type);

    /// <summary>The generic form: null gives the default of <typeparamref name="T"/>; an object of another class is an invalid cast.</summary>
    public static T? XmlDeserializeFromString<T>(this string objectData) =>
        XmlDeserializeFromString(objectData, typeof(T)) is { } value ? (T)value : default;
}
