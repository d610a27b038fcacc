using Encore.Engine.Assets;

namespace Generics.Events;

/// <summary>
/// A shared event: components of any scene raise it, and the enabled listeners registered with it answer,
/// the last registered first. Raising is synchronous; every response has returned when a raise returns.
/// </summary>
public sealed class GameEvent : SharedAsset
{
    private readonly List<GameEventListener> eventListeners = new();

    /// <summary>The registered listeners, in registration order.</summary>
    public IReadOnlyList<GameEventListener> Listeners => eventListeners;

    public void Raise() => ForEachListener(l => l.OnEventRaised());

    public void RaiseWithString(string s) => ForEachListener(l => l.OnEventRaisedWithString(s));

    public void RaiseWithBoolean(bool b) => ForEachListener(l => l.OnEventRaisedWithBool(b));

    public void RegisterListener(GameEventListener listener)
    {
        if (!eventListeners.Contains(listener)) eventListeners.Add(listener);
    }

    public void UnregisterListener(GameEventListener listener) => eventListeners.Remove(listener);

    // Walking from the end keeps the earlier listeners in reach when a response unregisters its own listener.
    private void ForEachListener(Action<GameEventListener> call)
    {
        for (var i = eventListeners.Count - 1; i >= 0; i--)
        {
            if (i >= eventListeners.Count) continue;
            call(eventListeners[i]);
        }
    }
}
