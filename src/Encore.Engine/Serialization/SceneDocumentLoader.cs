/*
 * Builds a scene in two passes over one or more JSON documents. The first creates the base scene's
 * objects, then the document's own, expanding prefab instances recursively; it registers ids,
 * applies object properties and overrides, and queues component fields. The second reads the
 * queued fields, when every id is known, and then calls the components that want to hear that
 * loading is done. Each document has a scope with its label, id prefix and patches, while the
 * loader holds the id maps, the queue and the opened documents for the whole build. An instance
 * serves one Build call.
 */
using System.Numerics;
using System.Text.Json;
using Encore.Engine.Core;
using Encore.Engine.Localization;
using Encore.Engine.Scenes;

namespace Encore.Engine.Serialization;

/// <summary>
/// Builds a scene from its JSON document (see docs/scene-format.md), with its base scene and prefab instances.
/// Objects and components are made first, then every field is read, so references may point anywhere in the
/// document. The scene is returned unloaded: no hook has run, and a failure leaves nothing behind.
/// </summary>
internal sealed class SceneDocumentLoader
{
    /// <summary>
    /// The keys allowed in each kind of JSON object, tested by CheckKeys, so a misspelt key is an
    /// error instead of being ignored. A new key must be added here as well as read below.
    /// </summary>
    private static readonly HashSet<string> SceneKeys = new() { DocumentFormat.Key, "name", "base", "objects", "overrides", "remove" };
    private static readonly HashSet<string> BaseSceneKeys = new() { DocumentFormat.Key, "name", "objects" };
    private static readonly HashSet<string> PrefabKeys = new() { DocumentFormat.Key, "root" };
    private static readonly HashSet<string> ObjectKeys = new() { "id", "name", "tag", "active", "transform", "components", "children" };
    /// <summary>
    /// An instance has no "components" or "children": what lies inside the prefab is changed
    /// through "overrides" and "remove".
    /// </summary>
    private static readonly HashSet<string> InstanceKeys = new() { "id", "prefab", "name", "tag", "active", "transform", "overrides", "remove" };
    private static readonly HashSet<string> ObjectOverrideKeys = new() { "name", "tag", "active", "transform" };
    private static readonly HashSet<string> ComponentKeys = new() { "id", "type", "enabled", "fields" };
    private static readonly HashSet<string> ComponentOverrideKeys = new() { "enabled", "fields" };
    private static readonly HashSet<string> TransformKeys = new() { "position", "rotation", "scale" };

    /// <summary>
    /// Keyed by full id, scope prefix included, for all documents of the build. Together with
    /// _components it forms one id space, which Register guards.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _objects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Component> _components = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled while objects are created and read once all of them exist. Reading a field at once
    /// would fail on a reference to something further down the document.
    /// </summary>
    private readonly List<PendingFields> _pendingFields = new();
    /// <summary>
    /// Base and prefab documents opened during the build. The queued JsonElements point into them,
    /// so they must stay open until the fields have been read.
    /// </summary>
    private readonly List<JsonDocument> _documents = new();

    private SceneDocumentLoader(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    public TypeCatalog Types => Runtime.Types;

    /// <exception cref="DocumentException">The document, its base or a prefab is malformed or names something that does not exist.</exception>
    public static Scene Build(Runtime runtime, string sceneName, SceneDocumentReference reference, JsonDocument document)
    {
        var loader = new SceneDocumentLoader(runtime);
        try
        {
            var scope = new DocumentScope(loader, reference.Label, "", reference.Assets, new[] { reference.Label });
            return loader.BuildScene(sceneName, document.RootElement, scope);
        }
        finally
        {
            // Runs on success and on failure. The main document is not in this list, so disposing
            // it is left to the caller.
            foreach (var read in loader._documents) read.Dispose();
        }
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

    private Scene BuildScene(string sceneName, JsonElement root, DocumentScope scope)
    {
        if (root.ValueKind != JsonValueKind.Object) throw scope.Fail("$", "a scene document is an object");
        // Comes before the key checks, so that they and everything after them see the migrated
        // form.
        root = DocumentFormat.Migrate(scope.File, root);
        CheckKeys(root, SceneKeys, "$", scope);
        if (!root.TryGetProperty("base", out _) && (root.TryGetProperty("overrides", out _) || root.TryGetProperty("remove", out _)))
            throw scope.Fail("$", "overrides and removals need a \"base\" scene");

        var scene = new Scene(Runtime, sceneName, scope.File);
        // The base goes first, so its objects exist before the document's own are added.
        if (root.TryGetProperty("base", out var baseName)) CreateBase(root, RequireString(baseName, "$.base", scope), scene, scope);
        if (root.TryGetProperty("objects", out var objects)) CreateObjects(objects, "$.objects", scene, null, scope);

        // Each entry is read in the scope of the document that wrote it, so its ids are resolved
        // and its errors reported there, even when the component belongs to a prefab.
        foreach (var pending in _pendingFields)
            new FieldReader(pending.Scope).ReadFields(pending.Component, pending.Fields, pending.Path, pending.Except);
        // A separate loop after all fields are read, so a component called here finds the fields
        // of the others set too.
        foreach (var obj in scene.AllObjects())
        foreach (var loaded in obj.Components.OfType<IDocumentLoaded>())
        {
            try
            {
                loaded.OnDocumentLoaded();
            }
            catch (MissingTextException missing)
            {
                // The exception does not come from a JSON value, so the object's place in the
                // hierarchy stands in for the JSON path.
                throw scope.Fail($"object '{PathOf(obj)}'", missing.Message);
            }
        }
        return scene;
    }

    private static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        // Climbs from the object to its root, so the names are collected in reverse: Title, Panel,
        // Menu becomes "Menu/Panel/Title".
        for (var t = obj.Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    // The base scene's objects come first, in its own id space, with the derived document's overrides applied.
    private void CreateBase(JsonElement derived, string baseName, Scene scene, DocumentScope scope)
    {
        var (root, baseScope) = OpenDocument($"Scenes/{baseName}.scene.json", "$.base", "scene", "", scope);
        // Tested before CheckKeys, which would refuse "base" too but only as an unknown key.
        if (root.TryGetProperty("base", out _)) throw baseScope.Fail("$.base", "a base scene cannot itself have a base");
        CheckKeys(root, BaseSceneKeys, "$", baseScope);
        // The patches must be in place before any object is created, because objects and
        // components look up their removal and override as they are made. The check for unused
        // ones can only follow creation.
        baseScope.AddPatches(derived, "$", scope);
        if (root.TryGetProperty("objects", out var objects)) CreateObjects(objects, "$.objects", scene, null, baseScope);
        baseScope.CheckAllUsed();
    }

    private void CreateObjects(JsonElement objects, string path, Scene scene, Transform? parent, DocumentScope scope)
    {
        RequireArray(objects, path, scope);
        var i = 0;
        foreach (var obj in objects.EnumerateArray()) CreateObject(obj, $"{path}[{i++}]", scene, parent, scope);
    }

    /// <summary>
    /// Creates one object with its components and, recursively, its children. Returns null if the
    /// object is removed; its components and children are then not created either, and none of
    /// their ids is registered.
    /// </summary>
    private SceneObject? CreateObject(JsonElement element, string path, Scene scene, Transform? parent, DocumentScope scope)
    {
        if (element.ValueKind != JsonValueKind.Object) throw scope.Fail(path, "a scene object is an object");
        if (element.TryGetProperty("prefab", out _)) return CreateInstance(element, path, scene, parent, scope);
        CheckKeys(element, ObjectKeys, path, scope);
        if (!element.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
            throw scope.Fail(path, "a scene object needs a \"name\"");
        var id = element.TryGetProperty("id", out var idElement) ? ReadId(idElement, path + ".id", scope) : null;
        // Decided before the constructor runs, as that ties the object to the scene or parent. An
        // object without an id cannot be removed or overridden.
        if (id is not null && scope.IsRemoved(id)) return null;

        var obj = parent is null ? new SceneObject(name.GetString()!, scene) : new SceneObject(name.GetString()!, parent);
        if (id is not null) Register(_objects, id, obj, path + ".id", scope);
        // The object's own properties come first and the override second, so the override wins
        // where both set the same key.
        ReadObjectProperties(obj, element, path, scope);
        if (id is not null && scope.TakeOverride(id) is { } o) ApplyObjectOverride(obj, o);

        if (element.TryGetProperty("components", out var components))
        {
            RequireArray(components, path + ".components", scope);
            var i = 0;
            foreach (var c in components.EnumerateArray()) CreateComponent(obj, c, $"{path}.components[{i++}]", scope);
        }
        if (element.TryGetProperty("children", out var children)) CreateObjects(children, path + ".children", scene, obj.Transform, scope);
        return obj;
    }

    // A prefab instance is the prefab's root object, its ids under "<instance id>/", then the instance's own keys.
    private SceneObject? CreateInstance(JsonElement element, string path, Scene scene, Transform? parent, DocumentScope scope)
    {
        CheckKeys(element, InstanceKeys, path, scope);
        if (!element.TryGetProperty("id", out var idElement)) throw scope.Fail(path, "a prefab instance needs an \"id\"");
        var id = ReadId(idElement, path + ".id", scope);
        var prefab = RequireString(element.GetProperty("prefab"), path + ".prefab", scope);
        // A removed instance returns before its prefab is opened, so the prefab need not even
        // exist.
        if (scope.IsRemoved(id)) return null;

        // Prefixes grow with nesting: instance "door" in a scope with prefix "hall/" gets
        // "hall/door/", and "knob" inside that prefab is registered as "hall/door/knob". Two
        // instances of one prefab therefore do not clash.
        var (root, inner) = OpenDocument(prefab, path + ".prefab", "prefab", scope.Prefix + id + "/", scope);
        CheckKeys(root, PrefabKeys, "$", inner);
        if (!root.TryGetProperty("root", out var rootObject)) throw inner.Fail("$", "a prefab needs a \"root\" object");
        // The instance element carries the "overrides" and "remove" for the prefab's ids. The
        // outer scope goes with it so that errors and references in them belong to the document
        // that wrote them.
        inner.AddPatches(element, path, scope);
        var obj = CreateObject(rootObject, "$.root", scene, parent, inner);
        inner.CheckAllUsed();
        // The prefab's root may itself be among the removed ids, and then there is nothing to
        // register.
        if (obj is null) return null;

        // The root object is now known by the instance's id, besides any id of its own in the
        // prefab. Later steps win: the prefab's values, an override of the root's id, the
        // instance's own keys, and last an override of the instance's id from the enclosing scope.
        Register(_objects, id, obj, path + ".id", scope);
        ReadObjectProperties(obj, element, path, scope);
        // Read here because ReadObjectProperties leaves the name out; an ordinary object gets its
        // name through the constructor.
        if (element.TryGetProperty("name", out var name)) obj.Name = RequireString(name, path + ".name", scope);
        if (scope.TakeOverride(id) is { } o) ApplyObjectOverride(obj, o);
        return obj;
    }

    private (JsonElement Root, DocumentScope Scope) OpenDocument(string path, string jsonPath, string kind, string prefix, DocumentScope from)
    {
        var label = $"{from.Assets.Label}:{path}";
        // Looks only at the chain of documents leading here, not at all those opened. A prefab may
        // be used many times side by side, but A holding B holding A is stopped before it recurses
        // without end.
        if (from.Documents.Contains(label)) throw from.Fail(jsonPath, $"{kind} '{path}' contains itself");
        if (!from.Assets.TryRead(path, out var text)) throw from.Fail(jsonPath, $"no {kind} '{path}' in {from.Assets.Label}");
        var document = Parse(label, text);
        // Listed as soon as it is parsed, so Build disposes it even if a check below fails.
        _documents.Add(document);
        // The chain is copied and extended, so documents opened later from the same parent do not
        // see this one in theirs.
        var scope = new DocumentScope(this, label, prefix, from.Assets, from.Documents.Append(label).ToList());
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw scope.Fail("$", $"a {kind} document is an object");
        return (DocumentFormat.Migrate(label, root), scope);
    }

    /// <summary>
    /// Creates and attaches a component but only queues its fields. The enabled flag is set at
    /// once, first from the element and then from an override, which wins.
    /// </summary>
    private void CreateComponent(SceneObject obj, JsonElement element, string path, DocumentScope scope)
    {
        if (element.ValueKind != JsonValueKind.Object) throw scope.Fail(path, "a component is an object");
        CheckKeys(element, ComponentKeys, path, scope);
        if (!element.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            throw scope.Fail(path, "a component needs a \"type\"");
        var type = Types.Find(typeName.GetString()!, typeof(Component), out var problem) ?? throw scope.Fail(path + ".type", problem!);

        // Non-public constructors are allowed, but the type still needs one without parameters.
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        obj.Attach(component);
        if (element.TryGetProperty("enabled", out var enabled)) component.Enabled = RequireBool(enabled, path + ".enabled", scope);
        Override? o = null;
        // The id is optional, but without one the component cannot be overridden or referred to by
        // an id of its own.
        if (element.TryGetProperty("id", out var idElement))
        {
            var id = ReadId(idElement, path + ".id", scope);
            Register(_components, id, component, path + ".id", scope);
            o = scope.TakeOverride(id);
        }

        // The default element has the kind Undefined, and a failed TryGetProperty leaves it so.
        // The test for Object further down thus tells whether the override has fields.
        JsonElement overriddenFields = default;
        if (o is not null)
        {
            if (o.Patch.ValueKind != JsonValueKind.Object) throw o.From.Fail(o.Path, "an override is an object");
            CheckKeys(o.Patch, ComponentOverrideKeys, o.Path, o.From);
            if (o.Patch.TryGetProperty("enabled", out var overriddenEnabled)) component.Enabled = RequireBool(overriddenEnabled, o.Path + ".enabled", o.From);
            if (o.Patch.TryGetProperty("fields", out overriddenFields))
            {
                if (overriddenFields.ValueKind != JsonValueKind.Object) throw o.From.Fail(o.Path + ".fields", "expected an object of fields");
                // Queued with the override's scope and path, so its references are looked up from
                // the overriding document and not from the prefab.
                _pendingFields.Add(new PendingFields(component, overriddenFields, o.Path + ".fields", o.From, null));
            }
        }
        // An overridden field is not read from the prefab at all: its value there may name what the instance lacks.
        if (element.TryGetProperty("fields", out var fields))
        {
            // If the prefab writes speed and target and the override writes target, only speed is
            // read from the prefab. Without this set the prefab's entry, queued second, would
            // overwrite the override.
            var except = overriddenFields.ValueKind == JsonValueKind.Object ? overriddenFields.EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.Ordinal) : null;
            _pendingFields.Add(new PendingFields(component, fields, path + ".fields", scope, except));
        }
    }

    private void ApplyObjectOverride(SceneObject obj, Override o)
    {
        // Checks here report o.From and o.Path, so a mistake is shown in the document that holds
        // the override, not in the one that defines the object.
        if (o.Patch.ValueKind != JsonValueKind.Object) throw o.From.Fail(o.Path, "an override is an object");
        CheckKeys(o.Patch, ObjectOverrideKeys, o.Path, o.From);
        if (o.Patch.TryGetProperty("name", out var name)) obj.Name = RequireString(name, o.Path + ".name", o.From);
        ReadObjectProperties(obj, o.Patch, o.Path, o.From);
    }

    /// <summary>
    /// Changes only what the element mentions, so it can be applied repeatedly to layer values from
    /// prefab, instance and override. The callers handle name and id.
    /// </summary>
    private void ReadObjectProperties(SceneObject obj, JsonElement element, string path, DocumentScope scope)
    {
        if (element.TryGetProperty("tag", out var tag)) obj.Tag = RequireString(tag, path + ".tag", scope);
        if (element.TryGetProperty("active", out var active)) obj.SetActive(RequireBool(active, path + ".active", scope));
        if (element.TryGetProperty("transform", out var transform)) ReadTransform(obj.Transform, transform, path + ".transform", scope);
    }

    private static void ReadTransform(Transform transform, JsonElement element, string path, DocumentScope scope)
    {
        if (element.ValueKind != JsonValueKind.Object) throw scope.Fail(path, "a transform is an object");
        CheckKeys(element, TransformKeys, path, scope);
        // Transforms are read at once, not queued, because their values are plain numbers and
        // refer to nothing. Parts left out keep their current value: an override with only
        // "position" leaves rotation and scale alone. The casts cannot meet null, since Read
        // refuses null for these value types.
        var reader = new FieldReader(scope);
        if (element.TryGetProperty("position", out var position)) transform.LocalPosition = (Vector3)reader.Read(position, typeof(Vector3), path + ".position")!;
        if (element.TryGetProperty("rotation", out var rotation)) transform.LocalRotation = (Quaternion)reader.Read(rotation, typeof(Quaternion), path + ".rotation")!;
        if (element.TryGetProperty("scale", out var scale)) transform.LocalScale = (Vector3)reader.Read(scale, typeof(Vector3), path + ".scale")!;
    }

    /// <summary>An object or component by its full id (scope prefix included), converted to <paramref name="fieldType"/>.</summary>
    public object Resolve(string id, Type fieldType, DocumentScope scope, string jsonPath)
    {
        if (_components.TryGetValue(id, out var component))
        {
            // A field of a base type or interface is satisfied as well. A component's id can also
            // stand for its object or transform, but not for another component beside it.
            if (fieldType.IsInstanceOfType(component)) return component;
            if (fieldType == typeof(SceneObject)) return component.SceneObject;
            if (fieldType == typeof(Transform)) return component.Transform;
            throw scope.Fail(jsonPath, $"'{id}' is a {component.GetType().Name}, not a {fieldType.Name}");
        }
        if (_objects.TryGetValue(id, out var obj))
        {
            if (fieldType == typeof(SceneObject)) return obj;
            if (fieldType == typeof(Transform)) return obj.Transform;
            // An object's id in a component field means the component of that type on the object,
            // so components need no id of their own to be referred to.
            return obj.GetComponent(fieldType) ?? throw scope.Fail(jsonPath, $"object '{id}' has no {fieldType.Name}");
        }
        throw scope.Fail(jsonPath, $"no object or component with id '{id}'");
    }

    private void Register<T>(Dictionary<string, T> map, string id, T value, string path, DocumentScope scope)
    {
        var key = scope.Prefix + id;
        // Both maps are searched, so an object and a component cannot share an id. Resolve relies
        // on this: whichever map it tries first, an id has one meaning.
        if (_objects.ContainsKey(key) || _components.ContainsKey(key)) throw scope.Fail(path, $"id '{id}' is used twice");
        map[key] = value;
    }

    // A slash separates an instance's id from the ids inside it, so a document's own ids cannot hold one.
    private static string ReadId(JsonElement id, string path, DocumentScope scope)
    {
        var text = RequireString(id, path, scope);
        // Were "door/knob" allowed as a plain id, it could collide with "knob" inside the instance
        // "door".
        return text.Contains('/') ? throw scope.Fail(path, $"id '{text}' contains a '/'") : text;
    }

    /// <summary>
    /// The element must already be known to be an object, as EnumerateObject throws on other kinds.
    /// Keys are compared case-sensitively, and the path in the error includes the offending key.
    /// </summary>
    private static void CheckKeys(JsonElement element, HashSet<string> allowed, string path, DocumentScope scope)
    {
        foreach (var p in element.EnumerateObject())
            if (!allowed.Contains(p.Name)) throw scope.Fail($"{path}.{p.Name}", $"unknown key '{p.Name}'");
    }

    private static string RequireString(JsonElement e, string path, DocumentScope scope) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw scope.Fail(path, "expected a string");

    private static bool RequireBool(JsonElement e, string path, DocumentScope scope) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw scope.Fail(path, "expected true or false"),
    };

    private static void RequireArray(JsonElement e, string path, DocumentScope scope)
    {
        if (e.ValueKind != JsonValueKind.Array) throw scope.Fail(path, "expected an array");
    }

    /// <summary>
    /// One block of fields waiting for the second pass. Path and Scope belong to the document that
    /// wrote Fields, which may differ from the one defining Component. Except names the fields an
    /// override supplies, and null means that none are skipped.
    /// </summary>
    private sealed record PendingFields(Component Component, JsonElement Fields, string Path, DocumentScope Scope, IReadOnlySet<string>? Except);
}
