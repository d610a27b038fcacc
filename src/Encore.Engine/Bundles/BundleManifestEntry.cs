namespace Encore.Engine.Bundles;

/// <summary>One bundle as the manifest lists it: its name, its version hash and its direct dependencies.</summary>
[Serializable]
public sealed class BundleManifestEntry
{
    public string Name = "";
    public string Hash = "";
    public List<string> Dependencies = new();
}
