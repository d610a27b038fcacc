using System.Net;
using Encore.ContentServer.Api;
using Encore.ContentServer.Bucket;
using Encore.ContentServer.Content;
using Encore.ContentServer.Files;
using Encore.ContentServer.Logging;
using Encore.ContentServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Encore.ContentServer.Hosting;

/// <summary>Starts content servers: content service, storage host and bucket on one loopback port.</summary>
public static class ContentServerHost
{
    /// <summary>Starts a server on 127.0.0.1 and returns once it accepts connections.</summary>
    /// <exception cref="ArgumentException">The token is empty, the port is out of range or the bucket name is unusable.</exception>
    /// <exception cref="DirectoryNotFoundException">The content folder does not exist.</exception>
    public static async Task<RunningContentServer> StartAsync(ContentServerOptions options,
        CancellationToken cancellationToken = default)
    {
        Validate(options);
        var layout = new ContentLayout(options.ContentFolder);
        var log = new ServerLog(options.Log);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            // Keeps configuration files of the working or content folder out of the server's settings.
            ContentRootPath = AppContext.BaseDirectory,
            // Never the developer exception page, whatever the environment variables say: it would show
            // request details, the token among them, to any client.
            EnvironmentName = "Production",
        });
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, options.Port));
        // The process's owner (the desktop app, the server's command line) handles SIGTERM and Ctrl+C: the host's
        // console lifetime would take them and leave the app running.
        builder.Services.AddSingleton<IHostLifetime, OwnerHandlesSignals>();
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new ForwardingLoggerProvider(log));

        var app = builder.Build();
        var files = new FileResponder();
        var buckets = new BucketCatalog(layout, options.BucketName);
        var bucketHandler = new BucketHandler(buckets, new ContentHashCache(), files, log);

        app.UseVirtualHostedBuckets(new VirtualHostMatcher(buckets), bucketHandler);
        app.MapContentService(options.AccessToken, log,
            new ApplicationRecordHandler(layout, log),
            new CatalogueHandler(layout, log),
            new DownloadHitHandler(new AppendOnlyLog(layout.HitsLog), log),
            new AnalyticsHandler(new AppendOnlyLog(layout.AnalyticsLog), log));
        app.MapStorageHost(layout, files, log);
        app.MapPathStyleBuckets(bucketHandler);

        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            // A port in use or a cancelled start: release what was built, then report the failure.
            await app.DisposeAsync();
            throw;
        }

        var port = BoundPort(app);
        log.Info($"Content server on http://127.0.0.1:{port} serving {layout.Root}");
        return new RunningContentServer(app, port, layout.Root);
    }

    private static void Validate(ContentServerOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.AccessToken))
        {
            throw new ArgumentException("The content server needs an access token.", nameof(options));
        }

        if (options.Port is < 0 or > 65535)
        {
            throw new ArgumentException($"Port {options.Port} is not between 0 and 65535.", nameof(options));
        }

        if (options.BucketName is { } bucket && !FileNames.IsSafeSegment(bucket))
        {
            throw new ArgumentException($"\"{bucket}\" cannot name a bucket folder.", nameof(options));
        }

        if (!Directory.Exists(options.ContentFolder))
        {
            throw new DirectoryNotFoundException($"Content folder not found: {options.ContentFolder}");
        }
    }

    private static int BoundPort(WebApplication app)
    {
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>()
            .Addresses.Single();
        return new Uri(address).Port;
    }
}
