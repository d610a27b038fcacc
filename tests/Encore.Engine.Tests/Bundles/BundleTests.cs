/*
 * Checks content bundles from file to cache: opening and closing them, the assets they keep
 * loaded, manifest queries, and downloads that succeed, break off or arrive damaged. MakeBundle
 * writes a small real bundle, which tests either open from disk or serve through a local HTTP
 * server. A request is sent, waited for, and turned into an open bundle by GetContent. The cache
 * is keyed by name and version hash, so tests look at both the cache's answers and the files in
 * its folder.
 */
using System.Text;
using Encore.Engine.Bundles;
using Encore.Engine.Logging;
using Encore.Engine.Tests.Networking;
using Encore.Engine.Tests.Serialization;
using Encore.Engine.Tests.Support;

using Encore.TestKit;

namespace Encore.Engine.Tests.Bundles;

public class BundleTests : IDisposable
{
    /// <summary>
    /// Two distinct versions: caching a bundle under V1 must not make V2 count as cached.
    /// </summary>
    private static readonly Hash128 V1 = Hash128.Parse("0123456789abcdef0123456789abcdef");
    private static readonly Hash128 V2 = Hash128.Parse("fedcba9876543210fedcba9876543210");

    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The bundle holds a scene "Track" and a Flag asset that the scene's Performer refers to by
    /// path, so loading the scene brings the asset in too. The scene keeps its name whatever the
    /// bundle is called; without a file name, the bundle's name plus ".bundle" is used.
    /// </summary>
    private string MakeBundle(string name, string file = "")
    {
        var path = Path.Combine(_f.DataFolder, "made", file.Length > 0 ? file : name + ".bundle");
        BundleWriter.Write(path, name,
            new Dictionary<string, string> { ["Track"] = """{ "objects": [ { "name": "Performer", "components": [ { "type": "Wiring", "fields": { "Shared": { "asset": "Flags/on.asset.json" } } } ] } ] }""" },
            new Dictionary<string, byte[]> { ["Flags/on.asset.json"] = Encoding.UTF8.GetBytes("""{ "type": "Flag", "fields": { "Value": true } }""") });
        return path;
    }

    [Fact]
    public void An_open_bundle_serves_its_scenes_and_assets_until_it_is_closed()
    {
        var bundle = _f.Runtime.Bundles.LoadFromFile(MakeBundle("track"));
        Assert.Equal("track", bundle.Name);
        Assert.True(_f.Runtime.Scenes.CanLoad("Track"));

        var op = _f.Runtime.Scenes.LoadSceneAsync("Track");
        // Loading finishes over several host frames, so the host has to be run until the operation
        // reports done.
        Assert.True(_f.Host.RunUntil(() => op.IsDone));
        Assert.True(op.Succeeded, op.Error);
        var flag = _f.Runtime.Scenes.Find("Performer")!.GetComponent<Wiring>()!.Shared!;
        Assert.True(flag.Value);
        // The scene's reference and a direct load must give the same instance, not two copies.
        Assert.Same(flag, _f.Runtime.Assets.Load<Flag>("Flags/on.asset.json"));

        _f.Runtime.Bundles.Close(bundle, unloadAllLoadedObjects: true);
        Assert.False(_f.Runtime.Scenes.CanLoad("Track"));
        Assert.False(_f.Runtime.Assets.IsLoaded("Flags/on.asset.json"));
        Assert.Empty(_f.Runtime.Bundles.Open);
    }

    [Fact]
    public void Unloading_unused_assets_keeps_what_loaded_scenes_reach_and_drops_the_rest()
    {
        _f.Runtime.Bundles.LoadFromFile(MakeBundle("track"));
        var op = _f.Runtime.Scenes.LoadSceneAsync("Track");
        Assert.True(_f.Host.RunUntil(() => op.IsDone));

        // Nothing may go yet: the only asset is reached through Performer's Wiring in the loaded
        // scene.
        Assert.Equal(0, _f.Runtime.Assets.UnloadUnusedAssets());
        Assert.True(_f.Runtime.Assets.IsLoaded("Flags/on.asset.json"));

        var unload = _f.Runtime.Scenes.UnloadSceneAsync("Track");
        Assert.True(_f.Host.RunUntil(() => unload.IsDone));
        // With the scene gone nothing reaches the flag, so exactly one asset is dropped, even
        // though the bundle is still open.
        Assert.Equal(1, _f.Runtime.Assets.UnloadUnusedAssets());
        Assert.False(_f.Runtime.Assets.IsLoaded("Flags/on.asset.json"));
    }

    [Fact]
    public void The_manifest_answers_hashes_and_all_dependencies_in_a_stable_order()
    {
        var path = Path.Combine(_f.DataFolder, "Android.manifest");
        // The entries form a cycle, since scene needs shared and shared needs scene, so collecting
        // dependencies has to stop at names already visited.
        BundleWriter.WriteManifestBundle(path, "Android", new[]
        {
            new BundleManifestEntry { Name = "scene", Hash = V1.ToString(), Dependencies = { "materials", "shared" } },
            new BundleManifestEntry { Name = "materials", Hash = V2.ToString(), Dependencies = { "textures", "shared" } },
            new BundleManifestEntry { Name = "textures", Hash = V2.ToString() },
            new BundleManifestEntry { Name = "shared", Hash = V1.ToString(), Dependencies = { "scene" } },
        });
        var manifest = LoadManifest(path);

        // The order puts dependencies before what needs them and leaves out the name asked for.
        // From scene, materials comes first and pulls in textures, then shared; shared leads back
        // to scene and adds nothing more, so materials closes the list.
        Assert.Equal(new[] { "textures", "shared", "materials" }, manifest.GetAllDependencies("scene"));
        Assert.Equal(new[] { "textures", "materials", "scene" }, manifest.GetAllDependencies("shared"));
        Assert.Equal(V2, manifest.GetAssetBundleHash("materials"));
        // An unknown name gives an invalid hash instead of an exception.
        Assert.False(manifest.GetAssetBundleHash("nowhere").IsValid);
        Assert.Empty(manifest.GetAllDependencies("textures"));
    }

    /// <summary>
    /// Opening the bundle makes the manifest available under its fixed asset path; it is then
    /// loaded like any other asset.
    /// </summary>
    private BundleManifest LoadManifest(string path)
    {
        _f.Runtime.Bundles.LoadFromFile(path);
        return _f.Runtime.Assets.Load<BundleManifest>(BundleManifest.AssetPath);
    }

    [Fact]
    public async Task A_bundle_request_downloads_into_the_cache_once_and_is_then_served_without_a_transfer()
    {
        var bytes = await File.ReadAllBytesAsync(MakeBundle("track"));
        await using var server = new RawHttpServer((_, s, ct) => RawHttpServer.WriteAnswerAsync(s, 200, "OK", bytes, isHead: false, ct));
        var cache = _f.Runtime.Bundles.Cache;
        Assert.False(cache.IsVersionCached("track", V1));

        // The folders and the query play no part in the cache name, so this download is found as
        // "track".
        var first = _f.Runtime.Bundles.Request(server.Url("/content/Android/track?x=1"), V1).Send().WaitUntilDone();
        Assert.False(first.IsNetworkError, first.Error);
        Assert.True(cache.IsVersionCached("track", V1));
        Assert.False(cache.IsVersionCached("track", V2));

        var byName = _f.Runtime.Bundles.Request("track", V1).Send();
        // Done straight after Send, with no waiting, and the server has still seen just one
        // request: the answer came from the cache.
        Assert.True(byName.IsDone);
        Assert.Single(server.Requests);
        var bundle = _f.Runtime.Bundles.GetContent(byName);
        Assert.Equal("track", bundle.Name);

        Assert.True(cache.ClearAllCachedVersions("track"));
        Assert.False(cache.IsVersionCached("track", V1));
        // A bare name gives no address to download from, so once the cache is cleared the request
        // ends without content and GetContent throws.
        var missing = _f.Runtime.Bundles.Request("track", V1).Send().WaitUntilDone();
        Assert.Throws<BundleException>(() => _f.Runtime.Bundles.GetContent(missing));
    }

    [Fact]
    public async Task A_transfer_cut_off_half_way_leaves_no_cache_entry_and_the_next_attempt_downloads_it_whole()
    {
        var bytes = await File.ReadAllBytesAsync(MakeBundle("track"));
        var attempts = 0;
        // The first answer announces the full length but sends only half; later ones are complete.
        // Interlocked keeps the count right if requests are handled on different threads.
        await using var server = new RawHttpServer((_, s, ct) => Interlocked.Increment(ref attempts) == 1
            ? RawHttpServer.WriteHeadAndPartAsync(s, bytes.Length, bytes[..(bytes.Length / 2)], ct)
            : RawHttpServer.WriteAnswerAsync(s, 200, "OK", bytes, isHead: false, ct));

        var cut = _f.Runtime.Bundles.Request(server.Url("/track"), V1).Send().WaitUntilDone();
        Assert.True(cut.IsNetworkError);
        Assert.False(_f.Runtime.Bundles.Cache.IsVersionCached("track", V1));
        // Looks at the files as well as the cache's answer, so a leftover partial download would
        // be noticed.
        Assert.Empty(Directory.GetFiles(_f.Runtime.Bundles.Cache.Folder, "*", SearchOption.AllDirectories));

        var whole = _f.Runtime.Bundles.Request(server.Url("/track"), V1).Send().WaitUntilDone();
        Assert.False(whole.IsNetworkError, whole.Error);
        Assert.Equal("track", _f.Runtime.Bundles.GetContent(whole).Name);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("http-error")]
    public async Task A_bad_download_is_reported_and_never_cached(string kind)
    {
        var good = await File.ReadAllBytesAsync(MakeBundle("track"));
        // Garbage and truncated bodies arrive with status 200, so they are found out only when
        // opened as a bundle, as the expected error says. The last case fails by its status
        // instead.
        var body = kind switch
        {
            "garbage" => Encoding.ASCII.GetBytes("<html>not a bundle</html>"),
            "truncated" => good[..(good.Length - 40)],
            _ => Encoding.ASCII.GetBytes("missing"),
        };
        await using var server = new RawHttpServer((_, s, ct) =>
            RawHttpServer.WriteAnswerAsync(s, kind == "http-error" ? 404 : 200, kind == "http-error" ? "Not Found" : "OK", body, isHead: false, ct));

        var request = _f.Runtime.Bundles.Request(server.Url("/track"), V1).Send().WaitUntilDone();
        Assert.True(request.IsNetworkError || request.IsHttpError);
        if (kind != "http-error") Assert.Contains("cannot be opened as a content bundle", request.Error);
        Assert.False(_f.Runtime.Bundles.Cache.IsVersionCached("track", V1));
        Assert.Empty(Directory.GetFiles(_f.Runtime.Bundles.Cache.Folder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task A_corrupt_cached_bundle_is_reported_and_removed()
    {
        var bytes = await File.ReadAllBytesAsync(MakeBundle("track"));
        await using var server = new RawHttpServer((_, s, ct) => RawHttpServer.WriteAnswerAsync(s, 200, "OK", bytes, isHead: false, ct));
        // Fills the cache with a good copy first, so that the damage below happens on disk and not
        // in transfer.
        _f.Runtime.Bundles.Request(server.Url("/track"), V1).Send().WaitUntilDone();
        var cached = Directory.GetFiles(_f.Runtime.Bundles.Cache.Folder, "*.bundle", SearchOption.AllDirectories).Single();
        var damaged = await File.ReadAllBytesAsync(cached);
        // XOR with 0xFF flips all eight bits, so the byte is certain to change whatever it was.
        damaged[damaged.Length / 3] ^= 0xFF;
        await File.WriteAllBytesAsync(cached, damaged);

        // Asked for by bare name, so the damaged copy cannot be replaced by a new download. The
        // failure shows in GetContent, which also has to remove the entry.
        var request = _f.Runtime.Bundles.Request("track", V1).Send();
        Assert.Throws<BundleException>(() => _f.Runtime.Bundles.GetContent(request));
        Assert.Contains(_f.Captured.Messages(LogLevel.Error), m => m.StartsWith("Cached bundle track " + V1));
        Assert.False(_f.Runtime.Bundles.Cache.IsVersionCached("track", V1));
    }

    /// <summary>
    /// URLs that differ only in folders or query share a cache name, which leaves the version hash
    /// to tell their contents apart.
    /// </summary>
    [Theory]
    [InlineData("http://h/a/b/track", "track")]
    [InlineData("http://h/other/track?v=2", "track")]
    [InlineData("track", "track")]
    public void The_cache_name_is_the_last_path_segment(string url, string name) => Assert.Equal(name, ContentBundles.NameOf(url));

    [Theory]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData(".partial")]
    public void Names_that_could_leave_the_cache_are_refused(string name)
    {
        // ".." would climb out of the cache folder and "a/b" would add a level below it; an empty
        // name and one starting with a dot are refused too.
        Assert.False(BundleCache.IsUsableName(name));
        // Asking about a refused name answers false and does not throw.
        Assert.False(_f.Runtime.Bundles.Cache.IsVersionCached(name, V1));
    }
}
