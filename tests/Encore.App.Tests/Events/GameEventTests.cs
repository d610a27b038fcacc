/*
 * Checks which listeners a GameEvent keeps and in what order it calls them. The Listener helper
 * builds a scene object whose GameEventListener is bound to the shared _event and writes the
 * object's name into _journal; a test then raises the event and compares the journal or the
 * listener list. xUnit makes a new instance of the class for each test, so runtime, event and
 * journal start fresh.
 */
using Encore.Engine.Scenes;
using Generics.Events;

namespace Encore.App.Tests.Events;

/// <summary>A response target that notes every call it receives.</summary>
public sealed class Heard : Component
{
    public List<string> Calls = new();

    public void Plain() => Calls.Add($"{Name}:plain");

    public void Text(string s) => Calls.Add($"{Name}:text:{s}");

    public void Flag(bool b) => Calls.Add($"{Name}:flag:{b}");
}

public class GameEventTests : IDisposable
{
    private readonly Encore.Engine.Core.Runtime _runtime = new();
    private readonly Scene _scene;
    private readonly GameEvent _event = new();
    private readonly List<string> _journal = new();

    public GameEventTests() => _scene = _runtime.Scenes.CreateScene("Events");

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// The object stays inactive while it is set up, because enabling the component is what
    /// registers it with Event; on an active object that would happen inside AddComponent, with
    /// Event still null. The name is added to the responses before wire runs, so a wired response
    /// comes after it.
    /// </summary>
    private GameEventListener Listener(string name, Action<GameEventListener>? wire = null)
    {
        var obj = new SceneObject(name, _scene);
        obj.SetActive(false);
        var listener = obj.AddComponent<GameEventListener>();
        listener.Event = _event;
        listener.Response.AddListener(() => _journal.Add(name));
        wire?.Invoke(listener);
        obj.SetActive(true);
        return listener;
    }

    [Fact]
    public void Listeners_are_called_from_the_last_registered_to_the_first()
    {
        Listener("A");
        Listener("B");
        Listener("C");

        _event.Raise();

        Assert.Equal(new[] { "C", "B", "A" }, _journal);
    }

    [Fact]
    public void Registering_twice_keeps_one_entry_and_unregistering_a_stranger_changes_nothing()
    {
        var a = Listener("A");
        var stranger = Listener("B");
        _event.UnregisterListener(stranger);

        // Activation has already registered A, so this is its second registration. The unregister
        // call below it meets a listener that has already left the list.
        _event.RegisterListener(a);
        _event.UnregisterListener(stranger);

        Assert.Equal(new[] { a }, _event.Listeners);
    }

    [Fact]
    public void A_listener_that_disables_itself_while_answering_leaves_the_earlier_ones_in_the_raise()
    {
        Listener("A");
        Listener("B");
        // C notes its name and then leaves the list in the middle of the first raise. B and A must
        // still be called, which gives C, B, A; the second raise finds B and A alone.
        Listener("C", c => c.Response.AddListener(() => c.Enabled = false));

        _event.Raise();
        _event.Raise();

        Assert.Equal(new[] { "C", "B", "A", "B", "A" }, _journal);
    }

    [Fact]
    public void Only_enabled_listeners_are_registered_and_a_raise_without_listeners_does_nothing()
    {
        var a = Listener("A");
        a.SceneObject.SetActive(false);

        _event.Raise();
        _event.RaiseWithString("x");
        _event.RaiseWithBoolean(true);

        Assert.Empty(_event.Listeners);
        Assert.Empty(_journal);
    }

    [Fact]
    public void Each_raise_form_reaches_only_its_own_response_list()
    {
        var strings = new List<string>();
        var flags = new List<bool>();
        var obj = new SceneObject("Only strings", _scene);
        obj.SetActive(false);
        var listener = obj.AddComponent<GameEventListener>();
        listener.Event = _event;
        listener.StringResponse.AddListener(strings.Add);
        listener.BoolResponse.AddListener(flags.Add);
        obj.SetActive(true);

        _event.Raise();
        _event.RaiseWithString("Track01");
        _event.RaiseWithBoolean(false);

        Assert.Equal(new[] { "Track01" }, strings);
        Assert.Equal(new[] { false }, flags);
    }

    [Fact]
    public void A_listener_without_an_event_reports_it_when_enabled()
    {
        var capture = new Encore.Engine.Logging.CapturingLogSink();
        using var runtime = new Encore.Engine.Core.Runtime(new Encore.Engine.Logging.Log(capture));
        var obj = new SceneObject("Unwired", runtime.Scenes.CreateScene("S"));

        // The object is active, so AddComponent enables the listener at once while its Event is
        // null, and the error goes to the log of this test's own runtime.
        obj.AddComponent<GameEventListener>();

        Assert.Contains(capture.Messages(Encore.Engine.Logging.LogLevel.Error), m => m.Contains("listens to no event"));
    }
}
