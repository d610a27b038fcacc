using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Encore.EndToEnd.Road;

/// <summary>
/// What a script's dump of the visible UI shows of the sequence player's debug figures: the time of the frame on
/// screen, the first soundtrack's drift from it, and how many new frames the player shows a second; null when the
/// dump is missing or does not show them all (no open sequence, or not playing).
/// </summary>
public sealed partial record PlayerFigures(double Seconds, double Drift, double UpdatesPerSecond)
{
    public static PlayerFigures? Read(string dump)
    {
        if (!File.Exists(dump)) return null;
        var texts = JsonDocument.Parse(File.ReadAllText(dump)).RootElement.EnumerateArray().Select(e => e.GetProperty("text").GetString()!).ToList();
        return Figure(texts, FrameTime()) is { } seconds && Figure(texts, FirstDrift()) is { } drift && Figure(texts, UpdatingRate()) is { } rate
            ? new PlayerFigures(seconds, drift, rate)
            : null;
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

    [GeneratedRegex(@"^Updating rate: (\d+\.\d+) fps$")]
    private static partial Regex UpdatingRate();
}
