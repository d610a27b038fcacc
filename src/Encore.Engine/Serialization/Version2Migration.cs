using System.Text.Json.Nodes;

namespace Encore.Engine.Serialization;

/// <summary>
/// Rewrites a version-1 document into version 2. Version 2 only added keys (prefab instances, base scenes, the
/// version itself) but gave "/" a meaning in ids (it separates an instance's id from the ids inside it), so a
/// version-1 id holding "/" is renamed, in its declaration and in every reference to it.
/// </summary>
internal static class Version2Migration
{
    public static void Apply(JsonObject document)
    {
        var declared = new List<JsonObject>();
        Declarations(document["objects"], declared);
        Declarations(document["root"], declared);

        var taken = declared.Select(IdOf).OfType<string>().ToHashSet(StringComparer.Ordinal);
        var renamed = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var node in declared)
        {
            if (IdOf(node) is not { } id || !id.Contains('/')) continue;
            var name = id.Replace('/', '.');
            for (var n = 2; taken.Contains(name); n++) name = $"{id.Replace('/', '.')}~{n}";
            taken.Add(name);
            renamed[id] = name;
            node["id"] = name;
        }
        if (renamed.Count > 0)
            foreach (var node in declared)
                if (node["fields"] is JsonObject fields) RenameReferences(fields, renamed);
        DocumentFormat.SetVersion(document, 2);
    }

    private static string? IdOf(JsonObject node) => node["id"] is JsonValue v && v.TryGetValue<string>(out var id) ? id : null;

    // Objects and components, walked by the document's structure so a record field named "id" is left alone.
    private static void Declarations(JsonNode? node, List<JsonObject> found)
    {
        switch (node)
        {
            case JsonArray objects:
                foreach (var o in objects) Declarations(o, found);
                break;
            case JsonObject obj:
                found.Add(obj);
                if (obj["components"] is JsonArray components)
                    found.AddRange(components.OfType<JsonObject>());
                Declarations(obj["children"], found);
                break;
        }
    }

    // A reference is {"ref": id}; a bound call names its target object by id.
    private static void RenameReferences(JsonNode? node, Dictionary<string, string> renamed)
    {
        switch (node)
        {
            case JsonArray items:
                foreach (var item in items) RenameReferences(item, renamed);
                break;
            case JsonObject obj:
                if (obj.Count == 1) Rename(obj, "ref", renamed);
                if (obj.ContainsKey("method")) Rename(obj, "target", renamed);
                foreach (var (_, value) in obj.ToList()) RenameReferences(value, renamed);
                break;
        }
    }

    private static void Rename(JsonObject obj, string key, Dictionary<string, string> renamed)
    {
        if (obj[key] is JsonValue v && v.TryGetValue<string>(out var id) && renamed.TryGetValue(id, out var name)) obj[key] = name;
    }
}
