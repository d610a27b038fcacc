/*
 * Checks the Dutch and English string tables against each other and against the keys and texts
 * held by scene files and C# sources. SceneTexts parses the JSON below SceneFolders and lets the
 * recursive TextsIn pick out label fields, while CodeKeys searches source text with a regular
 * expression. Both pair a find with its location, so a failure tells where to look. Table reads
 * its file again on every call, so the tests share no changing state.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Encore.App.Tests.Sequences;

namespace Encore.App.Tests.Strings;

/// <summary>The app's string tables against every scene of the shipped data and the content project, and the code.</summary>
public sealed partial class StringTablesTests
{
    /// <summary>
    /// Climbs three levels from the shipped data, so moving that folder to another depth breaks the
    /// content project paths and the source scan.
    /// </summary>
    private static readonly string Repository = Path.GetFullPath(Path.Combine(SequenceFixture.ShippedData, "..", "..", ".."));

    private static readonly string[] Languages = ["nl", "en"];

    // The shipped scenes, and the content project's track scenes and the prefabs they share.
    private static readonly string[] SceneFolders =
    [
        Path.Combine(SequenceFixture.ShippedData, "Scenes"),
        Path.Combine(Repository, "src", "Encore.Authoring", "Demo", "Project", "Scenes"),
        Path.Combine(Repository, "src", "Encore.Authoring", "Demo", "Project", "Experience", "Prefabs"),
    ];

    [Fact]
    public void Both_languages_have_the_same_keys_and_no_empty_text()
    {
        var nl = Table("nl");
        var en = Table("en");
        // Except works one way only, so it takes both directions to prove the key sets equal.
        Assert.Empty(nl.Keys.Except(en.Keys));
        Assert.Empty(en.Keys.Except(nl.Keys));
        Assert.All(Languages, language => Assert.DoesNotContain(Table(language), kv => string.IsNullOrWhiteSpace(kv.Value)));
    }

    [Fact]
    public void Every_key_a_scene_or_the_code_names_is_in_both_tables()
    {
        // A label that sets only a text has a null key and drops out here; an empty key is not
        // null and is still looked up.
        var used = SceneTexts().Where(t => t.Key is not null).Select(t => (Where: t.Where, Key: t.Key!))
            .Concat(CodeKeys()).ToList();
        // Without this, a scan that found nothing would let the loop below pass.
        Assert.NotEmpty(used);
        foreach (var language in Languages)
        {
            var table = Table(language);
            var missing = used.Where(u => !table.ContainsKey(u.Key)).Select(u => $"{u.Key} ({u.Where})").Distinct().ToList();
            Assert.True(missing.Count == 0, $"Strings/{language}.json lacks: " + string.Join(", ", missing));
        }
    }

    [Fact]
    public void No_scene_holds_a_text_of_its_own()
    {
        var literal = SceneTexts().Where(t => !string.IsNullOrEmpty(t.Text)).Select(t => $"{t.Where}: \"{t.Text}\"").ToList();
        Assert.True(literal.Count == 0, "Texts written into scenes instead of the string table:\n" + string.Join("\n", literal));
    }

    [Fact]
    public void The_dutch_table_keeps_the_labels_of_the_product_as_they_stand()
    {
        var nl = Table("nl");
        Assert.Equal("DOWNLOAD CHECKEN", nl["download.checking"]);
        // Formatting checks the placeholder too: string.Format would silently drop the 55 if the
        // entry had none.
        Assert.Equal("VOLLEDIG (55 MB)", string.Format(nl["download.full.size"], 55));
        Assert.Equal("Geen internet", nl["popup.noInternet.title"]);
        Assert.Equal("MEER OVER HET ALBUM", nl["menu.tracks.about"]);
    }

    private static Dictionary<string, string> Table(string language) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(SequenceFixture.ShippedData, "Strings", language + ".json")))!;

    private static IEnumerable<(string Where, string? Key, string? Text)> SceneTexts()
    {
        foreach (var folder in SceneFolders)
        foreach (var file in Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories))
        {
            // The document must stay open while its finds are consumed, because TextsIn reads it
            // lazily.
            using var document = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var found in TextsIn(document.RootElement, Path.GetRelativePath(Repository, file)))
                yield return found;
        }
    }

    // Every label's fields anywhere in a document, a prefab's own or a scene's override of them: a "key" or a "text".
    private static IEnumerable<(string Where, string? Key, string? Text)> TextsIn(JsonElement element, string where)
    {
        if (element.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in element.EnumerateArray())
            foreach (var found in TextsIn(item, where))
                yield return found;
            yield break;
        }
        if (element.ValueKind != JsonValueKind.Object) yield break;
        // Names met on the way down build the location: "Title" inside "Menu" in a.json becomes
        // a.json/Menu/Title. Only this call's copy changes, so siblings do not inherit it.
        if (element.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String) where += "/" + name.GetString();
        if (element.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object
            && (fields.TryGetProperty("key", out _) || fields.TryGetProperty("text", out _)))
            yield return (where, Field(fields, "key"), Field(fields, "text"));
        foreach (var property in element.EnumerateObject())
        foreach (var found in TextsIn(property.Value, where))
            yield return found;
    }

    /// <summary>
    /// A missing field and a JSON null both give null, but GetString throws on a number or boolean.
    /// </summary>
    private static string? Field(JsonElement fields, string name) =>
        fields.ValueKind == JsonValueKind.Object && fields.TryGetProperty(name, out var value) ? value.GetString() : null;

    private static IEnumerable<(string Where, string Key)> CodeKeys()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(Repository, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            foreach (Match match in CodeKey().Matches(File.ReadAllText(file)))
                yield return (Path.GetRelativePath(Repository, file), match.Groups["key"].Value);
        }
    }

    /// <summary>
    /// Finds literal keys only, as in Strings["a.b"] or Strings.Format("a.b", even with a line
    /// break before the quote. A key held in a variable or an interpolated string is not seen.
    /// </summary>
    [GeneratedRegex(@"Strings(?:\.Format\(|\[)\s*""(?<key>[^""]+)""")]
    private static partial Regex CodeKey();
}
