using Encore.EndToEnd.Support;

namespace Encore.EndToEnd.Input;

/// <summary>The window's own input as a desktop user gives it: quick clicks and Esc.</summary>
public class WindowInputTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void Quick_clicks_are_taps_and_esc_goes_back_as_the_back_button_does_without_closing_the_window()
    {
        if (!VirtualDisplay.IsAvailable) Assert.Fail("interactive window tests need Xvfb and xdotool (apt-get install xvfb xdotool)");
        using var data = new DesktopProcess();
        using var display = VirtualDisplay.Start();
        var ready = Path.Combine(data.DataFolder, "ready.png");
        using var app = RunningDesktop.Start(display, data.DataFolder, "--scene", "TransitionDemo", "--seconds", "60", "--screenshot", ready, "--at-frame", "30");
        app.WaitForLine(l => l.Contains(ready), Timeout);

        // Press and release within one frame: the Next buttons still get their clicks (A pushes B, B pushes A).
        app.QuickClick(270, 730);
        app.WaitForLine(l => l == "[info] Loading scene DemoB", Timeout);
        app.WaitForLine(l => l == "[info] Going to unload DemoA", Timeout);
        // A click during the screen change lands on the transition's overlay: the next one waits for its end.
        app.WaitForLine(l => l == "[info] Screen change finished: DemoB", Timeout);
        app.QuickClick(270, 730);
        app.WaitForLine(l => l == "[info] Loading scene DemoA", Timeout);
        app.WaitForLine(l => l == "[info] Going to unload DemoB", Timeout);
        app.WaitForLine(l => l == "[info] Screen change finished: DemoA", Timeout);

        // Esc is answered by scene A's back handler as its Back button would: a pop, and the window stays.
        app.Key("Escape");
        app.WaitForLine(l => l == "[info] Should just enable objects", Timeout);
        // The return's own screen change ends; had Esc also quit, that would have been logged by then.
        Assert.True(SpinWait.SpinUntil(() => app.Lines.Count(l => l == "[info] Screen change finished: DemoB") == 2, Timeout), app.Output);
        Assert.DoesNotContain("[info] Back: nothing to go back to, quitting", app.Lines);
        Assert.DoesNotContain(app.Lines, l => l.StartsWith("[info] Encore stopped"));
        Assert.DoesNotContain(app.Lines, l => l.StartsWith("[error]"));
    }
}
