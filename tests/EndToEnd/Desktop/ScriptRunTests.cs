/*
 * Runs the desktop app as a separate process with a script of steps and judges it from outside, by
 * exit code, log lines, UI dumps and screenshots. RunScript writes the script into the process's
 * data folder and starts the app on it, and ReadDump loads what a dump step wrote. The exit codes
 * asserted are 0 for a normal end, 2 for a script that cannot be parsed or read, and 3 for a step
 * that gave up waiting. Expected messages quote script line numbers, so adding or removing a line
 * in a script, even a comment or a blank one, changes them.
 */
using System.Text.Json;
using Encore.EndToEnd.Support;

namespace Encore.EndToEnd.Desktop;

/// <summary>The desktop driven by --script on the transition demo (scene A: "Demo A" with Volgende and Terug; Volgende pushes scene B).</summary>
public class ScriptRunTests
{
    /// <summary>
    /// Longer than the 60 s waits in the scripts, so a single wait that gives up can still report
    /// its own line before this limit is reached.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Each call overwrites steps.script in the app's data folder, and the tests rely on that name
    /// in the parse error and in steps.failed.png. The extra arguments go last, after the scene and
    /// the script.
    /// </summary>
    private static DesktopProcess.Result RunScript(DesktopProcess app, bool window, string script, params string[] more)
    {
        var path = Path.Combine(app.DataFolder, "steps.script");
        File.WriteAllText(path, script);
        var args = new List<string> { "--scene", "TransitionDemo", "--script", path };
        if (!window) args.Add("--headless");
        args.AddRange(more);
        return app.Run(window, Timeout, args.ToArray());
    }

    /// <summary>
    /// The dump is one JSON array with an element per UI item. The document is not disposed,
    /// because the returned elements still read from it.
    /// </summary>
    private static JsonElement[] ReadDump(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement.EnumerateArray().ToArray();

    [Fact]
    public void A_headless_script_waits_for_a_text_taps_a_button_by_its_label_dumps_the_ui_and_quits()
    {
        using var app = new DesktopProcess();
        var before = Path.Combine(app.DataFolder, "before.json");
        var after = Path.Combine(app.DataFolder, "after.json");
        var result = RunScript(app, window: false, $"""
            # Scene A, then B through its Volgende button
            wait "Demo A" 60
            dump "{before}"
            tap Volgende
            wait "Demo B" 60
            screenshot "{Path.Combine(app.DataFolder, "never.png")}"
            dump "{after}"
            quit
            wait "never reached"
            """);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("[info] Loading scene DemoB", result.Lines);
        Assert.Contains("[info] Script line 6: screenshot skipped, there is no window", result.Lines);
        Assert.False(File.Exists(Path.Combine(app.DataFolder, "never.png")));
        Assert.DoesNotContain(result.Lines, l => l.Contains("Script line 9") || l.Contains("Script finished") || l.StartsWith("[error]"));

        var shown = ReadDump(before);
        var next = Assert.Single(shown, e => e.GetProperty("path").GetString() == "DemoA Canvas/NextButton");
        // Left, top, width and height in the 540 by 960 reference size. The window test counts its
        // blue pixels in this same rectangle.
        Assert.Equal(new[] { 110.0, 690, 320, 80 }, next.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()));
        Assert.True(next.GetProperty("interactable").GetBoolean());
        // The button holds no text of its own. Its child Label does, and is not interactable, so
        // "tap Volgende" has to get from the label to the button around it.
        Assert.Equal("", next.GetProperty("text").GetString());
        var label = Assert.Single(shown, e => e.GetProperty("path").GetString() == "DemoA Canvas/NextButton/Label");
        Assert.Equal("Volgende", label.GetProperty("text").GetString());
        Assert.False(label.GetProperty("interactable").GetBoolean());
        Assert.Contains(ReadDump(after), e => e.GetProperty("text").GetString() == "Demo B");
        Assert.DoesNotContain(ReadDump(after), e => e.GetProperty("text").GetString() == "Demo A");
    }

    [Fact]
    public void After_its_last_step_the_app_runs_on_under_its_frame_limit()
    {
        using var app = new DesktopProcess();
        // There is no quit here, so the frame limit is what ends the run, with exit code 0.
        var result = RunScript(app, window: false, "wait \"Demo A\" 60\n", "--frames", "40");
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("[info] Script finished", result.Lines);
        Assert.Contains("[info] Encore stopped after 40 frames", result.Lines);
    }

    /// <summary>
    /// The wait carries its own limit of 1 s, while the tap names none and gets 30 s, as its
    /// message shows.
    /// </summary>
    [Theory]
    [InlineData("wait Nowhere 1", "[error] Script line 3 (wait Nowhere 1): no visible text held \"Nowhere\" within 1 s")]
    // The title shows, but it is no control.
    [InlineData("tap \"Demo A\"", "[error] Script line 3 (tap \"Demo A\"): no visible control showing \"Demo A\" could be tapped within 30 s")]
    public void A_wait_or_tap_that_finds_nothing_in_time_stops_the_app_with_exit_code_3_naming_its_line(string step, string error)
    {
        using var app = new DesktopProcess();
        // Stepped, the 30 s a tap waits are 30 s of the runtime's time, not of the wall clock.
        var result = RunScript(app, window: false, $"wait \"Demo A\" 60\n\n{step}\nquit\n", "--stepped");
        Assert.True(result.ExitCode == 3, result.Output);
        Assert.Contains(error, result.Lines);
        Assert.DoesNotContain(result.Lines, l => l.Contains("Script line 4"));
    }

    [Fact]
    public void A_script_that_does_not_parse_or_cannot_be_read_stops_the_app_before_it_starts_with_exit_code_2()
    {
        using var app = new DesktopProcess();
        var bad = RunScript(app, window: false, "wait \"Demo A\"\ntap\n");
        Assert.True(bad.ExitCode == 2, bad.Output);
        Assert.Contains(bad.Lines, l => l.StartsWith("[error] Script ") && l.EndsWith("steps.script: line 2: expected tap TEXT or tap X Y"));
        Assert.DoesNotContain(bad.Lines, l => l.Contains("Encore starting"));

        // Calls the app directly because RunScript would create the script file, and this case
        // needs a path where none exists.
        var missing = app.Run(window: false, Timeout, "--headless", "--script", Path.Combine(app.DataFolder, "none.script"));
        Assert.True(missing.ExitCode == 2, missing.Output);
        Assert.Contains(missing.Lines, l => l.StartsWith("[error] Script ") && l.Contains("none.script"));
    }

    [Fact]
    public void In_the_window_a_scripted_tap_clicks_the_button_and_the_screenshot_shows_the_scene_it_opened()
    {
        // A missing display fails the test instead of skipping it, so a run without a window
        // cannot pass unnoticed.
        if (!DesktopProcess.CanOpenWindow) Assert.Fail("window tests need a display or xvfb-run (apt-get install xvfb)");
        using var app = new DesktopProcess();
        var shot = Path.Combine(app.DataFolder, "shots", "b.png");
        // No wait comes first: the tap itself waits for the button to appear.
        var result = RunScript(app, window: true, $"""
            tap Volgende
            wait "Demo B" 60
            screenshot "{shot}"
            quit
            """);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains($"[info] Screenshot saved to {shot}", result.Lines);
        // Scene B: orange, with blue buttons where A had its orange ones.
        static bool OrangeB((byte R, byte G, byte B) p) => p.R is > 200 and < 225 && p.G is > 95 and < 120 && p.B < 45;
        static bool BlueButtonB((byte R, byte G, byte B) p) => p.R < 50 && p.G is > 65 and < 90 && p.B > 180;
        var b = PngPixels.Read(shot);
        // Two opposite points, 5 pixels in from the top left and bottom right corners of a 540 by
        // 960 picture.
        Assert.True(OrangeB(b[5, 5]) && OrangeB(b[534, 954]), "scene B fills the window");
        // At least 17,920 of the 25,600 pixels must be blue, which leaves room for the label drawn
        // on the button.
        Assert.True(b.Count(110, 690, 320, 80, BlueButtonB) > 320 * 80 * 0.7, "with its Next button");
    }

    [Fact]
    public void In_the_window_a_step_that_fails_leaves_a_screenshot_of_that_moment_beside_the_script()
    {
        if (!DesktopProcess.CanOpenWindow) Assert.Fail("window tests need a display or xvfb-run (apt-get install xvfb)");
        using var app = new DesktopProcess();
        var result = RunScript(app, window: true, "tap Volgende\nwait \"Demo B\" 60\nwait Nowhere 1\nquit\n");

        Assert.True(result.ExitCode == 3, result.Output);
        // The script has no screenshot step. The app takes this one itself and names it after the
        // script, steps.script giving steps.failed.png.
        var shot = Path.Combine(app.DataFolder, "steps.failed.png");
        Assert.Contains($"[info] Screenshot saved to {shot}", result.Lines);
        // Scene B's orange, as it was when the wait gave up.
        var b = PngPixels.Read(shot);
        Assert.True(b[5, 5] is { R: > 200 and < 225, G: > 95 and < 120, B: < 45 }, "the shot shows scene B");
    }
}
