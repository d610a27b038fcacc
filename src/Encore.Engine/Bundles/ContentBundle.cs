using System.IO.Compression;
using System.Text.Json;
using Encore.Engine.Assets;
using Encore.Engine.Mapping;
using Encore.Engine.Scenes;

namespace Encore.Engine.Bundles;

/// <summary>
/// An open content bundle: a zip holding <c>bundle.json</c>, scene documents under <c>Scenes/</c> and asset
/// files by path. While open it is a source of scenes and shared assets for its runtime. Open bundles through
/// <see cref="ContentBundles"/>; see docs/bundle-format.md.
/// </summary>
public sealed class ContentBundle : ISceneSource, IAssetSource, IDisposable
{
    private readonly ZipArchive _zip;
    private readonly HashSet<string> _scenes;
    private readonly HashSet<string> _assets;
    private readonly object _gate = new();

    private ContentBundle(string file, ZipArchive zip, BundleDescriptor descriptor)
    {
        File = file;
        _zip = zip;
        Name = descriptor.name;
        _scenes = new HashSet<string>(descriptor.scenes, StringComparer.Ordinal);
        _assets = new HashSet<string>(descriptor.assets.Select(SharedAssetStore.Normalize), StringComparer.Ordinal);
    }

    /// <summary>The bundle's own name, from its <c>bundle.json</c>.</summary>
    public string Name { get; }

    /// <summary>The file the bundle was opened from.</summary>
    public string File { get; }

    public string Label => $"bundle {Name}";

    public IReadOnlyCollection<string> SceneNames => _scenes;

    public IReadOnlyCollection<string> AssetPaths => _assets;

    public bool IsOpen { get; private set; } = true;

    /// <summary>Opens and checks a bundle file: a readable zip whose <c>bundle.json</c> names what it holds.</summary>
    /// <exception cref="BundleException">The file is missing, truncated or not a bundle.</exception>
    internal static ContentBundle Open(string file)
    {
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read), ZipArchiveMode.Read);
            var entry = zip.GetEntry(BundleDescriptor.EntryName) ?? throw new BundleException($"{file} is not a content bundle: it has no {BundleDescriptor.EntryName}");
            BundleDescriptor descriptor;
            using (var reader = new StreamReader(entry.Open())) descriptor = JsonMapper.FromJson<BundleDescriptor>(reader.ReadToEnd());
            if (descriptor.name.Length == 0) throw new BundleException($"{file}: {BundleDescriptor.EntryName} names no bundle");
            foreach (var scene in descriptor.scenes) Require(zip, file, SceneEntry(scene));
            foreach (var asset in descriptor.assets) Require(zip, file, SharedAssetStore.Normalize(asset));
            Verify(zip, file);
            return new ContentBundle(file, zip, descriptor);
        }
        catch (Exception ex) when (ex is InvalidDataException or JsonMappingException or FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            zip?.Dispose();
            throw new BundleException($"{file} cannot be opened as a content bundle: {ex.Message}", ex);
        }
        catch
        {
            zip?.Dispose();
            throw;
        }
    }

    public bool TryGetScene(string sceneName, out SceneDocumentReference document)
    {
        if (!IsOpen || !_scenes.Contains(sceneName))
        {
            document = null!;
            return false;
        }
        document = new SceneDocumentReference($"{File}!{SceneEntry(sceneName)}", () => ReadText(SceneEntry(sceneName)), this);
        return true;
    }

    /// <summary>Reads an asset document, or one of the bundle's own scene documents (a base scene).</summary>
    public bool TryRead(string path, out string text)
    {
        path = SharedAssetStore.Normalize(path);
        if (!IsOpen || !(_assets.Contains(path) || _scenes.Any(s => SceneEntry(s) == path)))
        {
            text = "";
            return false;
        }
        text = ReadText(path);
        return true;
    }

    public bool TryReadBytes(string path, out byte[] bytes)
    {
        path = SharedAssetStore.Normalize(path);
        bytes = Array.Empty<byte>();
        if (!IsOpen || !_assets.Contains(path)) return false;
        lock (_gate)
        {
            using var stream = _zip.GetEntry(path)!.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            bytes = copy.ToArray();
        }
        return true;
    }

    /// <summary>Closes the file; the runtime stops finding scenes and assets in it.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (!IsOpen) return;
            IsOpen = false;
            _zip.Dispose();
        }
    }

    public override string ToString() => Name;

    internal static string SceneEntry(string sceneName) => $"Scenes/{sceneName}.scene.json";

    // Entries are read whole when a scene or asset is loaded; a broken entry surfaces then as a clear error.
    private string ReadText(string entryName)
    {
        lock (_gate)
        {
            if (!IsOpen) throw new BundleException($"bundle {Name} is closed");
            try
            {
                using var reader = new StreamReader(_zip.GetEntry(entryName)!.Open());
                return reader.ReadToEnd();
            }
            catch (InvalidDataException ex)
            {
                throw new BundleException($"{File}!{entryName} is corrupt: {ex.Message}", ex);
            }
        }
    }

    // Every entry is read once and checked against its stored CRC, so a damaged bundle fails here, not mid-scene.
    private static void Verify(ZipArchive zip, string file)
    {
        foreach (var entry in zip.Entries)
        {
            using var stream = entry.Open();
            if (Crc32.Of(stream) != entry.Crc32)
                throw new BundleException($"{file} is corrupt: {entry.FullName} fails its checksum");
        }
    }

    private static void Require(ZipArchive zip, string file, string entryName)
    {
        if (zip.GetEntry(entryName) is null) throw new BundleException($"{file}: {BundleDescriptor.EntryName} lists {entryName}, which the bundle does not hold");
    }
}
