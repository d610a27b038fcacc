/*
 * Generates a four-second test clip with ffmpeg, has the desktop app play it in the VideoDemo
 * scene, and judges the playback from the app's log and screenshots. MakeClip must finish before
 * the app starts, since the app gets the path of the finished file. The test then finds the
 * earliest shot that shows the clip, checks the place of its colours there, and compares it with
 * the next shot to detect movement.
 */
using System.Diagnostics;
using Encore.EndToEnd.Rendering;
using Encore.EndToEnd.Support;

namespace Encore.EndToEnd.Video;

/// <summary>A generated clip plays into a UI raw image in the real window: upright, in place, and moving.</summary>
public class VideoDemoWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [WindowFact]
    public void A_clip_plays_into_the_raw_image()
    {
        using var app = new DesktopProcess();
        var clip = Path.Combine(app.DataFolder, "clip.mp4");
        MakeClip(clip);
        // Shots every 30 frames: the clip takes a moment to be probed and prepared, longer on a busy machine.
        var frames = Enumerable.Range(1, 10).Select(i => i * 30).ToArray();
        // The run ends at frame 310, shortly after the last shot at frame 300, so that all ten
        // shots fall within it.
        var args = new List<string> { "--scene", "VideoDemo", "--set", "demo.videoClip=" + clip, "--frames", "310" };
        foreach (var frame in frames) args.AddRange(["--screenshot", Path.Combine(app.DataFolder, $"f{frame:D3}.png"), "--at-frame", frame.ToString()]);

        var result = app.Run(window: true, Timeout, args.ToArray());

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains(result.Lines, l => l == $"[info] Video demo: playing {clip} at 30 fps");
        var shots = frames.Select(f => PngPixels.Read(Path.Combine(app.DataFolder, $"f{f:D3}.png"))).ToList();
        // The test pattern's colour bars fill the image: red on the left, cyan on the right, below the clock corner.
        static bool Red((byte R, byte G, byte B) p) => p.R > 200 && p.G < 60 && p.B < 60;
        static bool Cyan((byte R, byte G, byte B) p) => p.R < 60 && p.G > 200 && p.B > 200;
        // Takes the first shot with more than 5,040 red pixels among the 8,400 of the patch.
        // FindIndex gives -1 when there is none, and the last shot is refused because it has no
        // successor to compare with.
        var shown = shots.FindIndex(a => a.Count(30, 380, 70, 120, Red) > 70 * 120 * 0.6);
        Assert.True(shown >= 0 && shown < shots.Count - 1, "the clip shows in the image, with a later shot to compare");
        var a = shots[shown];
        var b = shots[shown + 1];
        Assert.True(a.Count(440, 380, 70, 120, Cyan) > 70 * 120 * 0.6, "cyan bar at the right of the image");
        // Red above y = 300 would mean that the picture is drawn too high or upside down across
        // the window.
        Assert.Equal(0, a.Count(0, 0, 540, 300, Red));

        // Samples every second pixel of a 480 x 270 area, which has the clip's 16:9 shape: 240 x
        // 135 = 32,400 samples, of which more than 500 must differ.
        var changed = 0;
        for (var y = 345; y < 615; y += 2)
        for (var x = 30; x < 510; x += 2)
            if (a[x, y] != b[x, y]) changed++;
        Assert.True(changed > 500, $"the picture moves between two shots 30 frames apart ({changed} samples changed)");
    }

    private static void MakeClip(string path)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=640x360:rate=30:duration=4",
                     "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000:duration=4", "-c:v", "libx264", "-preset", "veryfast",
                     "-pix_fmt", "yuv420p", "-c:a", "aac", "-b:a", "128k", "-shortest", "-movflags", "+faststart", path })
            start.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg could not be started (apt-get install ffmpeg)");
        // Reading stderr to its end before waiting keeps ffmpeg from blocking on a full pipe.
        var errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, "ffmpeg failed: " + errors);
    }
}
