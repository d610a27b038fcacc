using System.IO.Compression;
using System.Text;
using Encore.Engine.Assets;
using Encore.Engine.Mapping;

namespace Encore.Engine.Bundles;

/// <summary>Writes content bundle files: the content tool packs with it, tests make fixtures with it.</summary>
public static class BundleWriter
{
    /// <summary>Writes a bundle named <paramref name="name"/> holding the given scene documents (by scene name) and asset files (by path).</summary>
    public static void Write(string file, string name, IReadOnlyDictionary<string, string> scenes, IReadOnlyDictionary<string, byte[]> assets)
    {
        var descriptor = new BundleDescriptor
        {
            name = name,
            scenes = scenes.Keys.ToList(),
            assets = assets.Keys.Select(SharedAssetStore.Normalize).ToList(),
        };
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        var partial = file + ".writing";
        using (var zip = new ZipArchive(new FileStream(partial, FileMode.Create, FileAccess.Write), ZipArchiveMode.Create))
        {
            Add(zip, BundleDescriptor.EntryName, Encoding.UTF8.GetBytes(JsonMapper.ToJson(descriptor, indented: true)));
            foreach (var (scene, json) in scenes) Add(zip, ContentBundle.SceneEntry(scene), Encoding.UTF8.GetBytes(json));
            foreach (var (path, bytes) in assets) Add(zip, SharedAssetStore.Normalize(path), bytes);
        }
        File.Move(partial, file, overwrite: true);
    }

    /// <summary>Writes a manifest bundle: its manifest lists every bundle with its hash and direct dependencies.</summary>
    public static void WriteManifestBundle(string file, string name, IEnumerable<BundleManifestEntry> bundles)
    {
        var document = new { format = Serialization.DocumentFormat.Current, type = nameof(BundleManifest), fields = new { Bundles = bundles.ToList() } };
        var json = JsonMapper.ToJson(document, indented: true);
        Write(file, name, new Dictionary<string, string>(), new Dictionary<string, byte[]> { [BundleManifest.AssetPath] = Encoding.UTF8.GetBytes(json) });
    }

    // Entries carry a fixed time, so the same contents give the same bundle bytes in every pack.
    private static readonly DateTimeOffset EntryTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static void Add(ZipArchive zip, string entryName, byte[] bytes)
    {
        var entry = zip.CreateEntry(entryName, CompressionLevel.Optimal);
        entry.LastWriteTime = EntryTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}
