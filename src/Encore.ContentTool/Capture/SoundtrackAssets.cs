using System.Text.Json;
using Encore.Authoring.Demo.Media;
using Encore.Engine.Media;
using Encore.Engine.Serialization;

namespace Encore.ContentTool.Capture;

/// <summary>
/// Puts a sequence's soundtrack into a content project the way the experiences play it: <c>Audio/NAME.ogg</c>
/// (a WAV is encoded to OGG Vorbis with ffmpeg, an OGG is copied) and its clip asset <c>Audio/NAME.clip.json</c>.
/// </summary>
public static class SoundtrackAssets
{
    /// <summary>The two project-relative asset paths written.</summary>
    public static async Task<string[]> WriteAsync(string soundtrack, string projectFolder, string name, MediaTools tools)
    {
        if (!File.Exists(soundtrack)) throw new CaptureException($"the soundtrack {Path.GetFullPath(soundtrack)} does not exist");
        var head = new byte[12];
        using (var file = File.OpenRead(soundtrack)) file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        bool ogg = head.AsSpan().StartsWith("OggS"u8);
        bool wav = head.AsSpan().StartsWith("RIFF"u8) && head.AsSpan(8).StartsWith("WAVE"u8);
        if (!ogg && !wav) throw new CaptureException($"the soundtrack {Path.GetFullPath(soundtrack)} is neither a WAV nor an OGG file");

        var audio = Path.Combine(projectFolder, "Audio");
        Directory.CreateDirectory(audio);
        var target = Path.Combine(audio, name + ".ogg");
        if (ogg) File.Copy(soundtrack, target, overwrite: true);
        else await new DemoEncoder(tools).EncodeOggAsync(soundtrack, target);
        var clip = new { format = DocumentFormat.Current, type = "AudioClip", fields = new { file = $"Audio/{name}.ogg" } };
        File.WriteAllText(Path.Combine(audio, name + ".clip.json"), JsonSerializer.Serialize(clip, new JsonSerializerOptions { WriteIndented = true }) + "\n");
        return [$"Audio/{name}.ogg", $"Audio/{name}.clip.json"];
    }
}
