/*
 * Checks when the hash cache reads a file again: a change of size or of write time must give a new
 * hash, and neither must give the old one. xUnit makes a new instance for each test, so each
 * starts with an empty cache and folder.
 */
using System.Security.Cryptography;
using System.Text;
using Encore.ContentServer.Bucket;
using Encore.ContentServer.Tests.Fixtures;

namespace Encore.ContentServer.Tests.Bucket;

public sealed class ContentHashCacheTests : IDisposable
{
    private readonly ContentFolder _folder = new();
    private readonly ContentHashCache _cache = new();

    [Fact]
    public async Task Unchanged_file_is_not_read_again()
    {
        var path = _folder.Write("a.4ds", "first");
        var time = File.GetLastWriteTimeUtc(path);
        var first = await _cache.GetMd5HexAsync(new FileInfo(path), default);

        // Same size and time with other bytes: only a cached hash can still say "first".
        File.WriteAllText(path, "other");
        File.SetLastWriteTimeUtc(path, time);

        Assert.Equal(Md5Of("first"), first);
        Assert.Equal(first, await _cache.GetMd5HexAsync(new FileInfo(path), default));
    }

    [Theory]
    [InlineData("second", 0)]     // new size
    [InlineData("other", 5)]      // same size, new time
    public async Task Changed_file_is_hashed_again(string content, int secondsLater)
    {
        var path = _folder.Write("a.4ds", "first");
        var time = File.GetLastWriteTimeUtc(path);
        await _cache.GetMd5HexAsync(new FileInfo(path), default);

        // Writing moves the file's time, so it is set afterwards; with 0 seconds only the size
        // differs (6 bytes against 5).
        File.WriteAllText(path, content);
        File.SetLastWriteTimeUtc(path, time.AddSeconds(secondsLater));

        // A FileInfo keeps the size and time it first read, so a new one is needed to see the
        // change.
        Assert.Equal(Md5Of(content), await _cache.GetMd5HexAsync(new FileInfo(path), default));
    }

    public void Dispose() => _folder.Dispose();

    private static string Md5Of(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}
