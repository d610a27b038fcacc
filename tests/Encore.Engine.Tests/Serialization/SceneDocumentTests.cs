/*
 * Loads JSON scene documents through the engine's scene manager and checks the resulting object
 * graph, the errors for broken documents, unloading and cloning. The constructor registers one
 * folder as the source of both scenes and assets, so a test writes its files there and then loads
 * by scene name. Loads and unloads are asynchronous: a test starts an operation and runs the
 * headless host until it is done before it looks at the outcome. Flag, Leg and Wiring receive the
 * values in the JSON, and Wiring's Heard list shows which responses fired and in what order.
 */
using Encore.Engine.Assets;
using Encore.Engine.Logging;
using Encore.Engine.Responses;
using Encore.Engine.Scenes;
using Encore.Engine.Serialization;
using Encore.Engine.Tests.Support;

namespace Encore.Engine.Tests.Serialization;

/// <summary>
/// Other lets one asset point at another, so loading flag.asset.json also has to load
/// other.asset.json.
/// </summary>
public sealed class Flag : SharedAsset
{
    public bool Value;
    public Flag? Other;
}

/// <summary>
/// Neither a component nor an asset, so its values sit inline in the owner's JSON and a clone must
/// build a new Leg instead of sharing the old one.
/// </summary>
[Serializable]
public sealed class Leg
{
    public string Label = "";
    public SceneObject? Target;
}

/// <summary>
/// Field and method names here double as JSON keys and response targets. Renaming one still
/// compiles but breaks the documents below, which spell the names out as strings.
/// </summary>
public sealed class Wiring : Component
{
    public int Count;
    public float Scale;
    public string Title = "";
    public Flag? Shared;
    public SceneObject? Partner;
    /// <summary>
    /// The JSON gives only an object id, and the field's type decides what is stored: "b" becomes
    /// B's Wiring here, its SceneObject in Partner, and in Anchor an id becomes a Transform.
    /// </summary>
    public Wiring? Peer;
    public Transform? Anchor;
    public List<Leg> Legs = new();
    public int[] Numbers = Array.Empty<int>();
    public BoundResponses OnGo = new();
    public BoundResponses<string> OnName = new();
    /// <summary>
    /// Private, yet filled from the "_secret" key because of the attribute.
    /// </summary>
    [Serialized] private string _secret = "";
    /// <summary>
    /// GoodScene has no key for this field, so the load test expects the initial "default" to
    /// remain.
    /// </summary>
    private string _notSerialized = "default";

    public string Secret => _secret;
    public string NotSerialized => _notSerialized;
    /// <summary>
    /// Filled in call order, with a different prefix for each typed method, so a test can see both
    /// which method ran and what argument reached it.
    /// </summary>
    public List<string> Heard = new();

    public void Hear() => Heard.Add("plain");
    public void HearText(string s) => Heard.Add("text:" + s);
    public void HearNumber(int n) => Heard.Add("int:" + n);
}

public class SceneDocumentTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("encore-scenes-").FullName;
    private readonly EngineFixture _f = new();

    /// <summary>
    /// The test framework builds a new instance for each test, so folder and runtime are not shared
    /// between tests. Files are written after the source is registered, some of them by the tests
    /// themselves, so the source has to find files that appear later.
    /// </summary>
    public SceneDocumentTests()
    {
        var source = new FolderSource(_root);
        _f.Runtime.Scenes.AddSource(source);
        _f.Runtime.Assets.AddSource(source);
        Write("Assets/flag.asset.json", """{ "type": "Flag", "fields": { "Value": true, "Other": { "asset": "Assets/other.asset.json" } } }""");
        Write("Assets/other.asset.json", """{ "type": "Flag" }""");
    }

    /// <summary>
    /// The runtime goes first, so that it is finished with the folder before the folder is deleted.
    /// </summary>
    public void Dispose()
    {
        _f.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Creates the parent folders first, because File.WriteAllText does not create them and would
    /// throw.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Returns a finished operation whether the load succeeded or failed; callers that care must
    /// check Succeeded. A RunUntil that reports the condition was not met fails the test here.
    /// </summary>
    private SceneOperation Load(string name)
    {
        var op = _f.Runtime.Scenes.LoadSceneAsync(name);
        Assert.True(_f.Host.RunUntil(() => op.IsDone));
        return op;
    }

    /// <summary>
    /// Object "a" refers to "b", which comes later in the document, so references can only be
    /// resolved once the objects exist. B's Wiring has no id and is reached through its object's id
    /// plus the component type.
    /// </summary>
    private const string GoodScene = """
    {
      "objects": [
        { "id": "a", "name": "A", "tag": "Player", "transform": { "position": [1, 2, 3], "scale": [2, 2, 2] },
          "components": [
            { "id": "wa", "type": "Wiring", "fields": {
                "Count": 3, "Scale": 1.5, "Title": "héllo", "_secret": "s",
                "Shared": { "asset": "Assets/flag.asset.json" },
                "Partner": { "ref": "b" }, "Peer": { "ref": "b" }, "Anchor": { "ref": "child" },
                "Legs": [ { "Label": "one", "Target": { "ref": "child" } } ],
                "Numbers": [4, 5],
                "OnGo": [
                  { "target": "b", "component": "Wiring", "method": "Hear" },
                  { "target": "b", "component": "Wiring", "method": "HearNumber", "argument": { "int": 7 } },
                  { "target": "child", "method": "SetActive", "argument": { "bool": false } }
                ],
                "OnName": [ { "target": "b", "component": "Wiring", "method": "HearText" } ]
            } }
          ],
          "children": [ { "id": "child", "name": "Child" } ] },
        { "id": "b", "name": "B", "active": false, "components": [ { "type": "Wiring", "enabled": false } ] }
      ]
    }
    """;

    [Fact]
    public void A_document_loads_with_fields_references_assets_and_responses()
    {
        Write("Scenes/Good.scene.json", GoodScene);
        var completed = 0;
        var op = _f.Runtime.Scenes.LoadSceneAsync("Good", _ => completed++);
        // Starting a load must not finish it; the work needs the host to run.
        Assert.False(op.IsDone);
        Assert.True(_f.Host.RunUntil(() => op.IsDone));
        Assert.True(op.Succeeded);
        Assert.Equal(1, completed);

        var scene = _f.Runtime.Scenes.GetSceneByName("Good")!;
        // Index 0 belongs to the empty "Test" scene that the fixture creates first.
        Assert.Same(scene, _f.Runtime.Scenes.GetSceneAt(1));
        Assert.Equal(new[] { "A", "B" }, scene.GetRootObjects().Select(o => o.Name));
        var a = _f.Runtime.Scenes.FindWithTag("Player")!;
        var b = scene.GetRootObjects()[1];
        var wa = a.GetComponent<Wiring>()!;
        var wb = b.GetComponent<Wiring>()!;

        Assert.Equal((3, 1.5f, "héllo", "s", "default"), (wa.Count, wa.Scale, wa.Title, wa.Secret, wa.NotSerialized));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.Transform.Position);
        Assert.Same(b, wa.Partner);
        Assert.Same(wb, wa.Peer);
        Assert.Same(a.Transform.GetChild(0), wa.Anchor);
        Assert.Same(a.Transform.GetChild(0).SceneObject, wa.Legs.Single().Target);
        Assert.Equal(new[] { 4, 5 }, wa.Numbers);
        Assert.True(wa.Shared!.Value);
        // The same instance must come back, which shows that scene fields and direct loads share
        // one loaded asset per path.
        Assert.Same(wa.Shared, _f.Runtime.Assets.Load<Flag>("Assets/flag.asset.json"));
        Assert.Same(wa.Shared.Other, _f.Runtime.Assets.Load<Flag>("Assets/other.asset.json"));
        Assert.False(b.ActiveSelf);
        Assert.False(wb.Enabled);

        // OnGo calls Hear, HearNumber(7) and the child's SetActive(false); OnName has no argument
        // in the JSON and passes on its own "x". B is inactive and its Wiring disabled, yet the
        // calls must still reach it.
        wa.OnGo.Invoke();
        wa.OnName.Invoke("x");
        Assert.Equal(new[] { "plain", "int:7", "text:x" }, wb.Heard);
        Assert.False(a.Transform.GetChild(0).SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Each row holds a document, the path the error must contain and the problem it must state.
    /// Each has a root object named "A", which the test later looks for to prove nothing was left
    /// behind. Malformed JSON has no element to point at, so its row expects "$" and a line
    /// position.
    /// </summary>
    public static TheoryData<string, string, string> BrokenDocuments => new()
    {
        { """{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""", "$.objects[0].components[0].type", "unknown type 'NoSuchThing'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Wiring", "fields": { "Nope": 1 } } ] } ] }""", "$.objects[0].components[0].fields.Nope", "unknown field 'Nope'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Wiring", "fields": { "Partner": { "ref": "ghost" } } } ] } ] }""", "$.objects[0].components[0].fields.Partner", "no object or component with id 'ghost'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Wiring", "fields": { "Shared": { "asset": "Assets/missing.asset.json" } } } ] } ] }""", "$.objects[0].components[0].fields.Shared", "no such asset" },
        { """{ "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Wiring", "fields": { "Count": "three" } } ] } ] } ] }""", "$.objects[0].children[0].components[0].fields.Count", "expected Number" },
        { """{ "objects": [ { "id": "a", "name": "A", "components": [ { "type": "Wiring", "fields": { "OnGo": [ { "target": "a", "component": "Wiring", "method": "Vanish" } ] } } ] } ] }""", "$.objects[0].components[0].fields.OnGo[0].method", "no public method 'Vanish'" },
        { """{ "objects": [ { "name": "A", "colour": "red" } ] }""", "$.objects[0].colour", "unknown key 'colour'" },
        { """{ "objects": [ { "name": "A" }, ] ,,}""", "$ (line", "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void A_broken_document_fails_naming_file_and_path_and_leaves_nothing(string document, string path, string problem)
    {
        Write("Scenes/Broken.scene.json", document);
        // The fixture's own scene is already counted, so the test compares with this figure and
        // not with zero.
        var before = _f.Runtime.Scenes.SceneCount;
        var op = Load("Broken");

        Assert.False(op.Succeeded);
        Assert.Null(op.Scene);
        // Exactly one error is allowed, so a single mistake that sets off follow-up messages also
        // fails.
        var error = Assert.Single(_f.Captured.Messages(LogLevel.Error));
        Assert.Contains(Path.Combine(_root, "Scenes", "Broken.scene.json"), error);
        Assert.Contains(path, error);
        Assert.Contains(problem, error);
        Assert.Equal(before, _f.Runtime.Scenes.SceneCount);
        Assert.Null(_f.Runtime.Scenes.Find("A"));
        Assert.False(_f.Runtime.Assets.IsLoaded("Assets/missing.asset.json"));
    }

    /// <summary>
    /// A missing scene must end as a finished, unsuccessful operation with the quoted name in the
    /// log, not as an exception from the load call.
    /// </summary>
    [Fact]
    public void A_scene_that_no_source_holds_fails_with_an_error()
    {
        var op = Load("Nowhere");
        Assert.False(op.Succeeded);
        Assert.Contains(_f.Captured.Messages(LogLevel.Error), m => m.Contains("'Nowhere'"));
    }

    [Fact]
    public void Unload_destroys_objects_notifies_and_completes()
    {
        Write("Scenes/Good.scene.json", GoodScene);
        Load("Good");
        var unloaded = new List<string>();
        _f.Runtime.Scenes.SceneUnloaded += s => unloaded.Add(s.Name);
        // Taken before the unload so that IsDestroyed can be read from the held reference
        // afterwards.
        var a = _f.Runtime.Scenes.Find("A")!;

        var op = _f.Runtime.Scenes.UnloadSceneAsync("Good");
        Assert.True(_f.Host.RunUntil(() => op.IsDone));
        Assert.Equal(new[] { "Good" }, unloaded);
        Assert.True(a.IsDestroyed);
        Assert.Null(_f.Runtime.Scenes.GetSceneByName("Good"));
    }

    /// <summary>
    /// References to things inside the cloned hierarchy must move to the copy, as Anchor and the
    /// Leg's Target do. References to things outside it, such as Partner and the Shared asset, must
    /// stay as they were.
    /// </summary>
    [Fact]
    public void A_clone_copies_children_and_components_with_inner_references_pointing_into_the_copy()
    {
        Write("Scenes/Good.scene.json", GoodScene);
        Load("Good");
        var a = _f.Runtime.Scenes.Find("A")!;
        var original = a.GetComponent<Wiring>()!;

        var copy = a.Clone();
        var copied = copy.GetComponent<Wiring>()!;

        Assert.NotSame(original, copied);
        Assert.Equal("A", copy.Name);
        Assert.Same(copy.Transform.GetChild(0), copied.Anchor);
        Assert.Same(copy.Transform.GetChild(0).SceneObject, copied.Legs[0].Target);
        Assert.NotSame(original.Legs[0], copied.Legs[0]);
        Assert.Same(original.Partner, copied.Partner);
        Assert.Same(original.Shared, copied.Shared);
        Assert.Equal("s", copied.Secret);
        Assert.Equal(3, copied.Count);
        // A, B and the copy: the clone becomes a root object in the same scene.
        Assert.Equal(3, copy.Scene!.GetRootObjects().Length);

        // Response targets follow the same rule, so the copy's SetActive(false) must switch off
        // its own child and leave the original's active.
        copied.OnGo.Invoke();
        Assert.False(copy.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.True(a.Transform.GetChild(0).SceneObject.ActiveSelf);
    }
}
