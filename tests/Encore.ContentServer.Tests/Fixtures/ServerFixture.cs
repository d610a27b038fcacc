using System.Collections.Concurrent;
using Encore.ContentServer.Hosting;

namespace Encore.ContentServer.Tests.Fixtures;

/// <summary>
/// One running content server over its own content folder and port, with every log line captured.
/// Subclasses fill the folder.
/// </summary>
public abstract class ServerFixture : IAsyncLifetime
{
    public ContentFolder Content { get; } = new();

    /// <summary>A token of the deployed form: 32 lowercase hexadecimal characters.</summary>
    public string Token { get; } = Guid.NewGuid().ToString("N");

    public ConcurrentQueue<(string Level, string Message)> Logs { get; } = new();

    public RunningContentServer Server { get; private set; } = null!;

    public HttpClient Client { get; private set; } = null!;

    protected virtual string? BucketName => null;

    protected abstract void Populate(ContentFolder content);

    public async Task InitializeAsync()
    {
        Populate(Content);
        Server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            ContentFolder = Content.Root,
            AccessToken = Token,
            BucketName = BucketName,
            Log = (level, message) => Logs.Enqueue((level, message)),
        });
        Client = new HttpClient { BaseAddress = new Uri(Server.BaseUrl) };
    }

    public virtual async Task DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        Content.Dispose();
    }
}
