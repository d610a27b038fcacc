using Encore.EndToEnd.Rendering;
using Encore.EndToEnd.Support;

namespace Encore.EndToEnd.Menu;

/// <summary>
/// The first road of the product in the window, driven by a script on the embedded default: the album, the track
/// list, a track's overlay with its sizes, the full download on the download screen, the track's scene pushed;
/// then a second run offline that opens the same track from what the first one stored.
/// </summary>
public sealed class MenuRoadWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(300);

    private readonly DesktopProcess _app = new();

    public void Dispose() => _app.Dispose();

    private string Shot(string name) => Path.Combine(_app.DataFolder, name + ".png");

    private DesktopProcess.Result RunScript(string script, params string[] more)
    {
        var path = Path.Combine(_app.DataFolder, "road.script");
        File.WriteAllText(path, script);
        return _app.Run(window: true, Timeout, ["--script", path, "--seconds", "240", .. more]);
    }

    [WindowFact]
    public void A_track_is_sized_downloaded_and_opened_online_and_opened_again_offline_from_the_cache()
    {
        var online = RunScript($"""
            wait "NUMMERS BEKIJKEN" 180
            sleep 1
            screenshot "{Shot("album")}"
            tap "NUMMERS BEKIJKEN"
            wait "MEER OVER HET ALBUM" 30
            sleep 1
            screenshot "{Shot("tracks")}"
            tap Vellmoor
            wait "VOLLEDIG (" 60
            sleep 0.5
            screenshot "{Shot("overlay")}"
            tap "VOLLEDIG ("
            wait ANNULEREN 30
            {string.Join("\n", Enumerable.Range(0, 8).Select(i => $"sleep 0.15\nscreenshot \"{Shot("download" + i)}\""))}
            sleep 5
            screenshot "{Shot("project")}"
            quit
            """);

        Assert.True(online.ExitCode == 0, online.Output);
        Assert.Contains("[info] Project: Vellmoor", online.Lines);
        Assert.Contains("[info] Completed downloading volumetric", online.Lines);
        Assert.Contains("[info] Starting", online.Lines);
        Assert.Contains("[info] Loading scene vellmoor", online.Lines);
        Assert.Contains(online.Lines, l => l.StartsWith("[info] Downloading... (", StringComparison.Ordinal));
        Assert.DoesNotContain(online.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal));

        // The primary button of the album page, the sheet over the dimmed list, the bar filling, then no menu.
        Assert.True(IsPrimaryButton(PngPixels.Read(Shot("album"))[140, 786]), "no primary button on the album page");
        var overlay = PngPixels.Read(Shot("overlay"));
        Assert.True(IsPrimaryButton(overlay[60, 838]), "no full-version button on the sheet");
        // Some shot while the screen is up shows the bar part filled (it eases towards the progress).
        var fills = Enumerable.Range(0, 8).Select(i => Shot("download" + i)).Where(File.Exists)
            .Select(shot => PngPixels.Read(shot).Count(48, 549, 444, 6, IsPrimary)).ToList();
        Assert.Contains(fills, fill => fill is > 0 and < 444 * 6);
        var project = PngPixels.Read(Shot("project"));
        Assert.Equal(0, project.Count(120, 760, 300, 52, IsPrimaryButton));

        var offline = RunScript("""
            wait "NUMMERS BEKIJKEN" 120
            tap "NUMMERS BEKIJKEN"
            wait "MEER OVER HET ALBUM" 30
            tap Vellmoor
            wait "wordt geopend" 30
            sleep 4
            quit
            """, "--set", "net.reachable=none");

        Assert.True(offline.ExitCode == 0, offline.Output);
        Assert.Contains("[info] Loaded Encore with 6 projects from the preference store", offline.Lines);
        Assert.Contains("[info] Loading scene vellmoor", offline.Lines);
        Assert.DoesNotContain(offline.Lines, l => l.StartsWith("[info] Downloading", StringComparison.Ordinal));
        Assert.DoesNotContain(offline.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    // The theme's primary action colour, #FF7A3D, give or take the blending of edges.
    // The accent (#FF7A3D) fills the bar; primary buttons are a deeper orange (#C84B14) that white labels read on.
    private static bool IsPrimary((byte R, byte G, byte B) p) => p.R > 230 && p.G is > 100 and < 140 && p.B is > 40 and < 80;

    private static bool IsPrimaryButton((byte R, byte G, byte B) p) => p.R is > 180 and < 220 && p.G is > 55 and < 95 && p.B < 45;
}
