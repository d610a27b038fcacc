using System.Diagnostics;

namespace Encore.Engine.Tests.Video;

/// <summary>
/// A short generated clip (testsrc2 with a tone, 160x90, 30 fps, 2 s) and every frame of it decoded by ffmpeg
/// as RGBA, to compare the player's texture with.
/// </summary>
public sealed class ClipFixture : IDisposable
{
    public const int Width = 160;
    public const int Height = 90;
    public const int FrameRate = 30;
    public const int Frames = 60;

    public ClipFixture()
    {
        Folder = Directory.CreateTempSubdirectory("encore-clip-").FullName;
        ClipPath = Path.Combine(Folder, "clip.mp4");
        Ffmpeg("-hide_banner", "-loglevel", "error", "-y",
            "-f", "lavfi", "-i", $"testsrc2=size={Width}x{Height}:rate={FrameRate}:duration=2",
            "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000:duration=2",
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-b:a", "128k",
            "-shortest", "-movflags", "+faststart", ClipPath);
        var raw = Path.Combine(Folder, "frames.rgba");
        Ffmpeg("-hide_banner", "-loglevel", "error", "-y", "-i", ClipPath, "-an", "-f", "rawvideo", "-pix_fmt", "rgba", raw);
        DecodedFrames = File.ReadAllBytes(raw);
    }

    public string Folder { get; }

    public string ClipPath { get; }

    /// <summary>All frames, <see cref="Width"/> x <see cref="Height"/> x 4 bytes each, rows from the top, one after the other.</summary>
    public byte[] DecodedFrames { get; }

    /// <summary>A frame as a texture holds it: rows from the bottom.</summary>
    public byte[] TextureBytes(long index)
    {
        const int row = Width * 4;
        var frame = DecodedFrames.AsSpan((int)index * Height * row, Height * row);
        var flipped = new byte[frame.Length];
        for (var y = 0; y < Height; y++) frame.Slice(y * row, row).CopyTo(flipped.AsSpan((Height - 1 - y) * row));
        return flipped;
    }

    private static void Ffmpeg(params string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {errors}");
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
