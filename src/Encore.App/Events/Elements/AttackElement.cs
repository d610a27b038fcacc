using Encore.Engine.Assets;

namespace Generics.Elements;

/// <summary>An element and the elements it defeats.</summary>
public sealed class AttackElement : SharedAsset
{
    public List<AttackElement> DefeatedElements = new();
}
