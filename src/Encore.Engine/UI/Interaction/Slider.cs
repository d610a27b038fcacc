using System.Numerics;
using Encore.Engine.Responses;
using Encore.Engine.UI.Events;
using Encore.Engine.UI.Layout;

namespace Encore.Engine.UI.Interaction;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> picked by pressing or dragging along
/// the slider from left to right. It stretches <see cref="fillRect"/> up to the value and places
/// <see cref="handleRect"/> at it by their anchors, and tells <see cref="onValueChanged"/> each change.
/// </summary>
public sealed class Slider : Selectable, IUiDragTarget
{
    public UiRect? fillRect;

    public UiRect? handleRect;

    public float minValue;

    public float maxValue = 1f;

    public bool wholeNumbers;

    public float value;

    public BoundResponses<float> onValueChanged = new();

    public float Value
    {
        get => Clamp(value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as a share of the range, 0 to 1.</summary>
    public float NormalizedValue => maxValue == minValue ? 0 : (Value - minValue) / (maxValue - minValue);

    /// <summary>Sets the value without telling <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    bool IUiDragTarget.DragsAtOnce => true;

    public override void OnPointerDown(UiPointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsInteractable) FollowPointer(e.Position);
    }

    void IUiDragTarget.OnBeginDrag(UiPointerEvent e)
    {
    }

    void IUiDragTarget.OnDrag(UiPointerEvent e)
    {
        if (IsInteractable) FollowPointer(e.Position);
    }

    void IUiDragTarget.OnEndDrag(UiPointerEvent e)
    {
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    private void FollowPointer(Vector2 screenPoint)
    {
        if (GetComponent<UiRect>() is not { } track) return;
        var area = track.ScreenRect;
        if (area.Width <= 0) return;
        var share = Math.Clamp((screenPoint.X - area.X) / area.Width, 0, 1);
        Value = minValue + share * (maxValue - minValue);
    }

    private void Set(float newValue, bool notify)
    {
        var clamped = Clamp(newValue);
        if (clamped == value) return;
        value = clamped;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(clamped);
    }

    private float Clamp(float v)
    {
        v = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void UpdateVisuals()
    {
        var share = NormalizedValue;
        if (fillRect is not null)
        {
            fillRect.anchorMin = fillRect.anchorMin with { X = 0 };
            fillRect.anchorMax = fillRect.anchorMax with { X = share };
        }
        if (handleRect is not null)
        {
            handleRect.anchorMin = handleRect.anchorMin with { X = share };
            handleRect.anchorMax = handleRect.anchorMax with { X = share };
        }
    }
}
