namespace Encore.Engine.Mapping;

/// <summary>JSON that cannot be mapped onto the requested type: malformed text, or a value of the wrong kind.</summary>
public sealed class JsonMappingException(string message, string? jsonPath, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>Where in the document the mapping failed (e.g. "$.projects[2].id"), when known.</summary>
    public string? JsonPath { get; } = jsonPath;
}
