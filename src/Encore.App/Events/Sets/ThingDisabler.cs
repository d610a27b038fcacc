using Encore.Engine.Scenes;

namespace Generics.Sets;

/// <summary>Deactivates the members of a set: all of them, or one picked at random.</summary>
public sealed class ThingDisabler : Component
{
    public ThingRuntimeSet? Set;

    /// <summary>Last member first; each deactivation takes that member out of the set.</summary>
    public void DisableAll()
    {
        if (Set is null) return;
        for (var i = Set.Items.Count - 1; i >= 0; i--)
            if (i < Set.Items.Count) Set.Items[i].SceneObject.SetActive(false);
    }

    public void DisableRandom()
    {
        if (Set is not { Items.Count: > 0 } set) return;
        set.Items[Random.Shared.Next(set.Items.Count)].SceneObject.SetActive(false);
    }
}
