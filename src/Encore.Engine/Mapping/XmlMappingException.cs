namespace Encore.Engine.Mapping;

/// <summary>XML that cannot be mapped onto the requested type, or a type that the XML mapper cannot handle.</summary>
public sealed class XmlMappingException(string message, Exception? inner = null) : Exception(message, inner);
