using Encore.ContentServer.Hosting;
using Encore.Authoring.Demo;
using Encore.Engine.Media;
using Encore.TestKit;

namespace Encore.EndToEnd.Faults;

/// <summary>
/// The demo album on a content server of the test's own (not embedded, so the app's data folder holds only what
/// the app keeps), behind a relay that paces its answers, so a download takes seconds and can be caught midway.
/// </summary>
public sealed class FaultContent : IAsyncDisposable
{
    public const string Token = "fault-token";
    public const string Bucket = "encore-demo";
    public const string SequenceGet = "GET /vellmoor/main/vellmoor.4ds ";

    private readonly TempFolder _content = new("encore-fault-content-");
    private RunningContentServer _server = null!;

    public MeteredProxy Relay { get; private set; } = null!;

    /// <summary>The sequence file of Vellmoor's full version, as the server serves it.</summary>
    public string Sequence => Path.Combine(_content.Path, "buckets", Bucket, "vellmoor", "main", "vellmoor.4ds");

    public static async Task<FaultContent> StartAsync(long bytesPerSecond)
    {
        var content = new FaultContent();
        await DemoContent.InstallAsync(content._content.Path, Bucket, new MediaTools("ffmpeg", "ffprobe"), Path.Combine(Path.GetTempPath(), "encore-demo-content"));
        content._server = await ContentServerHost.StartAsync(new ContentServerOptions { ContentFolder = content._content.Path, AccessToken = Token, BucketName = Bucket });
        content.Relay = new MeteredProxy(content._server.Port, bytesPerSecond);
        return content;
    }

    /// <summary>The app's arguments that send it to this server through the relay.</summary>
    public string[] AppArguments =>
    [
        "--set", "server.embedded=false", "--set", $"api.baseUrl=http://127.0.0.1:{Relay.Port}/api", "--set", "api.accessToken=" + Token,
        "--set", "bucket.name=" + Bucket, "--set", $"net.hostMap={Bucket}.s3-eu-west-1.amazonaws.com=127.0.0.1:{Relay.Port}",
    ];

    /// <summary>The relay's exchanges that fetched Vellmoor's sequence file.</summary>
    public IReadOnlyList<RelayedExchange> SequenceGets => Relay.Exchanges.Where(e => e.Request.StartsWith(SequenceGet, StringComparison.Ordinal)).ToList();

    public async ValueTask DisposeAsync()
    {
        await Relay.DisposeAsync();
        await _server.DisposeAsync();
        _content.Dispose();
    }
}
