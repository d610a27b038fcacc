/*
 * Checks which handler answers the Escape key and what happens when none is left. Each handler
 * sits on its own scene object and appends its name to a shared list, so the list shows who
 * answered and in what order.
 */
using Encore.Engine.Input;
using Encore.Engine.Logging;
using Encore.Engine.Tests.Support;

namespace Encore.Engine.Tests.Input;

public sealed class BackNavigationTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly List<string> _answers = new();

    public void Dispose() => _engine.Dispose();

    private BackHandler Handler(string name)
    {
        var handler = _engine.Create(name).AddComponent<BackHandler>();
        handler.onBack.AddListener(() => _answers.Add(name));
        return handler;
    }

    /// <summary>
    /// The key is held for one frame and released for another; without the release the next press
    /// would look like a key still held.
    /// </summary>
    private void PressEscape()
    {
        _engine.Runtime.Input.Simulated.KeyDown(Key.Escape);
        _engine.Host.Step();
        _engine.Runtime.Input.Simulated.KeyUp(Key.Escape);
        _engine.Host.Step();
    }

    [Fact]
    public void Esc_is_answered_by_the_latest_active_handler_and_falls_back_to_the_one_below_when_it_goes()
    {
        Handler("experience");
        var popup = Handler("popup");

        PressEscape();
        popup.SceneObject.SetActive(false);
        PressEscape();
        // Reactivating puts the popup back above the other handler, so it answers the third press.
        popup.SceneObject.SetActive(true);
        PressEscape();

        Assert.Equal(new[] { "popup", "experience", "popup" }, _answers);
        Assert.False(_engine.Runtime.Input.Back.QuitRequested);
    }

    [Fact]
    public void A_held_esc_answers_once()
    {
        Handler("experience");

        _engine.Runtime.Input.Simulated.KeyDown(Key.Escape);
        // Five frames with the key down give one answer, because only the press counts.
        _engine.Host.Step(5);

        Assert.Equal(new[] { "experience" }, _answers);
    }

    [Fact]
    public void Esc_with_no_handler_left_asks_the_app_to_quit()
    {
        var experience = Handler("experience");
        experience.SceneObject.Destroy();

        PressEscape();

        Assert.Empty(_answers);
        Assert.True(_engine.Runtime.Input.Back.QuitRequested);
        Assert.Contains("Back: nothing to go back to, quitting", _engine.Captured.Messages(LogLevel.Info));
    }
}
