/*
 * Runs the menu scene without a window and checks what a user would see after tapping a track:
 * button labels, overlay, popups, download screen and the pushed track. The helpers at the end
 * build the fixture, publish sequences and find objects by name. A test usually calls Check on a
 * track's entry, steps the app until a label or an object changes, and then reads the scene. If
 * both variants are complete, the full version is pushed directly, except for Solvane; if files
 * are missing, the overlay waits for a choice. An empty bucket therefore stands for a track that
 * is fully downloaded.
 */
using Encore.Engine.Animation;
using Encore.Engine.Configuration;
using Encore.Engine.Platform;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;
using Encore.Engine.UI.Interaction;
using Encore.Engine.UI.Layout;

namespace Encore.App.Tests.Sequences;

/// <summary>The shipped menu scene on the album's road, headless: labels, overlay, download screen, scrolling, low-end look.</summary>
public sealed class TrackMenuTests
{
    private static readonly DateTime Listed = new(2026, 12, 23, 7, 2, 53, 0, DateTimeKind.Utc);

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(524_288L, "0")] // 0.5 MB: the even neighbour is 0
    [InlineData(1_572_864L, "2")] // 1.5 MB
    [InlineData(2_621_440L, "2")] // 2.5 MB: ties go to the even number
    [InlineData(3_670_016L, "4")] // 3.5 MB
    [InlineData(23_592_960L, "22")] // 22.5 MB
    [InlineData(23_068_673L, "22")] // just above 22 MB
    [InlineData(23_592_961L, "22")] // one byte above 22.5 MB: 23 in double precision, a tie in single
    public void Megabytes_round_in_single_precision_half_to_even(long bytes, string expected)
    {
        // Floats above 2^24 are 2 apart, so 23,592,961 is stored as 23,592,960. Divided by
        // 1,048,576 that is exactly 22.5, and the tie goes to 22.
        Assert.Equal(expected, CheckDownload.Megabytes(bytes));
    }

    [Theory]
    [InlineData(0, 0, "PREVIEW", "START")]
    [InlineData(1_572_864, 2_621_440, "PREVIEW (2 MB)", "VOLLEDIG (2 MB)")]
    [InlineData(2_621_440, 0, "PREVIEW (2 MB)", "START")]
    public async Task A_track_entry_labels_its_buttons_with_the_sizes(int previewBytes, int mainBytes, string previewLabel, string mainLabel)
    {
        await using var f = await MenuAsync();
        // A size of 0 publishes nothing, so that variant has nothing to fetch and its label
        // carries no figure.
        PutSequences(f, "vellmoor", previewBytes, mainBytes);

        Entry(f, "vellmoor").Check();
        // The checking text on the main button serves as the signal: once it is gone, the sizes
        // are in and both labels can be read.
        f.RunUntil(() => Label(f, "MainButton") != "DOWNLOAD CHECKEN");

        Assert.Equal(previewLabel, Label(f, "PreviewButton"));
        Assert.Equal(mainLabel, Label(f, "MainButton"));
        Assert.True(Button(f, "PreviewButton").interactable);
        Assert.True(Button(f, "MainButton").interactable);
    }

    [Fact]
    public async Task Sizes_open_the_overlay_and_the_full_version_downloads_through_the_download_screen()
    {
        await using var f = await MenuAsync();
        PutSequences(f, "tamrisk", 3000, 5000);

        Entry(f, "tamrisk").Check();
        f.RunUntil(() => Object(f, "DownloadOverlay").ActiveInHierarchy);
        // The overlay becomes active before its animation is done; these steps let the animator
        // reach the state tested next.
        f.Startup.Host.Step(30);
        Assert.Equal("Showing", Menu(f).GetComponent<Animator>()!.GetCurrentStateInfo(0).Name);

        // The argument says whether the preview is wanted, so false asks for the full version.
        Menu(f).GetComponent<UIController>()!.OpenDownloadScreen(false);
        Assert.True(Object(f, "DownloadScreen").ActiveSelf);
        Assert.Equal(1, Menu(f).GetComponent<Animator>()!.GetInteger("HintCarousel"));
        f.RunUntil(() => f.Pushes.Count == 1);

        Assert.Equal("tamrisk", f.Pushes[0]);
        // The push starts from the download screen as it shows; it closes, with the sheet, once the push hides the menu.
        Assert.True(Object(f, "DownloadScreen").ActiveSelf);
        // The closing hangs on the menu being hidden, not on the push itself, so the test has to
        // play that change of scene.
        Storage.MenuObjects.HideAndShowAgain(f);
        Assert.False(Object(f, "DownloadScreen").ActiveSelf);
        Assert.Equal("Hidden", Menu(f).GetComponent<Animator>()!.GetCurrentStateInfo(0).Name);
        // Back to -1, so the hint carousel does not run on behind the closed screen.
        Assert.Equal(-1, Menu(f).GetComponent<Animator>()!.GetInteger("HintCarousel"));
        // The preview has 3000 bytes and the full version 5000, so the length proves which one was
        // fetched.
        Assert.Equal(5000, new FileInfo(f.Local("tamrisk.4ds")).Length);
    }

    [Fact]
    public async Task A_fully_downloaded_Solvane_never_starts_by_itself()
    {
        await using var f = await MenuAsync();

        Entry(f, "solvane").Check();
        f.RunUntil(() => Label(f, "MainButton") != "DOWNLOAD CHECKEN");
        // Extra steps give an unwanted automatic start the time to show itself.
        f.Startup.Host.Step(60);

        Assert.Equal("2D CLIP", Label(f, "PreviewButton"));
        Assert.Equal("3D AR CLIP", Label(f, "MainButton"));
        Assert.True(Object(f, "DownloadOverlay").ActiveInHierarchy);
        // Solvane has its own text on the sheet, which takes the place of the general one.
        Assert.True(Object(f, "DownloadOverlay/Sheet/TextSolvane").ActiveSelf);
        Assert.False(Object(f, "DownloadOverlay/Sheet/Text").ActiveSelf);
        Assert.Empty(f.Pushes);
    }

    [Fact]
    public async Task A_fully_downloaded_track_starts_at_once_behind_the_transition_cover()
    {
        await using var f = await MenuAsync();

        Entry(f, "vellmoor").Check();
        f.RunUntil(() => Label(f, "MainButton") == "START");
        // The cover is already up when the label changes, before the push, so the menu does not
        // show through during the transition.
        Assert.True(Object(f, "TransitionOverlay").ActiveSelf);
        f.RunUntil(() => f.Pushes.Count == 1);

        Assert.Equal("vellmoor", f.Pushes[0]);
        Assert.False(Object(f, "DownloadOverlay").ActiveInHierarchy);
    }

    [Fact]
    public async Task Offline_only_the_full_version_is_checked_and_what_is_there_starts()
    {
        await using var f = await MenuAsync();
        // Set after the start, so the menu opens normally and only the check finds the network
        // gone.
        f.Startup.Runtime.Settings.Set(PlatformSettings.NetReachable, "none");

        Entry(f, "tamrisk").Check();
        f.RunUntil(() => f.Pushes.Count == 1);

        Assert.Equal("START", Label(f, "MainButton"));
        // The preview button keeps its checking text and stays disabled, because no check ran that
        // could settle it.
        Assert.Equal("DOWNLOAD CHECKEN", Label(f, "PreviewButton"));
        Assert.False(Button(f, "PreviewButton").interactable);
        Assert.Equal("tamrisk", f.Pushes[0]);
    }

    [Fact]
    public async Task Offline_a_track_that_needs_files_asks_for_the_network()
    {
        await using var f = await MenuAsync();
        // Only the full version is missing, which is the one variant that is checked offline.
        PutSequences(f, "vellmoor", 0, 2000);
        f.Startup.Runtime.Settings.Set(PlatformSettings.NetReachable, "none");

        Entry(f, "vellmoor").Check();
        f.RunUntil(() => Object(f, "Popups").ActiveSelf);

        Assert.True(Object(f, "NoInternet").ActiveSelf);
        Assert.Equal("DOWNLOAD CHECKEN", Label(f, "MainButton"));
        Assert.Empty(f.Pushes);
    }

    [Fact]
    public async Task Without_a_listing_or_a_bucket_the_labels_stay_and_NoInternet_shows()
    {
        await using var f = await MenuAsync();
        // The network still counts as reachable here; it is the requests that fail because the
        // server is gone.
        await f.Startup.Server!.StopAsync();

        Entry(f, "vellmoor").Check();
        f.RunUntil(() => Object(f, "Popups").ActiveSelf);

        Assert.True(Object(f, "NoInternet").ActiveSelf);
        Assert.Equal("DOWNLOAD CHECKEN", Label(f, "PreviewButton"));
        Assert.Equal("DOWNLOAD CHECKEN", Label(f, "MainButton"));

        // The back action (Esc) closes the popup and only the popup.
        f.Startup.Runtime.Input.Back.Press();
        f.Startup.Host.Step();
        Assert.False(Object(f, "Popups").ActiveSelf);
        // The popup uses up the back action, so the same press must not also ask the app to quit.
        Assert.False(f.Startup.Runtime.Input.Back.QuitRequested);
    }

    [Fact]
    public async Task ChangeSelection_names_the_three_tracks_and_keeps_the_title_for_any_other_index()
    {
        await using var f = await MenuAsync();
        var ui = Menu(f).GetComponent<UIController>()!;
        var title = Object(f, "DownloadOverlay/Sheet/Title").GetComponent<Text>()!;

        // ToList runs the three selections here. Left lazy, they would run only at the assertion,
        // after the calls with 3 and -1, and the title would read Tamrisk whatever those calls
        // did.
        var titles = new[] { 0, 1, 2 }.Select(i => { ui.ChangeSelection(i); return title.text; }).ToList();
        ui.ChangeSelection(3);
        ui.ChangeSelection(-1);

        Assert.Equal(["Solvane", "Vellmoor", "Tamrisk"], titles);
        Assert.Equal("Tamrisk", title.text);
    }

    [Fact]
    public async Task ScrollDown_moves_exactly_one_menu_height_and_ScrollUp_at_the_top_does_nothing()
    {
        await using var f = await MenuAsync();
        var ui = Menu(f).GetComponent<UIController>()!;
        var scroll = Object(f, "Scroll").GetComponent<ScrollView>()!;
        var height = Menu(f).GetComponent<UiRect>()!.Size.Y;

        // The list starts at the top, so there is nothing to scroll back to and no velocity may be
        // set.
        ui.ScrollUp();
        Assert.Equal(System.Numerics.Vector2.Zero, scroll.Velocity);

        ui.ScrollDown();
        f.RunUntil(() => !ui.isAutoScrolling, 600);
        // Compared without a tolerance: the scroll has to end on the menu's height itself, not
        // merely near it.
        Assert.Equal(height, scroll.content!.anchoredPosition.Y);
        Assert.Equal(System.Numerics.Vector2.Zero, scroll.Velocity);

        ui.ScrollUp();
        // Now that the list has moved, scrolling up sets a negative velocity. Unlike ScrollDown,
        // it does not raise the automatic scrolling flag.
        Assert.True(scroll.Velocity.Y < 0);
        Assert.False(ui.isAutoScrolling);
    }

    [Theory]
    [InlineData("vellmoor", false, 0)]
    [InlineData("vellmoor", true, 0)]
    [InlineData("tamrisk", true, 1)]
    [InlineData("solvane", true, 2)]
    [InlineData("solvane", false, 0)]
    [InlineData("encore", true, null)]
    public void The_hint_series_follows_the_track_and_variant(string slug, bool preview, int? series)
    {
        // The full version of vellmoor and of solvane gives series 0; among the previews the
        // series depends on the track. A slug outside the three tracks gives null, not a default
        // series.
        Assert.Equal(series, UIController.HintSeries(slug, preview));
    }

    [Fact]
    public async Task The_low_end_look_keeps_the_overlay_texts_as_configured_for_every_track()
    {
        await using var f = await MenuAsync(highEnd: false);
        var ui = Menu(f).GetComponent<UIController>()!;
        var shown = new[] { "Text", "TextSolvane", "TextLowEnd" };
        // ToList takes a snapshot before the first overlay opens. A lazy query would read the
        // scene again at each comparison and compare it with itself.
        var before = shown.Select(n => Object(f, "DownloadOverlay/Sheet/" + n).ActiveSelf).ToList();

        foreach (var slug in new[] { "solvane", "vellmoor", "tamrisk" })
        {
            ui.OpenDownloadOverlay(slug);
            Assert.Equal(before, shown.Select(n => Object(f, "DownloadOverlay/Sheet/" + n).ActiveSelf));
        }
        // In the order of the names above: only the low-end text shows, also for Solvane, which
        // has its own text in the normal look.
        Assert.Equal([false, false, true], before);
        // White with an alpha of 84 out of 255, about a third opaque.
        Assert.All(ui.renders, image => Assert.Equal(new Engine.Rendering.Color(1, 1, 1, 84 / 255f), image.color));
    }

    [Fact]
    public async Task A_size_the_bucket_does_not_give_labels_the_buttons_without_a_figure_and_opens_the_sheet()
    {
        await using var bucket = new CraftedBucket();
        bucket.Publish("2026-12-23T07:02:53.000Z", ("vellmoor/main/vellmoor.4ds", new byte[3000]), ("vellmoor/preview/vellmoor_preview.4ds", new byte[100]));
        bucket.Answer = async (request, stream, stop) =>
        {
            // The listing and the GETs stay normal; only the size is withheld.
            if (request.Method != "HEAD") return false;
            await TestKit.RawHttpServer.WriteHeadAsync(stream, 200, "OK", contentLength: null, stop);
            return true;
        };
        await using var f = await MenuAsync(bucketPort: bucket.Port);

        Entry(f, "vellmoor").Check();
        f.RunUntil(() => Label(f, "MainButton") != "DOWNLOAD CHECKEN" && Object(f, "DownloadOverlay").ActiveInHierarchy);
        f.Startup.Host.Step(30);

        // An unknown size still counts as something to fetch: the buttons offer the download by
        // name, without a figure, and the track does not start by itself as it would with a total
        // of 0.
        Assert.Equal("PREVIEW", Label(f, "PreviewButton"));
        Assert.Equal("VOLLEDIG", Label(f, "MainButton"));
        Assert.Empty(f.Pushes);
        Assert.False(Object(f, "TransitionOverlay").ActiveSelf);
    }

    [Fact]
    public async Task A_tap_shows_the_sheet_checking_within_its_frame()
    {
        await using var f = await MenuAsync();
        PutSequences(f, "tamrisk", 3000, 5000);

        Entry(f, "tamrisk").Check();
        // A single step, so the sheet has to open before any size could be waited for.
        f.Startup.Host.Step();

        Assert.True(Object(f, "DownloadOverlay").ActiveInHierarchy);
        Assert.Equal("DOWNLOAD CHECKEN", Label(f, "PreviewButton"));
        Assert.Equal("DOWNLOAD CHECKEN", Label(f, "MainButton"));
        Assert.False(Button(f, "MainButton").interactable);
        f.RunUntil(() => Label(f, "MainButton") != "DOWNLOAD CHECKEN");
        // 5000 bytes round to 0 MB, yet the button still offers a download: the choice between
        // START and a figure rests on the bytes, not on the rounded number.
        Assert.Equal("VOLLEDIG (0 MB)", Label(f, "MainButton"));
    }

    [Fact]
    public async Task The_last_card_tapped_wins_its_sizes_its_title_and_its_download()
    {
        await using var f = await MenuAsync();
        PutSequences(f, "tamrisk", 3000, 2_621_440);
        var ui = Menu(f).GetComponent<UIController>()!;

        // Vellmoor is all there and would start at once; Tamrisk, tapped right after, needs its files.
        ui.ChangeSelection(1);
        // Not stepped before the second tap, so the first check is still open when Tamrisk takes
        // over.
        Entry(f, "vellmoor").Check();
        ui.ChangeSelection(2);
        Entry(f, "tamrisk").Check();
        f.RunUntil(() => Label(f, "MainButton") != "DOWNLOAD CHECKEN");
        // Leaves time for the result of the Vellmoor check, which must then neither change the
        // labels nor start the track.
        f.Startup.Host.Step(60);

        Assert.Equal("Tamrisk", ui.selectionTitle!.text);
        Assert.Equal("VOLLEDIG (2 MB)", Label(f, "MainButton"));
        Assert.Empty(f.Pushes);
        Assert.False(Object(f, "TransitionOverlay").ActiveSelf);
        // The download has to follow the last tapped track as well, not only the title and the
        // labels.
        ui.OpenDownloadScreen(false);
        f.RunUntil(() => f.Pushes.Count == 1);
        Assert.Equal("tamrisk", f.Pushes[0]);
    }

    [Fact]
    public async Task Closing_the_sheet_while_it_checks_opens_no_track_afterwards()
    {
        await using var f = await MenuAsync();

        Entry(f, "vellmoor").Check();
        // Closes the sheet before any step, while the check is still running.
        Menu(f).GetComponent<UIController>()!.CloseDownloadOverlay();
        f.Startup.Host.Step(120);

        Assert.Empty(f.Pushes);
        // The label keeps its checking text, which shows that the late result was dropped and not
        // just hidden.
        Assert.Equal("DOWNLOAD CHECKEN", Label(f, "MainButton"));
        Assert.False(Object(f, "Popups").ActiveSelf);
    }

    [TestKit.SmallDiskFact]
    public async Task A_download_that_fills_the_disk_says_so_with_the_room_it_needs_and_offers_the_storage_panel()
    {
        using var disk = new TestKit.SmallDisk();
        // Puts the app's data on the small disk, so that the download itself runs out of room.
        await using var f = await MenuAsync(dataFolder: Path.Combine(disk.Folder, "data"));
        // 3 * 1024 * 1024 is 3,145,728 bytes, exactly 3 MB, so rounding plays no part in the
        // expected texts.
        PutSequences(f, "vellmoor", 0, 3 * 1024 * 1024);
        var ui = Menu(f).GetComponent<UIController>()!;

        Entry(f, "vellmoor").Check();
        f.RunUntil(() => Label(f, "MainButton") == "VOLLEDIG (3 MB)");
        ui.OpenDownloadScreen(false);
        f.RunUntil(() => Object(f, "ManageStorage").ActiveSelf);

        var status = Object(f, "StatusFailed");
        Assert.True(status.ActiveSelf);
        Assert.Equal("De schijf is vol: deze download heeft 3 MB nodig", status.GetComponent<Text>()!.text);
        Assert.True(Object(f, "Retry").ActiveSelf);
        Object(f, "ManageStorage").GetComponent<Button>()!.onClick.Invoke();
        f.Startup.Host.Step(2);
        Assert.True(Object(f, "StoragePanel").ActiveSelf);
        Assert.Empty(f.Pushes);

        // A failure of the connection afterwards reads as one again, without the storage button.
        ui.OnDownloadFailed();
        Assert.Equal("Controleer je verbinding en probeer het opnieuw", status.GetComponent<Text>()!.text);
        Assert.False(Object(f, "ManageStorage").ActiveSelf);
    }

    /// <summary>
    /// Builds a started fixture with the menu open. The bundles are cached because missing ones
    /// would add to the sizes, and a complete track would no longer come to 0. The optional port
    /// points the app at a crafted bucket, the optional folder moves its data.
    /// </summary>
    private static async Task<SequenceFixture> MenuAsync(bool highEnd = true, int? bucketPort = null, string? dataFolder = null)
    {
        var fixture = await SequenceFixture.CreateAsync(dataFolder, bucketPort);
        fixture.StartWithMenu(highEnd);
        fixture.CacheBundles();
        return fixture;
    }

    /// <summary>
    /// Publishes up to two objects under the key layout that the check expects, with "_preview" in
    /// the name of the preview. No local files or dates are written, so whatever is published has
    /// to be fetched.
    /// </summary>
    private static void PutSequences(SequenceFixture f, string slug, int previewBytes, int mainBytes)
    {
        if (previewBytes > 0) f.PutObject($"{slug}/preview/{slug}_preview.4ds", previewBytes, Listed);
        if (mainBytes > 0) f.PutObject($"{slug}/main/{slug}.4ds", mainBytes, Listed);
    }

    private static SceneObject Menu(SequenceFixture f) => f.Startup.Runtime.Scenes.Find(SequenceDownloader.MAIN_CANVAS)!;

    /// <summary>
    /// Tries the text as a path below the canvas first, then as a bare name anywhere in the menu,
    /// where the first match wins. Use a path when a name occurs more than once. A miss throws with
    /// the text, so a renamed object fails clearly and not as a null reference.
    /// </summary>
    private static SceneObject Object(SequenceFixture f, string path)
    {
        var canvas = Menu(f).Transform;
        var found = canvas.Find(path) ?? canvas.SceneObject.SelfAndDescendants().FirstOrDefault(o => o.Name == path)?.Transform;
        return found?.SceneObject ?? throw new InvalidOperationException($"no '{path}' in the menu");
    }

    /// <summary>
    /// Single throws when no entry or more than one has the slug, so a duplicate card in the scene
    /// fails the test.
    /// </summary>
    private static CheckDownload Entry(SequenceFixture f, string slug) =>
        f.Startup.Runtime.Scenes.FindComponents<CheckDownload>().Single(c => c.m_Slug == slug);

    /// <summary>
    /// Includes inactive children, because labels are also read while the overlay around them is
    /// hidden.
    /// </summary>
    private static string Label(SequenceFixture f, string button) => Object(f, button).GetComponentInChildren<Text>(includeInactive: true)!.text;

    private static Button Button(SequenceFixture f, string button) => Object(f, button).GetComponent<Button>()!;
}
