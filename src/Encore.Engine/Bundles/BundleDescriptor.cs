namespace Encore.Engine.Bundles;

/// <summary>The <c>bundle.json</c> of a content bundle: its name, the scenes it carries and its asset paths.</summary>
public sealed class BundleDescriptor
{
    public const string EntryName = "bundle.json";

    public string name = "";
    public List<string> scenes = new();
    public List<string> assets = new();
}
