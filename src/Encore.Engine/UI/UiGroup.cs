using Encore.Engine.Scenes;

namespace Encore.Engine.UI;

/// <summary>
/// Fades, disables or lets touches through a whole UI branch: its alpha multiplies every graphic below it,
/// and the flags combine with those of the groups above unless <see cref="ignoreParentGroups"/> is set.
/// </summary>
public sealed class UiGroup : Component
{
    public float alpha = 1f;

    /// <summary>Whether the controls below respond.</summary>
    public bool interactable = true;

    /// <summary>Whether the graphics below catch touches.</summary>
    public bool blocksRaycasts = true;

    public bool ignoreParentGroups;

    /// <summary>Whether the enabled groups on <paramref name="obj"/> and above it let its controls respond.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var stop = false;
            foreach (var group in t.SceneObject.GetComponents<UiGroup>())
            {
                if (!group.IsActiveAndEnabled) continue;
                if (!group.interactable) return false;
                stop |= group.ignoreParentGroups;
            }
            if (stop) return true;
        }
        return true;
    }
}
