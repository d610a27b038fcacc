namespace Encore.Engine.UI.Events;

/// <summary>A control that touches press and click: the first one up the hierarchy from the graphic hit gets them.</summary>
public interface IUiPointerTarget
{
    void OnPointerEnter(UiPointerEvent e);

    void OnPointerExit(UiPointerEvent e);

    void OnPointerDown(UiPointerEvent e);

    void OnPointerUp(UiPointerEvent e);

    /// <summary>The touch began and ended on this control without turning into a drag.</summary>
    void OnPointerClick(UiPointerEvent e);
}

/// <summary>A control that follows a dragging touch: the first one up the hierarchy from the graphic hit.</summary>
public interface IUiDragTarget
{
    /// <summary>Whether dragging starts as soon as the touch moves, rather than after the drag threshold.</summary>
    bool DragsAtOnce { get; }

    void OnBeginDrag(UiPointerEvent e);

    void OnDrag(UiPointerEvent e);

    void OnEndDrag(UiPointerEvent e);
}
