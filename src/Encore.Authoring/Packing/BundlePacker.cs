using System.Security.Cryptography;
using System.Text;
using Encore.Engine.Bundles;

namespace Encore.Authoring.Packing;

/// <summary>
/// Packs a content project into a storage folder the way the storage host serves a content version:
/// <c>&lt;out&gt;/&lt;platform&gt;/&lt;bundle name&gt;</c> for each bundle and <c>&lt;out&gt;/&lt;platform&gt;/&lt;platform&gt;</c>
/// for the manifest bundle. A bundle also carries the base scenes and prefabs its scenes pull in. A bundle's hash is taken over its contents, so an unchanged bundle keeps its version.
/// </summary>
public static class BundlePacker
{
    public sealed record PackedBundle(string Name, Hash128 Hash, string File);

    public static IReadOnlyList<PackedBundle> Pack(ContentProject project, string outputFolder, string platform)
    {
        if (!BundleCache.IsUsableName(platform)) throw new ContentProjectException($"\"{platform}\" is not a usable platform name");
        if (project.Bundles.Any(b => b.name == platform))
            throw new ContentProjectException($"a bundle may not be named like the platform \"{platform}\": that name is the manifest bundle's");
        var folder = Path.Combine(Path.GetFullPath(outputFolder), platform);
        Directory.CreateDirectory(folder);

        var packed = new List<PackedBundle>();
        foreach (var bundle in project.Bundles)
        {
            var scenes = bundle.scenes.ToDictionary(s => s, s => File.ReadAllText(project.PathOf(DocumentDependencies.SceneDocument(s))), StringComparer.Ordinal);
            var ownScenes = bundle.scenes.Select(DocumentDependencies.SceneDocument).ToHashSet(StringComparer.Ordinal);
            var pulledIn = bundle.scenes.SelectMany(s => DocumentDependencies.Of(project, s)).Where(d => !ownScenes.Contains(d));
            var assets = bundle.assets.Union(pulledIn, StringComparer.Ordinal).ToDictionary(a => a, a => File.ReadAllBytes(project.PathOf(a)), StringComparer.Ordinal);
            var file = Path.Combine(folder, bundle.name);
            BundleWriter.Write(file, bundle.name, scenes, assets);
            packed.Add(new PackedBundle(bundle.name, ContentHash(bundle, scenes, assets), file));
        }

        var entries = project.Bundles.Select(bundle => new BundleManifestEntry
        {
            Name = bundle.name,
            Hash = packed.First(p => p.Name == bundle.name).Hash.ToString(),
            Dependencies = bundle.dependencies.ToList(),
        });
        BundleWriter.WriteManifestBundle(Path.Combine(folder, platform), platform, entries);
        return packed;
    }

    // Over names and bytes in a fixed order: zip files carry time stamps, so their own bytes would change every pack.
    private static Hash128 ContentHash(BundleDefinition bundle, Dictionary<string, string> scenes, Dictionary<string, byte[]> assets)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string label, ReadOnlySpan<byte> bytes)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(label));
            hash.AppendData(BitConverter.GetBytes((long)bytes.Length));
            hash.AppendData(bytes);
        }
        Add("bundle", Encoding.UTF8.GetBytes(bundle.name));
        foreach (var (name, json) in scenes.OrderBy(s => s.Key, StringComparer.Ordinal)) Add("scene:" + name, Encoding.UTF8.GetBytes(json));
        foreach (var (path, bytes) in assets.OrderBy(a => a.Key, StringComparer.Ordinal)) Add("asset:" + path, bytes);
        return Hash128.Of(hash.GetHashAndReset());
    }
}
