using System.Security.Cryptography;
using Encore.App;
using Encore.ContentServer.Hosting;
using Encore.Authoring.Demo;
using Encore.Engine.Configuration;
using Encore.Engine.Logging;
using Encore.Engine.Media;
using Encore.Engine.Networking;

namespace Encore.Desktop;

/// <summary>
/// The content server the desktop runs in-process by default: it serves the content folder in the app data
/// folder (filled with the demo content when it holds no application record, or demo content of an older version) on a free loopback port, and the
/// settings are pointed at it (base URL, token, bucket and the host map that sends the service's fixed name and
/// the bucket's virtual-hosted name to it).
/// </summary>
internal static class EmbeddedContentServer
{
    public const string DefaultBucket = "encore-demo";
    public const string ContentFolderName = "content";

    /// <summary>
    /// The loopback name the content service is reached by, whatever port it got: the catalogue is stored under a
    /// URL holding it, so an offline start finds what an online run stored.
    /// </summary>
    public const string ServiceHost = "content.encore.test";

    // Written versions of the demo content are kept here and shared by every app data folder of the machine.
    private static string DemoCacheFolder(Settings settings) =>
        settings.GetString(DesktopSettings.DemoContentCache) is { Length: > 0 } folder ? folder : Path.Combine(Path.GetTempPath(), "encore-demo-content");

    public static async Task<RunningContentServer> StartAsync(Settings settings, string appDataFolder, Log log)
    {
        var token = settings.GetString(AppSettings.ApiAccessToken);
        if (token.Length == 0) token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        var bucket = settings.GetString(AppSettings.BucketName);
        if (bucket.Length == 0) bucket = DefaultBucket;

        var content = Path.Combine(appDataFolder, ContentFolderName);
        Directory.CreateDirectory(content);
        if (DemoContent.NeedsWriting(content, bucket))
        {
            log.Info("Writing the demo content to " + content);
            await DemoContent.InstallAsync(content, bucket, MediaTools.FromSettings(settings), DemoCacheFolder(settings));
        }
        var server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            ContentFolder = content,
            AccessToken = token,
            BucketName = bucket,
            Log = (level, message) => log.Write(level switch
            {
                "error" => LogLevel.Error,
                "warning" => LogLevel.Warning,
                _ => LogLevel.Info,
            }, "[content server] " + message),
        });

        WarmUp(server.Port, log);

        settings.Set(AppSettings.ApiBaseUrl, $"http://{ServiceHost}/api");
        settings.Set(AppSettings.ApiAccessToken, token);
        settings.Set(AppSettings.BucketName, bucket);
        // The bucket is the embedded server's unless bucket.endpoint names another store (e.g. one the content was published to).
        var endpoint = settings.GetString(DesktopSettings.BucketEndpoint);
        var bucketTarget = endpoint.Length == 0 ? $"127.0.0.1:{server.Port}" : new Uri(endpoint).Authority;
        var hosts = $"{ServiceHost}=127.0.0.1:{server.Port},{bucket}.s3-eu-west-1.amazonaws.com={bucketTarget}";
        var hostMap = settings.GetString(NetworkSettings.HostMap);
        settings.Set(NetworkSettings.HostMap, hostMap.Length == 0 ? hosts : hostMap + "," + hosts);
        return server;
    }

    // One request through the server and this process's HTTP stack beside the boot, so the start's first request
    // does not wait for their code to be compiled. Not waited for: the boot has other work meanwhile. It asks for
    // nothing (a 404), which nothing logs.
    private static void WarmUp(int port, Log log)
    {
        _ = Task.Run(async () =>
        {
            using var client = new HttpClient();
            using var _ = await client.GetAsync($"http://127.0.0.1:{port}/");
        }).ContinueWith(failed => log.Warning("The content server's warm-up request failed: " + failed.Exception!.GetBaseException().Message),
            TaskContinuationOptions.OnlyOnFaulted);
    }
}
