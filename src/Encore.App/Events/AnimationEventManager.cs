using Encore.Engine.Scenes;
using Generics.Events;

/// <summary>Lets animation clips raise a shared event at their marked points.</summary>
public sealed class AnimationEventManager : Component
{
    public void RaiseGameEvent(GameEvent eventToRaise) => eventToRaise.Raise();
}
