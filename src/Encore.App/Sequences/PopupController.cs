using Encore.Engine.Scenes;

/// <summary>Shows one popup of <see cref="popupContainer"/> at a time; a popup is a direct child, addressed by its name.</summary>
public sealed class PopupController : Component
{
    public SceneObject? popupContainer;

    /// <summary>Hides every child of the container, shows <paramref name="popup"/>, then the container itself.</summary>
    public void ShowPopup(SceneObject popup)
    {
        var container = popupContainer ?? throw new InvalidOperationException($"{this} has no popup container");
        var children = container.Transform.Children;
        foreach (var child in children) child.SceneObject.SetActive(false);
        // With no children there is no popup of this container to show.
        if (children.Count > 0) popup.SetActive(true);
        container.SetActive(true);
    }
}
