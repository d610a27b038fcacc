using Encore.Engine.Scenes;

namespace Generics.Variables;

/// <summary>Marks an object that takes <see cref="DamageAmount"/> from a health it enters.</summary>
public sealed class DamageDealer : Component
{
    public FloatReference DamageAmount = new();
}
