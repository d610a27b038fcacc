using System.Numerics;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;

namespace Encore.Engine.UI.Layout;

/// <summary>
/// The rectangle of a UI object, laid out in its parent's rectangle (or the canvas's): the anchors pick a
/// point or stretch between fractions of the parent, <see cref="sizeDelta"/> adds to that span,
/// <see cref="anchoredPosition"/> moves the pivot from the anchor point, and the transform's local scale
/// (x, y) scales the rectangle and its children about the pivot. Positions are canvas units, y up.
/// Everything is computed from the current fields, so animating them needs no refresh.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);

    public Vector2 anchorMax = new(0.5f, 0.5f);

    public Vector2 pivot = new(0.5f, 0.5f);

    public Vector2 anchoredPosition;

    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The parent rectangle, or null at the top of a canvas.</summary>
    public UiRect? ParentRect => IsCanvasArea ? null : Transform.Parent?.SceneObject.GetComponent<UiRect>();

    /// <summary>The root canvas this rectangle is drawn on.</summary>
    public Canvas? Canvas => Canvas.RootOf(SceneObject);

    /// <summary>The size in canvas units, before any scale.</summary>
    public Vector2 Size => Layout().Size;

    /// <summary>Where the rectangle is on the screen, in pixels (top-left origin), its own scale applied.</summary>
    public Rect ScreenRect
    {
        get
        {
            var layout = Layout();
            return OwnSpace(layout).ToScreen(layout.Min, layout.Size);
        }
    }

    /// <summary>The space the rectangle's children are laid out in.</summary>
    public UiSpace ChildSpace => OwnSpace(Layout());

    /// <summary>
    /// A scale about the rectangle's centre on top of the transform's (which scales about the pivot): a pressed
    /// control shrinks in place with everything on it, whatever its pivot.
    /// </summary>
    internal float PressScale { get; set; } = 1f;

    public Vector2 ScreenToLocal(Vector2 screenPoint) => ChildSpace.FromScreen(screenPoint);

    internal Vector2 Scale2D => new(Transform.LocalScale.X, Transform.LocalScale.Y);

    private UiSpace OwnSpace((Vector2 Min, Vector2 Size, UiSpace ParentSpace) layout)
    {
        var space = layout.ParentSpace.Nested(layout.Min + layout.Size * pivot, Scale2D);
        return PressScale == 1f ? space : space.Nested(layout.Min + layout.Size / 2, new Vector2(PressScale));
    }

    /// <summary>The rectangle's minimum corner and size in its parent's space, and that space.</summary>
    internal (Vector2 Min, Vector2 Size, UiSpace ParentSpace) Layout()
    {
        // The rectangle of a root canvas is the canvas area itself, whatever its fields say.
        if (IsCanvasArea) return (Vector2.Zero, Canvas!.Size, Canvas.Space);
        var (parentMin, parentSize, space) = ParentArea();
        var anchorLow = parentMin + parentSize * anchorMin;
        var anchorHigh = parentMin + parentSize * anchorMax;
        var size = anchorHigh - anchorLow + sizeDelta;
        var pivotPoint = anchorLow + (anchorHigh - anchorLow) * pivot + anchoredPosition;
        return (pivotPoint - size * pivot, size, space);
    }

    private bool IsCanvasArea => GetComponent<Canvas>() is { IsRoot: true };

    private (Vector2 Min, Vector2 Size, UiSpace Space) ParentArea()
    {
        if (ParentRect is { } parent)
        {
            var layout = parent.Layout();
            return (layout.Min, layout.Size, parent.OwnSpace(layout));
        }
        if (Canvas is { } canvas) return (Vector2.Zero, canvas.Size, canvas.Space);
        var screen = new Vector2(Runtime.AppInfo.ScreenWidth, Runtime.AppInfo.ScreenHeight);
        return (Vector2.Zero, screen, new UiSpace(new Vector2(0, screen.Y), Vector2.One));
    }
}
