using Microsoft.AspNetCore.Builder;

namespace Encore.ContentServer.Hosting;

/// <summary>A started content server; stop it with <see cref="StopAsync"/> or by disposing it.</summary>
public sealed class RunningContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    internal RunningContentServer(WebApplication app, int port, string contentFolder)
    {
        _app = app;
        Port = port;
        ContentFolder = contentFolder;
    }

    /// <summary>The port the server listens on (the free one chosen when the options asked for 0).</summary>
    public int Port { get; }

    /// <summary>Root URL without a trailing "/", e.g. http://127.0.0.1:5123.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Base URL of the content service (path <c>/api</c>, no trailing "/").</summary>
    public string ApiBaseUrl => BaseUrl + "/api";

    /// <summary>
    /// The storage host as an application record's <c>bucketname</c> names it: host, port and path prefix,
    /// to which the app prepends "http://" and appends "/" + a relative path.
    /// </summary>
    public string StorageHost => $"127.0.0.1:{Port}/storage";

    /// <summary>Absolute path of the served content folder.</summary>
    public string ContentFolder { get; }

    /// <summary>Stops listening and finishes requests in flight. Calling it again does nothing.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
        {
            return;
        }

        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
