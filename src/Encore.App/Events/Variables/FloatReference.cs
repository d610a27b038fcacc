namespace Generics.Variables;

/// <summary>A float that is either a constant of its own or the value of a shared <see cref="FloatVariable"/>.</summary>
[Serializable]
public sealed class FloatReference
{
    public bool UseConstant = true;
    public float ConstantValue;
    public FloatVariable? Variable;

    public FloatReference()
    {
    }

    public FloatReference(float value) => ConstantValue = value;

    /// <summary>The constant while <see cref="UseConstant"/> is set, otherwise the variable's value.</summary>
    /// <exception cref="InvalidOperationException">The variable is read but none is set.</exception>
    public float Value => UseConstant
        ? ConstantValue
        : (Variable ?? throw new InvalidOperationException("FloatReference reads its variable, but none is set")).Value;

    public static implicit operator float(FloatReference reference) => reference.Value;
}
