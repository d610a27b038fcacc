using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Encore.EndToEnd.Road;

/// <summary>
/// What a script's dump of the visible UI shows of the sequence player's debug figures: the time of the frame on
/// screen and the first soundtrack's drift from it; null when the dump is missing or shows neither.
/// </summary>
public sealed partial record PlayerFigures(double Seconds, double Drift)
{
    public static PlayerFigures? Read(string dump)
    {
        if (!File.Exists(dump)) return null;
        var texts = JsonDocument.Parse(File.ReadAllText(dump)).RootElement.EnumerateArray().Select(e => e.GetProperty("text").GetString()!).ToList();
        return Figure(texts, FrameTime()) is { } seconds && Figure(texts, FirstDrift()) is { } drift ? new PlayerFigures(seconds, drift) : null;
    }

    private static double? Figure(List<string> texts, Regex pattern)
    {
        foreach (var text in texts)
            if (pattern.Match(text) is { Success: true } match) return double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        return null;
    }

    [GeneratedRegex(@"^Time: (-?\d+\.\d+) sec$")]
    private static partial Regex FrameTime();

    [GeneratedRegex(@"^Audio Sync 01: (-?\d+\.\d+)sec")]
    private static partial Regex FirstDrift();
}
