using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Encore.EndToEnd.Road;

/// <summary>
/// What a script's dump shows of the recording viewer's debug line: the time of the picture on screen and the
/// play position of the recording's sound; null when the dump is missing or does not show it (no sound yet).
/// </summary>
public sealed partial record ViewerFigures(double Picture, double Sound)
{
    public static ViewerFigures? Read(string dump)
    {
        if (!File.Exists(dump)) return null;
        foreach (var entry in JsonDocument.Parse(File.ReadAllText(dump)).RootElement.EnumerateArray())
            if (Line().Match(entry.GetProperty("text").GetString()!) is { Success: true } m)
                return new ViewerFigures(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        return null;
    }

    [GeneratedRegex(@"^Recording video: (\d+\.\d+) sec, sound: (\d+\.\d+) sec$")]
    private static partial Regex Line();
}
