using Encore.Engine.Rendering;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Events;
using Encore.Engine.UI.Graphics;
using Encore.Engine.UI.Layout;

namespace Encore.Engine.UI.Interaction;

/// <summary>
/// A control that can be made non-interactive and shows its state (normal, highlighted while the pointer or a
/// touch is over it or the keyboard focus is on it, pressed, disabled) as a tint and a lift towards white on its
/// target graphic (by default the graphic on its own object), and while pressed a scale about its centre.
/// </summary>
public abstract class Selectable : Component, IUiPointerTarget
{
    public bool interactable = true;

    public Graphic? targetGraphic;

    public ColorTints colors = new();

    /// <summary>Scale of the control about its centre while pressed; 1 leaves it alone.</summary>
    public float pressedScale = 1f;

    // Pointers over the control: the mouse and a held touch may both be, one leaving as the other comes.
    private int _hovers;
    private bool _pressed;
    private float _liftFrom;
    private Color _tintFrom = Color.White;
    private float _fadeElapsed;
    private SelectionState _shown = SelectionState.Normal;

    /// <summary>Whether the control responds: interactable itself and inside groups that allow it.</summary>
    public bool IsInteractable => interactable && UiGroup.AllowsInteraction(SceneObject);

    public SelectionState State =>
        !IsInteractable ? SelectionState.Disabled
        : _pressed && _hovers > 0 ? SelectionState.Pressed
        : _hovers > 0 || HasFocus ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Whether the keyboard focus is on the control (Tab moves it, Enter or Space activates it).</summary>
    public bool HasFocus => Runtime.Focus.Current == this;

    /// <summary>What Enter or Space does while the control has the focus: a button clicks.</summary>
    public virtual void Activate()
    {
    }

    /// <summary>The graphic that shows the state.</summary>
    protected Graphic? Target => targetGraphic ?? GetComponent<Graphic>();

    public virtual void OnPointerEnter(UiPointerEvent e) => _hovers++;

    public virtual void OnPointerExit(UiPointerEvent e) => _hovers = Math.Max(0, _hovers - 1);

    public virtual void OnPointerDown(UiPointerEvent e) => _pressed = IsInteractable;

    public virtual void OnPointerUp(UiPointerEvent e) => _pressed = false;

    public virtual void OnPointerClick(UiPointerEvent e)
    {
    }

    protected override void OnEnabled()
    {
        _shown = State;
        if (Target is { } target) target.Tint = colors.For(_shown);
    }

    protected override void OnDisabled()
    {
        _hovers = 0;
        _pressed = false;
        if (Rect is { } rect) rect.PressScale = 1f;
        if (Target is { } target)
        {
            target.Tint = Color.White;
            target.Lift = 0;
        }
    }

    private UiRect? Rect => GetComponent<UiRect>();

    // The tint and the lift move linearly to those of a new state over the fade duration.
    protected override void OnLateUpdate()
    {
        if (Rect is { } rect) rect.PressScale = State == SelectionState.Pressed ? pressedScale : 1f;
        if (Target is not { } target) return;
        var state = State;
        if (state != _shown)
        {
            _shown = state;
            _tintFrom = target.Tint;
            _liftFrom = target.Lift;
            _fadeElapsed = 0;
        }
        var goal = colors.For(_shown);
        var lift = _shown == SelectionState.Highlighted ? colors.highlightLift : 0;
        if (target.Tint == goal && target.Lift == lift) return;
        _fadeElapsed += Runtime.Clock.DeltaTime;
        var t = colors.fadeDuration <= 0 ? 1 : Math.Clamp(_fadeElapsed / colors.fadeDuration, 0, 1);
        target.Tint = Lerp(_tintFrom, goal, t);
        target.Lift = _liftFrom + (lift - _liftFrom) * t;
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
