using System.Numerics;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Layout;

/// <summary>Lines up the active children of its UI rectangle side by side, centred, <see cref="spacing"/> apart (the clip buttons).</summary>
public sealed class ButtonRow : Component
{
    public float spacing = 16f;

    private readonly List<UiRect> _items = new();

    protected override void OnLateUpdate()
    {
        var items = _items;
        items.Clear();
        foreach (var child in Transform.Children)
            if (child.SceneObject.ActiveSelf && child.SceneObject.GetComponent<UiRect>() is { } rect) items.Add(rect);
        var width = spacing * Math.Max(0, items.Count - 1);
        foreach (var rect in items) width += rect.sizeDelta.X;
        var x = -width / 2;
        foreach (var rect in items)
        {
            rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f, 0.5f);
            rect.anchoredPosition = new Vector2(x + rect.sizeDelta.X / 2, 0);
            x += rect.sizeDelta.X + spacing;
        }
    }
}
