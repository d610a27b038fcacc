using Encore.EndToEnd.Support;

namespace Encore.EndToEnd.AR;

/// <summary>
/// The AR demo in the real window, its input scripted by the scene: the camera tilts down to the floor, the
/// floor is found, a tap places the stage, then the camera walks up to the table where the cover is tracked.
/// </summary>
public class ArDemoWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private static (DesktopProcess.Result Result, PngPixels Shot) RunTo(DesktopProcess app, int frame)
    {
        if (!DesktopProcess.CanOpenWindow) Assert.Fail("window tests need a display or xvfb-run (apt-get install xvfb)");
        var shot = Path.Combine(app.DataFolder, $"ar-{frame}.png");
        var result = app.Run(window: true, Timeout, "--scene", "ArDemo", "--set", "ar.scriptedInput=true",
                             "--frames", (frame + 3).ToString(), "--screenshot", shot, "--at-frame", frame.ToString());
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain(result.Lines, l => l.StartsWith("[error]"));
        return (result, PngPixels.Read(shot));
    }

    // The stage's gold crown and teal rim; nothing in the room has these colours.
    private static bool Gold((byte R, byte G, byte B) p) => p.R > 200 && p.G > 140 && p.G < 215 && p.B < 110;

    private static bool Teal((byte R, byte G, byte B) p) => p.R < 90 && p.G > 180 && p.B > 170;

    [Fact]
    public void The_floor_is_scanned_and_a_tap_places_the_stage_on_it()
    {
        using var app = new DesktopProcess();
        var (before, beforeShot) = RunTo(app, 180);
        Assert.Contains(before.Lines, l => l.Contains("AR demo: plane") && l.EndsWith("found at height 0.00"));
        Assert.DoesNotContain(before.Lines, l => l.Contains("placed object"));

        var (after, afterShot) = RunTo(app, 240);
        Assert.Single(after.Lines, l => l.Contains("AR demo: placed object 1 at"));
        Assert.DoesNotContain(after.Lines, l => l.Contains("placed object 2"));

        int w = afterShot.Width, h = afterShot.Height;
        Assert.Equal(0, beforeShot.Count(0, 0, w, h, Gold));
        Assert.True(afterShot.Count(w / 4, h / 6, w / 2, h / 2, Gold) > 500, "the placed stage stands in the middle of the picture");
        Assert.True(afterShot.Count(w / 4, h / 3, w / 2, h / 3, Teal) > 500, "with its rim on the floor");
    }

    [Fact]
    public void Walking_up_to_the_table_shows_the_tracked_cover_with_its_marker()
    {
        using var app = new DesktopProcess();
        var (run, shot) = RunTo(app, 420);
        Assert.Single(run.Lines, l => l.Contains("AR demo: image 'AlbumCover' tracked"));
        Assert.Contains(run.Lines, l => l.Contains("AR demo: plane") && l.EndsWith("found at height 0.75"));
        Assert.True(shot.Count(0, shot.Height / 3, shot.Width, shot.Height / 3, Teal) > 300, "the marker frame lies around the cover");
    }
}
