/*
 * Checks what the static analytics facade logs and records in three situations: before a service
 * is registered, once one is, and in a development build. Each test builds an offline runtime,
 * calls the facade, then compares the captured log with the event names read back from the
 * service's events file. The facade's state outlives a test, so it is reset before and after each
 * one.
 */
using System.Text.Json;
using Encore.App.Tests.Startup;
using Encore.Engine.Configuration;
using Encore.Engine.Logging;
using Encore.Engine.Platform;

namespace Encore.App.Tests.Analytics;

/// <summary>
/// Shares the collection that has parallelization disabled, because a test running alongside would
/// change the same static facade.
/// </summary>
[Collection(AnalyticsFacadeCollection.Name)]
public class AnalyticsControllerTests : IAsyncLifetime
{
    /// <summary>
    /// Null until the test calls Attach or sets it itself; DisposeAsync relies on one of the two
    /// having happened.
    /// </summary>
    private StartupFixture _f = null!;

    public Task InitializeAsync()
    {
        AnalyticsController.Reset();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Detaches the facade before the runtime goes, so the static state does not keep pointing
        // at a disposed one.
        AnalyticsController.Reset();
        await _f.DisposeAsync();
    }

    /// <summary>
    /// With register false the facade knows its runtime but has no analytics instance, which is the
    /// state before start-up has finished.
    /// </summary>
    private void Attach(bool development = false, bool register = true)
    {
        _f = StartupFixture.Offline(new Dictionary<string, string> { [PlatformSettings.Development] = development ? "true" : "false" });
        AnalyticsController.Attach(_f.Runtime);
        if (register) AnalyticsController.register(_f.Runtime.Analytics.DefaultInstance);
    }

    /// <summary>
    /// Reads the "name" of each JSON line in file order; a file that was never written counts as no
    /// events.
    /// </summary>
    private string[] Recorded() =>
        File.Exists(_f.Runtime.Analytics.EventsFile)
            ? File.ReadAllLines(_f.Runtime.Analytics.EventsFile).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToArray()
            : [];

    [Fact]
    public void Before_register_screens_and_events_are_dropped_without_a_trace_but_user_properties_reach_the_service()
    {
        Attach(register: false);

        AnalyticsController.logEvent("share_button_tapped");
        AnalyticsController.logEvent("volumetric_opened", "name", "Night");
        AnalyticsController.setScreen("Menu");
        AnalyticsController.setUserProperty("tier", "high");

        Assert.Equal(AnalyticsState.Offline, AnalyticsController.state);
        Assert.Empty(_f.Captured.Lines);
        // Only the user property got through: two events and a screen were sent before it and left
        // neither a log line nor a record.
        Assert.Equal(new[] { "tier" }, Recorded());
    }

    [Fact]
    public void Once_registered_screens_and_events_are_logged_and_recorded_without_parameter_values_in_the_log()
    {
        Attach();

        AnalyticsController.setScreen("Menu");
        AnalyticsController.logEvent("share_button_tapped");
        AnalyticsController.logEvent("volumetric_opened", "name", "Night");

        Assert.Equal(AnalyticsState.Initialized, AnalyticsController.state);
        // The parameter's name appears in the log, but its value "Night" does not.
        Assert.Equal(new[] { "Switching screen to Menu", "Logging event share_button_tapped", "Logging event volumetric_opened / name" },
            _f.Captured.Messages(LogLevel.Info));
        Assert.Equal(new[] { "Menu", "share_button_tapped", "volumetric_opened" }, Recorded());
    }

    [Fact]
    public void A_development_build_only_logs_what_it_would_have_recorded()
    {
        Attach(development: true);

        AnalyticsController.logEvent("url_opened", "url", "https://example.test/page");
        AnalyticsController.logEvent("share_button_tapped");
        AnalyticsController.setScreen("Menu");

        // Here the parameter's value is logged too, unlike in the registered case, while the
        // events file stays empty.
        Assert.Equal(new[]
        {
            "Logging event url_opened / url: https://example.test/page, if it wasn't a debug build. But it is. So no events are logged.",
            "Logging event share_button_tapped if it wasn't a debug build. But it is. So no events are logged.",
            "Logging screen Menu if it wasn't a debug build. But it is. So no screens are logged.",
        }, _f.Captured.Messages(LogLevel.Info));
        Assert.Empty(Recorded());
    }

    [Fact]
    public void A_facade_attached_to_no_runtime_does_nothing()
    {
        // The fixture is made without Attach, so a runtime exists for Recorded to look at but the
        // facade has no link to it.
        _f = StartupFixture.Offline();

        AnalyticsController.setUserProperty("tier", "high");
        AnalyticsController.logEvent("share_button_tapped");

        Assert.Empty(Recorded());
    }
}
