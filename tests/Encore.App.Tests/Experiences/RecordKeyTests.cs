/*
 * Checks that pressing R invokes the click listeners of the idle button wired to a RecordingClock,
 * and that it does nothing once the controls are inactive.
 */
using Encore.Engine.Input;
using Encore.Engine.UI.Interaction;

namespace Encore.App.Tests.Experiences;

/// <summary>R on the keyboard presses the record button's face that shows, as a click does.</summary>
public sealed class RecordKeyTests : IDisposable
{
    private readonly ExperienceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void R_presses_the_shown_face_of_the_record_button_and_nothing_while_the_controls_are_hidden()
    {
        var presses = 0;
        var controls = _fx.Create("Record Controls");
        var idle = _fx.Create("Record", controls.Transform);
        idle.AddComponent<Button>().onClick.AddListener(() => presses++);
        var busy = _fx.Create("Stop", controls.Transform, active: false);
        var clock = controls.AddComponent<RecordingClock>();
        clock.idle = idle;
        clock.recording = busy;
        _fx.Host.Step();

        PressR();
        Assert.Equal(1, presses);

        // Only the parent is switched off; the idle button keeps its own active flag, so the key
        // has to respect the whole hierarchy.
        controls.SetActive(false);
        PressR();
        Assert.Equal(1, presses);
    }

    /// <summary>
    /// Steps after both down and up, so the second call is a fresh press and not a held key.
    /// </summary>
    private void PressR()
    {
        _fx.Runtime.Input.Simulated.KeyDown(Key.R);
        _fx.Host.Step();
        _fx.Runtime.Input.Simulated.KeyUp(Key.R);
        _fx.Host.Step();
    }
}
