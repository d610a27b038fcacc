using Encore.Engine.Scenes;

namespace Generics.Sets;

/// <summary>Belongs to <see cref="RuntimeSet"/> while it is enabled.</summary>
public sealed class Thing : Component
{
    public ThingRuntimeSet? RuntimeSet;

    protected override void OnEnabled() => RuntimeSet?.Add(this);

    protected override void OnDisabled() => RuntimeSet?.Remove(this);
}
