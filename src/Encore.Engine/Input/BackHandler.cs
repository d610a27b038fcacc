using Encore.Engine.Responses;
using Encore.Engine.Scenes;

namespace Encore.Engine.Input;

/// <summary>
/// Answers the back action (Esc) while it is the most recently enabled active one: put it on a popup, an overlay
/// or an experience, with <see cref="onBack"/> bound to what its close button does. Code adds listeners to
/// <see cref="onBack"/>. See <see cref="BackNavigation"/>.
/// </summary>
public sealed class BackHandler : Component
{
    public BoundResponses onBack = new();

    protected override void OnEnabled() => Runtime.Input.Back.Register(this);

    protected override void OnDisabled() => Runtime.Input.Back.Unregister(this);

    internal void Answer() => onBack.Invoke();
}
