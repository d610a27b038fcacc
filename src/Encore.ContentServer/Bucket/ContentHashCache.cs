using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Encore.ContentServer.Bucket;

/// <summary>
/// MD5 of file contents (the bucket's ETags), remembered per path for as long as the file keeps its size
/// and modification time, so that listing large objects costs a hash only after they change.
/// </summary>
public sealed class ContentHashCache
{
    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>The lowercase hex MD5 of the file's content.</summary>
    public async Task<string> GetMd5HexAsync(FileInfo file, CancellationToken cancellationToken)
    {
        var stamp = (file.Length, file.LastWriteTimeUtc.Ticks);
        if (_entries.TryGetValue(file.FullName, out var known) && known.Stamp == stamp)
        {
            return known.Md5Hex;
        }

        await using var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read,
            bufferSize: 1 << 16, useAsync: true);
        var hash = Convert.ToHexStringLower(await MD5.HashDataAsync(stream, cancellationToken));
        _entries[file.FullName] = new Entry(stamp, hash);
        return hash;
    }

    private sealed record Entry((long Size, long MtimeTicks) Stamp, string Md5Hex);
}
