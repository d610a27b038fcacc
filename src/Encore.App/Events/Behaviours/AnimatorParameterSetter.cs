using Encore.Engine.Animation;
using Encore.Engine.Scenes;

namespace Generics.Variables;

/// <summary>Copies a variable into a float parameter of an animator every frame.</summary>
public sealed class AnimatorParameterSetter : Component
{
    public FloatVariable? Variable;

    public Animator? Animator;

    public string ParameterName = "";

    /// <summary>Our animators address parameters by name; the hash only identifies the name the scene gave.</summary>
    public int parameterHash;

    protected override void OnCreated() => parameterHash = StringComparer.Ordinal.GetHashCode(ParameterName);

    protected override void OnUpdate()
    {
        if (Animator is not null && Variable is not null) Animator.SetFloat(ParameterName, Variable.Value);
    }
}
