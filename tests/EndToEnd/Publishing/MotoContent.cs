using Encore.Authoring.Demo;
using Encore.EndToEnd.Support;
using Encore.Engine.Media;
using Encore.TestKit;

namespace Encore.EndToEnd.Publishing;

/// <summary>
/// What the publishing tests start from: moto (a real S3 implementation) and the small demo content in the app's
/// data folder, as content of its own (no version file, so the embedded server serves it as it is).
/// </summary>
public abstract class MotoContent : IAsyncLifetime
{
    protected const string Bucket = "encore-demo";

    protected static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>Credentials moto takes, as the SDK reads them from the environment.</summary>
    private static readonly Dictionary<string, string> MotoCredentials = new()
    {
        ["AWS_ACCESS_KEY_ID"] = "moto",
        ["AWS_SECRET_ACCESS_KEY"] = "moto-secret-never-logged",
        ["AWS_EC2_METADATA_DISABLED"] = "true",
    };

    protected MotoServer Moto { get; } = new();

    protected DesktopProcess App { get; } = new();

    protected string Content => Path.Combine(App.DataFolder, "content");

    protected string BucketTree => Path.Combine(Content, "buckets", Bucket);

    public async Task InitializeAsync()
    {
        await Moto.InitializeAsync();
        await DemoContent.WriteAsync(Content, Bucket, new MediaTools("ffmpeg", "ffprobe"), Path.Combine(App.DataFolder, "no-project"), DemoQuality.Small);
        File.Delete(Path.Combine(Content, DemoContent.VersionFile));
    }

    public async Task DisposeAsync()
    {
        App.Dispose();
        await Moto.DisposeAsync();
    }

    /// <summary>Runs the content tool with moto's credentials; it must succeed.</summary>
    protected ContentToolProcess.Result Tool(params string[] args)
    {
        var result = ContentToolProcess.Run(Timeout, MotoCredentials, args);
        Assert.True(result.ExitCode == 0, $"{string.Join(' ', args)}\n{result.Output}{result.Error}");
        return result;
    }
}
