/*
 * Starts the desktop app as a process of its own and judges it from outside, by its exit code, its
 * console lines and the files it leaves in its data folder. Each test makes its own
 * DesktopProcess, may prepare files in that folder, calls Run with command line options and reads
 * the Result. Good runs must end with code 0 and print no error line. Boot failures must end
 * non-zero, in the stricter tests with exactly 1, and an unexpected error after the boot with 4.
 * The wording of the messages is part of what is checked, so changing a message in the app means
 * changing it here.
 */
using Encore.EndToEnd.Support;

namespace Encore.EndToEnd.Desktop;

public class DesktopRunTests
{
    /// <summary>
    /// Twice the 30 seconds that the longer runs are given with --seconds, so the app's own limit
    /// comes first.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_headless_run_of_ten_frames_exits_cleanly()
    {
        using var app = new DesktopProcess();
        var result = app.Run(window: false, Timeout, "--headless", "--frames", "10");
        Assert.True(result.ExitCode == 0, result.Output);
        // Compares whole lines, not parts of them: a run that stopped after 9 or 11 frames fails
        // here even with exit code 0.
        Assert.Contains("[info] Encore stopped after 10 frames", result.Lines);
        Assert.True(File.Exists(Path.Combine(app.DataFolder, "encore.log")));
        Assert.DoesNotContain(result.Lines, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void On_its_embedded_default_the_app_writes_the_demo_content_and_completes_the_online_start()
    {
        using var app = new DesktopProcess();
        var result = app.Run(window: false, Timeout, "--headless", "--seconds", "30", "--until", "Application loaded");
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains($"[info] Writing the demo content to {Path.Combine(app.DataFolder, "content")}", result.Lines);
        Assert.Contains("[info] Application loaded", result.Lines);
        Assert.True(File.Exists(Path.Combine(app.DataFolder, "Android.manifest")));
        Assert.True(File.Exists(Path.Combine(app.DataFolder, "images", "solvane.png")));
        Assert.DoesNotContain(result.Lines, l => l.StartsWith("[error]"));
        // Counts the files of all subfolders, since the content is spread over nested bucket
        // folders.
        var bytes = Directory.GetFiles(Path.Combine(app.DataFolder, "content"), "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        // 300L << 20 is 300 MiB, or 314,572,800 bytes. The message shifts back by 20 bits, which
        // rounds down to whole MiB.
        Assert.True(bytes < 300L << 20, $"the demo content takes {bytes >> 20} MiB");
        // The album cover is the picture the AR room tracks on its table.
        Assert.Equal(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Data", "AR", "AlbumCover.png")),
            File.ReadAllBytes(Path.Combine(app.DataFolder, "content", "buckets", "encore-demo", "images", "album.png")));

        // Up to date: the next start serves it as it is.
        var again = app.Run(window: false, Timeout, "--headless", "--seconds", "30", "--until", "Application loaded");
        Assert.True(again.ExitCode == 0, again.Output);
        Assert.Contains("[info] Application loaded", again.Lines);
        // The second run uses the same DesktopProcess and so finds the content the first one
        // wrote. With the folder emptied in between, this check would fail.
        Assert.DoesNotContain(again.Lines, l => l.Contains("Writing the demo content"));
    }

    /// <summary>
    /// A null value passes the option alone, without an argument after it.
    /// </summary>
    [Theory]
    [InlineData("--frames", "ten", "--frames needs a positive whole number")]
    [InlineData("--bogus", null, "unknown option \"--bogus\"")]
    [InlineData("--scene", "NoSuchScene", "did not load")]
    public void A_failed_boot_exits_non_zero_with_an_error_line(string option, string? value, string expected)
    {
        using var app = new DesktopProcess();
        // The five frames come first so that a case which wrongly boots still ends by itself. In
        // the "ten" case --frames is therefore given twice, and the bad second one must still be
        // refused.
        var args = new List<string> { "--headless", "--frames", "5", option };
        if (value is not null) args.Add(value);
        var result = app.Run(window: false, Timeout, args.ToArray());
        // Accepts any failing code; the tests below pin the exact one.
        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains(result.Lines, l => l.StartsWith("[error]") && l.Contains(expected));
    }

    /// <summary>
    /// Each case names the setting, the value, where it came from and what was expected instead.
    /// The host map case also carries the parser's own reason in brackets.
    /// </summary>
    [Theory]
    [InlineData("server.embedded=maybe", "Setting server.embedded has the value \"maybe\" from --set; expected true or false")]
    [InlineData("net.reachable=sometimes", "Setting net.reachable has the value \"sometimes\" from --set; expected auto or none")]
    [InlineData("ar.support=perhaps", "Setting ar.support has the value \"perhaps\" from --set; expected ready, unsupported, needs-install or checking")]
    [InlineData("net.hostMap=storage", "Setting net.hostMap has the value \"storage\" from --set; expected comma-separated host=127.0.0.1:port pairs (Host map entry 'storage' is not of the form host=address:port)")]
    public void An_unusable_setting_stops_the_boot_with_one_error_line_naming_it_and_exit_code_1(string assignment, string expected)
    {
        using var app = new DesktopProcess();
        var result = app.Run(window: false, Timeout, "--headless", "--frames", "5", "--set", assignment);

        Assert.True(result.ExitCode == 1, result.Output);
        // Comparing the filtered list with a single element demands both the full text and that no
        // second error line follows it.
        Assert.Equal(new[] { "[error] Boot failed: " + expected }, result.Lines.Where(l => l.StartsWith("[error]")));
    }

    [Fact]
    public void An_unexpected_error_mid_run_ends_it_with_exit_code_4_and_the_error_line_in_console_and_log_file()
    {
        using var app = new DesktopProcess();
        var script = Path.Combine(app.DataFolder, "crash.script");
        // The short sleep puts the crash after the boot, in the running frames. That is why the
        // run must end with 4 rather than 1, and why no "Boot failed" line may appear.
        File.WriteAllText(script, "sleep 0.2\ncrash \"a fault nothing handles\"\n");
        var result = app.Run(window: false, Timeout, "--headless", "--seconds", "30", "--script", script);

        Assert.True(result.ExitCode == 4, result.Output);
        const string line = "[error] Encore stopped on an unexpected error: ScriptedCrashException: a fault nothing handles";
        Assert.Equal(new[] { line }, result.Lines.Where(l => l.StartsWith("[error]")));
        Assert.DoesNotContain(result.Lines, l => l.Contains("Boot failed"));
        // The log file keeps the line with the whole exception under it.
        var file = File.ReadAllLines(Path.Combine(app.DataFolder, "encore.log"));
        // Only the end of the line is compared, so the file may put something in front of it that
        // the console does not show. FindIndex gives -1 when nothing matches, and the next check
        // then fails with the whole file as its message.
        var at = Array.FindIndex(file, l => l.EndsWith(line));
        Assert.True(at >= 0, string.Join('\n', file));
        // Takes just the lines indented by four spaces directly below the error line, so the stack
        // frame has to belong to this error and not to a later entry.
        Assert.Contains(file.Skip(at + 1).TakeWhile(l => l.StartsWith("    ")), l => l.Contains("at Encore.Desktop.Scripting.ScriptRunner"));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_stops_the_boot_naming_it()
    {
        using var app = new DesktopProcess();
        // /dev/null is a device and not a folder, so nothing can be created below it, even by
        // root, as which CI may run.
        var result = app.Run(window: false, Timeout, "--headless", "--frames", "5", "--data", "/dev/null/encore");

        Assert.True(result.ExitCode == 1, result.Output);
        var error = Assert.Single(result.Lines, l => l.StartsWith("[error]"));
        // Only the start is fixed, because the reason after the colon comes from the system.
        Assert.StartsWith("[error] Boot failed: The app data folder /dev/null/encore cannot be made: ", error);
    }

    [Fact]
    public void A_folder_in_place_of_the_preference_store_stops_the_boot_naming_it()
    {
        using var app = new DesktopProcess();
        var store = Path.Combine(app.DataFolder, "preferences.db");
        // A folder with the store's name takes its place before the app starts.
        Directory.CreateDirectory(store);

        var result = app.Run(window: false, Timeout, "--headless", "--frames", "5", "--set", "server.embedded=false");

        Assert.True(result.ExitCode == 1, result.Output);
        Assert.Contains($"[error] Boot failed: Preference store {store} is a folder, not a file", result.Lines);
        // The app must refuse and leave the folder alone, not delete it to make room for its own
        // file.
        Assert.True(Directory.Exists(store));
    }

    [Fact]
    public void The_window_host_writes_a_screenshot_of_the_start_scene()
    {
        // Fails instead of skipping, so a machine without a display cannot pass unnoticed.
        if (!DesktopProcess.CanOpenWindow) Assert.Fail("window tests need a display or xvfb-run (apt-get install xvfb)");
        using var app = new DesktopProcess();
        var shot = Path.Combine(app.DataFolder, "start.png");
        var result = app.Run(window: true, Timeout, "--frames", "20", "--screenshot", shot, "--at-frame", "10");
        Assert.True(result.ExitCode == 0, result.Output);
        // A PNG starts with an 8-byte signature, then the IHDR chunk's length and type (4 bytes
        // each), then width and height. The first 24 bytes therefore hold all that is needed,
        // without decoding the picture.
        var header = File.ReadAllBytes(shot).Take(24).ToArray();
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, header[..4]);
        // PNG numbers are big-endian. A width of 540 is stored as 00 00 02 1C, which gives 2 * 256
        // + 28.
        var width = (header[16] << 24) | (header[17] << 16) | (header[18] << 8) | header[19];
        var height = (header[20] << 24) | (header[21] << 16) | (header[22] << 8) | header[23];
        Assert.Equal((540, 960), (width, height));
    }
}
