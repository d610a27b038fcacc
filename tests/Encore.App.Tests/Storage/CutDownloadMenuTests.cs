using Encore.App.Tests.Sequences;
using Encore.Engine.Configuration;
using Encore.Engine.Logging;
using Encore.Engine.Networking;
using Encore.Engine.UI.Interaction;
using Encore.TestKit;

namespace Encore.App.Tests.Storage;

/// <summary>
/// The content server is lost in the middle of a track's download from the shipped menu (the connection dropped
/// part way through the sequence file, as a killed server leaves it): the download screen says so and offers to
/// try again, the menu stays usable, and the next attempt (from the screen or from the track's entry) asks only
/// for the rest of the file.
/// </summary>
public sealed class CutDownloadMenuTests
{
    private static readonly DateTime Listed = new(2026, 12, 23, 7, 2, 53, 0, DateTimeKind.Utc);
    private const int SequenceBytes = 4_000_000;
    private const int CutAt = 1_500_000;

    [Fact]
    public async Task A_server_lost_mid_download_leaves_the_menu_usable_and_the_next_attempt_resumes()
    {
        await using var cut = await CutDownload.StartAsync();
        var f = cut.Fixture;

        // Nothing started, the file is not there under its name, and the screen says the download failed.
        Assert.Empty(f.Pushes);
        Assert.False(File.Exists(f.Local("vellmoor.4ds")));
        Assert.True(MenuObjects.Find(f, "DownloadScreen").ActiveSelf);
        AssertScreenShowsFailure(f, failed: true);

        // ANNULEREN still closes it.
        Tap(f, "DownloadScreen/Panel/Cancel");
        Assert.False(MenuObjects.Find(f, "DownloadScreen").ActiveSelf);

        // The next attempt, from the track's entry again: the screen is back to its hints, and the rest of the body only.
        var asked = cut.Relay.Requests.Count;
        cut.Relay.ResetCount();
        cut.CheckSizes();
        cut.Menu.OpenDownloadScreen(false);
        AssertScreenShowsFailure(f, failed: false);
        f.RunUntil(() => f.Pushes.Count == 1);

        Assert.Equal("vellmoor", f.Pushes[0]);
        cut.AssertResumed(asked);
    }

    [Fact]
    public async Task Trying_again_from_the_download_screen_resumes_where_the_transfer_stopped_and_starts_the_track()
    {
        await using var cut = await CutDownload.StartAsync();
        var f = cut.Fixture;
        var asked = cut.Relay.Requests.Count;
        cut.Relay.ResetCount();

        AssertScreenShowsFailure(f, failed: true);
        Tap(f, "DownloadScreen/Panel/Retry");
        AssertScreenShowsFailure(f, failed: false);
        f.RunUntil(() => f.Pushes.Count == 1);

        Assert.Equal("vellmoor", f.Pushes[0]);
        // The screen closes once the push has hidden the menu.
        MenuObjects.HideAndShowAgain(f);
        Assert.False(MenuObjects.Find(f, "DownloadScreen").ActiveSelf);
        cut.AssertResumed(asked);
    }

    // While the download runs the screen shows its status line and hints; after a failure a message and the retry button instead.
    private static void AssertScreenShowsFailure(SequenceFixture f, bool failed)
    {
        Assert.Equal(!failed, MenuObjects.Find(f, "DownloadScreen/Panel/Status").ActiveSelf);
        Assert.Equal(!failed, MenuObjects.Find(f, "DownloadScreen/Panel/HintCard").ActiveSelf);
        Assert.Equal(failed, MenuObjects.Find(f, "DownloadScreen/Panel/StatusFailed").ActiveSelf);
        Assert.Equal(failed, MenuObjects.Find(f, "DownloadScreen/Panel/FailedCard").ActiveSelf);
        Assert.Equal(failed, MenuObjects.Find(f, "DownloadScreen/Panel/Retry").ActiveSelf);
    }

    private static void Tap(SequenceFixture f, string button)
    {
        MenuObjects.Find(f, button).GetComponent<Button>()!.onClick.Invoke();
        f.Startup.Host.Step(2);
    }

    /// <summary>Vellmoor's full version downloaded from the menu's download screen through a relay that cut the sequence file off.</summary>
    private sealed class CutDownload : IAsyncDisposable
    {
        private CutDownload(SequenceFixture fixture, MeteredProxy relay)
        {
            Fixture = fixture;
            Relay = relay;
            Menu = MenuObjects.Canvas(fixture).GetComponent<UIController>()!;
            Entry = fixture.Startup.Runtime.Scenes.FindComponents<CheckDownload>().Single(c => c.m_Slug == "vellmoor");
        }

        public SequenceFixture Fixture { get; }

        public MeteredProxy Relay { get; }

        public UIController Menu { get; }

        public CheckDownload Entry { get; }

        public static async Task<CutDownload> StartAsync()
        {
            var f = await SequenceFixture.CreateAsync();
            var relay = new MeteredProxy(f.Startup.Server!.Port);
            f.Startup.Runtime.Settings.Set(NetworkSettings.HostMap, $"{SequenceFixture.BucketHost}=127.0.0.1:{relay.Port}");
            f.StartWithMenu();
            f.PutObject("vellmoor/main/vellmoor.4ds", SequenceBytes, Listed);
            var cut = new CutDownload(f, relay);

            cut.CheckSizes();
            relay.CutNextBodyAfter(CutAt);
            cut.Menu.OpenDownloadScreen(false);
            f.RunUntil(() => f.Lines(LogLevel.Error).Any(l => l.StartsWith("Finished with error: ", StringComparison.Ordinal) && l.Contains("vellmoor.4ds")));
            f.Startup.Host.Step(30);
            return cut;
        }

        /// <summary>The entry's size checks, until the full version's button answers (the sheet may still be up from before).</summary>
        public void CheckSizes()
        {
            Entry.Check();
            Fixture.RunUntil(() => MenuObjects.Find(Fixture, "DownloadOverlay").ActiveInHierarchy
                                   && MenuObjects.Find(Fixture, "MainButton").GetComponent<Button>()!.interactable);
        }

        /// <summary>The requests since <paramref name="asked"/> fetched the sequence once more, from the cut on, and little else.</summary>
        public void AssertResumed(int asked)
        {
            Assert.Equal(SequenceBytes, new FileInfo(Fixture.Local("vellmoor.4ds")).Length);
            var sequenceGets = Relay.Requests.Skip(asked).Where(r => r.StartsWith("GET ", StringComparison.Ordinal) && r.Contains("vellmoor.4ds")).ToList();
            var resumed = Assert.Single(sequenceGets);
            Assert.Contains($"Range: bytes={CutAt}-", resumed);
            Assert.Contains("If-Range: ", resumed);
            // The rest of the sequence, the bundle and the listings; far less than the whole file again.
            Assert.InRange(Relay.BodyBytes, SequenceBytes - CutAt, SequenceBytes - CutAt + Fixture.BundleSize("vellmoor") + 100_000);
        }

        public async ValueTask DisposeAsync()
        {
            await Relay.DisposeAsync();
            await Fixture.DisposeAsync();
        }
    }
}
