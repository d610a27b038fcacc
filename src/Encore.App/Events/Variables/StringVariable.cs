using Encore.Engine.Assets;
using Encore.Engine.Serialization;

namespace Generics.Variables;

/// <summary>A shared string, empty unless the asset's document gives one; held in memory only.</summary>
public sealed class StringVariable : SharedAsset
{
    [Serialized] private string value = "";

    public string Value
    {
        get => value;
        set => this.value = value;
    }
}
