using Encore.Authoring.Demo;
using Encore.EndToEnd.Support;
using Encore.Engine.Media;
using Encore.TestKit;

namespace Encore.EndToEnd.Publishing;

/// <summary>
/// The content tool's publish against moto (a real S3 implementation): the demo content goes up, nothing goes up
/// again unchanged, a changed sequence (large enough to go up in parts) goes up alone; then the app starts online
/// with its bucket on moto and downloads a track from there.
/// </summary>
public sealed class PublishToMotoTests : IAsyncLifetime
{
    private const string Bucket = "encore-demo";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly MotoServer _moto = new();
    private readonly DesktopProcess _app = new();
    private string Content => Path.Combine(_app.DataFolder, "content");

    public async Task InitializeAsync()
    {
        await _moto.InitializeAsync();
        await DemoContent.WriteAsync(Content, Bucket, new MediaTools("ffmpeg", "ffprobe"), Path.Combine(_app.DataFolder, "no-project"), DemoQuality.Small);
        // Content of its own for the app: no version file, so the embedded server serves it as it is.
        File.Delete(Path.Combine(Content, DemoContent.VersionFile));
    }

    public async Task DisposeAsync()
    {
        _app.Dispose();
        await _moto.DisposeAsync();
    }

    [Fact]
    public async Task Publishes_only_what_changed_and_the_app_downloads_a_track_from_the_store()
    {
        var keys = Directory.GetFiles(Path.Combine(Content, "buckets", Bucket), "*", SearchOption.AllDirectories).Length
            + Directory.GetDirectories(Path.Combine(Content, "buckets", Bucket), "*", SearchOption.AllDirectories).Length;

        var first = Publish();
        Assert.Contains($"{keys} uploaded", first.Summary);
        Assert.Contains("created bucket encore-demo in eu-west-1", first.Lines);
        Assert.Contains("uploaded vellmoor/preview/ (0 bytes)", first.Lines);
        Assert.Equal(keys, first.Lines.Count(l => l.StartsWith("uploaded ")));

        var again = Publish();
        Assert.Contains($"0 uploaded (0 bytes), {keys} unchanged", again.Summary);

        // A new take of one sequence, over the part size: it alone goes up, in parts; then it is unchanged too,
        // though a multipart ETag is no hash of its content.
        var sequence = Path.Combine(Content, "buckets", Bucket, "vellmoor", "main", "vellmoor.4ds");
        var take = new byte[17 << 20];
        new Random(3).NextBytes(take);
        File.WriteAllBytes(sequence, take);
        var changed = Publish();
        Assert.Equal(new[] { $"uploaded vellmoor/main/vellmoor.4ds ({take.Length} bytes, multipart)" }, changed.Lines.Where(l => l.StartsWith("uploaded ")));
        Assert.Contains($"1 uploaded ({take.Length} bytes), {keys - 1} unchanged", changed.Summary);
        Assert.Contains($"0 uploaded (0 bytes), {keys} unchanged", Publish().Summary);

        // Anyone may read the objects, with their types, by the bucket's virtual-hosted name.
        foreach (var (key, type) in new[] { ("images/album.png", "image/png"), ("album/solvane2d/video/clip1.mp4", "video/mp4"), ("vellmoor/main/vellmoor.4ds", "application/octet-stream") })
        {
            using var head = new HttpRequestMessage(HttpMethod.Head, "/" + key);
            head.Headers.Host = $"{Bucket}.s3-eu-west-1.amazonaws.com";
            using var answer = await _moto.Client.SendAsync(head);
            Assert.True(answer.IsSuccessStatusCode, $"{key}: {answer.StatusCode}");
            Assert.Equal(type, answer.Content.Headers.ContentType?.MediaType);
        }

        var run = _app.Run(window: false, Timeout, "--headless", "--scene", "ProjectDemo", "--set", "demo.project=175",
            "--set", $"bucket.endpoint=http://127.0.0.1:{_moto.Port}", "--seconds", "60", "--until", "Scene unloaded vellmoor");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[info] Downloading Vellmoor", run.Lines);
        Assert.Contains("[info] Scene unloaded vellmoor", run.Lines);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[error]"));
        Assert.Contains(_moto.Requests, r => r.Contains("\"GET /builds/Android/Android HTTP/1.1\" 200"));
        Assert.Contains(_moto.Requests, r => r.Contains("\"GET /builds/Android/vellmoor HTTP/1.1\" 200"));
        Assert.Single(Directory.GetFiles(Path.Combine(_app.DataFolder, "bundles", "vellmoor")));
    }

    private (string[] Lines, string Summary) Publish()
    {
        // moto takes any credentials; the SDK finds these the usual way, from the environment.
        var result = ContentToolProcess.Run(Timeout, MotoCredentials,
            "publish", "--content", Content, "--endpoint", $"http://127.0.0.1:{_moto.Port}", "--bucket", Bucket);
        Assert.True(result.ExitCode == 0, result.Output + result.Error);
        Assert.DoesNotContain("moto-secret-never-logged", result.Output + result.Error);
        // Not a terminal: no progress bar is drawn, so no escape sequence reaches the streams.
        Assert.DoesNotContain("\u001b[", result.Output + result.Error);
        return (result.Lines, result.Lines[^1]);
    }

    /// <summary>Credentials moto takes, as the SDK reads them from the environment.</summary>
    public static readonly Dictionary<string, string> MotoCredentials = new()
    {
        ["AWS_ACCESS_KEY_ID"] = "moto",
        ["AWS_SECRET_ACCESS_KEY"] = "moto-secret-never-logged",
        ["AWS_EC2_METADATA_DISABLED"] = "true",
    };
}
