using System.Numerics;
using Encore.Engine.Core;
using Encore.Engine.Input;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;

namespace Encore.Engine.UI.Events;

/// <summary>
/// Turns the touches of one root canvas into enter, exit, down, up, click and drag calls on its controls.
/// A canvas takes a new touch when the topmost graphic under it, across all root canvases, is its own, and
/// keeps it until it ends. A touch that moves past <see cref="DragThreshold"/> becomes a drag of the nearest
/// drag target and no longer clicks. The mouse hovers without a press: while no touch is held, the control under
/// the pointer is entered and left as the pointer moves.
/// </summary>
internal sealed class CanvasPointers
{
    /// <summary>Screen pixels a touch moves before it becomes a drag.</summary>
    public const float DragThreshold = 10f;

    private readonly Canvas _canvas;
    private readonly Dictionary<int, Pointer> _pointers = new();
    private IUiPointerTarget? _mouseOver;
    private Vector2 _mousePosition = new(float.NaN);

    public CanvasPointers(Canvas canvas) => _canvas = canvas;

    public void Route(IReadOnlyList<Touch> touches, Vector2 pointer)
    {
        foreach (var touch in touches) Route(touch);
        // A held touch carries its own hover; the bare pointer hovers only between touches, and is looked up
        // again only when it moves (or what it was over went away), so a still pointer costs no raycast.
        if (touches.Count == 0 && pointer == _mousePosition && _mouseOver is not Component { IsActiveAndEnabled: false }) return;
        _mousePosition = touches.Count == 0 ? pointer : new Vector2(float.NaN);
        var over = touches.Count == 0 ? FindUp<IUiPointerTarget>(Raycast(pointer)) : null;
        if (ReferenceEquals(over, _mouseOver)) return;
        var e = new UiPointerEvent(-1, pointer, Vector2.Zero, pointer);
        _mouseOver?.OnPointerExit(e);
        _mouseOver = over;
        over?.OnPointerEnter(e);
    }

    /// <summary>Lets go of every touch and of the pointer's hover, as when the canvas is disabled.</summary>
    public void Clear()
    {
        _pointers.Clear();
        _mouseOver = null;
        _mousePosition = new Vector2(float.NaN);
    }

    /// <summary>The root canvases of the loaded scenes, in draw order (sort order, then scene order).</summary>
    public static List<Canvas> RootCanvases(Runtime runtime) =>
        runtime.Scenes.FindComponents<Canvas>().Where(c => c.IsActiveAndEnabled && c.IsRoot)
               .Select((c, i) => (c, i)).OrderBy(p => p.c.sortOrder).ThenBy(p => p.i).Select(p => p.c).ToList();

    /// <summary>The graphic drawn last at the point across the root canvases, among those that catch touches.</summary>
    public static Graphic? Raycast(Runtime runtime, Vector2 screenPoint)
    {
        var canvases = RootCanvases(runtime);
        for (var c = canvases.Count - 1; c >= 0; c--)
            if (canvases[c].Raycast(screenPoint) is { } hit) return hit;
        return null;
    }

    private Graphic? Raycast(Vector2 screenPoint) =>
        Raycast(_canvas.Runtime, screenPoint) is { } hit && Canvas.RootOf(hit.SceneObject) == _canvas ? hit : null;

    private void Route(Touch touch)
    {
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (Raycast(touch.Position) is { } hit) Begin(touch, hit);
                break;
            case TouchPhase.Moved or TouchPhase.Stationary when _pointers.TryGetValue(touch.FingerId, out var pointer):
                Move(pointer, touch);
                break;
            case TouchPhase.Ended or TouchPhase.Canceled when _pointers.TryGetValue(touch.FingerId, out var pointer):
                End(pointer, touch);
                break;
        }
    }

    private void Begin(Touch touch, Graphic hit)
    {
        var pointer = new Pointer(touch.Position)
        {
            Pressed = FindUp<IUiPointerTarget>(hit),
            DragTarget = FindUp<IUiDragTarget>(hit),
        };
        _pointers[touch.FingerId] = pointer;
        var e = Event(touch, pointer);
        Hover(pointer, pointer.Pressed, e);
        pointer.Pressed?.OnPointerDown(e);
    }

    private void Move(Pointer pointer, Touch touch)
    {
        var e = Event(touch, pointer);
        Hover(pointer, FindUp<IUiPointerTarget>(Raycast(touch.Position)), e);
        if (touch.Phase == TouchPhase.Stationary) return;
        if (!pointer.Dragging && pointer.DragTarget is { } target
            && (target.DragsAtOnce || Vector2.Distance(touch.Position, pointer.PressPosition) >= DragThreshold))
        {
            pointer.Dragging = true;
            pointer.EligibleForClick = false;
            target.OnBeginDrag(e);
        }
        if (pointer.Dragging) pointer.DragTarget!.OnDrag(e);
    }

    private void End(Pointer pointer, Touch touch)
    {
        _pointers.Remove(touch.FingerId);
        var e = Event(touch, pointer);
        if (pointer.Dragging) pointer.DragTarget!.OnEndDrag(e);
        pointer.Pressed?.OnPointerUp(e);
        if (touch.Phase == TouchPhase.Ended && pointer.EligibleForClick && pointer.Pressed is { } pressed
            && ReferenceEquals(FindUp<IUiPointerTarget>(Raycast(touch.Position)), pressed))
            pressed.OnPointerClick(e);
        Hover(pointer, null, e);
    }

    private static void Hover(Pointer pointer, IUiPointerTarget? over, UiPointerEvent e)
    {
        if (ReferenceEquals(pointer.Hovered, over)) return;
        pointer.Hovered?.OnPointerExit(e);
        pointer.Hovered = over;
        over?.OnPointerEnter(e);
    }

    private static UiPointerEvent Event(Touch touch, Pointer pointer) =>
        new(touch.FingerId, touch.Position, touch.DeltaPosition, pointer.PressPosition);

    private static T? FindUp<T>(Graphic? hit) where T : class
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            foreach (var component in t.SceneObject.Components)
                if (component is T target && component.IsActiveAndEnabled) return target;
        return null;
    }

    private sealed class Pointer
    {
        public Pointer(Vector2 pressPosition) => PressPosition = pressPosition;

        public Vector2 PressPosition { get; }

        public IUiPointerTarget? Pressed { get; init; }

        public IUiDragTarget? DragTarget { get; init; }

        public IUiPointerTarget? Hovered { get; set; }

        public bool Dragging { get; set; }

        public bool EligibleForClick { get; set; } = true;
    }
}
