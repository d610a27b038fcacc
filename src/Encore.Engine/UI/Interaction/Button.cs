using Encore.Engine.Responses;
using Encore.Engine.UI.Events;
using Encore.Engine.UI.Graphics;

namespace Encore.Engine.UI.Interaction;

/// <summary>A control that calls <see cref="onClick"/> once when a touch begins and ends on it while it is interactable.</summary>
public sealed class Button : Selectable
{
    public BoundResponses onClick = new();

    /// <summary>The text label among the button's children, if it has one.</summary>
    public Text? Label => SceneObject.GetComponentInChildren<Text>(includeInactive: true);

    public override void OnPointerClick(UiPointerEvent e) => Activate();

    public override void Activate()
    {
        if (IsInteractable && IsActiveAndEnabled) onClick.Invoke();
    }
}
