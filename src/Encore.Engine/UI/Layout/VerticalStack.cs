using System.Numerics;
using Encore.Engine.Scenes;

namespace Encore.Engine.UI.Layout;

/// <summary>
/// Stacks the active children of its rectangle from the top, <see cref="spacing"/> apart and centred on their own
/// x, and sets its own height to fit them with <see cref="paddingTop"/> and <see cref="paddingBottom"/>: a sheet whose
/// parts come and go keeps no empty space. It lays out when enabled and after every frame's updates.
/// </summary>
public sealed class VerticalStack : Component
{
    public float spacing = 12f;

    public float paddingTop = 24f;

    public float paddingBottom = 24f;

    protected override void OnEnabled() => Arrange();

    protected override void OnLateUpdate() => Arrange();

    /// <summary>Lays the children out now.</summary>
    public void Arrange()
    {
        if (GetComponent<UiRect>() is not { } own) return;
        var y = paddingTop;
        var first = true;
        foreach (var child in Transform.Children)
        {
            if (!child.SceneObject.ActiveSelf || child.SceneObject.GetComponent<UiRect>() is not { } rect) continue;
            if (!first) y += spacing;
            first = false;
            rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 1);
            rect.pivot = new Vector2(0.5f, 1);
            rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, -y);
            y += rect.sizeDelta.Y;
        }
        own.sizeDelta = new Vector2(own.sizeDelta.X, y + paddingBottom);
    }
}
