using Encore.App.Download;
using Encore.App.Tests.Playback;
using Encore.App.Tests.Storage;
using Encore.Engine.Configuration;
using Encore.Engine.Logging;
using Encore.Engine.Networking;
using Encore.Engine.Networking.Handlers;
using Encore.Engine.Platform;
using Encore.Engine.Rendering.Materials;
using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Interaction;
using Encore.Engine.UI.Layout;
using Encore.TestKit;
using Generics.Events;

namespace Encore.App.Tests.Sequences;

/// <summary>
/// The full version's download from the shipped menu through a throttled relay: on a link that carries the sequence
/// faster than it plays, the track starts while the file still arrives and plays the growing file; the download goes
/// on to a whole, dated file that later runs play from disk. On a slower link the track waits for the whole file.
/// </summary>
public sealed class PlayWhileDownloadingTests
{
    private static readonly DateTime Listed = new(2026, 12, 23, 7, 2, 53, 0, DateTimeKind.Utc);
    private const string Key = "vellmoor/main/vellmoor.4ds";

    [Fact]
    public async Task On_a_fast_link_the_track_starts_before_the_download_completes_and_the_finished_file_replays_offline()
    {
        // Ten seconds of sequence over a link that carries three times its bitrate: about 3.3 s of transfer.
        await using var d = await MenuDownload.StartAsync(frames: 300, linkRatio: 3);
        var f = d.Fixture;
        d.Menu.OpenDownloadScreen(false);
        d.StepUntil(() => f.Pushes.Count == 1);

        // The push came while the sequence was still arriving into its staging file.
        Assert.Equal("vellmoor", f.Pushes[0]);
        Assert.False(File.Exists(d.Final));
        Assert.InRange(new FileInfo(d.Staging).Length, 1, d.Bytes.Length - 1);
        Assert.DoesNotContain("Completed downloading volumetric", f.Lines(LogLevel.Info));
        Assert.Contains(f.Lines(LogLevel.Info), l => l.StartsWith("Playing the sequence while it downloads", StringComparison.Ordinal));

        // The push hides the menu, which closes the download screen without cancelling the transfer.
        MenuObjects.HideAndShowAgain(f);
        Assert.False(MenuObjects.Find(f, "DownloadScreen").ActiveSelf);

        // The player's source is the growing file, and it opens before the file is whole.
        var growing = d.OpenAsThePlayerDoes();
        Assert.Contains(f.Lines(LogLevel.Info), l => l == "Playing " + f.DataFolder + "/vellmoor.4ds while it downloads");
        f.RunUntil(() => growing.Poll() != SequenceOpenState.Opening);
        Assert.Equal(SequenceOpenState.Open, growing.State);
        Assert.False(File.Exists(d.Final));
        Bridge4DS.DestroySequence(growing.FDVUUID);

        // The download goes on to the whole file, promoted, byte for byte, and dated as today; no second start.
        f.RunUntil(() => f.Lines(LogLevel.Info).Contains("Completed downloading volumetric"), 20_000);
        Assert.Equal(d.Bytes, File.ReadAllBytes(d.Final));
        Assert.False(File.Exists(d.Staging));
        Assert.True(DownloadTimestamp.TryParse(f.Startup.Runtime.Preferences.GetString(d.Final), out var finished));
        Assert.Equal(DateTime.Now.Date, finished.Date);
        Assert.Equal(Listed, DateTime.Parse(f.Startup.Runtime.Preferences.GetString(Key), null, System.Globalization.DateTimeStyles.AdjustToUniversal));
        f.Startup.Host.Step(60);
        Assert.Single(f.Pushes);

        // Offline, the entry starts the track from the finished file, which the player opens from disk.
        f.Startup.Runtime.Settings.Set(PlatformSettings.NetReachable, "none");
        d.Entry.Check();
        f.RunUntil(() => f.Pushes.Count == 2);
        f.ClearLog();
        var replay = d.OpenAsThePlayerDoes();
        Assert.Equal(SequenceOpenState.Open, replay.State);
        Assert.Contains("S3 Instance Created ", f.Lines(LogLevel.Info));
        Assert.DoesNotContain(f.Lines(LogLevel.Info), l => l.EndsWith("while it downloads", StringComparison.Ordinal));
        Bridge4DS.DestroySequence(replay.FDVUUID);
    }

    [Fact]
    public async Task The_player_shows_frames_of_the_growing_file_and_says_so_while_the_link_stalls_until_bytes_come_again()
    {
        await using var d = await MenuDownload.StartAsync(frames: 300, linkRatio: 3);
        var f = d.Fixture;
        // The link stalls in the frame the app decides to start the track: what the player shows can only come from
        // the part on disk, however long the start takes.
        d.StartTheTrackOnAHeldLink();
        var (player, notice) = d.PlayTheTrack();
        var shown = new List<int>();
        player.OnNewModel += () => shown.Add(player._lastModelId);

        d.StepUntil(() => shown.Count >= 3);
        Assert.False(File.Exists(d.Final));
        Assert.Equal(shown.Order(), shown);
        Assert.Equal(shown.Count, shown.Distinct().Count());

        // It plays up to the end of what arrived, then the notice says why the performer stands still.
        d.StepUntil(() => notice.IsShown);
        var frozenAt = shown.Count;
        Assert.InRange(shown[^1], 2, d.Frames - 2);
        Assert.True(player.IsWaitingForData);
        f.Startup.Host.Step(30);
        Assert.True(notice.IsShown);
        Assert.Equal(frozenAt, shown.Count);

        // Bytes come again: the notice goes and the performer moves on, in order; the download completes byte for byte.
        d.Relay.Resume();
        d.StepUntil(() => !notice.IsShown && shown.Count > frozenAt);
        Assert.Equal(shown.Order(), shown);
        f.RunUntil(() => f.Lines(LogLevel.Info).Contains("Completed downloading volumetric"), 20_000);
        Assert.Equal(d.Bytes, File.ReadAllBytes(d.Final));
    }

    [Fact]
    public async Task On_a_link_slower_than_the_bitrate_the_track_waits_for_the_whole_file()
    {
        // Four seconds of sequence at 0.6 times its bitrate: two seconds of it are in after about 3.3 s.
        await using var d = await MenuDownload.StartAsync(frames: 120, linkRatio: 0.6);
        var f = d.Fixture;
        d.Menu.OpenDownloadScreen(false);
        f.RunUntil(() => f.Lines(LogLevel.Info).Any(l => l.StartsWith("The sequence plays once downloaded", StringComparison.Ordinal)), 20_000);

        Assert.Empty(f.Pushes);
        Assert.False(File.Exists(d.Final));
        Assert.True(MenuObjects.Find(f, "DownloadScreen").ActiveSelf);
    }

    [Fact]
    public async Task A_download_that_fails_while_the_track_plays_ends_it_on_the_download_screens_message_and_keeps_what_it_has()
    {
        await using var d = await MenuDownload.StartAsync(frames: 300, linkRatio: 3);
        var f = d.Fixture;
        // The link holds from the frame the app decides to start the track until the experience is in, so the cut
        // comes while it plays however long the start takes.
        d.StartTheTrackOnAHeldLink();
        // In the experience: the push has hidden the menu.
        var canvas = MenuObjects.Canvas(f);
        canvas.SetActive(false);
        var pops = 0;
        var popListener = new SceneObject("PopListener", f.Startup.Runtime.Scenes.Find(UIController.GAME_CONTROL)!.Scene!);
        popListener.SetActive(false);
        var listener = popListener.AddComponent<GameEventListener>();
        listener.Event = f.Projects.OnPop;
        listener.Response.AddListener(() => pops++);
        popListener.SetActive(true);
        d.Relay.CutNextBodyAfter(d.Bytes.Length * 3 / 4);
        d.Relay.Resume();

        f.RunUntil(() => f.Lines(LogLevel.Warning).Contains("The download of the playing sequence did not complete; back to the download screen"), 20_000);

        Assert.Equal(1, pops);
        canvas.SetActive(true);
        Assert.True(MenuObjects.Find(f, "DownloadScreen").ActiveSelf);
        // The screen slides all the way in, though its hide behind the push came while the menu was away.
        f.Startup.Host.StepSeconds(0.5);
        Assert.Equal(0, MenuObjects.Find(f, "DownloadScreen/Panel").GetComponent<UiRect>()!.anchoredPosition.Y, 1);
        // Over the track's sheet, as a download that fails before its track starts: cancel goes back to it.
        Assert.True(MenuObjects.Find(f, "DownloadOverlay").ActiveSelf);
        Assert.Contains("The download did not complete; the download screen offers to try again", f.Lines(LogLevel.Info));
        Assert.True(MenuObjects.Find(f, "DownloadScreen/Panel/StatusFailed").ActiveSelf);
        Assert.True(MenuObjects.Find(f, "DownloadScreen/Panel/Retry").ActiveSelf);
        Assert.False(File.Exists(d.Final));
        Assert.Equal(d.Bytes.Length * 3 / 4, new FileInfo(d.Staging).Length);

        // The retry resumes the kept body and starts the track from the whole file.
        MenuObjects.Find(f, "DownloadScreen/Panel/Retry").GetComponent<Button>()!.onClick.Invoke();
        f.RunUntil(() => File.Exists(d.Final), 20_000);
        Assert.Equal(d.Bytes, File.ReadAllBytes(d.Final));
    }

    /// <summary>Vellmoor's full version, a real sequence, behind a relay that carries it at a ratio of its bitrate.</summary>
    private sealed class MenuDownload : IAsyncDisposable
    {
        private readonly SequenceFiles _files;

        private MenuDownload(SequenceFixture fixture, MeteredProxy relay, SequenceFiles files, byte[] bytes)
        {
            Fixture = fixture;
            Relay = relay;
            _files = files;
            Bytes = bytes;
            Menu = MenuObjects.Canvas(fixture).GetComponent<UIController>()!;
            Entry = fixture.Startup.Runtime.Scenes.FindComponents<CheckDownload>().Single(c => c.m_Slug == "vellmoor");
            Final = fixture.Local("vellmoor.4ds");
            Staging = ResumableFileDownloadHandler.StagingFilesOf(Final)[0];
        }

        public SequenceFixture Fixture { get; }

        public MeteredProxy Relay { get; }

        public byte[] Bytes { get; }

        public UIController Menu { get; }

        public CheckDownload Entry { get; }

        public string Final { get; }

        public string Staging { get; }

        public int Frames { get; private init; }

        /// <summary>
        /// The track's performer as its scene has it: a player of the stored sequence (the growing file while it
        /// downloads), playing at once, and the buffering notice over it.
        /// </summary>
        public (Plugin4DS Player, BufferingNotice4DS Notice) PlayTheTrack()
        {
            var scene = Fixture.Startup.Runtime.Scenes.CreateScene("vellmoor");
            var performer = new SceneObject("Performer", scene);
            performer.SetActive(false);
            performer.AddComponent<MeshFilter>();
            performer.AddComponent<MeshRenderer>().SharedMaterial = new Material("_BaseMap");
            var player = performer.AddComponent<Plugin4DS>();
            player._sequenceName = "vellmoor.4ds";
            player._sourceType = SOURCE_TYPE.S3;
            var noticeObject = new SceneObject("Buffering Notice", scene);
            noticeObject.SetActive(false);
            var notice = noticeObject.AddComponent<BufferingNotice4DS>();
            notice._plugin4DS = player;
            notice._panel = new SceneObject("Panel", scene);
            notice._panel.Transform.SetParent(noticeObject.Transform);
            performer.SetActive(true);
            noticeObject.SetActive(true);
            return (player, notice);
        }

        public static async Task<MenuDownload> StartAsync(int frames, double linkRatio)
        {
            var files = new SequenceFiles();
            var bytes = File.ReadAllBytes(files.Write("vellmoor.4ds", new TestSequence(frames, textureSize: 64, 30f)));
            var f = await SequenceFixture.CreateAsync();
            // The bundles come first, at the same rate: the relay carries everything.
            f.CacheBundles();
            var relay = new MeteredProxy(f.Startup.Server!.Port, (long)(linkRatio * bytes.Length / (frames / 30.0)));
            f.Startup.Runtime.Settings.Set(NetworkSettings.HostMap, $"{SequenceFixture.BucketHost}=127.0.0.1:{relay.Port}");
            f.StartWithMenu();
            var path = Path.Combine(f.BucketFolder, Key.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            File.SetLastWriteTimeUtc(path, Listed);
            var download = new MenuDownload(f, relay, files, bytes) { Frames = frames };
            download.Entry.Check();
            f.RunUntil(() => MenuObjects.Find(f, "DownloadOverlay").ActiveInHierarchy
                             && MenuObjects.Find(f, "MainButton").GetComponent<Button>()!.interactable);
            return download;
        }

        /// <summary>
        /// Steps frames without waiting for the transfer between them, as a device's frame loop runs beside its
        /// download: the half second a project takes to start passes in frames, not in pieces of the body.
        /// </summary>
        /// <summary>
        /// Opens the download screen and holds the link in the frame the app decides to play the track while it
        /// downloads, until the track is pushed.
        /// </summary>
        public void StartTheTrackOnAHeldLink()
        {
            Menu.OpenDownloadScreen(false);
            StepUntil(() => Fixture.Lines(LogLevel.Info).Any(l => l.StartsWith("Playing the sequence while it downloads", StringComparison.Ordinal)));
            Relay.Pause();
            StepUntil(() => Fixture.Pushes.Count == 1);
        }

        public void StepUntil(Func<bool> condition, int frames = 20_000)
        {
            for (var i = 0; i < frames && !condition(); i++)
            {
                Fixture.Startup.Host.Step();
                Thread.Sleep(1);
            }
            Assert.True(condition(), "the condition did not hold:\n" + Fixture.Dump());
        }

        /// <summary>Opens the track's sequence as its player does: the file the downloader stored, or the one it still writes.</summary>
        public DataSource4DS OpenAsThePlayerDoes() =>
            DataSource4DS.CreateDataSource(SequenceLocations.Of(Fixture.Startup.Runtime), 0, "vellmoor.4ds", false, "", 0, -1, OUT_RANGE_MODE.Loop, true)
            ?? throw new InvalidOperationException("the sequence did not open:\n" + Fixture.Dump());

        public async ValueTask DisposeAsync()
        {
            await Relay.DisposeAsync();
            await Fixture.DisposeAsync();
            _files.Dispose();
        }
    }
}
