using System.Globalization;
using System.Text.Json;
using Encore.Engine.Assets;
using Encore.Engine.Serialization;

namespace Encore.Engine.Localization;

/// <summary>
/// The texts of one language, by key: <c>Strings/LANGUAGE.json</c>, one JSON object of <c>"key": "text"</c> pairs,
/// read from the first asset source that has it. Scenes name a text by its key (<c>Text.key</c>), code asks for it
/// here; a key the table lacks is an error naming the key and the table's file, never an empty or raw-key label.
/// </summary>
public sealed class StringTable
{
    private readonly Dictionary<string, string> _texts;

    private StringTable(string language, string file, Dictionary<string, string> texts)
    {
        Language = language;
        File = file;
        _texts = texts;
    }

    /// <summary>The language code the table was chosen by (the <c>app.language</c> setting).</summary>
    public string Language { get; }

    /// <summary>Where the table was read from (source and path), for error messages.</summary>
    public string File { get; }

    /// <summary>Every key of the table.</summary>
    public IEnumerable<string> Keys => _texts.Keys;

    /// <summary>The path of a language's table within an asset source.</summary>
    public static string PathOf(string language) => $"Strings/{language}.json";

    /// <summary>The text of <paramref name="key"/>.</summary>
    /// <exception cref="MissingTextException">The table has no such key.</exception>
    public string this[string key] => _texts.TryGetValue(key, out var text) ? text : throw new MissingTextException(key, File);

    /// <summary>The text of <paramref name="key"/> with its <c>{0}</c>, <c>{1}</c>... filled in (invariant culture).</summary>
    /// <exception cref="MissingTextException">The table has no such key.</exception>
    public string Format(string key, params object[] values) => string.Format(CultureInfo.InvariantCulture, this[key], values);

    public bool Contains(string key) => _texts.ContainsKey(key);

    /// <summary>Reads the table of <paramref name="language"/> from the first source that has it.</summary>
    /// <exception cref="DocumentException">No source has the table, or it is not an object of texts.</exception>
    public static StringTable Load(string language, IReadOnlyList<IAssetSource> sources)
    {
        var path = PathOf(language);
        foreach (var source in sources)
        {
            if (!source.TryRead(path, out var text)) continue;
            var label = $"{source.Label}/{path}";
            return new StringTable(language, label, Parse(label, text));
        }
        throw new DocumentException(path, "$", $"no string table for the language \"{language}\" in " +
                                               (sources.Count == 0 ? "any asset source" : string.Join(", ", sources.Select(s => s.Label))));
    }

    /// <summary>A table from texts in memory, for tests and tools.</summary>
    public static StringTable FromTexts(string language, string file, IReadOnlyDictionary<string, string> texts) =>
        new(language, file, new Dictionary<string, string>(texts, StringComparer.Ordinal));

    private static Dictionary<string, string> Parse(string label, string text)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new DocumentException(label, $"$ (line {ex.LineNumber + 1})", "malformed JSON: " + ex.Message, ex);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new DocumentException(label, "$", "a string table is an object of \"key\": \"text\" pairs");
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in document.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw new DocumentException(label, "$." + p.Name, "expected a text");
                if (!texts.TryAdd(p.Name, p.Value.GetString()!)) throw new DocumentException(label, "$." + p.Name, $"the key \"{p.Name}\" is there twice");
            }
            return texts;
        }
    }
}

/// <summary>A text was asked for by a key its string table lacks.</summary>
public sealed class MissingTextException : KeyNotFoundException
{
    public MissingTextException(string key, string file)
        : base($"{file} has no text for the key \"{key}\"")
    {
        Key = key;
        File = file;
    }

    public string Key { get; }

    public string File { get; }
}
