namespace Generics.Sets;

/// <summary>The set of enabled <see cref="Thing"/>s that name it.</summary>
public sealed class ThingRuntimeSet : RuntimeSet<Thing>
{
}
