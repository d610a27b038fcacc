namespace Encore.Engine.Rendering.Text;

/// <summary>
/// Finds the TrueType fonts text is drawn with: DejaVu Sans (regular and bold) where installed, else the
/// first TTF under the system font folders; none found means the window library's built-in font.
/// </summary>
public sealed class Fonts
{
    private static readonly string[] FontFolders = { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts", "/usr/local/share/fonts" };

    private readonly Dictionary<FontWeight, string?> _found = new();

    /// <summary>Codepoints loaded into each font: printable ASCII and Latin-1 (so "é" draws as itself).</summary>
    public static int[] Codepoints { get; } = Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA0, 0x60)).ToArray();

    /// <summary>The font file for a weight, or null when the system has none.</summary>
    public string? FindFile(FontWeight weight)
    {
        if (_found.TryGetValue(weight, out var known)) return known;
        var preferred = weight == FontWeight.Bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf";
        var path = FontFolders.Where(Directory.Exists)
            .Select(folder => Path.Combine(folder, preferred)).FirstOrDefault(File.Exists)
            ?? FontFolders.Where(Directory.Exists)
                .SelectMany(folder => Directory.EnumerateFiles(folder, "*.ttf", SearchOption.AllDirectories))
                .OrderBy(file => file.Contains("Bold", StringComparison.OrdinalIgnoreCase) == (weight == FontWeight.Bold) ? 0 : 1)
                .ThenBy(file => file, StringComparer.Ordinal)
                .FirstOrDefault();
        _found[weight] = path;
        return path;
    }
}
