using System.Text.Json;
using Encore.Engine.Core;
using Encore.Engine.Serialization;

namespace Encore.Engine.Assets;

/// <summary>
/// The runtime's shared assets: one instance per path while its source is attached. An asset document is
/// <c>{"type": "TypeName", "fields": {...}}</c>; a document that fails leaves no instance behind, nor any
/// asset it pulled in on the way.
/// </summary>
public sealed class SharedAssetStore
{
    private readonly Runtime _runtime;
    private readonly List<IAssetSource> _sources = new();
    private readonly Dictionary<string, (SharedAsset Asset, IAssetSource? Source)> _loaded = new(StringComparer.Ordinal);
    private List<string>? _transaction;

    internal SharedAssetStore(Runtime runtime) => _runtime = runtime;

    public void AddSource(IAssetSource source) => _sources.Add(source);

    /// <summary>The attached sources, in the order they are searched.</summary>
    public IReadOnlyList<IAssetSource> Sources => _sources;

    /// <summary>Detaches a source; the instances loaded from it are dropped, so a later load reads them anew.</summary>
    public void RemoveSource(IAssetSource source)
    {
        _sources.Remove(source);
        foreach (var key in _loaded.Where(kv => kv.Value.Source == source).Select(kv => kv.Key).ToList())
            _loaded.Remove(key);
    }

    public bool IsLoaded(string path) => _loaded.ContainsKey(Normalize(path));

    /// <summary>
    /// Drops the loaded assets that nothing uses: no serialised field of an object in a loaded scene reaches
    /// them, directly or through other assets. Assets registered by code stay. A later load reads them anew.
    /// </summary>
    /// <returns>How many assets were dropped.</returns>
    public int UnloadUnusedAssets()
    {
        var used = new HashSet<SharedAsset>(ReferenceEqualityComparer.Instance);
        var roots = _runtime.Scenes.LoadedScenes.SelectMany(s => s.AllObjects()).SelectMany(o => o.Components).Cast<object>();
        foreach (var asset in AssetReferences.ReachableFrom(roots)) used.Add(asset);
        var unused = _loaded.Where(kv => kv.Value.Source is not null && !used.Contains(kv.Value.Asset)).Select(kv => kv.Key).ToList();
        foreach (var key in unused) _loaded.Remove(key);
        return unused.Count;
    }

    /// <summary>Registers an asset made in code under a path, as if it had been loaded from there.</summary>
    public void Register(string path, SharedAsset asset)
    {
        path = Normalize(path);
        asset.Path = path;
        asset.Runtime = _runtime;
        _loaded[path] = (asset, null);
    }

    public T Load<T>(string path) where T : SharedAsset => (T)Load(path, typeof(T), null);

    /// <summary>Loads the asset at <paramref name="path"/>, looking in <paramref name="preferred"/> first.</summary>
    /// <exception cref="DocumentException">The document is missing, broken, or not of the expected type.</exception>
    public SharedAsset Load(string path, Type expected, IAssetSource? preferred)
    {
        path = Normalize(path);
        if (_loaded.TryGetValue(path, out var existing))
        {
            return expected.IsInstanceOfType(existing.Asset)
                ? existing.Asset
                : throw new DocumentException(path, "$", $"asset is a {existing.Asset.GetType().Name}, not a {expected.Name}");
        }

        var outermost = _transaction is null;
        _transaction ??= new List<string>();
        try
        {
            var asset = ReadDocument(path, expected, preferred);
            if (outermost)
                foreach (var p in _transaction) _loaded[p].Asset.OnLoaded();
            return asset;
        }
        catch
        {
            if (outermost)
                foreach (var p in _transaction) _loaded.Remove(p);
            throw;
        }
        finally
        {
            if (outermost) _transaction = null;
        }
    }

    private SharedAsset ReadDocument(string path, Type expected, IAssetSource? preferred)
    {
        IAssetSource? source = null;
        var text = "";
        foreach (var candidate in preferred is null ? _sources : _sources.Prepend(preferred))
        {
            if (!candidate.TryRead(path, out text)) continue;
            source = candidate;
            break;
        }
        if (source is null)
            throw new DocumentException(path, "$", "no such asset in " + string.Join(", ", _sources.Select(s => s.Label)));
        var label = $"{source.Label}:{path}";

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException ex)
        {
            throw new DocumentException(label, $"$ (line {ex.LineNumber + 1})", "malformed JSON: " + ex.Message, ex);
        }
        using (document)
        {
            var root = DocumentFormat.Migrate(label, document.RootElement);
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                throw new DocumentException(label, "$", "an asset document needs a \"type\"");
            foreach (var p in root.EnumerateObject())
                if (p.Name is not (DocumentFormat.Key or "type" or "fields"))
                    throw new DocumentException(label, "$." + p.Name, $"unknown key '{p.Name}'");

            var type = _runtime.Types.Find(typeName.GetString()!, typeof(SharedAsset), out var problem)
                       ?? throw new DocumentException(label, "$.type", problem!);
            if (!expected.IsAssignableFrom(type))
                throw new DocumentException(label, "$.type", $"asset is a {type.Name}, not a {expected.Name}");

            var asset = (SharedAsset)Activator.CreateInstance(type, nonPublic: true)!;
            asset.Path = path;
            asset.Runtime = _runtime;
            asset.Source = source;
            _loaded[path] = (asset, source);
            _transaction!.Add(path);
            if (root.TryGetProperty("fields", out var fields))
                new FieldReader(new AssetContext(this, label, source, _runtime.Types)).ReadFields(asset, fields, "$.fields");
            return asset;
        }
    }

    internal static string Normalize(string path)
    {
        path = path.Replace('\\', '/');
        while (path.StartsWith("./", StringComparison.Ordinal)) path = path[2..];
        return path.TrimStart('/');
    }

    private sealed class AssetContext : IDocumentContext
    {
        private readonly SharedAssetStore _store;
        private readonly IAssetSource _source;

        public AssetContext(SharedAssetStore store, string file, IAssetSource source, TypeCatalog types)
        {
            _store = store;
            File = file;
            _source = source;
            Types = types;
        }

        public string File { get; }

        public TypeCatalog Types { get; }

        public object ResolveReference(string id, Type fieldType, string jsonPath) =>
            throw new DocumentException(File, jsonPath, "shared assets cannot reference scene objects");

        public SharedAsset LoadAsset(string path, Type expected, string jsonPath)
        {
            try
            {
                return _store.Load(path, expected, _source);
            }
            catch (DocumentException ex)
            {
                throw new DocumentException(File, jsonPath, ex.Message, ex);
            }
        }
    }
}
