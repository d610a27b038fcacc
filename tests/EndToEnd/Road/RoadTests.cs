using Encore.EndToEnd.Rendering;
using Encore.EndToEnd.Support;
using static Encore.EndToEnd.Road.RoadCheck;

namespace Encore.EndToEnd.Road;

/// <summary>
/// The roads of a fan through the app in the window on the embedded default, each one test from one script:
/// the first start, a track downloaded and watched, the performer on the cover, the 2D clips, and the next day
/// offline. A road that breaks names the step it stopped at and the screenshot of that moment.
/// </summary>
public sealed class RoadTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(15);
    private static readonly string[] Bounds = ["--seconds", "600"];

    private readonly DesktopProcess _app = new();

    public void Dispose() => _app.Dispose();

    private string Gallery => Path.Combine(_app.DataFolder, "Gallery");

    internal const string ToTheTracks = """
        wait "NUMMERS BEKIJKEN" 300
        tap "NUMMERS BEKIJKEN"
        wait "MEER OVER HET ALBUM" 60
        sleep 1
        """;

    // Taps wait for the sheet to settle: a tap whose target slides between press and release is no click.
    internal const string VellmoorSizes = """
        tap Vellmoor
        wait "VOLLEDIG (" 120
        sleep 0.5
        """;

    internal const string FullVersionDownloads = """
        tap "VOLLEDIG ("
        wait ANNULEREN 60
        """;

    [WindowFact]
    public void First_start_on_an_empty_data_folder_shows_the_loading_screen_then_the_menu()
    {
        new Road(_app, "first-start")
            .Step("loading screen", """wait "Het album wordt geladen" 600""", Logged("[info] Writing the demo content to "),
                Shows("the album's cover on its card, before anything was downloaded", AlbumCoverOnCard))
            .Step("menu", """
                wait "NUMMERS BEKIJKEN" 300
                sleep 1
                """, LoggedBy("[info] Application loaded"), NeverLogged("[error]"))
            .Run(Timeout, Bounds);
    }

    [WindowFact]
    public void A_first_start_offline_says_what_is_wrong_and_its_retry_loads_the_album_once_the_network_is_back()
    {
        new Road(_app, "offline-first-start")
            .Step("no network, nothing stored: the loading screen says so", """
                wait "Geen internet" 600
                sleep 0.5
                """, Logged("[info] Attempting offline initialization"),
                Shows("the retry button where the progress line was", shot => shot.Count(150, 670, 240, 40, IsPrimaryButton) > 240 * 40 / 2))
            .Step("the network back, OPNIEUW PROBEREN: the menu", """
                set net.reachable auto
                tap "OPNIEUW PROBEREN"
                wait "NUMMERS BEKIJKEN" 300
                sleep 1
                """, Logged("[info] Trying the start again"), LoggedBy("[info] Application loaded"))
            .Run(Timeout, [.. Bounds, "--set", "net.reachable=none"]);
    }

    [WindowFact]
    public void Vellmoor_is_sized_downloaded_placed_recorded_saved_and_closed_back_to_the_menu()
    {
        var road = new Road(_app, "vellmoor");
        road.Step("menu", ToTheTracks, Logged("[info] Application loaded"))
            .Step("sizes shown", VellmoorSizes, Logged("[info] Project: Vellmoor"))
            .Step("full version: the download screen fills", FullVersionDownloads + "\nsleep 0.5")
            .Step("push transition to the track", """wait "Sleep om rond te kijken" 240""",
                LoggedBy("[info] Downloading... ("), LoggedBy("[info] Loading scene vellmoor"))
            .Step("scan the floor: the stage appears", """
                wait "Klik op de vloer" 90
                sleep 1.5
                """)
            .Step("tap: the performer on the floor, its soundtrack in step", """
                tap 270 470
                set playback.debugInfo on
                sleep 1
                dump SHOTS/playing-1.json
                sleep 1
                dump SHOTS/playing-2.json
                sleep 1
                dump SHOTS/playing-3.json
                set playback.debugInfo off
                sleep 0.2
                """, Logged("[info] sourcetype: S3"), Shows("the performer's colours", Performer),
                // A busy machine's loopback may carry the sequence slowly enough that the track starts while it arrives.
                LoggedBy("[info] Completed downloading volumetric"),
                That("the frames go on and the soundtrack keeps within the sync's precision and a frame of them", () => InStep(road, "playing-1", "playing-2", "playing-3")))
            .Step("record 3 s", """
                tap 270 882
                sleep 3
                tap 270 882
                sleep 1
                """, Logged("[info] Video recording started"), Logged("[info] Video recording stopped"))
            .Step("end panel with the recording's thumbnail", """
                wait "Dat was Vellmoor" 120
                sleep 2.5
                """, LoggedBy("[info] Logging event volumetric_ended"), Shows("a thumbnail on the end panel", Thumbnail))
            .Step("watch: the recording plays inside the app with its sound", """
                tap BEKIJKEN
                set playback.debugInfo on
                wait "tik om te pauzeren" 30
                sleep 0.3
                dump SHOTS/watching-1.json
                sleep 0.8
                dump SHOTS/watching-2.json
                set playback.debugInfo off
                sleep 0.1
                """, Logged("[info] Watching "), NeverLogged("[warning] The recording"),
                Shows("the recorded performer in the viewer's picture", shot => shot.Count(72, 94, 396, 704, IsCostume) > 400),
                That("the recording's frames go on and its sound keeps to them on game time", () => Watched(road, "watching-1", "watching-2")))
            .Step("Esc closes the viewer: the end panel again", """
                key Escape 0.05
                wait "Dat was Vellmoor" 10
                sleep 0.3
                """, Logged("[info] Recording viewer closed"), Shows("a thumbnail on the end panel", Thumbnail))
            .Step("save to the gallery folder", """
                tap OPSLAAN
                sleep 1
                """, Logged("[info] Saved preview to gallery with error : null"),
                That("one recording with sound in the gallery folder", () => RecordingWithSound(Gallery)))
            .Step("close: back to the menu, bundles released", """
                tap "TERUG NAAR HET ALBUM"
                wait "MEER OVER HET ALBUM" 60
                sleep 1
                """, LoggedBy("[warning] Unloading vellmoor"), NeverLogged("[error]"))
            .Run(Timeout, [.. Bounds, "--set", "recording.galleryFolder=" + Gallery]);
    }

    [WindowFact]
    public void Tamrisk_preview_stands_on_the_cover_is_resized_with_the_slider_and_closed()
    {
        new Road(_app, "tamrisk")
            .Step("menu", ToTheTracks, Logged("[info] Application loaded"))
            .Step("preview downloaded and opened", """
                tap Tamrisk
                wait "VOLLEDIG (" 120
                sleep 0.5
                tap "PREVIEW ("
                wait GROOTTE 240
                """, LoggedBy("[info] Loading scene tamriskpreview"))
            .Step("the performer on the cover: the room opens with it in view", """
                sleep 1
                """, LoggedBy("[info] sourcetype: S3"))
            // The test preview lasts under a second, so its end sheet is up at once and has taken the slider away;
            // NOG EEN KEER brings it back (the sheet rises once in a player's life).
            .Step("played again, resized with the slider", """
                wait "Dat was Tamrisk" 60
                tap "NOG EEN KEER"
                sleep 0.3
                drag 244 777 400 777 0.3
                sleep 0.3
                """, Changes("a larger performer above the cover, the room where it was", Grown))
            .Step("close: back to the menu", """
                tap 46 46
                wait "MEER OVER HET ALBUM" 60
                sleep 1
                """, LoggedBy("[warning] Unloading tamriskpreview"), NeverLogged("[error]"))
            .Run(Timeout, Bounds);
    }

    [WindowFact]
    public void Solvane_plays_a_2D_clip_to_its_end_panel_then_its_full_version_stands_on_the_floor()
    {
        new Road(_app, "solvane")
            .Step("menu", ToTheTracks, Logged("[info] Application loaded"))
            .Step("2D clips downloaded and opened", """
                tap Solvane
                wait "3D AR CLIP (" 120
                sleep 0.5
                tap "2D CLIP"
                wait "Kies een clip" 240
                sleep 1
                """, LoggedBy("[info] Loading scene solvane2d"))
            .Step("a clip plays to its end: the end panel", """
                wait "Dat was Solvane" 120
                sleep 2
                """, LoggedBy("[info] Video prepared: True"))
            .Step("back to the menu", """
                tap "TERUG NAAR HET ALBUM"
                wait "MEER OVER HET ALBUM" 60
                sleep 1
                """, LoggedBy("[warning] Unloading solvane2d"))
            .Step("the full version placed on the floor", """
                tap Solvane
                wait "3D AR CLIP" 120
                sleep 0.5
                tap "3D AR CLIP"
                wait "Klik op de vloer" 240
                sleep 1.5
                tap 270 470
                sleep 2
                """, LoggedBy("[info] Loading scene solvane"), Shows("the performer's colours", Performer), NeverLogged("[error]"))
            .Run(Timeout, Bounds);
    }

    [WindowFact]
    public void The_next_day_offline_the_menu_comes_from_the_store_Vellmoor_from_the_cache_an_unloaded_track_says_NoInternet_and_Vellmoor_is_removed()
    {
        new Road(_app, "online-day")
            .Step("Vellmoor downloaded and opened", string.Join('\n', ToTheTracks, VellmoorSizes, FullVersionDownloads, """
                wait "Sleep om rond te kijken" 240
                sleep 3
                """), LoggedBy("[info] Completed downloading volumetric"))
            .Run(Timeout, Bounds);

        new Road(_app, "offline")
            .Step("menu from the stored catalogue", ToTheTracks, Logged("[info] Loaded Encore with 6 projects from the preference store"))
            .Step("Vellmoor opens from the cache", """
                tap Vellmoor
                wait "Sleep om rond te kijken" 120
                sleep 1
                """, LoggedBy("[info] Loading scene vellmoor"), NeverLogged("[info] Downloading"))
            .Step("close: back to the menu", """
                tap 46 46
                wait "MEER OVER HET ALBUM" 60
                sleep 1
                """, LoggedBy("[warning] Unloading vellmoor"))
            .Step("a track never downloaded shows NoInternet", """
                tap Tamrisk
                wait "Geen internet" 60
                sleep 0.5
                """)
            .Step("the storage panel: what Vellmoor keeps", """
                tap SLUITEN
                tap "OPSLAG BEHEREN"
                wait "Wat deze computer" 30
                sleep 0.5
                """)
            .Step("Vellmoor removed", """
                tap VERWIJDEREN
                wait "Vellmoor is verwijderd" 30
                sleep 0.5
                """, Logged("[info] Removed vellmoor: "), NeverLogged("[error]"))
            .Run(Timeout, [.. Bounds, "--set", "net.reachable=none"]);
    }

    // The performer's clothes: strongly coloured blues, purples and greens, which the room (wood, a red rug, grey
    // walls) does not have (the room alone counts none); a placed performer, framed whole, covers some of the view.
    private static bool Performer(PngPixels shot) => shot.Count(0, 0, shot.Width, shot.Height, IsCostume) > shot.Width * shot.Height / 150;

    private static bool IsPrimaryButton((byte R, byte G, byte B) p) => p.R is > 180 and < 220 && p.G is > 55 and < 95 && p.B < 45;

    private static bool IsCostume((byte R, byte G, byte B) p)
    {
        int max = Math.Max(p.R, Math.Max(p.G, p.B)), min = Math.Min(p.R, Math.Min(p.G, p.B));
        return max - min > 70 && (p.B == max || p.G == max);
    }

    // The cover's sunset: warm oranges over a good part of the loading screen's card, which is a plain dark grey
    // without a picture.
    private static bool AlbumCoverOnCard(PngPixels shot) => shot.Count(130, 140, 280, 280, p => p.R > 180 && p.R - p.B > 80) > 280 * 280 / 20;

    // The thumbnail's place on the end panel, left of its buttons, shows the recorded performer; without a
    // recording it is the plain sheet.
    private static bool Thumbnail(PngPixels shot) => shot.Count(48, 597, 120, 209, IsCostume) > 200;

    // Above the cover on the table a performer grown by the slider covers many more pixels than its dance moves
    // change between two shots, while the room around (the wall and the window top right) stays where it was.
    private static bool Grown(PngPixels before, PngPixels after) =>
        Changed(before, after, 150, 250, 240, 250) > 2500 && Changed(before, after, 300, 40, 220, 200) < 2000;

    private static int Changed(PngPixels before, PngPixels after, int x0, int y0, int width, int height)
    {
        var changed = 0;
        for (var y = y0; y < y0 + height; y++)
        for (var x = x0; x < x0 + width; x++)
        {
            var (a, b) = (before[x, y], after[x, y]);
            if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 90) changed++;
        }
        return changed;
    }

    // The player's figures as the debug setting shows them, at looks a second apart: the frames went on between
    // looks, and at each the soundtrack was within the sync's precision (0.1 s) of the frame's time, give or take
    // two gaps between the frames the player shows (counted at no fewer than 5 a second: the shown frame and the
    // sync's correction each step by frames) and 0.1 s for the sound device's buffer. A soundtrack at the wrong
    // rate or left behind is far outside that; the experience tests measure the drift closely.
    private static bool InStep(Road road, params string[] dumps)
    {
        var looks = dumps.Select(d => PlayerFigures.Read(Path.Combine(road.Shots, d + ".json"))).ToList();
        return looks.All(l => l is not null && Math.Abs(l.Drift) <= 0.1 + 2 / Math.Max(5, l.UpdatesPerSecond) + 0.1)
               && looks.Zip(looks.Skip(1)).All(p => p.Second!.Seconds - p.First!.Seconds >= 0.4);
    }

    // The viewer's debug line in two dumps: the picture's time moved on (by game time, which a slow frame counts at
    // most 0.1 s of), the sound within the viewer's precision of it.
    private static bool Watched(Road road, params string[] dumps)
    {
        var looks = dumps.Select(d => ViewerFigures.Read(Path.Combine(road.Shots, d + ".json"))).ToList();
        // A frame counts at most 0.1 s of game time, so the sound is never further than that past the precision.
        return looks.All(l => l is { } f && Math.Abs(f.Sound - f.Picture) <= 0.1 + 0.1)
               && looks[1]!.Picture > looks[0]!.Picture;
    }

    private static bool RecordingWithSound(string folder) =>
        Directory.Exists(folder) && Directory.GetFiles(folder, "*.mp4") is [var file] && MediaProbe.MeanVolume(file) > -60;
}
