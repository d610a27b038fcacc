using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Encore.Engine.Mapping;

/// <summary>
/// Maps JSON onto plain records by exact, case-sensitive member names: public fields and settable public
/// properties. Unknown members are ignored; members absent from the document keep the record's value.
/// </summary>
public static class JsonMapper
{
    private static readonly JsonSerializerOptions Compact = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions Indented = CreateOptions(indented: true);

    /// <summary>Reads <paramref name="json"/> into a new <typeparamref name="T"/>.</summary>
    /// <exception cref="JsonMappingException">The text is not JSON, is null, or does not fit <typeparamref name="T"/>.</exception>
    public static T FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonSerializer.Deserialize<T>(json, Compact)
                ?? throw new JsonMappingException($"Cannot map JSON null to {typeof(T).Name}", "$");
        }
        catch (JsonException e)
        {
            throw Wrap(e, typeof(T), e.Path);
        }
    }

    /// <summary>
    /// Assigns to <paramref name="target"/> the members that the JSON object names; every other member keeps its
    /// value. A member present in the document is replaced as a whole (a nested record or a list included).
    /// Nothing is assigned unless the whole document maps.
    /// </summary>
    /// <exception cref="JsonMappingException">The text is not a JSON object or a member does not fit.</exception>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();

        // Map the whole document onto a fresh record first, so errors carry the document's own paths and lines and
        // nothing reaches the target unless everything maps; then copy over just the members the document names.
        var present = MemberNames(json, type);
        object mapped;
        try
        {
            mapped = JsonSerializer.Deserialize(json, type, Compact)!;
        }
        catch (JsonException e)
        {
            throw Wrap(e, type, e.Path);
        }

        foreach (var member in Compact.GetTypeInfo(type).Properties)
        {
            if (member.Get is not null && member.Set is not null && present.Contains(member.Name))
                member.Set(target, member.Get(mapped));
        }
    }

    private static HashSet<string> MemberNames(string json, Type type)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonMappingException($"Cannot overwrite {type.Name} with a JSON {document.RootElement.ValueKind}; an object is needed", "$");
            return document.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            throw Wrap(e, type, e.Path);
        }
    }

    /// <summary>Writes the public fields and readable properties of <paramref name="value"/> as JSON.</summary>
    public static string ToJson(object value, bool indented = false)
    {
        ArgumentNullException.ThrowIfNull(value);
        return JsonSerializer.Serialize(value, value.GetType(), indented ? Indented : Compact);
    }

    // The serializer's message already names the path, line and byte position.
    private static JsonMappingException Wrap(JsonException e, Type type, string? path) =>
        new($"Cannot map JSON to {type.Name}: {e.Message}", path, e);

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            WriteIndented = indented,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        };
        options.MakeReadOnly();
        return options;
    }
}
