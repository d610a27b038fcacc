using System.Numerics;
using Encore.Engine.Input;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Events;
using Encore.Engine.UI.Graphics;
using Encore.Engine.UI.Layout;

namespace Encore.Engine.UI;

/// <summary>
/// A screen-space UI surface. Its area is the screen in canvas units: the screen scaled against a
/// reference resolution (a phone UI's 1080 x 1920 by default), matching the width (0), the height (1) or a
/// blend in between, so layouts keep their proportions on any screen. Root canvases draw after the cameras,
/// lowest <see cref="sortOrder"/> first; inside a canvas the hierarchy order is the draw order. A canvas
/// below another one is part of that one.
/// </summary>
public sealed class Canvas : Component, IScreenSpaceDrawable, IUiHitTester
{
    public Vector2 referenceResolution = new(1080, 1920);

    /// <summary>0 scales by width, 1 by height; in between blends the two logarithmically.</summary>
    public float matchWidthOrHeight;

    public int sortOrder;

    /// <summary>
    /// Keeps the reference resolution's shape: the canvas is the reference size, scaled to fit the screen and
    /// centred, with the camera's background around it (a phone layout in a window of any shape).
    /// </summary>
    public bool keepAspect;

    /// <summary>The camera that draws this canvas into its target after its meshes; null draws it on the screen.</summary>
    public Camera? worldCamera;

    private readonly CanvasPointers _pointers;

    public Canvas() => _pointers = new CanvasPointers(this);

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => keepAspect && referenceResolution.X > 0 && referenceResolution.Y > 0
        ? Math.Min(Screen.X / referenceResolution.X, Screen.Y / referenceResolution.Y)
        : ScaleFor(Screen, referenceResolution, matchWidthOrHeight);

    /// <summary>The canvas area in canvas units.</summary>
    public Vector2 Size => keepAspect ? referenceResolution : Screen / ScaleFactor;

    /// <summary>The mapping from canvas units (y up, origin bottom-left) to screen pixels.</summary>
    public UiSpace Space
    {
        get
        {
            var scale = ScaleFactor;
            var margin = (Screen - Size * scale) / 2;
            return new(new Vector2(margin.X, Screen.Y - margin.Y), new Vector2(scale));
        }
    }

    private Vector2 Screen => new(Runtime.AppInfo.ScreenWidth, Runtime.AppInfo.ScreenHeight);

    /// <summary>Whether no canvas is above this one, so it draws on its own.</summary>
    public bool IsRoot => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    int IScreenSpaceDrawable.SortOrder => sortOrder;

    Camera? IScreenSpaceDrawable.TargetCamera => worldCamera;

    /// <summary>What the canvas draws this frame, in order; empty for a canvas inside another one.</summary>
    public List<UiDrawCommand> DrawCommands() => CanvasTree.Commands(this);

    /// <summary>The graphic drawn last at the point among those that catch touches, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        var visits = CanvasTree.Walk(this);
        for (var i = visits.Count - 1; i >= 0; i--)
        {
            var v = visits[i];
            if (!v.Graphic.raycastTarget || !v.BlocksRaycasts) continue;
            if (v.Clip is { } clip && !clip.Contains(screenPoint)) continue;
            if (v.Rect.ScreenRect.Contains(screenPoint)) return v.Graphic;
        }
        return null;
    }

    public bool IsOverUi(Vector2 screenPoint) => IsRoot && Raycast(screenPoint) is not null;

    public void DrawScreenSpace()
    {
        if (IsRoot) UiPainter.Paint(DrawCommands(), Runtime.Graphics.Painter);
    }

    protected override void OnUpdate()
    {
        if (IsRoot) _pointers.Route(Runtime.Input.Touches, Runtime.Input.PointerPosition);
    }

    protected override void OnDisabled() => _pointers.Clear();

    /// <summary>Screen pixels per canvas unit for a screen and reference size.</summary>
    public static float ScaleFor(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0) return 1;
        var byWidth = MathF.Log2(screen.X / reference.X);
        var byHeight = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2, byWidth + (byHeight - byWidth) * Math.Clamp(match, 0, 1));
    }

    /// <summary>The topmost canvas above (or on) <paramref name="obj"/>.</summary>
    public static Canvas? RootOf(SceneObject obj)
    {
        Canvas? root = null;
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas) root = canvas;
        return root;
    }
}
