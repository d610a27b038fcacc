using Encore.Engine.Networking.Handlers;

namespace Encore.Engine.Bundles;

/// <summary>
/// Receives a content bundle into the bundle cache. When the requested version is cached already the request
/// completes without a transfer; otherwise the body streams into a partial file that is checked and moved
/// into the cache when complete, and deleted otherwise.
/// </summary>
public sealed class BundleDownloadHandler : DownloadHandler
{
    private const int BufferSize = 81920;
    private readonly BundleCache _cache;
    private string? _partial;

    internal BundleDownloadHandler(BundleCache cache, string name, Hash128 hash, uint checksum)
    {
        _cache = cache;
        Name = name;
        Hash = hash;
        Checksum = checksum;
    }

    /// <summary>The cache name: the last segment of the request's URL.</summary>
    public string Name { get; }

    public Hash128 Hash { get; }

    /// <summary>CRC-32 the whole file must have; 0 for no check.</summary>
    public uint Checksum { get; }

    protected internal override bool IsServedLocally => _cache.IsVersionCached(Name, Hash);

    protected internal override bool KeepsErrorBodies => false;

    protected internal override async Task ReceiveAsync(Stream body, CancellationToken cancellation)
    {
        _partial = _cache.NewPartialFile();
        await using var file = new FileStream(_partial, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferSize, FileOptions.Asynchronous);
        await body.CopyToAsync(file, BufferSize, cancellation);
    }

    protected internal override void Complete()
    {
        if (_partial is null) return;
        var partial = _partial;
        _partial = null;
        _cache.Store(partial, Name, Hash, Checksum);
    }

    protected internal override void Discard()
    {
        if (_partial is not null && File.Exists(_partial)) File.Delete(_partial);
        _partial = null;
    }
}
