using System.Collections.Concurrent;
using Encore.App.Tests.Download.Support;
using Encore.Engine.Bundles;

using Encore.TestKit;

namespace Encore.App.Tests.Download;

/// <summary>
/// Content bundles served by a raw loopback server under any folder, by the last segment of the path, with the
/// requests as they arrived; bundles can also be placed straight into a runtime's cache.
/// </summary>
public sealed class BundleJobServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, byte[]> _bundles = new(StringComparer.Ordinal);
    private readonly RawHttpServer _server;

    /// <param name="cutGet">Answers a GET, given its bundle name and its attempt number from 1, with only half the body when true.</param>
    public BundleJobServer(Func<string, int, bool>? cutGet = null)
    {
        var attempts = new ConcurrentDictionary<string, int>(StringComparer.Ordinal);
        _server = new RawHttpServer(async (request, stream, stop) =>
        {
            var name = request.Target.Split('/')[^1];
            if (!_bundles.TryGetValue(name, out var body))
            {
                await RawHttpServer.WriteAnswerAsync(stream, 404, "Not Found", [], request.Method == "HEAD", stop);
                return;
            }
            if (request.Method == "HEAD")
            {
                await RawHttpServer.WriteHeadAsync(stream, 200, "OK", body.Length, stop);
                return;
            }
            if (cutGet?.Invoke(name, attempts.AddOrUpdate(name, 1, (_, n) => n + 1)) == true)
            {
                await RawHttpServer.WriteHeadAsync(stream, 200, "OK", body.Length, stop);
                await stream.WriteAsync(body.AsMemory(0, body.Length / 2), stop);
                return;
            }
            await RawHttpServer.WriteAnswerAsync(stream, 200, "OK", body, false, stop);
        });
    }

    public IReadOnlyList<RawRequest> Requests => _server.Requests;

    public IEnumerable<RawRequest> Heads => Requests.Where(r => r.Method == "HEAD");

    public IEnumerable<RawRequest> Gets => Requests.Where(r => r.Method == "GET");

    /// <summary>Serves a new bundle of that name and returns its hash and size.</summary>
    public (Hash128 Hash, int Size) Add(string name)
    {
        var bytes = Make(name);
        _bundles[name] = bytes;
        return (Hash128.Of(bytes), bytes.Length);
    }

    public Uri Url(string path) => _server.Uri(path);

    /// <summary>Puts the served bundle into the cache under its hash, as a finished earlier download would.</summary>
    public void Cache(BundleCache cache, string name)
    {
        var bytes = _bundles[name];
        var file = Path.Combine(cache.Folder, name, Hash128.Of(bytes) + ".bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();

    /// <summary>A small sound bundle holding one empty scene of the same name.</summary>
    public static byte[] Make(string name)
    {
        var file = Path.Combine(Path.GetTempPath(), "encore-bundle-" + Guid.NewGuid().ToString("N"));
        try
        {
            BundleWriter.Write(file, name, new Dictionary<string, string> { [name] = $$"""{ "name": "{{name}}", "objects": [] }""" },
                new Dictionary<string, byte[]>());
            return File.ReadAllBytes(file);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
