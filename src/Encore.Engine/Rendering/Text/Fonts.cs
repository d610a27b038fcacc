namespace Encore.Engine.Rendering.Text;

/// <summary>
/// Finds the TrueType fonts text is drawn with: Lato (regular and bold) where installed, else DejaVu Sans, else the
/// first TTF under the system font folders; none found means the window library's built-in font.
/// </summary>
public sealed class Fonts
{
    private static readonly string[] FontFolders =
        { "/usr/share/fonts/truetype/lato", "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts", "/usr/local/share/fonts" };

    // In order of preference, per weight.
    private static readonly string[] Regular = { "Lato-Regular.ttf", "DejaVuSans.ttf" };
    private static readonly string[] Bold = { "Lato-Bold.ttf", "DejaVuSans-Bold.ttf" };

    private readonly Dictionary<FontWeight, string?> _found = new();

    /// <summary>
    /// Codepoints loaded into each font: printable ASCII, Latin-1 (so "é" draws as itself) and the typographic
    /// punctuation of U+2010 to U+2027 (dashes, curly quotes, the ellipsis).
    /// </summary>
    public static int[] Codepoints { get; } =
        Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA0, 0x60)).Concat(Enumerable.Range(0x2010, 0x18)).ToArray();

    /// <summary>The font file for a weight, or null when the system has none.</summary>
    public string? FindFile(FontWeight weight)
    {
        if (_found.TryGetValue(weight, out var known)) return known;
        var folders = FontFolders.Where(Directory.Exists).ToList();
        var path = (weight == FontWeight.Bold ? Bold : Regular)
            .SelectMany(name => folders.Select(folder => Path.Combine(folder, name)))
            .FirstOrDefault(File.Exists)
            ?? folders
                .SelectMany(folder => Directory.EnumerateFiles(folder, "*.ttf", SearchOption.AllDirectories))
                .OrderBy(file => file.Contains("Bold", StringComparison.OrdinalIgnoreCase) == (weight == FontWeight.Bold) ? 0 : 1)
                .ThenBy(file => file, StringComparer.Ordinal)
                .FirstOrDefault();
        _found[weight] = path;
        return path;
    }
}
