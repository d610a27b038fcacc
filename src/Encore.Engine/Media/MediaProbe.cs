using System.Globalization;
using System.Text.Json;

namespace Encore.Engine.Media;

/// <summary>One stream of a media file as ffprobe reports it.</summary>
/// <param name="CodecType">"video", "audio", ...</param>
/// <param name="CodecName">"h264", "aac", ...</param>
/// <param name="Width">Picture width of a video stream in pixels (0 for others).</param>
/// <param name="Height">Picture height of a video stream in pixels (0 for others).</param>
/// <param name="FrameRate">Frames per second of a video stream (0 when unknown).</param>
/// <param name="FrameCount">Frames the container lists for the stream (0 when it lists none).</param>
public sealed record MediaStream(string CodecType, string CodecName, int Width, int Height, double FrameRate, long FrameCount);

/// <summary>What ffprobe reads from a media file: its duration and streams.</summary>
public sealed record MediaInfo(double DurationSeconds, IReadOnlyList<MediaStream> Streams)
{
    public MediaStream? Video => Streams.FirstOrDefault(s => s.CodecType == "video");

    public MediaStream? Audio => Streams.FirstOrDefault(s => s.CodecType == "audio");

    /// <summary>Runs ffprobe on <paramref name="path"/>.</summary>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    /// <exception cref="MediaToolMissingException">ffprobe could not be started.</exception>
    /// <exception cref="MediaProcessException">ffprobe could not read the file.</exception>
    public static async Task<MediaInfo> ProbeAsync(string ffprobe, string path, CancellationToken cancel = default)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"No media file at {path}", path);
        var json = await MediaProcess.RunAsync(ffprobe, ["-v", "error", "-show_streams", "-show_format", "-of", "json", path], cancel);
        return Parse(json);
    }

    /// <summary>Reads ffprobe's JSON output (<c>-show_streams -show_format -of json</c>).</summary>
    public static MediaInfo Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        var streams = new List<MediaStream>();
        if (root.TryGetProperty("streams", out var list))
        {
            foreach (var s in list.EnumerateArray())
            {
                streams.Add(new MediaStream(
                    Text(s, "codec_type"),
                    Text(s, "codec_name"),
                    s.TryGetProperty("width", out var w) ? w.GetInt32() : 0,
                    s.TryGetProperty("height", out var h) ? h.GetInt32() : 0,
                    Rate(Text(s, "r_frame_rate")),
                    long.TryParse(Text(s, "nb_frames"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0));
            }
        }
        var duration = root.TryGetProperty("format", out var format) ? Number(Text(format, "duration")) : 0;
        return new MediaInfo(duration, streams);
    }

    private static string Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : "";

    private static double Number(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>"30000/1001" or "30" as a number; "0/0" and garbage are 0.</summary>
    private static double Rate(string text)
    {
        var slash = text.IndexOf('/');
        if (slash < 0) return Number(text);
        var denominator = Number(text[(slash + 1)..]);
        return denominator == 0 ? 0 : Number(text[..slash]) / denominator;
    }
}
