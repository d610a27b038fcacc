using Encore.Engine.Rendering;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Events;
using Encore.Engine.UI.Graphics;

namespace Encore.Engine.UI.Interaction;

/// <summary>
/// A control that can be made non-interactive and shows its state (normal, highlighted while a touch is
/// over it, pressed, disabled) as a tint on its target graphic (by default the graphic on its own object).
/// </summary>
public abstract class Selectable : Component, IUiPointerTarget
{
    public bool interactable = true;

    public Graphic? targetGraphic;

    public ColorTints colors = new();

    /// <summary>Scale of the control's object while pressed; 1 leaves its scale alone.</summary>
    public float pressedScale = 1f;

    private bool _hovered;
    private bool _pressed;
    private Color _tintFrom = Color.White;
    private float _fadeElapsed;
    private SelectionState _shown = SelectionState.Normal;

    /// <summary>Whether the control responds: interactable itself and inside groups that allow it.</summary>
    public bool IsInteractable => interactable && UiGroup.AllowsInteraction(SceneObject);

    public SelectionState State =>
        !IsInteractable ? SelectionState.Disabled
        : _pressed && _hovered ? SelectionState.Pressed
        : _hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The graphic that shows the state.</summary>
    protected Graphic? Target => targetGraphic ?? GetComponent<Graphic>();

    public virtual void OnPointerEnter(UiPointerEvent e) => _hovered = true;

    public virtual void OnPointerExit(UiPointerEvent e) => _hovered = false;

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
        _hovered = _pressed = false;
        if (Target is { } target) target.Tint = Color.White;
    }

    // The tint moves linearly to the colour of a new state over the fade duration.
    protected override void OnLateUpdate()
    {
        if (pressedScale != 1f) Transform.LocalScale = State == SelectionState.Pressed ? new(pressedScale, pressedScale, 1) : System.Numerics.Vector3.One;
        if (Target is not { } target) return;
        var state = State;
        if (state != _shown)
        {
            _shown = state;
            _tintFrom = target.Tint;
            _fadeElapsed = 0;
        }
        var goal = colors.For(_shown);
        if (target.Tint == goal) return;
        _fadeElapsed += Runtime.Clock.DeltaTime;
        var t = colors.fadeDuration <= 0 ? 1 : Math.Clamp(_fadeElapsed / colors.fadeDuration, 0, 1);
        target.Tint = Lerp(_tintFrom, goal, t);
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
