using Encore.Engine.Responses;
using Encore.Engine.Scenes;

/// <summary>Invokes its bound responses every time it is enabled.</summary>
public sealed class EnableEventRaiser : Component
{
    public BoundResponses OnEnableEvent = new();

    protected override void OnEnabled() => OnEnableEvent.Invoke();
}
