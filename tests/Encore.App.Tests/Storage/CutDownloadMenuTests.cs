using Encore.App.Tests.Download.Support;
using Encore.App.Tests.Sequences;
using Encore.Engine.Configuration;
using Encore.Engine.Logging;
using Encore.Engine.UI.Interaction;

namespace Encore.App.Tests.Storage;

/// <summary>
/// The content server is lost in the middle of a track's download from the shipped menu (the connection dropped
/// part way through the sequence file, as a killed server leaves it): the menu stays usable, and the next attempt
/// asks only for the rest of the file.
/// </summary>
public sealed class CutDownloadMenuTests
{
    private static readonly DateTime Listed = new(2026, 12, 23, 7, 2, 53, 0, DateTimeKind.Utc);
    private const int SequenceBytes = 4_000_000;
    private const int CutAt = 1_500_000;

    [Fact]
    public async Task A_server_lost_mid_download_leaves_the_menu_usable_and_the_next_attempt_resumes()
    {
        await using var f = await SequenceFixture.CreateAsync();
        await using var relay = new MeteredProxy(f.Startup.Server!.Port);
        f.Startup.Runtime.Settings.Set(SettingKeys.NetHostMap, $"{SequenceFixture.BucketHost}=127.0.0.1:{relay.Port}");
        f.StartWithMenu();
        f.PutObject("vellmoor/main/vellmoor.4ds", SequenceBytes, Listed);
        var menu = MenuObjects.Canvas(f).GetComponent<UIController>()!;
        var entry = f.Startup.Runtime.Scenes.FindComponents<CheckDownload>().Single(c => c.m_Slug == "vellmoor");

        entry.Check();
        f.RunUntil(() => MenuObjects.Find(f, "DownloadOverlay").ActiveInHierarchy);
        relay.CutNextBodyAfter(CutAt);
        menu.OpenDownloadScreen(false);
        f.RunUntil(() => f.Lines(LogLevel.Error).Any(l => l.StartsWith("Finished with error: ", StringComparison.Ordinal) && l.Contains("vellmoor.4ds")));
        f.Startup.Host.Step(30);

        // Nothing started, the file is not there under its name, and the download screen can be left.
        Assert.Empty(f.Pushes);
        Assert.False(File.Exists(f.Local("vellmoor.4ds")));
        Assert.True(MenuObjects.Find(f, "DownloadScreen").ActiveSelf);
        MenuObjects.Find(f, "DownloadScreen/Panel/Cancel").GetComponent<Button>()!.onClick.Invoke();
        f.Startup.Host.Step(2);
        Assert.False(MenuObjects.Find(f, "DownloadScreen").ActiveSelf);

        // The next attempt, from the track's entry again: the rest of the body only.
        relay.ResetCount();
        var asked = relay.Requests.Count;
        entry.Check();
        f.RunUntil(() => MenuObjects.Find(f, "DownloadOverlay").ActiveInHierarchy);
        menu.OpenDownloadScreen(false);
        f.RunUntil(() => f.Pushes.Count == 1);

        Assert.Equal("vellmoor", f.Pushes[0]);
        Assert.Equal(SequenceBytes, new FileInfo(f.Local("vellmoor.4ds")).Length);
        var sequenceGets = relay.Requests.Skip(asked).Where(r => r.StartsWith("GET ", StringComparison.Ordinal) && r.Contains("vellmoor.4ds")).ToList();
        var resumed = Assert.Single(sequenceGets);
        Assert.Contains($"Range: bytes={CutAt}-", resumed);
        // The rest of the sequence, the bundle and the listings; far less than the whole file again.
        Assert.InRange(relay.BodyBytes, SequenceBytes - CutAt, SequenceBytes - CutAt + f.BundleSize("vellmoor") + 100_000);
    }
}
