using System.Numerics;

namespace Encore.Engine.Input;

/// <summary>
/// Input injected by code: the headless back end's source, so tests press, move and lift fingers and keys
/// and see the phases they cause in the following frames. A finger pressed and lifted between two frames is
/// still seen down for one frame, so a quick click is a tap, as in the window.
/// </summary>
public sealed class SimulatedInput : IInputSource
{
    private readonly Dictionary<int, PointerContact> _down = new();
    private readonly HashSet<int> _unseen = new();
    private readonly HashSet<int> _lifted = new();
    private readonly HashSet<int> _canceled = new();
    private readonly HashSet<Key> _keys = new();
    private Vector2 _pointer;
    private Vector2 _scroll;

    /// <summary>Puts a finger down (or moves it when already down).</summary>
    public void Press(int fingerId, Vector2 position)
    {
        if (!_down.ContainsKey(fingerId)) _unseen.Add(fingerId);
        _lifted.Remove(fingerId);
        _down[fingerId] = new PointerContact(fingerId, position);
        _pointer = position;
    }

    public void Move(int fingerId, Vector2 position)
    {
        if (!_down.ContainsKey(fingerId)) throw new InvalidOperationException($"finger {fingerId} is not down");
        Press(fingerId, position);
    }

    public void Release(int fingerId)
    {
        if (_unseen.Contains(fingerId)) _lifted.Add(fingerId);
        else _down.Remove(fingerId);
    }

    /// <summary>Takes the finger away as the system would: the next frame sees it canceled, not ended.</summary>
    public void Cancel(int fingerId)
    {
        if (_down.ContainsKey(fingerId)) _canceled.Add(fingerId);
    }

    public void MovePointer(Vector2 position) => _pointer = position;

    public void Scroll(Vector2 delta) => _scroll += delta;

    public void KeyDown(Key key) => _keys.Add(key);

    public void KeyUp(Key key) => _keys.Remove(key);

    public void Sample(List<PointerContact> contacts, HashSet<Key> keysDown, out Vector2 pointerPosition, out Vector2 scrollDelta)
    {
        foreach (var contact in _down.Values)
            contacts.Add(_canceled.Contains(contact.FingerId) ? contact with { Canceled = true } : contact);
        foreach (var id in _canceled) _down.Remove(id);
        _canceled.Clear();
        foreach (var id in _lifted) _down.Remove(id);
        _lifted.Clear();
        _unseen.Clear();
        keysDown.UnionWith(_keys);
        pointerPosition = _pointer;
        scrollDelta = _scroll;
        _scroll = Vector2.Zero;
    }
}
