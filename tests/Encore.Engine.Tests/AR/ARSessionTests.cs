/*
 * Drives ARSession through its availability check and installation, with the device's support
 * dictated by a setting. Session creates the component and records its state changes in
 * _announced, and Run plays a routine to its end on the fixture's host. Tests that look at a state
 * halfway start the routine themselves and step the host by hand. They compare both the final
 * state and the announced sequence, since a state passed through within one frame shows up just in
 * the latter.
 */
using Encore.Engine.AR;
using Encore.Engine.Configuration;
using Encore.Engine.Logging;
using Encore.Engine.Tests.Support;

namespace Encore.Engine.Tests.AR;

public class ARSessionTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly List<ARSessionState> _announced = new();
    private ARSession _session = null!;

    public void Dispose() => _f.Dispose();

    private ARSession Session(string support)
    {
        // The setting is stored before the session exists, and the handler is attached before a
        // check starts, so _announced misses no change made by the routines.
        _f.Runtime.Settings.Set(ARSettings.Support, support);
        _session = _f.Create("GameControl").AddComponent<ARSession>();
        _session.StateChanged += e => _announced.Add(e.state);
        return _session;
    }

    /// <summary>
    /// Needs Session to have been called first, as the routine runs on _session. The bound of 600
    /// makes a routine that does not finish fail the test.
    /// </summary>
    private void Run(System.Collections.IEnumerator routine)
    {
        var running = _session.StartRoutine(routine);
        Assert.True(_f.Host.RunUntil(() => running.IsDone, 600));
    }

    [Theory]
    [InlineData("ready", ARSessionState.Ready)]
    [InlineData("unsupported", ARSessionState.Unsupported)]
    [InlineData("needs-install", ARSessionState.NeedsInstall)]
    [InlineData("checking", ARSessionState.CheckingAvailability)]
    [InlineData(" Ready ", ARSessionState.Ready)]
    public void A_check_given_a_moment_takes_it_and_ends_in_the_configured_state(string support, ARSessionState expected)
    {
        var session = Session(support);
        session.checkSeconds = 0.5f;
        Assert.Equal(ARSessionState.None, session.State);

        var check = session.StartRoutine(session.CheckAvailability());
        _f.Host.Step();
        Assert.Equal((false, ARSessionState.CheckingAvailability), (check.IsDone, session.State));

        Assert.True(_f.Host.RunUntil(() => check.IsDone, 600));
        Assert.Equal(expected, session.State);
        // For "checking" the expected state equals the one passed through, and Distinct reduces
        // the pair to a single announcement. For "ready" both entries remain.
        Assert.Equal(new[] { ARSessionState.CheckingAvailability, expected }.Distinct(), _announced);
    }

    [Fact]
    public void By_default_the_check_ends_in_the_frame_it_starts()
    {
        var session = Session("ready");

        var check = session.StartRoutine(session.CheckAvailability());
        _f.Host.Step();

        Assert.Equal((true, ARSessionState.Ready), (check.IsDone, session.State));
        Assert.Equal(new[] { ARSessionState.CheckingAvailability, ARSessionState.Ready }, _announced);
    }

    [Fact]
    public void The_installation_passes_through_Installing_and_leaves_the_device_ready()
    {
        var session = Session("needs-install");
        Run(session.CheckAvailability());

        Run(session.Install());
        // The setting still says needs-install, yet this second check leaves the session Ready and
        // announces no second CheckingAvailability.
        Run(session.CheckAvailability());

        Assert.Equal(ARSessionState.Ready, session.State);
        Assert.Equal(new[] { ARSessionState.CheckingAvailability, ARSessionState.NeedsInstall, ARSessionState.Installing, ARSessionState.Ready }, _announced);
    }

    [Fact]
    public void Install_does_nothing_unless_the_device_needs_it()
    {
        var session = Session("unsupported");
        Run(session.CheckAvailability());

        Run(session.Install());

        Assert.Equal(ARSessionState.Unsupported, session.State);
    }

    [Fact]
    public void A_device_still_checking_announces_Ready_a_while_later_even_when_disabled()
    {
        var session = Session("checking");
        session.stateChangeSeconds = 1f;
        Run(session.CheckAvailability());
        // Disabled before the delay has run out, to show that the pending change does not depend
        // on the component being enabled.
        session.Enabled = false;

        // 0.9 seconds stays short of the one-second delay, and the further 0.2 brings the total to
        // 1.1, just past it.
        _f.Host.StepSeconds(0.9);
        Assert.Equal(ARSessionState.CheckingAvailability, session.State);
        _f.Host.StepSeconds(0.2);

        Assert.Equal(ARSessionState.Ready, session.State);
        Assert.Equal(new[] { ARSessionState.CheckingAvailability, ARSessionState.Ready }, _announced);
        // The setting still says checking, but a session that has become Ready stays so and
        // announces nothing new.
        Run(session.CheckAvailability());
        Assert.Equal(ARSessionState.Ready, session.State);
    }

    [Fact]
    public void An_unknown_setting_ends_the_check_with_an_error_naming_it()
    {
        var session = Session("sometimes");

        Run(session.CheckAvailability());

        // The routine still finishes, and the state falls back to None instead of staying at
        // CheckingAvailability.
        Assert.Equal(ARSessionState.None, session.State);
        Assert.Contains(_f.Captured.Messages(LogLevel.Error), m => m.Contains(ARSettings.Support) && m.Contains("sometimes"));
    }
}
