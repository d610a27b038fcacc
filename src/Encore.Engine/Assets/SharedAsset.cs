using Encore.Engine.Core;

namespace Encore.Engine.Assets;

/// <summary>
/// A data asset shared by every scene that names its path: one instance per path per runtime.
/// Its fields come from its document; its state lives in memory only.
/// </summary>
public abstract class SharedAsset
{
    /// <summary>The path the asset was loaded from; empty for assets made in code.</summary>
    public string Path { get; internal set; } = "";

    public Runtime? Runtime { get; internal set; }

    /// <summary>Where the asset's document came from (a folder or a bundle); null for assets made in code.</summary>
    public IAssetSource? Source { get; internal set; }

    /// <summary>Called once after the asset's fields have been set from its document.</summary>
    protected internal virtual void OnLoaded() { }

    public override string ToString() => $"{GetType().Name} {Path}";
}
