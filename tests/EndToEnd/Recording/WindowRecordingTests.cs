/*
 * Records a real window by running the RecordingProbe program in its own process, then has ffprobe
 * describe the finished MP4 as JSON and checks its streams, size and duration. Both programs go
 * through Run, which picks the launcher, collects the output and limits the time.
 */
using System.Diagnostics;
using System.Text.Json;
using Encore.EndToEnd.Rendering;

namespace Encore.EndToEnd.Recording;

public class WindowRecordingTests
{
    [WindowFact]
    public void Three_seconds_of_the_window_become_an_h264_mp4_with_sound_at_the_window_size()
    {
        var folder = Directory.CreateTempSubdirectory("encore-recording-test-").FullName;
        try
        {
            var output = Path.Combine(folder, "window.mp4");
            var (exitCode, log) = Run(Path.Combine(AppContext.BaseDirectory, "RecordingProbe.dll"), "3", output);
            Assert.True(exitCode == 0, $"the recording probe exited with {exitCode}:\n{log}");

            // Run appends stderr to stdout, so "-v error" is needed: ffprobe's usual banner would
            // break the JSON.
            using var probe = JsonDocument.Parse(Run("ffprobe", "-v", "error", "-show_streams", "-show_format", "-of", "json", output).Output);
            var streams = probe.RootElement.GetProperty("streams").EnumerateArray().ToList();
            var video = streams.Single(s => s.GetProperty("codec_type").GetString() == "video");
            Assert.Equal("h264", video.GetProperty("codec_name").GetString());
            // 480 by 640 is the size at which the probe opens its window.
            Assert.Equal((480, 640), (video.GetProperty("width").GetInt32(), video.GetProperty("height").GetInt32()));
            Assert.Contains(streams, s => s.GetProperty("codec_type").GetString() == "audio");
            // ffprobe writes the duration as a string with a decimal point, whatever the machine's
            // culture.
            var duration = double.Parse(probe.RootElement.GetProperty("format").GetProperty("duration").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            // Every frame of the three seconds is in, dropped captures made up by repeats; a slow last frame may add a little.
            Assert.InRange(duration, 2.95, 3.5);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Runs a program (a .dll through dotnet, under xvfb-run without a display) and returns its exit code and output.</summary>
    private static (int ExitCode, string Output) Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var prefix = new List<string>();
        if (program.EndsWith(".dll"))
        {
            // An empty DISPLAY counts as no display.
            if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }) start.FileName = "dotnet";
            else
            {
                start.FileName = "xvfb-run";
                // "-a" lets xvfb-run pick a free display number, and the virtual screen is larger
                // than the probe's window.
                prefix.AddRange(["-a", "-s", "-screen 0 1280x1024x24", "dotnet"]);
            }
            prefix.Add(program);
        }
        else start.FileName = program;
        // The prefix comes first, giving for example: dotnet RecordingProbe.dll 3 window.mp4.
        foreach (var argument in prefix.Concat(arguments)) start.ArgumentList.Add(argument);

        using var process = Process.Start(start)!;
        // Both streams are read while the program runs; a full pipe would block it and the wait
        // would time out.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            // Under xvfb-run the probe is a descendant of the started process, so the whole tree
            // has to go.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not finish within 90 s");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
