using Encore.EndToEnd.Rendering;
using Encore.EndToEnd.Support;
using static Encore.EndToEnd.Road.RoadCheck;

namespace Encore.EndToEnd.Road;

/// <summary>
/// The scene transitions of a fan's road filmed frame by frame in the window: the push after a download, the way
/// back after looking around, and the push of a track already downloaded. Every frame is the screen left, the
/// screen entered, or the slide between them: no flash of the menu, no sheet sliding back, no stale frame.
/// </summary>
public sealed class TransitionRoadTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(10);
    private const double MostMisfit = 0.12;

    private readonly DesktopProcess _app = new();

    public void Dispose() => _app.Dispose();

    [WindowFact]
    public void Every_frame_of_a_push_or_a_return_is_the_old_screen_the_new_one_or_the_slide_between()
    {
        var road = new Road(_app, "transitions");
        road.Step("menu", RoadTests.ToTheTracks, Logged("[info] Application loaded"))
            .Step("sizes shown", RoadTests.VellmoorSizes)
            .Step("the download, filmed into the push", RoadTests.FullVersionDownloads + """

                film 200 SHOTS/push.png
                wait "Op zoek naar de vloer" 240
                sleep 2
                """, That("every frame of the push after the download", () => Judged(road, "push")))
            .Step("looked around, filmed back to the menu", """
                drag 400 500 150 520 0.6
                sleep 1
                film 60 SHOTS/pop.png
                tap 46 46
                wait "MEER OVER HET ALBUM" 60
                sleep 2
                """, LoggedBy("[info] Loading scene Menu"), That("every frame of the return", () => Judged(road, "pop")))
            .Step("the downloaded track, filmed into its push", """
                film 80 SHOTS/open.png
                tap Vellmoor
                wait "Op zoek naar de vloer" 240
                sleep 2
                """, That("every frame of the push of a downloaded track", () => Judged(road, "open")), NeverLogged("[error]"))
            .Run(Timeout, "--seconds", "400");
    }

    // The film's first frame is the old screen; the transition starts at the first frame that differs from it and
    // ends at the first frame that the next one barely differs from (the new screen, settled); each frame between
    // must fit the slide.
    private static bool Judged(Road road, string film)
    {
        var frames = Directory.GetFiles(road.Shots, film + "-*.png").Order().Select(PngPixels.Read).ToList();
        var old = frames[0];
        var start = frames.FindIndex(f => Difference(f, old) > 0.03);
        Assert.True(start > 0, $"the film {film} shows no transition ({frames.Count} frames)");
        var end = Enumerable.Range(start, frames.Count - start - 1)
            .First(i => Difference(frames[i], old) > 0.3 && Difference(frames[i + 1], frames[i]) < 0.02);
        var judged = frames.GetRange(start, end - start);
        var misfits = judged.Select(f => TransitionFilm.Misfit(f, old, frames[end])).ToList();
        Assert.True(misfits.All(m => m <= MostMisfit),
            $"film {film}: frames {start + 1} to {end + 1} against the old and new screens, misfit % per frame: "
            + string.Join(" ", misfits.Select(m => (m * 100).ToString("0", System.Globalization.CultureInfo.InvariantCulture))));
        return true;
    }

    private static double Difference(PngPixels a, PngPixels b) => TransitionFilm.Misfit(a, b, b, 0);
}
