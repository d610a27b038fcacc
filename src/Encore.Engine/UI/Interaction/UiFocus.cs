using System.Numerics;
using Encore.Engine.Core;
using Encore.Engine.Input;
using Encore.Engine.Rendering;
using Encore.Engine.UI.Events;
using Encore.Engine.UI.Graphics;

namespace Encore.Engine.UI.Interaction;

/// <summary>
/// The keyboard focus: Tab and Shift+Tab move it through the controls a tap could reach right now (the top
/// screen's, in reading order: top to bottom, then left to right), Enter and Space activate the focused one, and
/// a visible ring (2 px in the accent, 4 px outside the control, its corner radius plus 4) shows where it is.
/// A touch or click puts the focus away, as does the control leaving the screen. While nothing has the focus,
/// Enter and Space are free for the screen itself (an experience places with them).
/// </summary>
public sealed class UiFocus
{
    /// <summary>Screen pixels between the control and its ring, and the ring's width.</summary>
    public const float RingOffset = 4, RingWidth = 2;

    private readonly Runtime _runtime;
    private readonly Dictionary<int, Sprite> _rings = new();

    internal UiFocus(Runtime runtime) => _runtime = runtime;

    /// <summary>The focused control, or null.</summary>
    public Selectable? Current { get; private set; }

    /// <summary>The ring's colour (the primary accent).</summary>
    public Color RingColor { get; set; } = new(1f, 0x7A / 255f, 0x3D / 255f);

    /// <summary>Whether Enter or Space went to the focused control this frame.</summary>
    public bool ActivatedThisFrame { get; private set; }

    /// <summary>Puts the focus on a control (null: nowhere).</summary>
    public void Focus(Selectable? control) => Current = control;

    /// <summary>The controls Tab visits now, in order.</summary>
    public List<Selectable> Reachable()
    {
        var found = new List<(Selectable Control, Rect Rect)>();
        foreach (var canvas in CanvasPointers.RootCanvases(_runtime))
        foreach (var visit in CanvasTree.Walk(canvas))
        {
            if (visit.Graphic.SceneObject.GetComponent<Selectable>() is not { } control || found.Exists(f => f.Control == control)) continue;
            if (!control.IsActiveAndEnabled || !control.IsInteractable || !visit.BlocksRaycasts || visit.FinalColor.A <= 0) continue;
            var rect = visit.Rect.ScreenRect;
            if (visit.Clip is { } clip) rect = rect.Intersect(clip);
            if (rect.Width <= 0 || rect.Height <= 0 || !Reaches(rect.Center, control)) continue;
            found.Add((control, rect));
        }
        return found.OrderBy(f => MathF.Round(f.Rect.Y / 8)).ThenBy(f => f.Rect.X).Select(f => f.Control).ToList();
    }

    /// <summary>Reads Tab, Shift+Tab, Enter and Space and touches of this frame; called once per frame after the input.</summary>
    internal void Update()
    {
        ActivatedThisFrame = false;
        var input = _runtime.Input;
        if (Current is { } current && (current.IsDestroyed || !Reachable().Contains(current))) Current = null;
        foreach (var touch in input.Touches)
            if (touch.Phase == TouchPhase.Began) Current = null;
        if (input.GetKeyDown(Key.Tab))
        {
            var back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            var order = Reachable();
            if (order.Count == 0) Current = null;
            else
            {
                var at = Current is null ? -1 : order.IndexOf(Current);
                Current = at < 0 ? order[back ? ^1 : 0] : order[(at + (back ? order.Count - 1 : 1)) % order.Count];
            }
        }
        if (Current is { } focused && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)))
        {
            ActivatedThisFrame = true;
            focused.Activate();
        }
    }

    /// <summary>The ring's drawing when the focused control is on <paramref name="canvas"/>.</summary>
    internal void EmitRing(Canvas canvas, List<UiDrawCommand> commands)
    {
        if (Current is not { IsActiveAndEnabled: true } control || Canvas.RootOf(control.SceneObject) != canvas) return;
        if (control.GetComponent<Layout.UiRect>() is not { } rect) return;
        var screen = rect.ScreenRect;
        var ring = new Rect(screen.X - RingOffset - RingWidth, screen.Y - RingOffset - RingWidth,
            screen.Width + 2 * (RingOffset + RingWidth), screen.Height + 2 * (RingOffset + RingWidth));
        var radius = CornerRadius(control, screen) + RingOffset + RingWidth;
        var sprite = Ring((int)MathF.Ceiling(radius));
        Image.EmitSliced(commands, control.GetComponent<Graphic>() ?? (Graphic)control.SceneObject.GetComponentInChildren<Graphic>(true)!,
            ring, sprite, new Vector2(1f / sprite.pixelsPerUnit), RingColor);
    }

    private bool Reaches(Vector2 point, Selectable control)
    {
        for (var t = CanvasPointers.Raycast(_runtime, point)?.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<IUiPointerTarget>() is { } target) return ReferenceEquals(target, control);
        return false;
    }

    // The control's own corner radius in screen pixels: a drawn rounded rectangle's, half the height of a circle.
    private static float CornerRadius(Selectable control, Rect screen)
    {
        if ((control.targetGraphic ?? control.GetComponent<Graphic>()) is not Image { sprite: { } sprite } image) return 0;
        var scale = image.Rect is { } r ? r.ChildSpace.Scale.Y : 1;
        return sprite.shape?.kind switch
        {
            ShapeKind.Circle => screen.Height / 2,
            ShapeKind.RoundedRect => Math.Min(screen.Height / 2, sprite.shape.radius / sprite.pixelsPerUnit * scale),
            _ => 0,
        };
    }

    // A ring sprite per radius, drawn at twice its size so its edges stay soft.
    private Sprite Ring(int radius)
    {
        if (_rings.TryGetValue(radius, out var sprite)) return sprite;
        var size = 2 * (radius + 2) * 2;
        sprite = new Sprite
        {
            shape = new SpriteShape { kind = ShapeKind.RoundedRect, width = size, height = size, radius = radius * 2, stroke = RingWidth * 2 },
            border = new Vector4((radius + 2) * 2),
            pixelsPerUnit = 2,
        };
        _rings[radius] = sprite;
        return sprite;
    }
}
