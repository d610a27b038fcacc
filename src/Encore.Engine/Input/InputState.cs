using System.Numerics;
using Encore.Engine.Core;

namespace Encore.Engine.Input;

/// <summary>
/// The input of the current frame: touches with their phases, the pointer, the keyboard, and the
/// pointer-over-UI test. It is sampled once per frame in the input phase; between samples it does not change.
/// </summary>
public sealed class InputState
{
    private readonly Runtime _runtime;
    private readonly List<PointerContact> _contacts = new();
    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _previous = new();
    private HashSet<Key> _keysDown = new();
    private HashSet<Key> _keysBefore = new();

    internal InputState(Runtime runtime, IInputSource? device)
    {
        _runtime = runtime;
        Simulated = new SimulatedInput();
        Source = device is null ? Simulated : new CombinedInputSource(device, Simulated);
        Back = new BackNavigation(runtime.Log);
    }

    /// <summary>
    /// Where input comes from, fixed when the runtime is built: the host's device input with
    /// <see cref="Simulated"/> on top, or <see cref="Simulated"/> alone headless.
    /// </summary>
    public IInputSource Source { get; }

    /// <summary>
    /// Injected input (tests, a script driving the window, the AR demo's scripted steps): its fingers and keys
    /// count besides the device's, and a finger it holds replaces the device's finger of the same id.
    /// </summary>
    public SimulatedInput Simulated { get; }

    /// <summary>The back action, run when Esc goes down (see <see cref="BackHandler"/>).</summary>
    public BackNavigation Back { get; }

    /// <summary>Touches of this frame, including those that ended or were canceled this frame.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    /// <summary>The pointer (mouse) position, whether or not a button is held.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Wheel movement since the last frame.</summary>
    public Vector2 ScrollDelta { get; private set; }

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Whether the key is held.</summary>
    public bool GetKey(Key key) => _keysDown.Contains(key);

    /// <summary>Whether the key went down this frame.</summary>
    public bool GetKeyDown(Key key) => _keysDown.Contains(key) && !_keysBefore.Contains(key);

    /// <summary>Whether the key was let go this frame.</summary>
    public bool GetKeyUp(Key key) => !_keysDown.Contains(key) && _keysBefore.Contains(key);

    /// <summary>
    /// Whether the touch of <paramref name="fingerId"/> is over an interactive UI element; for -1, the
    /// pointer. A finger that is not on the screen is over nothing.
    /// </summary>
    public bool IsPointerOverUi(int fingerId = -1)
    {
        Vector2 point;
        if (fingerId < 0) point = PointerPosition;
        else if (!TryGetTouch(fingerId, out var touch)) return false;
        else point = touch.Position;
        return IsOverUi(point);
    }

    /// <summary>Whether a screen point is over an interactive UI element of any live UI.</summary>
    public bool IsOverUi(Vector2 screenPoint)
    {
        foreach (var component in _runtime.Lifecycle.Live)
            if (component is IUiHitTester tester && component.IsActiveAndEnabled && tester.IsOverUi(screenPoint))
                return true;
        return false;
    }

    public bool TryGetTouch(int fingerId, out Touch touch)
    {
        foreach (var t in _touches)
        {
            if (t.FingerId != fingerId) continue;
            touch = t;
            return true;
        }
        touch = default;
        return false;
    }

    /// <summary>Reads the source and works out the phases of this frame; called by the frame back end.</summary>
    public void Poll()
    {
        _previous.Clear();
        _previous.AddRange(_touches);
        _touches.Clear();
        _contacts.Clear();
        (_keysBefore, _keysDown) = (_keysDown, _keysBefore);
        _keysDown.Clear();
        Source.Sample(_contacts, _keysDown, out var pointer, out var scroll);
        PointerPosition = pointer;
        ScrollDelta = scroll;

        foreach (var contact in _contacts)
        {
            var before = FindDown(_previous, contact.FingerId);
            if (before is not { } prior)
            {
                if (!contact.Canceled) _touches.Add(new Touch(contact.FingerId, contact.Position, Vector2.Zero, TouchPhase.Began));
                continue;
            }
            var delta = contact.Position - prior.Position;
            var phase = contact.Canceled ? TouchPhase.Canceled : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Add(new Touch(contact.FingerId, contact.Position, delta, phase));
        }
        foreach (var prior in _previous)
        {
            if (!prior.IsDown || HasContact(prior.FingerId)) continue;
            _touches.Add(prior with { DeltaPosition = Vector2.Zero, Phase = TouchPhase.Ended });
        }

        if (GetKeyDown(Key.Escape)) Back.Press();
    }

    private static Touch? FindDown(List<Touch> touches, int fingerId)
    {
        foreach (var t in touches)
            if (t.FingerId == fingerId && t.IsDown) return t;
        return null;
    }

    private bool HasContact(int fingerId)
    {
        foreach (var c in _contacts)
            if (c.FingerId == fingerId) return true;
        return false;
    }
}
