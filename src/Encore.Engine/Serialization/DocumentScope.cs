using System.Text.Json;
using Encore.Engine.Assets;

namespace Encore.Engine.Serialization;

/// <summary>
/// One document being read into a scene: the scene document, its base scene, or a prefab instance. Its ids live
/// under <see cref="Prefix"/> (an instance's id and a slash, so two instances of a prefab do not clash), and it
/// holds the overrides and removals the instancing document set for the ids it declares.
/// </summary>
internal sealed class DocumentScope : IDocumentContext
{
    private readonly SceneDocumentLoader _loader;
    private readonly Dictionary<string, Override> _overrides = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Override> _removals = new(StringComparer.Ordinal);
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);

    public DocumentScope(SceneDocumentLoader loader, string file, string prefix, IAssetSource assets, IReadOnlyList<string> documents)
    {
        _loader = loader;
        File = file;
        Prefix = prefix;
        Assets = assets;
        Documents = documents;
    }

    public string File { get; }

    public string Prefix { get; }

    public IAssetSource Assets { get; }

    /// <summary>The prefab and base documents this one sits inside, outermost first, itself last: a cycle shows here.</summary>
    public IReadOnlyList<string> Documents { get; }

    public TypeCatalog Types => _loader.Types;

    /// <summary>Takes the <c>overrides</c> and <c>remove</c> of an instancing element, written in <paramref name="from"/>.</summary>
    public void AddPatches(JsonElement element, string path, DocumentScope from)
    {
        if (element.TryGetProperty("overrides", out var overrides))
        {
            if (overrides.ValueKind != JsonValueKind.Object) throw from.Fail(path + ".overrides", "expected an object of overrides by id");
            foreach (var p in overrides.EnumerateObject())
                _overrides[p.Name] = new Override(p.Value, $"{path}.overrides.{p.Name}", from);
        }
        if (element.TryGetProperty("remove", out var remove))
        {
            if (remove.ValueKind != JsonValueKind.Array) throw from.Fail(path + ".remove", "expected an array of ids");
            var i = 0;
            foreach (var id in remove.EnumerateArray())
            {
                var idPath = $"{path}.remove[{i++}]";
                if (id.ValueKind != JsonValueKind.String) throw from.Fail(idPath, "expected a string");
                _removals[id.GetString()!] = new Override(id, idPath, from);
            }
        }
    }

    /// <summary>Whether the instancing document removed the element with this id; the removal counts as used.</summary>
    public bool IsRemoved(string id) => _removals.ContainsKey(id) && _used.Add("-" + id);

    public Override? TakeOverride(string id) => _overrides.TryGetValue(id, out var o) && _used.Add(id) ? o : null;

    /// <summary>Refuses an override or removal whose id the document does not declare (a misspelt or stale path).</summary>
    public void CheckAllUsed()
    {
        foreach (var (id, o) in _overrides)
            if (!_used.Contains(id)) throw o.From.Fail(o.Path, $"{File} has no object or component with id '{id}'");
        foreach (var (id, o) in _removals)
            if (!_used.Contains("-" + id)) throw o.From.Fail(o.Path, $"{File} has no object with id '{id}'");
    }

    public object ResolveReference(string id, Type fieldType, string jsonPath) => _loader.Resolve(Prefix + id, fieldType, this, jsonPath);

    public SharedAsset LoadAsset(string path, Type expected, string jsonPath)
    {
        try
        {
            return _loader.Runtime.Assets.Load(path, expected, Assets);
        }
        catch (DocumentException ex)
        {
            throw new DocumentException(File, jsonPath, ex.Message, ex);
        }
    }

    public DocumentException Fail(string path, string problem) => new(File, path, problem);
}

/// <summary>A value the instancing document set for an id of the instanced one, with where it was written.</summary>
internal sealed record Override(JsonElement Patch, string Path, DocumentScope From);
