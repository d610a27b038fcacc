using Encore.TestKit;
using Encore.App.Tests.Analytics;
using Encore.App.Tests.Download.Support;
using Encore.Engine.Logging;
using Encore.Engine.Storage;

namespace Encore.App.Tests.Startup;

[Collection(AnalyticsFacadeCollection.Name)]
public class OnlineStartFaultTests : IAsyncLifetime
{
    private OnlineStartFixture _f = null!;

    public async Task InitializeAsync()
    {
        AnalyticsController.Reset();
        _f = await OnlineStartFixture.StartAsync();
    }

    public async Task DisposeAsync()
    {
        AnalyticsController.Reset();
        await _f.DisposeAsync();
    }

    [Fact]
    public async Task A_server_that_stops_between_sizing_and_transfer_of_the_images_fails_that_batch_and_keeps_the_rest()
    {
        _f.PublishRecord();
        _f.PublishCatalogue(false, ("Night", "images/night.png"), ("Day", "images/day.png"));
        _f.PublishBuild(bundle: "night");
        _f.PublishImage("images/night.png", "night");
        _f.PublishImage("images/day.png", "day");
        // Read in advance as the reference for the manifest file that the client should have
        // stored completely before the server stopped.
        var served = File.ReadAllBytes(Path.Combine(_f.Server.ContentFolder, "storage", "builds", "Android", "Android"));
        // A file that belongs to no download, placed in the image folder to show that cleaning up
        // after the failed batch leaves other files alone.
        var unrelated = _f.Local("images/keep.png");
        Directory.CreateDirectory(Path.GetDirectoryName(unrelated)!);
        File.WriteAllText(unrelated, "kept");
        var images = new ImageJobCatcher(_f);
        _f.Startup.Runtime.Log.AddSink(images);

        _f.Start();
        Assert.True(_f.RunUntil(() => images.Job is not null), _f.Dump());
        // No frame runs while the HEAD answers come in, so no GET has gone out when the server stops.
        Assert.True(SpinWait.SpinUntil(() => images.Job!.GetHeadRequests().All(r => r.IsDone), TimeSpan.FromSeconds(10)));
        await _f.Server.StopAsync();
        // Frames run again from here, so the transfers are attempted against the stopped server
        // and the job finishes as faulty.
        Assert.True(_f.RunUntil(() => images.Job!.isDone()), _f.Dump());
        _f.Startup.Host.Step(60);

        Assert.True(images.Job!.isFaulty(), _f.Dump());
        Assert.Empty(_f.Downloads.ActiveJobs);
        Assert.Equal(0, _f.Raised);
        var failures = _f.Messages(LogLevel.Error).Where(m => m.StartsWith("Finished with error: ")).ToArray();
        Assert.Equal(2, failures.Length);
        Assert.False(File.Exists(_f.Local("images/night.png")));
        Assert.False(File.Exists(_f.Local("images/day.png")));
        // Listing the folder goes further than the two checks above, since a partly written file
        // under any other name would show up too.
        Assert.Equal(["keep.png"], Directory.GetFiles(_f.Local("images")).Select(Path.GetFileName));

        // What completed before the stop is whole: the manifest file and what the store holds.
        Assert.Equal(served, File.ReadAllBytes(_f.ManifestPath));
        Assert.True(_f.Api.GetManifest()!.GetAssetBundleHash("night").IsValid);
        Assert.Equal("kept", File.ReadAllText(unrelated));
        // Opens a second store on the same folder, so the values are read from what was saved to
        // disk and not from the running application's memory.
        using var store = PreferenceStore.OpenInFolder(_f.Startup.DataFolder, new Log());
        Assert.Contains("\"Vellmoor\"", store.GetString("/apps/"));
        Assert.Contains("\"Night\"", store.GetString(_f.Server.ApiBaseUrl + "/projects/7/3?access_token="));
        Assert.True(store.HasKey(_f.ManifestPath));
        // The manifest path has an entry because its download completed. A failed image must not
        // get one, or it would look like a finished file.
        Assert.False(store.HasKey(_f.Local("images/night.png")));
    }

    [Fact]
    public void A_disk_that_fills_as_the_manifest_arrives_goes_on_with_the_complete_manifest_and_raises_the_application()
    {
        _f.PublishRecord();
        _f.PublishCatalogue(false, ("Night", "images/night.png"));
        _f.PublishBuild(bundle: "night");
        _f.PublishImage("images/night.png", "night");
        using var disk = new SmallDisk(_f.Startup.DataFolder);
        // The manifest's completion time goes into the preference store right after this line.
        _f.Startup.Runtime.Log.AddSink(new WhenLogged("Finished: " + _f.ManifestPath, disk.Fill));

        _f.Start();
        _f.RunUntilLogged(LogLevel.Warning, ApiManagement.ApiManager.LINE_STORED_MANIFEST);

        Assert.Contains(_f.Messages(LogLevel.Error), m => m.Contains("disk is full"));
        Assert.DoesNotContain("Something went wrong initializing", _f.Messages(LogLevel.Error));
        Assert.Empty(_f.Downloads.ActiveJobs);
        _f.Startup.Host.Step(30);
        Assert.Equal(1, _f.Raised);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_f.Server.ContentFolder, "storage", "builds", "Android", "Android")), File.ReadAllBytes(_f.ManifestPath));
        Assert.False(File.Exists(_f.ManifestPath + ".kept"));
    }

    [Fact]
    public void A_second_start_on_a_full_disk_falls_back_on_the_stored_manifest_and_images()
    {
        _f.PublishRecord();
        _f.PublishCatalogue(false, ("Night", "images/night.png"));
        _f.PublishBuild(bundle: "night");
        var stored = _f.PublishImage("images/night.png", "first");
        using var disk = new SmallDisk(_f.Startup.DataFolder);
        _f.Start();
        _f.RunUntilRaised();

        _f.PublishBuild(bundle: "day");
        _f.PublishImage("images/night.png", "second and longer than the first, so it needs new blocks " + new string('x', 8192));
        disk.Fill();
        _f.Restart();
        _f.RunUntilRaised(2);

        Assert.Contains(ApiManagement.ApiManager.LINE_STORED_MANIFEST, _f.Messages(LogLevel.Warning));
        Assert.DoesNotContain("Something went wrong initializing", _f.Messages(LogLevel.Error));
        Assert.True(_f.Api.GetManifest()!.GetAssetBundleHash("night").IsValid);
        Assert.Equal(stored, File.ReadAllBytes(_f.Local("images/night.png")));
        Assert.Empty(Directory.GetFiles(_f.Startup.DataFolder, "*.kept", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(_f.Startup.DataFolder, "*.partial", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Keeps the image batch's job: a pre-approved batch makes its jobs active before sending them, and the first
    /// "Dispatching head" after the image paths are logged is the image job's.
    /// </summary>
    private sealed class ImageJobCatcher(OnlineStartFixture fixture) : ILogSink
    {
        /// <summary>
        /// Set once the first image path is logged. Before that, a Dispatching head line belongs to
        /// an earlier download such as the manifest and has to be passed over.
        /// </summary>
        private bool _imagesListed;

        public Job? Job { get; private set; }

        public void Write(LogLevel level, string message)
        {
            // The null check keeps the first job found, so later dispatch lines do not replace it.
            // The last active job is taken because jobs are added to the list before their head
            // requests go out.
            if (message == fixture.Local("images/night.png")) _imagesListed = true;
            else if (_imagesListed && Job is null && message == "Dispatching head") Job = fixture.Downloads.ActiveJobs[^1];
        }
    }
}
