using Encore.Engine.Responses;
using Encore.Engine.Scenes;

namespace Generics.Events;

/// <summary>
/// Connects one <see cref="GameEvent"/> to bound responses while enabled; each raise form reaches only its own
/// response list.
/// </summary>
public sealed class GameEventListener : Component
{
    public GameEvent? Event;
    public BoundResponses Response = new();
    public StringResponseEvent StringResponse = new();
    public BoolResponseEvent BoolResponse = new();

    public void OnEventRaised() => Response.Invoke();

    public void OnEventRaisedWithString(string s) => StringResponse.Invoke(s);

    public void OnEventRaisedWithBool(bool b) => BoolResponse.Invoke(b);

    protected override void OnEnabled() => RequireEvent().RegisterListener(this);

    protected override void OnDisabled() => Event?.UnregisterListener(this);

    private GameEvent RequireEvent() =>
        Event ?? throw new InvalidOperationException($"{this} listens to no event: its Event field is not set");
}
