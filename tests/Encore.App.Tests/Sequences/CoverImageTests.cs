/*
 * Checks how CoverImage gets its picture, through the log and the files it leaves in the app data
 * folder. Both tests start a full SequenceFixture, add images through Add to its "Start" scene,
 * and then step the host, since the work happens in frames. One follows a fetch from the bucket,
 * the other a catalogue path that must be refused.
 */
using ApiManagement;
using Encore.Engine.Logging;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;

namespace Encore.App.Tests.Sequences;

public sealed class CoverImageTests
{
    private static readonly DateTime Listed = new(2026, 12, 23, 7, 2, 53, 0, DateTimeKind.Utc);

    /// <summary>
    /// Fields are set while the object is inactive, so that activation finds file, fetch or
    /// projectId already filled in.
    /// </summary>
    private static CoverImage Add(SequenceFixture f, Action<CoverImage> configure)
    {
        var obj = new SceneObject("Cover", f.Startup.Runtime.Scenes.GetSceneByName("Start")!);
        obj.SetActive(false);
        obj.AddComponent<RawImage>();
        configure(obj.AddComponent<CoverImage>());
        obj.SetActive(true);
        return obj.GetComponent<CoverImage>()!;
    }

    [Fact]
    public async Task The_album_cover_is_fetched_once_by_the_image_that_fetches_it()
    {
        await using var f = await SequenceFixture.StartedAsync();
        f.PutObject("images/album.png", 321, Listed);

        Add(f, c => c.file = "images/album.png");
        // Both images name one file but only this one has fetch set, so a single "Finished" line
        // is expected.
        Add(f, c => (c.file, c.fetch) = ("images/album.png", true));
        var finished = "Finished: " + f.Local("images/album.png");
        f.RunUntil(() => f.Lines(LogLevel.Info).Contains(finished));
        // A second fetch would have been sent at the same time; give it time to finish too.
        f.Startup.Host.RunUntil(() => f.Lines(LogLevel.Info).Count(l => l == finished) > 1, 120);

        Assert.Equal(321, new FileInfo(f.Local("images/album.png")).Length);
        Assert.Single(f.Lines(LogLevel.Info), l => l == finished);
    }

    [Fact]
    public async Task A_catalogue_image_that_would_lie_outside_the_app_data_folder_is_not_read()
    {
        await using var f = await SequenceFixture.StartedAsync();
        var project = f.Startup.Runtime.Scenes.Find("GameControl")!.GetComponent<ApiManager>()!.getSelectedApp()!.projects.First();
        // The ".." climbs one level above the app data folder, so the image must log the refusal
        // instead of reading.
        project.image_url = "../outside.png";

        Add(f, c => c.projectId = project.id);
        f.Startup.Host.Step(2);

        Assert.Contains("The picture ../outside.png would lie outside the app data folder; it is not shown", f.Lines(LogLevel.Warning));
    }
}
