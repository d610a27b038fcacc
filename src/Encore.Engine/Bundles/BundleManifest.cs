using Encore.Engine.Assets;

namespace Encore.Engine.Bundles;

/// <summary>
/// The manifest asset that the manifest bundle carries (at <see cref="AssetPath"/>): every bundle of a content
/// build with its hash and direct dependencies.
/// </summary>
public sealed class BundleManifest : SharedAsset
{
    public const string AssetPath = "manifest.json";

    public List<BundleManifestEntry> Bundles = new();

    public IEnumerable<string> GetAllAssetBundles() => Bundles.Select(b => b.Name);

    /// <summary>The hash of a bundle; an invalid (zero) hash for a name the manifest does not list.</summary>
    public Hash128 GetAssetBundleHash(string name) =>
        Find(name) is { } entry && Hash128.TryParse(entry.Hash, out var hash) ? hash : default;

    public IReadOnlyList<string> GetDirectDependencies(string name) => Find(name)?.Dependencies ?? new List<string>();

    /// <summary>
    /// Every dependency of a bundle, direct and indirect, each once: depth first, dependencies before the bundle
    /// that needs them, in the order they are listed. A cycle is followed once and does not repeat.
    /// </summary>
    public IReadOnlyList<string> GetAllDependencies(string name)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { name };
        void Visit(string bundle)
        {
            foreach (var dependency in GetDirectDependencies(bundle))
            {
                if (!seen.Add(dependency)) continue;
                Visit(dependency);
                result.Add(dependency);
            }
        }
        Visit(name);
        return result;
    }

    private BundleManifestEntry? Find(string name) => Bundles.FirstOrDefault(b => b.Name == name);
}
