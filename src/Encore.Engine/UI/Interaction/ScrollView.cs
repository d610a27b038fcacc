using System.Numerics;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Events;
using Encore.Engine.UI.Layout;

namespace Encore.Engine.UI.Interaction;

public enum ScrollMovement
{
    /// <summary>Free movement.</summary>
    Unrestricted,

    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// Scrolls <see cref="content"/> inside <see cref="viewport"/> (its own rectangle by default) by dragging,
/// and keeps it moving after a drag with a velocity that decays by <see cref="decelerationRate"/> per
/// second. Elastic content pulled past an edge is damped while dragged and springs back in about
/// <see cref="elasticity"/> seconds. Positions and velocities are in canvas units, y up: scrolling down a
/// list moves the content up, so its anchored y grows.
/// </summary>
public sealed class ScrollView : Component, IUiDragTarget
{
    public UiRect? content;

    public UiRect? viewport;

    public bool horizontal;

    public bool vertical = true;

    public ScrollMovement movementType = ScrollMovement.Elastic;

    public float elasticity = 0.1f;

    public bool inertia = true;

    /// <summary>The share of the velocity left after one second.</summary>
    public float decelerationRate = 0.135f;

    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;

    /// <summary>Canvas units per second; setting it starts the content moving.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    private UiRect? View => viewport ?? GetComponent<UiRect>();

    public void StopMovement() => _velocity = Vector2.Zero;

    bool IUiDragTarget.DragsAtOnce => false;

    void IUiDragTarget.OnBeginDrag(UiPointerEvent e)
    {
        if (content is null || View is not { } view) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _pointerStart = view.ScreenToLocal(e.Position);
        _contentStart = content.anchoredPosition;
    }

    void IUiDragTarget.OnDrag(UiPointerEvent e)
    {
        if (!_dragging || content is null || View is not { } view) return;
        var moved = view.ScreenToLocal(e.Position) - _pointerStart;
        var position = _contentStart + moved;
        var offset = Offset(position - content.anchoredPosition);
        position += offset;
        if (movementType == ScrollMovement.Elastic)
        {
            var size = view.Size;
            if (offset.X != 0) position.X -= Rubber(offset.X, size.X);
            if (offset.Y != 0) position.Y -= Rubber(offset.Y, size.Y);
        }
        SetContentPosition(position);
    }

    void IUiDragTarget.OnEndDrag(UiPointerEvent e) => _dragging = false;

    protected override void OnDisabled()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    // After the controls have been driven this frame: coast, spring back, and measure the drag velocity.
    protected override void OnLateUpdate()
    {
        if (content is null) return;
        var dt = Runtime.Clock.DeltaTime;
        if (dt <= 0) return;
        var offset = Offset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = content.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var v = Get(_velocity, axis);
                var p = Get(position, axis);
                var o = Get(offset, axis);
                if (movementType == ScrollMovement.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (inertia)
                {
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                _velocity = With(_velocity, axis, v);
                position = With(position, axis, p);
            }
            if (movementType == ScrollMovement.Clamped) position += Offset(position - content.anchoredPosition);
            SetContentPosition(position);
        }
        if (_dragging && inertia)
        {
            var measured = (content.anchoredPosition - _previousPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, measured, Math.Min(1, dt * 10));
        }
        _previousPosition = content.anchoredPosition;
    }

    private void SetContentPosition(Vector2 position)
    {
        if (!horizontal) position.X = content!.anchoredPosition.X;
        if (!vertical) position.Y = content!.anchoredPosition.Y;
        content!.anchoredPosition = position;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to sit within the view.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (movementType == ScrollMovement.Unrestricted || content is null || View is not { } view) return Vector2.Zero;
        var (viewMin, viewMax) = Bounds(view, view);
        var (min, max) = Bounds(content, view);
        min += delta;
        max += delta;
        // Content smaller than the view is treated as the view's size, pinned at its pivot.
        var contentSize = max - min;
        var viewSize = viewMax - viewMin;
        for (var axis = 0; axis < 2; axis++)
        {
            var extra = Get(viewSize, axis) - Get(contentSize, axis);
            if (extra <= 0) continue;
            var pivot = Get(content.pivot, axis);
            min = With(min, axis, Get(min, axis) - extra * pivot);
            max = With(max, axis, Get(max, axis) + extra * (1 - pivot));
        }
        var offset = Vector2.Zero;
        if (horizontal)
        {
            if (min.X > viewMin.X) offset.X = viewMin.X - min.X;
            else if (max.X < viewMax.X) offset.X = viewMax.X - max.X;
        }
        if (vertical)
        {
            if (max.Y < viewMax.Y) offset.Y = viewMax.Y - max.Y;
            else if (min.Y > viewMin.Y) offset.Y = viewMin.Y - min.Y;
        }
        return offset;
    }

    // A rectangle's corners in the view's layout units (y up), measured on the screen.
    private static (Vector2 Min, Vector2 Max) Bounds(UiRect rect, UiRect view)
    {
        var screen = rect.ScreenRect;
        var space = view.ChildSpace;
        var a = space.FromScreen(new Vector2(screen.X, screen.YMax));
        var b = space.FromScreen(new Vector2(screen.XMax, screen.Y));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static float Rubber(float overStretch, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    // A critically damped spring towards the target, as used for easing cameras and scroll springs.
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        if (target - current > 0 == result > target)
        {
            result = target;
            speed = (result - target) / dt;
        }
        return result;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}
