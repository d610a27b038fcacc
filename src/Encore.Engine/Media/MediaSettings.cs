using Encore.Engine.Configuration;

namespace Encore.Engine.Media;

/// <summary>Settings read by the video player and the screen recorder; an empty value takes the default shown.</summary>
public static class MediaSettings
{
    /// <summary>The ffmpeg executable (default <c>ffmpeg</c>, looked up on PATH).</summary>
    public const string Ffmpeg = "media.ffmpeg";

    /// <summary>The ffprobe executable (default <c>ffprobe</c>, looked up on PATH).</summary>
    public const string Ffprobe = "media.ffprobe";

    /// <summary>Folder recordings are saved to; empty means <c>XDG_VIDEOS_DIR</c>, else <c>~/Videos</c>.</summary>
    public const string GalleryFolder = "recording.galleryFolder";

    /// <summary>This layer's settings, for the engine's catalog.</summary>
    public static IReadOnlyList<SettingDefinition> Definitions { get; } =
    [
        new(Ffmpeg, ""),
        new(Ffprobe, ""),
        new(GalleryFolder, ""),
    ];
}
