/*
 * Packs small content projects written to a temporary folder and opens the results with the real
 * engine runtime. The usual path is Project, which writes the files, then ContentProject.Read,
 * which validates them, then BundlePacker.Pack, which writes the bundles under a folder named
 * after the platform. Other tests compare hashes across repeated packs, or stop at Read and check
 * its error. xUnit creates the class anew for each test, so each has its own folder and they
 * cannot disturb one another.
 */
using Encore.Authoring.Packing;
using Encore.Engine.Bundles;
using Encore.Engine.Core;
using Encore.Engine.Configuration;
using Encore.Engine.Platform;
using Encore.Engine;
using Encore.TestKit;

namespace Encore.ContentTool.Tests.Packing;

public class PackTests : IDisposable
{
    private readonly TempFolder _temp = new("encore-pack-");

    private readonly string _root;

    public PackTests() => _root = _temp.Path;

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Writes one scene, one asset and the given bundle list, and returns the project folder. The
    /// list is written as raw text, so a test can pass broken JSON. The folder is the same on each
    /// call within a test, and files written to it afterwards replace these.
    /// </summary>
    private string Project(string bundlesJson)
    {
        var folder = Path.Combine(_root, "project");
        Directory.CreateDirectory(Path.Combine(folder, "Scenes"));
        Directory.CreateDirectory(Path.Combine(folder, "Flags"));
        File.WriteAllText(Path.Combine(folder, "Scenes", "Track.scene.json"), """{ "objects": [ { "name": "Performer" } ] }""");
        File.WriteAllText(Path.Combine(folder, "Flags", "on.asset.json"), """{ "type": "BundleManifest" }""");
        File.WriteAllText(Path.Combine(folder, ContentProject.FileName), bundlesJson);
        return folder;
    }

    /// <summary>
    /// The first bundle depends on one declared after it, so declaration order must not matter to
    /// dependencies. Pack returns results in this order: index 0 is track and index 1 is shared.
    /// </summary>
    private const string TwoBundles = """
    { "bundles": [
      { "name": "track", "scenes": ["Track"], "dependencies": ["shared"] },
      { "name": "shared", "assets": ["Flags/on.asset.json"] }
    ] }
    """;

    [Fact]
    public void Packing_writes_each_bundle_and_a_manifest_bundle_that_the_engine_opens()
    {
        var storage = Path.Combine(_root, "storage");
        var packed = BundlePacker.Pack(ContentProject.Read(Project(TwoBundles)), storage, "Android");
        Assert.Equal(new[] { "track", "shared" }, packed.Select(p => p.Name));

        var settings = new Settings(EngineSettings.Catalog);
        // Keeps the runtime's data folder inside this test's temporary folder.
        settings.Set(PlatformSettings.DataFolder, Path.Combine(_root, "data"));
        using var runtime = new Runtime(new RuntimeOptions { Settings = settings });
        // The manifest bundle has the platform's name, as does its folder, hence Android twice. It
        // must be loaded before the manifest can be found among the assets.
        runtime.Bundles.LoadFromFile(Path.Combine(storage, "Android", "Android"));
        var manifest = runtime.Assets.Load<BundleManifest>(BundleManifest.AssetPath);
        Assert.Equal(new[] { "shared" }, manifest.GetAllDependencies("track"));
        Assert.Equal(packed[0].Hash, manifest.GetAssetBundleHash("track"));

        // The scene only becomes loadable once its bundle is open. The dependency list is
        // information for the caller: shared is not loaded here.
        var track = runtime.Bundles.LoadFromFile(Path.Combine(storage, "Android", "track"));
        Assert.Equal(new[] { "Track" }, track.SceneNames);
        Assert.True(runtime.Scenes.CanLoad("Track"));
    }

    [Fact]
    public void A_bundle_keeps_its_hash_until_its_content_changes()
    {
        var folder = Project(TwoBundles);
        // The same project is read anew and packed into different folders, so equal hashes show
        // that neither the output path nor the run enters the hash.
        var first = BundlePacker.Pack(ContentProject.Read(folder), Path.Combine(_root, "a"), "Android");
        var second = BundlePacker.Pack(ContentProject.Read(folder), Path.Combine(_root, "b"), "Android");
        Assert.Equal(first.Select(p => p.Hash), second.Select(p => p.Hash));

        File.WriteAllText(Path.Combine(folder, "Scenes", "Track.scene.json"), """{ "objects": [ { "name": "Changed" } ] }""");
        var third = BundlePacker.Pack(ContentProject.Read(folder), Path.Combine(_root, "c"), "Android");
        Assert.NotEqual(first[0].Hash, third[0].Hash);
        // Only the scene in track changed. The hash of shared must stay, so a change in a bundle
        // does not spread to the bundles it depends on.
        Assert.Equal(first[1].Hash, third[1].Hash);
    }

    /// <summary>
    /// The preview bundle lists only the Preview scene, so its base scene Track has to be found by
    /// the packer. The other bundle lists both scenes, so Track is both listed and pulled in.
    /// </summary>
    [Theory]
    [InlineData("preview")]
    [InlineData("both")]
    public void A_bundle_carries_the_base_scene_and_prefabs_its_scenes_pull_in(string bundle)
    {
        var folder = Project("""
        { "bundles": [ { "name": "preview", "scenes": ["Preview"] }, { "name": "both", "scenes": ["Track", "Preview"] } ] }
        """);
        // Replaces the scene that Project wrote with one whose objects have ids, which the derived
        // scene needs for its remove and overrides entries.
        File.WriteAllText(Path.Combine(folder, "Scenes", "Track.scene.json"), """
        { "format": 2, "objects": [ { "id": "performer", "name": "Performer" }, { "id": "comet", "name": "Comet" }, { "id": "card", "prefab": "Prefabs/Card.prefab.json" } ] }
        """);
        File.WriteAllText(Path.Combine(folder, "Scenes", "Preview.scene.json"), """
        { "format": 2, "base": "Track", "remove": ["comet"], "overrides": { "card": { "name": "Preview card" } } }
        """);
        Directory.CreateDirectory(Path.Combine(folder, "Prefabs"));
        // Card nests Label, so the packer has to follow references from prefabs as well as from
        // scenes: Preview to Track to Card to Label.
        File.WriteAllText(Path.Combine(folder, "Prefabs", "Card.prefab.json"), """{ "format": 2, "root": { "name": "Card", "children": [ { "id": "label", "prefab": "Prefabs/Label.prefab.json" } ] } }""");
        File.WriteAllText(Path.Combine(folder, "Prefabs", "Label.prefab.json"), """{ "format": 2, "root": { "name": "Label" } }""");
        BundlePacker.Pack(ContentProject.Read(folder), Path.Combine(_root, "storage"), "Android");

        using var test = new TestRuntime();
        test.Runtime.Bundles.LoadFromFile(Path.Combine(_root, "storage", "Android", bundle));
        var load = test.Runtime.Scenes.LoadSceneAsync("Preview");
        // Loading is asynchronous, so the runtime is run until the load is done. Success is
        // checked before the scene is used.
        test.RunUntil(() => load.IsDone);

        Assert.True(load.Succeeded, test.Dump());
        var roots = load.Scene!.GetRootObjects();
        // Track's performer, comet and card become performer and card: comet is removed, and card
        // keeps its place with the overridden name.
        Assert.Equal(new[] { "Performer", "Preview card" }, roots.Select(o => o.Name));
        Assert.Equal("Label", roots[1].Transform.GetChild(0).SceneObject.Name);
    }

    /// <summary>
    /// Each case pairs a bundle list with a fragment of the expected message. The last one is
    /// cut-off JSON, whose error must name the file.
    /// </summary>
    [Theory]
    [InlineData("""{ "bundles": [ { "name": "a", "assets": ["Flags/missing.png"] } ] }""", "does not exist")]
    [InlineData("""{ "bundles": [ { "name": "a", "assets": ["../outside.png"] } ] }""", "lies outside the project")]
    [InlineData("""{ "bundles": [ { "name": "a", "dependencies": ["ghost"] } ] }""", "which is not declared")]
    [InlineData("""{ "bundles": [ { "name": "a" }, { "name": "a" } ] }""", "declared twice")]
    [InlineData("""{ "bundles": [ { "name": "../a" } ] }""", "not a usable bundle name")]
    [InlineData("""{ "bundles": [ { "name": "a", "scenes": ["Nope"] } ] }""", "does not exist")]
    [InlineData("""{ "bundles": [ """, "bundles.json")]
    public void A_broken_project_is_refused_with_a_clear_error(string bundlesJson, string expected)
    {
        var folder = Project(bundlesJson);
        // The refusal comes from Read, before anything is packed.
        var error = Assert.Throws<ContentProjectException>(() => ContentProject.Read(folder));
        Assert.Contains(expected, error.Message);
    }
}
