using System.Numerics;
using Encore.Engine.Input;
using Encore.Engine.Logging;
using Raylib_cs;

namespace Encore.Engine.Windowing.Input;

/// <summary>
/// Input of the window: the mouse as finger 0 while its left button is held, the keyboard and the wheel.
/// On the desktop the window library reports touch screens through the same pointer, so they arrive as finger 0.
/// A click or a key press that began and ended between two frames still counts: it is reported down for one
/// frame, so every click is a tap.
/// </summary>
internal sealed class WindowInputSource : IInputSource, IDisposable
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();

    private readonly X11ButtonEvents? _serverButtons;
    private readonly List<bool> _transitions = new();
    private bool _wasDown;
    private bool _replaying;
    private bool _serverPressInWindow;

    // Releases the X server reported minus those the window library showed (down one frame, up the next). Both
    // see every normal click, perhaps a frame apart; a release only the server saw was a click within one frame.
    private int _unseenReleases;

    public WindowInputSource(Log log) => _serverButtons = X11ButtonEvents.TryOpen(log);

    public void Sample(List<PointerContact> contacts, HashSet<Key> keysDown, out Vector2 pointerPosition, out Vector2 scrollDelta)
    {
        pointerPosition = Raylib.GetMousePosition();
        scrollDelta = Raylib.GetMouseWheelMoveV();
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        var replayed = ReplaysQuickClick(down);
        if (down || replayed)
            contacts.Add(new PointerContact(0, pointerPosition, Canceled: !Raylib.IsWindowFocused()));
        _wasDown = down;

        foreach (var key in Keys)
            if (Raylib.IsKeyDown((KeyboardKey)key)) keysDown.Add(key);
        // The key queue keeps presses that were over before this frame looked.
        for (var pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
            if (Enum.IsDefined((Key)pressed)) keysDown.Add((Key)pressed);
    }

    public void Dispose() => _serverButtons?.Dispose();

    private bool ReplaysQuickClick(bool down)
    {
        if (_serverButtons is null) return false;
        _transitions.Clear();
        _serverButtons.Drain(_transitions);
        var inWindow = Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
        foreach (var press in _transitions)
        {
            // A press elsewhere on the screen, and its release, are not ours.
            if (press) _serverPressInWindow = inWindow;
            else if (_serverPressInWindow) _unseenReleases++;
        }
        if (_wasDown && !down) _unseenReleases--;
        // A server event may come a frame after the window library's; more than that is a lost event.
        _unseenReleases = Math.Max(_unseenReleases, -1);

        if (_replaying)
        {
            _replaying = false;
            return false;
        }
        if (down || _wasDown || _unseenReleases <= 0) return false;
        _unseenReleases--;
        _replaying = true;
        return true;
    }
}
