using System.Numerics;
using System.Text.Json;
using Encore.Engine.Assets;
using Encore.Engine.Core;
using Encore.Engine.Localization;
using Encore.Engine.Scenes;

namespace Encore.Engine.Serialization;

/// <summary>
/// Builds a scene from its JSON document (see docs/scene-format.md). Objects and components are made first,
/// then every field is read, so references may point anywhere in the document. The scene is returned
/// unloaded: no hook has run, and a failure leaves nothing behind.
/// </summary>
internal sealed class SceneDocumentLoader : IDocumentContext
{
    private static readonly HashSet<string> ObjectKeys = new() { "id", "name", "tag", "active", "transform", "components", "children" };
    private static readonly HashSet<string> ComponentKeys = new() { "id", "type", "enabled", "fields" };
    private static readonly HashSet<string> TransformKeys = new() { "position", "rotation", "scale" };

    private readonly Runtime _runtime;
    private readonly IAssetSource _assets;
    private readonly Dictionary<string, SceneObject> _objects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Component> _components = new(StringComparer.Ordinal);
    private readonly List<(Component Component, JsonElement Fields, string Path)> _pendingFields = new();

    private SceneDocumentLoader(Runtime runtime, string file, IAssetSource assets)
    {
        _runtime = runtime;
        File = file;
        _assets = assets;
    }

    public string File { get; }

    public TypeCatalog Types => _runtime.Types;

    /// <exception cref="DocumentException">The document is malformed or names something that does not exist.</exception>
    public static Scene Build(Runtime runtime, string sceneName, SceneDocumentReference reference, JsonDocument document)
    {
        var loader = new SceneDocumentLoader(runtime, reference.Label, reference.Assets);
        return loader.BuildScene(sceneName, document.RootElement);
    }

    /// <summary>Parses the text of a document, naming the file and line of a syntax error.</summary>
    public static JsonDocument Parse(string label, string text)
    {
        try
        {
            return JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new DocumentException(label, $"$ (line {ex.LineNumber + 1})", "malformed JSON: " + ex.Message, ex);
        }
    }

    private Scene BuildScene(string sceneName, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Fail("$", "a scene document is an object");
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("name" or "objects")) throw Fail("$." + p.Name, $"unknown key '{p.Name}'");

        var scene = new Scene(_runtime, sceneName, File);
        if (root.TryGetProperty("objects", out var objects))
        {
            RequireArray(objects, "$.objects");
            var i = 0;
            foreach (var obj in objects.EnumerateArray())
                CreateObject(obj, $"$.objects[{i++}]", scene, null);
        }

        var reader = new FieldReader(this);
        foreach (var (component, fields, path) in _pendingFields)
            reader.ReadFields(component, fields, path);
        foreach (var obj in scene.AllObjects())
        foreach (var loaded in obj.Components.OfType<IDocumentLoaded>())
        {
            try
            {
                loaded.OnDocumentLoaded();
            }
            catch (MissingTextException missing)
            {
                throw Fail($"object '{PathOf(obj)}'", missing.Message);
            }
        }
        return scene;
    }

    private void CreateObject(JsonElement element, string path, Scene scene, Transform? parent)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Fail(path, "a scene object is an object");
        CheckKeys(element, ObjectKeys, path);
        if (!element.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
            throw Fail(path, "a scene object needs a \"name\"");

        var obj = parent is null ? new SceneObject(name.GetString()!, scene) : new SceneObject(name.GetString()!, parent);
        if (element.TryGetProperty("id", out var id)) Register(_objects, ReadId(id, path + ".id"), obj, path + ".id");
        if (element.TryGetProperty("tag", out var tag)) obj.Tag = RequireString(tag, path + ".tag");
        if (element.TryGetProperty("active", out var active)) obj.SetActive(RequireBool(active, path + ".active"));
        if (element.TryGetProperty("transform", out var transform)) ReadTransform(obj.Transform, transform, path + ".transform");

        if (element.TryGetProperty("components", out var components))
        {
            RequireArray(components, path + ".components");
            var i = 0;
            foreach (var c in components.EnumerateArray()) CreateComponent(obj, c, $"{path}.components[{i++}]");
        }
        if (element.TryGetProperty("children", out var children))
        {
            RequireArray(children, path + ".children");
            var i = 0;
            foreach (var child in children.EnumerateArray()) CreateObject(child, $"{path}.children[{i++}]", scene, obj.Transform);
        }
    }

    private void CreateComponent(SceneObject obj, JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Fail(path, "a component is an object");
        CheckKeys(element, ComponentKeys, path);
        if (!element.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            throw Fail(path, "a component needs a \"type\"");
        var type = Types.Find(typeName.GetString()!, typeof(Component), out var problem) ?? throw Fail(path + ".type", problem!);

        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        obj.Attach(component);
        if (element.TryGetProperty("enabled", out var enabled)) component.Enabled = RequireBool(enabled, path + ".enabled");
        if (element.TryGetProperty("id", out var id)) Register(_components, ReadId(id, path + ".id"), component, path + ".id");
        if (element.TryGetProperty("fields", out var fields)) _pendingFields.Add((component, fields, path + ".fields"));
    }

    private void ReadTransform(Transform transform, JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Fail(path, "a transform is an object");
        CheckKeys(element, TransformKeys, path);
        var reader = new FieldReader(this);
        if (element.TryGetProperty("position", out var position)) transform.LocalPosition = (Vector3)reader.Read(position, typeof(Vector3), path + ".position")!;
        if (element.TryGetProperty("rotation", out var rotation)) transform.LocalRotation = (Quaternion)reader.Read(rotation, typeof(Quaternion), path + ".rotation")!;
        if (element.TryGetProperty("scale", out var scale)) transform.LocalScale = (Vector3)reader.Read(scale, typeof(Vector3), path + ".scale")!;
    }

    public object ResolveReference(string id, Type fieldType, string jsonPath)
    {
        if (_components.TryGetValue(id, out var component))
        {
            if (fieldType.IsInstanceOfType(component)) return component;
            if (fieldType == typeof(SceneObject)) return component.SceneObject;
            if (fieldType == typeof(Transform)) return component.Transform;
            throw Fail(jsonPath, $"'{id}' is a {component.GetType().Name}, not a {fieldType.Name}");
        }
        if (_objects.TryGetValue(id, out var obj))
        {
            if (fieldType == typeof(SceneObject)) return obj;
            if (fieldType == typeof(Transform)) return obj.Transform;
            return obj.GetComponent(fieldType) ?? throw Fail(jsonPath, $"object '{id}' has no {fieldType.Name}");
        }
        throw Fail(jsonPath, $"no object or component with id '{id}'");
    }

    public SharedAsset LoadAsset(string path, Type expected, string jsonPath)
    {
        try
        {
            return _runtime.Assets.Load(path, expected, _assets);
        }
        catch (DocumentException ex)
        {
            throw new DocumentException(File, jsonPath, ex.Message, ex);
        }
    }

    private void Register<T>(Dictionary<string, T> map, string id, T value, string path)
    {
        if (_objects.ContainsKey(id) || _components.ContainsKey(id)) throw Fail(path, $"id '{id}' is used twice");
        map[id] = value;
    }

    private string ReadId(JsonElement id, string path) => RequireString(id, path);

    private void CheckKeys(JsonElement element, HashSet<string> allowed, string path)
    {
        foreach (var p in element.EnumerateObject())
            if (!allowed.Contains(p.Name)) throw Fail($"{path}.{p.Name}", $"unknown key '{p.Name}'");
    }

    private string RequireString(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fail(path, "expected a string");

    private bool RequireBool(JsonElement e, string path) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail(path, "expected true or false"),
    };

    private void RequireArray(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Fail(path, "expected an array");
    }

    private static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    private DocumentException Fail(string path, string problem) => new(File, path, problem);
}
