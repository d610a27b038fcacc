namespace Encore.Engine.Responses;

/// <summary>Bound responses without an invocation argument: calls configured in a scene, invoked in order.</summary>
public class BoundResponses
{
    public List<BoundCall> Calls { get; } = new();

    public int Count => Calls.Count;

    /// <summary>Calls made from code, invoked after the configured ones.</summary>
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void Invoke()
    {
        foreach (var call in Calls.ToArray()) call.Invoke(null);
        foreach (var listener in _listeners.ToArray()) listener();
    }

    /// <summary>The argument type a call may take from the invocation; none for this list.</summary>
    public virtual Type? DynamicArgumentType => null;
}

/// <summary>Bound responses invoked with one argument, which calls without a fixed argument receive.</summary>
public class BoundResponses<T> : BoundResponses
{
    private readonly List<Action<T>> _listeners = new();

    public override Type? DynamicArgumentType => typeof(T);

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void Invoke(T value)
    {
        foreach (var call in Calls.ToArray()) call.Invoke(value);
        foreach (var listener in _listeners.ToArray()) listener(value);
    }
}
