using Encore.Engine.Assets;

namespace Generics.Variables;

/// <summary>A shared float; its value lives in memory only and starts from the asset's document.</summary>
public sealed class FloatVariable : SharedAsset
{
    public float Value;

    public void SetValue(float value) => Value = value;

    /// <summary>Copies the other variable's value once; later changes of it are not followed.</summary>
    public void SetValue(FloatVariable value) => Value = value.Value;

    public void ApplyChange(float amount) => Value += amount;

    public void ApplyChange(FloatVariable amount) => Value += amount.Value;
}
