using Encore.Engine.Configuration;

namespace Encore.Engine.Media;

/// <summary>Where the ffmpeg and ffprobe executables are: names looked up on PATH, or paths.</summary>
public sealed record MediaTools(string Ffmpeg, string Ffprobe)
{
    /// <summary>The tools named by the settings, or <c>ffmpeg</c> and <c>ffprobe</c> on PATH.</summary>
    public static MediaTools FromSettings(Settings settings) => new(
        OrDefault(settings.GetString(MediaSettings.Ffmpeg), "ffmpeg"),
        OrDefault(settings.GetString(MediaSettings.Ffprobe), "ffprobe"));

    private static string OrDefault(string value, string fallback) => string.IsNullOrWhiteSpace(value) ? fallback : value.Trim();
}
