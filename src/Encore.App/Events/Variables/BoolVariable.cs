using Encore.Engine.Assets;
using Encore.Engine.Serialization;

namespace Generics.Variables;

/// <summary>A shared flag; its value lives in memory only and starts from the asset's document.</summary>
public sealed class BoolVariable : SharedAsset
{
    [Serialized] private bool value;

    public bool Value
    {
        get => value;
        set => this.value = value;
    }
}
