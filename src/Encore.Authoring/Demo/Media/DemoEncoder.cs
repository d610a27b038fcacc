using Encore.Engine.Media;

namespace Encore.Authoring.Demo.Media;

/// <summary>
/// Encodes the demo album's sound and clips with ffmpeg. Every run asks for bit-exact output (no time stamps,
/// no random stream serials, no encoder-version tags), so the same input gives the same bytes.
/// </summary>
public sealed class DemoEncoder(MediaTools tools)
{
    private static readonly string[] Quiet = ["-hide_banner", "-loglevel", "error", "-nostdin", "-y"];
    private static readonly string[] BitExact = ["-fflags", "+bitexact", "-flags", "+bitexact", "-map_metadata", "-1"];

    /// <summary>Encodes a WAV file as OGG Vorbis.</summary>
    public Task EncodeOggAsync(string wav, string ogg) => RunAsync(
        [.. Quiet, "-i", wav, "-c:a", "libvorbis", "-q:a", "4", .. BitExact, ogg]);

    /// <summary>
    /// Encodes a clip: H.264 video from an ffmpeg filter graph source (<paramref name="videoSource"/>, lavfi
    /// syntax) and AAC sound from <paramref name="wav"/> starting <paramref name="audioDelay"/> seconds into the clip.
    /// </summary>
    public Task EncodeClipAsync(string videoSource, string wav, double audioDelay, double seconds, string mp4) => RunAsync(
    [
        .. Quiet, "-f", "lavfi", "-i", videoSource, "-itsoffset", Invariant(audioDelay), "-i", wav,
        "-map", "0:v:0", "-map", "1:a:0", "-t", Invariant(seconds),
        "-c:v", "libx264", "-preset", "veryfast", "-threads", "1", "-pix_fmt", "yuv420p", "-c:a", "aac", "-b:a", "128k",
        .. BitExact, "-movflags", "+faststart", mp4,
    ]);

    /// <summary>
    /// Sets a cover's title and a small line under it in Lato (white, the line in <paramref name="tint"/>) on the
    /// picture <paramref name="png"/>, writing the result to <paramref name="output"/>.
    /// </summary>
    public Task TitleAsync(string png, string output, string title, string line, System.Numerics.Vector3 tint)
    {
        var colour = $"0x{(int)(tint.X * 255):X2}{(int)(tint.Y * 255):X2}{(int)(tint.Z * 255):X2}";
        var filter = $"drawtext=fontfile={TitleFont}:text='{title}':fontcolor=white:fontsize=58:x=(w-text_w)/2:y=h*0.07:shadowcolor=black@0.5:shadowx=2:shadowy=2,"
            + $"drawtext=fontfile={LineFont}:text='{line}':fontcolor={colour}:fontsize=22:x=(w-text_w)/2:y=h*0.07+70";
        return RunAsync([.. Quiet, "-i", png, "-vf", filter, .. BitExact, "-frames:v", "1", output]);
    }

    /// <summary>Scales a square picture to <paramref name="side"/> pixels (Lanczos) as a PNG that records <paramref name="dpi"/>, so it prints at its size.</summary>
    public Task PrintPngAsync(string png, string output, int side, int dpi) =>
        RunAsync([.. Quiet, "-i", png, "-vf", $"scale={side}:{side}:flags=lanczos", .. BitExact, "-dpi", Invariant(dpi), "-frames:v", "1", output]);

    /// <summary>Scales a square picture to <paramref name="side"/> pixels (Lanczos) as a baseline JPEG of full colour resolution.</summary>
    public Task PrintJpegAsync(string png, string output, int side) =>
        RunAsync([.. Quiet, "-i", png, "-vf", $"scale={side}:{side}:flags=lanczos,format=yuvj444p", "-q:v", "2", .. BitExact, "-frames:v", "1", output]);

    // Installed with the fonts-lato package (scripts/deps.sh).
    public const string TitleFont = "/usr/share/fonts/truetype/lato/Lato-Black.ttf";
    public const string LineFont = "/usr/share/fonts/truetype/lato/Lato-Medium.ttf";

    private Task RunAsync(string[] arguments) => MediaProcess.RunAsync(tools.Ffmpeg, arguments);

    private static string Invariant(double value) => value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}
