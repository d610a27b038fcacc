/*
 * Loads scenes made from prefabs and from base scenes out of JSON files in a temporary folder,
 * then checks the resulting objects or the single logged error. The constructor registers that
 * folder as a source of both scenes and assets and writes a card prefab and a flag asset that the
 * tests share. A test then adds its own files with Write and calls Load, which runs the host until
 * the load has ended. xUnit creates a new instance of the class for each test case, so neither the
 * folder nor the engine carries over between cases.
 */
using Encore.Engine.Assets;
using Encore.Engine.Logging;
using Encore.Engine.Scenes;
using Encore.Engine.Tests.Support;

namespace Encore.Engine.Tests.Serialization;

public class PrefabDocumentTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("encore-prefabs-").FullName;
    private readonly EngineFixture _f = new();

    // A card: its root wires to its own title; the title's partner is left for the instance to set.
    private const string Card = """
    { "format": 2, "root": {
        "id": "card", "name": "Card",
        "components": [ { "id": "wiring", "type": "Wiring", "fields": { "Title": "card", "Peer": { "ref": "titleWiring" },
            "OnGo": [ { "target": "title", "method": "SetActive", "argument": { "bool": false } } ] } } ],
        "children": [
          { "id": "title", "name": "Title", "transform": { "position": [0, 1, 0] },
            "components": [ { "id": "titleWiring", "type": "Wiring", "fields": { "Title": "Untitled", "Count": 1, "Shared": { "asset": "Assets/missing.asset.json" } } } ] }
        ] } }
    """;

    public PrefabDocumentTests()
    {
        // One source serves both registries, so scene, prefab and asset paths in the documents are
        // all relative to the same root.
        var source = new FolderSource(_root);
        _f.Runtime.Scenes.AddSource(source);
        _f.Runtime.Assets.AddSource(source);
        // The title wiring of the card points at Assets/missing.asset.json, which is not written
        // anywhere. An instance therefore loads only when it overrides Shared, with another asset
        // or with null; one broken-document row uses the prefab without that override to provoke
        // the error.
        Write("Prefabs/Card.prefab.json", Card);
        Write("Assets/flag.asset.json", """{ "format": 2, "type": "Flag" }""");
    }

    public void Dispose()
    {
        // The engine goes first, so it is no longer using the folder when the folder is deleted.
        _f.Dispose();
        Directory.Delete(_root, true);
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        // The relative path may name a subfolder that does not exist yet. CreateDirectory does
        // nothing when the folder is already there, so several files can go to the same one.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Takes the bare scene name: "Deck" is read from Scenes/Deck.scene.json. A failed load also
    /// ends the operation, so the wait succeeds for broken documents too and the result is then
    /// null.
    /// </summary>
    private Scene? Load(string name)
    {
        var op = _f.Runtime.Scenes.LoadSceneAsync(name);
        Assert.True(_f.Host.RunUntil(() => op.IsDone));
        return op.Scene;
    }

    [Fact]
    public void Instances_of_a_prefab_are_separate_copies_with_their_own_overrides()
    {
        // The board refers to "left/title", the id of an instance followed by an id inside its
        // prefab. That instance is declared after the board, so the reference can be resolved only
        // when the later objects are known too.
        Write("Scenes/Deck.scene.json", """
        { "format": 2, "name": "Deck", "objects": [
            { "id": "board", "name": "Board", "components": [ { "type": "Wiring", "fields": { "Partner": { "ref": "left/title" } } } ] },
            { "id": "left", "prefab": "Prefabs/Card.prefab.json", "name": "Left card", "transform": { "position": [-2, 0, 0] },
              "overrides": {
                "title": { "active": false, "transform": { "scale": [2, 2, 2] } },
                "titleWiring": { "fields": { "Title": "Left", "Partner": { "ref": "board" }, "Shared": { "asset": "Assets/flag.asset.json" } } } } },
            { "id": "right", "prefab": "Prefabs/Card.prefab.json",
              "overrides": { "titleWiring": { "enabled": false, "fields": { "Shared": null } } } }
        ] }
        """);
        var scene = Load("Deck")!;

        var roots = scene.GetRootObjects();
        // Only the left instance overrides the name; the right one keeps the name of the prefab's
        // root.
        Assert.Equal(new[] { "Board", "Left card", "Card" }, roots.Select(o => o.Name));
        var (board, left, right) = (roots[0], roots[1], roots[2]);
        var leftTitle = left.Transform.GetChild(0).SceneObject;
        var rightTitle = right.Transform.GetChild(0).SceneObject;

        Assert.Equal(new System.Numerics.Vector3(-2, 0, 0), left.Transform.LocalPosition);
        Assert.False(leftTitle.ActiveSelf);
        Assert.True(rightTitle.ActiveSelf);
        // The override set scale only: the prefab's position stays.
        Assert.Equal((new System.Numerics.Vector3(0, 1, 0), new System.Numerics.Vector3(2, 2, 2)), (leftTitle.Transform.LocalPosition, leftTitle.Transform.LocalScale));

        var leftWiring = leftTitle.GetComponent<Wiring>()!;
        var rightWiring = rightTitle.GetComponent<Wiring>()!;
        // Fields are merged one by one: Title comes from the override while Count keeps the 1
        // written in the prefab.
        Assert.Equal(("Left", 1, true), (leftWiring.Title, leftWiring.Count, leftWiring.Enabled));
        Assert.Equal(("Untitled", 1, false), (rightWiring.Title, rightWiring.Count, rightWiring.Enabled));
        Assert.Same(board, leftWiring.Partner);
        // Sameness, not equality, is checked: a reference in a document and a direct load by path
        // must yield one shared asset object.
        Assert.Same(_f.Runtime.Assets.Load<Flag>("Assets/flag.asset.json"), leftWiring.Shared);
        // An override of null clears the field and also keeps the prefab's missing asset from
        // being read, otherwise this scene would not have loaded.
        Assert.Null(rightWiring.Shared);
        Assert.Same(leftTitle, board.GetComponent<Wiring>()!.Partner);

        // References inside a prefab stay inside their own instance.
        Assert.Same(leftWiring, left.GetComponent<Wiring>()!.Peer);
        Assert.Same(rightWiring, right.GetComponent<Wiring>()!.Peer);
        // The prefab's event targets its own "title" with SetActive(false), so invoking it on the
        // right card must hide the title of the right card, which was active until now.
        right.GetComponent<Wiring>()!.OnGo.Invoke();
        Assert.False(rightTitle.ActiveSelf);
        Assert.False(leftTitle.ActiveSelf);
    }

    [Fact]
    public void A_scene_with_a_base_is_the_base_scene_with_its_overrides_and_removals()
    {
        Write("Scenes/Track.scene.json", """
        { "format": 2, "name": "Track", "objects": [
            { "id": "performer", "name": "Performer", "components": [ { "id": "player", "type": "Wiring", "fields": { "Title": "track.4ds", "Partner": { "ref": "comet" } } } ] },
            { "id": "comet", "name": "Comet" },
            { "id": "card", "prefab": "Prefabs/Card.prefab.json", "overrides": { "titleWiring": { "fields": { "Shared": null } } } }
        ] }
        """);
        // "base" takes a scene name in the same form as the loader does. The player's Partner
        // refers to "comet", which this scene removes, so the override also sets Partner to null
        // and leaves no reference to a missing object. The key "card" addresses the prefab
        // instance as a whole and renames its root.
        Write("Scenes/Preview.scene.json", """
        { "format": 2, "name": "Preview", "base": "Track",
          "overrides": { "player": { "fields": { "Title": "preview.4ds", "Partner": null } }, "card": { "name": "Preview card" } },
          "remove": ["comet"],
          "objects": [ { "name": "Extra" } ] }
        """);
        var scene = Load("Preview")!;

        Assert.Equal("Preview", scene.Name);
        // What is left of the base comes first, in its own order, followed by the objects the
        // scene adds itself.
        Assert.Equal(new[] { "Performer", "Preview card", "Extra" }, scene.GetRootObjects().Select(o => o.Name));
        var player = scene.GetRootObjects()[0].GetComponent<Wiring>()!;
        Assert.Equal("preview.4ds", player.Title);
        Assert.Null(player.Partner);
        // Loading the base afterwards shows that the derived scene changed only its own copy.
        Assert.Equal("track.4ds", Load("Track")!.GetRootObjects()[0].GetComponent<Wiring>()!.Title);
    }

    /// <summary>
    /// The columns are the scene document, the file the error must name, the JSON path within that
    /// file, and a part of the message. Rows without "format" are read as version 1. The row with
    /// the id "a/b" states format 2 on purpose: as version 1 its slash would be renamed and the
    /// scene would load. In the row with "ref": "title", the override is written in the scene,
    /// where an id inside the prefab needs the instance in front, as in "x/title".
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenDocuments => new()
    {
        // The file named is where the fault is written.
        { """{ "objects": [ { "id": "x", "prefab": "Prefabs/Gone.prefab.json" } ] }""", "Scenes/Broken.scene.json", "$.objects[0].prefab", "no prefab 'Prefabs/Gone.prefab.json'" },
        { """{ "objects": [ { "id": "x", "prefab": "Prefabs/Card.prefab.json", "overrides": { "titel": { "active": false } } } ] }""", "Scenes/Broken.scene.json", "$.objects[0].overrides.titel", "has no object or component with id 'titel'" },
        { """{ "objects": [ { "id": "x", "prefab": "Prefabs/Card.prefab.json", "overrides": { "titleWiring": { "fields": { "Titel": "a" } } } } ] }""", "Scenes/Broken.scene.json", "$.objects[0].overrides.titleWiring.fields.Titel", "unknown field 'Titel'" },
        { """{ "objects": [ { "id": "x", "prefab": "Prefabs/Card.prefab.json", "overrides": { "title": { "colour": "red" } } } ] }""", "Scenes/Broken.scene.json", "$.objects[0].overrides.title.colour", "unknown key 'colour'" },
        { """{ "objects": [ { "id": "x", "prefab": "Prefabs/Card.prefab.json", "remove": ["ghost"] } ] }""", "Scenes/Broken.scene.json", "$.objects[0].remove[0]", "has no object with id 'ghost'" },
        { """{ "objects": [ { "prefab": "Prefabs/Card.prefab.json" } ] }""", "Scenes/Broken.scene.json", "$.objects[0]", "needs an \"id\"" },
        { """{ "objects": [ { "id": "x", "prefab": "Prefabs/Card.prefab.json", "overrides": { "titleWiring": { "fields": { "Partner": { "ref": "title" } } } } } ] }""", "Scenes/Broken.scene.json", "$.objects[0].overrides.titleWiring.fields.Partner", "no object or component with id 'title'" },
        // Without the override the prefab's own asset reference is read, and it is missing: the error names the prefab.
        { """{ "objects": [ { "id": "x", "prefab": "Prefabs/Card.prefab.json" } ] }""", "Prefabs/Card.prefab.json", "$.root.children[0].components[0].fields.Shared", "no such asset" },
        { """{ "objects": [ { "id": "x", "prefab": "Prefabs/Loop.prefab.json" } ] }""", "Prefabs/Loop.prefab.json", "$.root.children[0].prefab", "contains itself" },
        { """{ "base": "Nowhere" }""", "Scenes/Broken.scene.json", "$.base", "no scene 'Scenes/Nowhere.scene.json'" },
        { """{ "base": "Card", "overrides": { "nobody": { "active": false } } }""", "Scenes/Broken.scene.json", "$.overrides.nobody", "has no object or component with id 'nobody'" },
        { """{ "objects": [], "remove": ["a"] }""", "Scenes/Broken.scene.json", "$", "need a \"base\"" },
        { """{ "format": 2, "objects": [ { "id": "a/b", "name": "A" } ] }""", "Scenes/Broken.scene.json", "$.objects[0].id", "contains a '/'" },
        { """{ "format": 3, "objects": [] }""", "Scenes/Broken.scene.json", "$.format", "format 3 is newer than this build reads (2)" },
        { """{ "format": "two", "objects": [] }""", "Scenes/Broken.scene.json", "$.format", "whole number" },
        { """{ "objects": [ { "id": "x", "prefab": "Prefabs/Future.prefab.json" } ] }""", "Prefabs/Future.prefab.json", "$.format", "format 9 is newer" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Wiring", "fields": { "Shared": { "asset": "Assets/future.asset.json" } } } ] } ] }""", "Assets/future.asset.json", "$.format", "format 9 is newer" },
    };

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void A_broken_instance_fails_naming_file_and_path_and_leaves_nothing(string document, string file, string path, string problem)
    {
        // Serves as the base for the row that names "Card". It and the next three files are
        // written for every row, though a row uses at most one of them.
        Write("Scenes/Card.scene.json", """{ "objects": [ { "id": "a", "name": "A" } ] }""");
        Write("Prefabs/Loop.prefab.json", """{ "root": { "name": "Loop", "children": [ { "id": "again", "prefab": "Prefabs/Loop.prefab.json" } ] } }""");
        Write("Prefabs/Future.prefab.json", """{ "format": 9, "root": { "name": "Future" } }""");
        Write("Assets/future.asset.json", """{ "format": 9, "type": "Flag" }""");
        Write("Scenes/Broken.scene.json", document);
        // Taken before the load, so the comparison below shows that a failed load adds no scene,
        // not even a partly built one.
        var before = _f.Runtime.Scenes.SceneCount;

        Assert.Null(Load("Broken"));
        // Exactly one error is expected: a fault must not set off further messages from the steps
        // after it.
        var error = Assert.Single(_f.Captured.Messages(LogLevel.Error));
        // The temporary folder can stand before the file name, followed either by a directory
        // separator or by a colon. Both forms are stripped so that a row can state the relative
        // path alone.
        Assert.Contains($"{file} at {path}", error.Replace(_root + Path.DirectorySeparatorChar, "").Replace(_root + ":", ""));
        Assert.Contains(problem, error);
        Assert.Equal(before, _f.Runtime.Scenes.SceneCount);
        // A base scene is read only as material for the derived one and must not show up as a
        // loaded scene itself.
        Assert.Null(_f.Runtime.Scenes.Find("Card"));
    }

    /// <summary>
    /// The first case leaves the key out and the second writes it; both mean version 1, for the
    /// scene and for the asset it refers to.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\"format\": 1,")]
    public void A_document_of_format_1_is_read_as_the_current_format(string format)
    {
        // With two dollar signs only doubled braces mark an inserted value, so the single braces
        // of the JSON stay literal.
        Write("Assets/old.asset.json", $$"""{ {{format}} "type": "Flag", "fields": { "Value": true } }""");
        Write("Scenes/Old.scene.json", $$"""
        { {{format}} "objects": [ { "name": "A", "components": [ { "type": "Wiring", "fields": { "Shared": { "asset": "Assets/old.asset.json" } } } ] } ] }
        """);
        var scene = Load("Old")!;
        // The flag is true only if the fields of the old asset survived the migration, not merely
        // its type.
        Assert.True(scene.GetRootObjects().Single().GetComponent<Wiring>()!.Shared!.Value);
    }
}
