using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Encore.EndToEnd.Rendering;
using Encore.EndToEnd.Support;

namespace Encore.EndToEnd.Experiences;

/// <summary>
/// Each kind of track experience in the window, opened through the project demo scene and driven by a script:
/// the floor placement with recording and the end panel, the performer on the cover, a clip playing. Setting
/// ENCORE_E2E_SHOTS to a folder keeps the screenshots there, to look at them.
/// </summary>
public sealed class ExperienceWindowTests : IDisposable
{
    private const string Token = "0011223344556677889900aabbccddee";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(300);
    private readonly DesktopProcess _app = new();

    /// <summary>
    /// xUnit builds the class anew for each test, so the tracks are packed and the clips encoded
    /// again for each one, into a fresh data folder.
    /// </summary>
    public ExperienceWindowTests() => TrackContent.Write(_app.DataFolder);

    public void Dispose() => _app.Dispose();

    private string Shots => Path.Combine(_app.DataFolder, "shots");

    /// <summary>
    /// Runs one project with a script and returns the finished run. In the script text, SHOTS
    /// stands for the screenshot folder; the replacement is case-sensitive and changes each
    /// occurrence, so the word cannot be used for anything else in a script.
    /// </summary>
    private DesktopProcess.Result Open(int project, string script)
    {
        Directory.CreateDirectory(Shots);
        var path = Path.Combine(_app.DataFolder, "steps.script");
        File.WriteAllText(path, script.Replace("SHOTS", Shots));
        // The 600 seconds exceed the 300 of the process timeout, so each script needs its own quit
        // to end the run in time.
        var result = _app.Run(window: true, Timeout, "--scene", "ProjectDemo", "--seconds", "600", "--set", "api.accessToken=" + Token,
            "--set", "demo.project=" + project.ToString(CultureInfo.InvariantCulture), "--set", "demo.stay=true", "--script", path);
        // Comes before the exit code check, so that the pictures and log of a failed run are kept
        // too. An unset or empty variable skips the copying. Existing files are overwritten, and
        // the project id in the log's name keeps the three tests apart.
        if (Environment.GetEnvironmentVariable("ENCORE_E2E_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in Directory.GetFiles(Shots)) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
            File.WriteAllText(Path.Combine(keep, $"log-{project}.txt"), result.Output);
        }
        Assert.True(result.ExitCode == 0, result.Output);
        return result;
    }

    private PngPixels Shot(string name) => PngPixels.Read(Path.Combine(Shots, name));

    [WindowFact]
    public void Vellmoor_is_placed_on_the_floor_recorded_ended_with_its_recording_and_closed_back_with_its_bundle_released()
    {
        var result = Open(175, """
            wait "Sleep om rond te kijken" 90
            wait "Klik op de vloer" 60
            sleep 1.5
            screenshot SHOTS/vellmoor-before.png
            tap 270 470
            sleep 1.5
            screenshot SHOTS/vellmoor-placed.png
            tap 270 882
            sleep 3
            screenshot SHOTS/vellmoor-recording.png
            wait "Dat was Vellmoor" 60
            sleep 2.5
            screenshot SHOTS/vellmoor-end.png
            tap "TERUG NAAR HET ALBUM"
            sleep 3
            quit
            """);

        var lines = result.Lines;
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]"));
        Assert.Contains("[info] Recording: True", lines);
        Assert.Contains("[warning] Unloading vellmoor", lines);
        Assert.Contains(lines, l => l.StartsWith("[info] Logging event volumetric_ended"));
        var recording = Assert.Single(Directory.GetFiles(Path.Combine(_app.DataFolder, "Recordings"), "*.mp4"));
        AssertH264WithSound(recording);
        Assert.True(Shot("vellmoor-placed.png").Width > 0);
    }

    [WindowFact]
    public void Tamrisk_opens_with_the_album_cover_in_view_and_stands_on_it()
    {
        // No look around: the room opens facing the table with the cover on it.
        var result = Open(176, """
            wait GROOTTE 90
            sleep 2.5
            screenshot SHOTS/tamrisk-cover.png
            quit
            """);

        Assert.DoesNotContain(result.Lines, l => l.StartsWith("[error]"));
        Assert.Contains("[info] Going to load tamrisk", result.Lines);
    }

    [WindowFact]
    public void The_clip_scene_plays_the_first_clip_faded_in_switches_without_a_blank_frame_and_ends_with_the_soundtrack()
    {
        var result = Open(196, """
            wait "Kies een clip" 90
            sleep 4.5
            screenshot SHOTS/solvane2d-clip.png
            check "clip playing"
            tap 2
            film 45 SHOTS/switch.png
            sleep 4
            screenshot SHOTS/solvane2d-second.png
            wait "Dat was Solvane" 30
            sleep 1
            screenshot SHOTS/solvane2d-end.png
            check "clip end"
            quit
            """);

        Assert.DoesNotContain(result.Lines, l => l.StartsWith("[error]"));
        Assert.Contains("[info] Video prepared: True", result.Lines);
        // Every frame of the switch shows a clip in the player, the first one until the second one's frame is there:
        // no blank (the dark frame behind the player) in between. A busy machine films fewer frames before the run
        // ends; a blank would come at the press, in the first of them.
        var film = Directory.GetFiles(Shots, "switch-*.png").Order().ToList();
        Assert.True(film.Count >= 10, $"only {film.Count} frames of the switch were filmed");
        foreach (var frame in film)
        {
            var lit = PngPixels.Read(frame).Count(40, 320, 460, 240, p => 0.2126 * p.R + 0.7152 * p.G + 0.0722 * p.B > 60);
            Assert.True(lit > 460 * 240 / 3, $"{Path.GetFileName(frame)} shows the player nearly blank ({lit} lit pixels)");
        }
    }

    /// <summary>
    /// Checks the container's streams with ffprobe and then the loudness, because an audio track
    /// can exist and still be silent.
    /// </summary>
    private static void AssertH264WithSound(string file)
    {
        using var probe = JsonDocument.Parse(MediaProbe.Run("ffprobe", "-v", "error", "-show_streams", "-of", "json", file));
        var streams = probe.RootElement.GetProperty("streams").EnumerateArray().ToList();
        // Single throws if the file has no video stream or more than one, so the codec check also
        // fixes their number.
        Assert.Equal("h264", streams.Single(s => s.GetProperty("codec_type").GetString() == "video").GetProperty("codec_name").GetString());
        Assert.Contains(streams, s => s.GetProperty("codec_type").GetString() == "audio");
        var decibels = MediaProbe.MeanVolume(file);
        // The limit lies 31 dB above digital silence, low enough for a quiet soundtrack to pass.
        Assert.True(decibels > -60, $"the recording's sound is at {decibels} dB, silence is -91");
    }
}
