using System.Text.Json;
using System.Text.Json.Nodes;

namespace Encore.Authoring.Packing;

/// <summary>
/// The documents a scene pulls in when it loads: its base scene and the prefabs it and they instance, found
/// by walking the object trees, so a bundle carries them without listing them by hand.
/// </summary>
public static class DocumentDependencies
{
    /// <summary>The project-relative paths of the base scene and prefab documents scene <paramref name="sceneName"/> needs.</summary>
    public static IReadOnlyList<string> Of(ContentProject project, string sceneName)
    {
        var found = new List<string>();
        Walk(project, SceneDocument(sceneName), found);
        return found;
    }

    public static string SceneDocument(string sceneName) => $"Scenes/{sceneName}.scene.json";

    private static void Walk(ContentProject project, string document, List<string> found)
    {
        var file = project.PathOf(document);
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new ContentProjectException($"{file}: malformed JSON: {ex.Message}");
        }
        if (root is not JsonObject obj) return;
        if (obj["base"] is JsonValue baseName && baseName.TryGetValue<string>(out var name)) Add(project, SceneDocument(name), found);
        IEnumerable<JsonNode?> roots = obj["objects"] is JsonArray objects ? objects : new[] { obj["root"] };
        foreach (var element in Objects(roots))
            if (element["prefab"] is JsonValue prefab && prefab.TryGetValue<string>(out var path)) Add(project, path, found);
    }

    private static void Add(ContentProject project, string document, List<string> found)
    {
        if (found.Contains(document)) return;
        found.Add(document);
        Walk(project, document, found);
    }

    private static IEnumerable<JsonObject> Objects(IEnumerable<JsonNode?> elements)
    {
        foreach (var element in elements.OfType<JsonObject>())
        {
            yield return element;
            if (element["children"] is JsonArray children)
                foreach (var child in Objects(children)) yield return child;
        }
    }
}
