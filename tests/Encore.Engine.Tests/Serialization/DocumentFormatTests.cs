/*
 * Pins how DocumentFormat brings a JSON document of an older format up to the one the engine
 * reads. Most tests call Migrate on a parsed root element and check the returned element or the
 * exception; the last one goes the whole way, from a scene file in a temporary folder through the
 * scene loader to a live object reference. A document with no "format" key counts as version 1,
 * and several rows rely on that.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Encore.Engine.Assets;
using Encore.Engine.Logging;
using Encore.Engine.Scenes;
using Encore.Engine.Serialization;
using Encore.Engine.Tests.Support;
using Encore.TestKit;

namespace Encore.Engine.Tests.Serialization;

public class DocumentFormatTests
{
    /// <summary>
    /// One step leads from a version to the next, so going from 1 to Current takes Current - 1 of
    /// them; for format 2 that is a single step. Raising Current without adding its step fails
    /// here.
    /// </summary>
    [Fact]
    public void Every_older_version_has_one_step_to_the_next()
    {
        var steps = DocumentFormat.Steps.Count;
        Assert.True(steps == DocumentFormat.Current - 1, $"{steps} migration steps for format {DocumentFormat.Current}");
    }

    // A version-1 document and the version-2 document it becomes.
    public static TheoryData<string, string> Migrations => new()
    {
        // Only the version is added.
        { """{ "name": "A", "objects": [ { "id": "a", "name": "A" } ] }""",
          """{ "format": 2, "name": "A", "objects": [ { "id": "a", "name": "A" } ] }""" },
        { """{ "format": 1, "type": "Flag", "fields": { "Value": true } }""",
          """{ "format": 2, "type": "Flag", "fields": { "Value": true } }""" },
        // A "/" in an id is renamed where it is declared and where it is referenced, by ref and as a call's target.
        { """{ "objects": [ { "id": "menu/panel", "name": "P", "children": [ { "id": "menu/title", "name": "T", "components": [ { "id": "w/1", "type": "Wiring", "fields": { "Partner": { "ref": "menu/panel" }, "Peer": { "ref": "w/1" }, "OnGo": [ { "target": "menu/title", "method": "SetActive", "argument": { "ref": "menu/panel" } } ] } } ] } ] } ] }""",
          """{ "format": 2, "objects": [ { "id": "menu.panel", "name": "P", "children": [ { "id": "menu.title", "name": "T", "components": [ { "id": "w.1", "type": "Wiring", "fields": { "Partner": { "ref": "menu.panel" }, "Peer": { "ref": "w.1" }, "OnGo": [ { "target": "menu.title", "method": "SetActive", "argument": { "ref": "menu.panel" } } ] } } ] } ] } ] }""" },
        // The new name does not take one already declared; a record's own "id" field and plain strings stay.
        { """{ "objects": [ { "id": "a/b", "name": "A" }, { "id": "a.b", "name": "B", "components": [ { "type": "Wiring", "fields": { "Title": "a/b", "Legs": [ { "id": "a/b" } ], "Partner": { "ref": "a/b" } } } ] } ] }""",
          """{ "format": 2, "objects": [ { "id": "a.b~2", "name": "A" }, { "id": "a.b", "name": "B", "components": [ { "type": "Wiring", "fields": { "Title": "a/b", "Legs": [ { "id": "a/b" } ], "Partner": { "ref": "a.b~2" } } } ] } ] }""" },
    };

    [Theory]
    [MemberData(nameof(Migrations))]
    public void A_version_1_document_migrates_to_its_version_2_form(string version1, string version2)
    {
        // A JsonDocument owns the memory its elements read from, so it has to stay open until the
        // migrated element has been turned into text.
        using var old = JsonDocument.Parse(version1);
        var migrated = DocumentFormat.Migrate("old.json", old.RootElement);
        // Comparing parsed trees ignores spacing and the order of keys, while the order of array
        // items still counts. The second argument prints the real result when the comparison
        // fails.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(version2), JsonNode.Parse(migrated.GetRawText())), migrated.GetRawText());
    }

    [Fact]
    public void A_current_document_is_read_as_it_is()
    {
        using var current = JsonDocument.Parse("""{ "format": 2, "objects": [ { "id": "x", "prefab": "P.prefab.json" } ] }""");
        // Raw text is compared here, which is stricter than comparing trees: even the spacing of a
        // current document must come through unchanged.
        Assert.Equal(current.RootElement.GetRawText(), DocumentFormat.Migrate("new.json", current.RootElement).GetRawText());
    }

    /// <summary>
    /// A version above the current one is told both numbers, while zero and a fraction share one
    /// message, because neither is a whole number from 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "format": 3 }""", "format 3 is newer than this build reads (2)")]
    [InlineData("""{ "format": 0 }""", "whole number from 1")]
    [InlineData("""{ "format": 1.5 }""", "whole number from 1")]
    public void A_version_the_build_cannot_read_is_refused_naming_the_file_and_the_versions(string document, string problem)
    {
        using var parsed = JsonDocument.Parse(document);
        var error = Assert.Throws<DocumentException>(() => DocumentFormat.Migrate("Scenes/Future.scene.json", parsed.RootElement));
        Assert.Contains("Scenes/Future.scene.json at $.format", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void A_version_1_scene_whose_ids_hold_a_slash_loads_with_its_references()
    {
        using var folder = new TempFolder("encore-format-");
        using var f = new EngineFixture();
        f.Runtime.Scenes.AddSource(new FolderSource(folder.Path));
        Directory.CreateDirectory(folder.File("Scenes"));
        // With no "format" key the file is read as version 1, so the slash in the id is renamed;
        // in a document marked format 2 the same id would be refused.
        File.WriteAllText(folder.File("Scenes/Old.scene.json"), """
        { "objects": [ { "id": "menu/panel", "name": "Panel" },
                       { "name": "Wired", "components": [ { "type": "Wiring", "fields": { "Partner": { "ref": "menu/panel" } } } ] } ] }
        """);
        var op = f.Runtime.Scenes.LoadSceneAsync("Old");
        // The load makes progress as the host runs, so the test has to drive the host until the
        // operation reports that it is done.
        Assert.True(f.Host.RunUntil(() => op.IsDone));
        // Checked before the scene is used, so a failed load shows its logged message instead of a
        // null reference.
        Assert.Empty(f.Captured.Messages(LogLevel.Error));
        var roots = op.Scene!.GetRootObjects();
        // Roots keep the order of the document: the panel is first, the object wired to it second.
        Assert.Same(roots[0], roots[1].GetComponent<Wiring>()!.Partner);
    }
}
