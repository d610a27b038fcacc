using Encore.Engine.Logging;

namespace Encore.Engine.Input;

/// <summary>
/// The back action: Esc on the desktop, as the back button of a phone. It is answered by the most recently
/// enabled <see cref="BackHandler"/> that is still active (a popup over a screen, an experience over the menu);
/// when none is, the app is asked to quit, so the bottom screen (the menu) needs no handler of its own.
/// </summary>
public sealed class BackNavigation
{
    private readonly List<BackHandler> _handlers = new();
    private readonly Log _log;

    internal BackNavigation(Log log) => _log = log;

    /// <summary>The active handlers in the order they were enabled; the last one answers.</summary>
    public IReadOnlyList<BackHandler> Handlers => _handlers;

    /// <summary>True once a back action found no handler: the host stops the app.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// While set (a screen change is under way), the back action does nothing: presses made impatiently during a
    /// transition neither act on the screen being left or entered nor, pressed on and on, quit the app.
    /// </summary>
    public bool Held { get; set; }

    /// <summary>Runs the back action now, as a press of Esc does.</summary>
    public void Press()
    {
        if (Held)
        {
            _log.Info("Back: held while the screen changes");
            return;
        }
        if (_handlers.Count == 0)
        {
            _log.Info("Back: nothing to go back to, quitting");
            QuitRequested = true;
            return;
        }
        _handlers[^1].Answer();
    }

    internal void Register(BackHandler handler)
    {
        _handlers.Remove(handler);
        _handlers.Add(handler);
    }

    internal void Unregister(BackHandler handler) => _handlers.Remove(handler);
}
