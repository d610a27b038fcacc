/*
 * Tests how the language setting selects a JSON string table and how scenes and code read texts
 * from it. The constructor fills a temporary folder with two tables and two scenes, and each test
 * builds a runtime that uses this folder as both scene and asset source. Failures are checked by
 * message, because the author of a scene or table needs the file and the key to find the mistake.
 * Dispose closes the runtimes before the folder goes.
 */
using Encore.Engine.Assets;
using Encore.Engine;
using Encore.Engine.Configuration;
using Encore.Engine.Localization;
using Encore.Engine.Scenes;
using Encore.Engine.Serialization;
using Encore.Engine.UI.Graphics;
using Encore.TestKit;

namespace Encore.Engine.Tests.Localization;

public sealed class StringTableTests : IDisposable
{
    private readonly TempFolder _root = new("encore-strings-");
    /// <summary>
    /// Each runtime made by the helper is kept here so that Dispose can end it, even when a test
    /// fails halfway.
    /// </summary>
    private readonly List<TestRuntime> _runtimes = new();

    public StringTableTests()
    {
        Write("Strings/nl.json", """{ "title": "Het album", "size": "VOLLEDIG ({0} MB)" }""");
        Write("Strings/en.json", """{ "title": "The album", "size": "FULL ({0} MB)" }""");
        Write("Scenes/Labelled.scene.json", """
            { "objects": [ { "name": "Canvas", "children": [
                { "name": "Title", "components": [ { "type": "UiRect" }, { "type": "Text", "fields": { "key": "title" } } ] } ] } ] }
            """);
        Write("Scenes/Unknown.scene.json", """
            { "objects": [ { "name": "Canvas", "children": [
                { "name": "Title", "components": [ { "type": "UiRect" }, { "type": "Text", "fields": { "key": "nowhere" } } ] } ] } ] }
            """);
    }

    public void Dispose()
    {
        // The runtimes go first, since they read from the folder deleted next.
        foreach (var runtime in _runtimes) runtime.Dispose();
        _root.Dispose();
    }

    /// <summary>
    /// Null leaves the setting untouched, which shows that Dutch is the default. The number 55
    /// fills the {0} of the table's text.
    /// </summary>
    [Theory]
    [InlineData(null, "Het album", "VOLLEDIG (55 MB)")]
    [InlineData("en", "The album", "FULL (55 MB)")]
    public void The_language_setting_picks_the_table_that_scenes_and_code_read(string? language, string title, string size)
    {
        var runtime = Runtime(language);
        var op = runtime.Runtime.Scenes.LoadSceneAsync("Labelled");
        Assert.True(runtime.Host.RunUntil(() => op.IsDone));

        Assert.True(op.Succeeded, op.Error);
        Assert.Equal(title, runtime.Runtime.Scenes.Find("Title")!.GetComponent<Text>()!.text);
        Assert.Equal(size, runtime.Runtime.Strings.Format("size", 55));
    }

    [Fact]
    public void A_scene_naming_a_key_the_table_lacks_does_not_load_and_the_error_names_the_key_the_table_and_the_scene()
    {
        var runtime = Runtime(null);
        var op = runtime.Runtime.Scenes.LoadSceneAsync("Unknown");
        Assert.True(runtime.Host.RunUntil(() => op.IsDone));

        // The missing key must fail the whole load: the error gives the object's path as well as
        // the table, and no half-built Title may remain in the scene.
        Assert.False(op.Succeeded);
        Assert.Contains("Unknown.scene.json at object 'Canvas/Title'", op.Error);
        Assert.Contains($"{_root.Path}/Strings/nl.json has no text for the key \"nowhere\"", op.Error);
        Assert.Null(runtime.Runtime.Scenes.Find("Title"));
    }

    [Fact]
    public void Code_asking_for_a_missing_key_gets_an_error_naming_it_and_the_file()
    {
        // Assert.Throws accepts only this exact type, so a failure of another kind while building
        // the runtime would not pass.
        var missing = Assert.Throws<MissingTextException>(() => Runtime("en").Runtime.Strings["nowhere"]);
        Assert.Equal($"{_root.Path}/Strings/en.json has no text for the key \"nowhere\"", missing.Message);
    }

    [Theory]
    [InlineData("""["a"]""", "a string table is an object")]
    [InlineData("""{ "a": 1 }""", "$.a: expected a text")]
    [InlineData("""{ "a": "x", "a": "y" }""", "the key \"a\" is there twice")]
    [InlineData("""{ "a": """, "malformed JSON")]
    public void A_broken_table_is_an_error_naming_its_file(string json, string problem)
    {
        // Written before the runtime is built. The cases cover a wrong root, a value that is not a
        // text, a repeated key and JSON that is cut off.
        Write("Strings/fr.json", json);
        var broken = Assert.Throws<DocumentException>(() => Runtime("fr").Runtime.Strings);
        Assert.Contains("Strings/fr.json", broken.Message);
        Assert.Contains(problem, broken.Message);
    }

    [Fact]
    public void A_language_without_a_table_is_an_error_naming_the_file_it_looked_for()
    {
        var none = Assert.Throws<DocumentException>(() => Runtime("de").Runtime.Strings);
        Assert.Contains("Strings/de.json", none.Message);
        Assert.Contains("no string table for the language \"de\"", none.Message);
    }

    [Theory]
    [InlineData("nl", true)]
    [InlineData("en", true)]
    [InlineData("../x", false)]
    [InlineData("NL", false)]
    [InlineData("", false)]
    public void The_language_setting_is_a_lowercase_code_since_it_names_a_file(string value, bool usable)
    {
        var settings = new Settings(EngineSettings.Catalog);
        settings.Set(LocalizationSettings.Language, value);
        // Usable means that no complaint names this setting; complaints about other settings do
        // not count. The value becomes part of a file name, so "../x" must be refused for leaving
        // the folder and "NL" for its case.
        Assert.Equal(usable, !settings.FindUnusable().Any(m => m.Contains(LocalizationSettings.Language)));
    }

    private TestRuntime Runtime(string? language)
    {
        // The language goes in through the callback that configures the settings, while the
        // sources are added after construction. The table can therefore only be found once the
        // runtime exists, which is why table errors surface when Strings is used.
        var runtime = new TestRuntime((settings, _) =>
        {
            if (language is not null) settings.Set(LocalizationSettings.Language, language);
        });
        // One source serves both lists: scenes are found through the first and string tables
        // through the second.
        var source = new FolderSource(_root.Path);
        runtime.Runtime.Scenes.AddSource(source);
        runtime.Runtime.Assets.AddSource(source);
        _runtimes.Add(runtime);
        return runtime;
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root.Path, relative);
        // The relative path includes a subfolder that may not exist yet; creating one that does is
        // harmless.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
