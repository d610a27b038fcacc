using Encore.Engine.Assets;

namespace Encore.Engine.AR;

/// <summary>The reference images of a tracked-image manager, as a shared asset.</summary>
public sealed class ReferenceImageLibrary : SharedAsset
{
    public List<ReferenceImage> images = new();

    public int Count => images.Count;

    public ReferenceImage this[int index] => images[index];

    /// <summary>The image of that name, or null.</summary>
    public ReferenceImage? Find(string name) => images.FirstOrDefault(i => i.name == name);
}
