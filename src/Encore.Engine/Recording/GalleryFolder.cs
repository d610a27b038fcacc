using Encore.Engine.Configuration;
using Encore.Engine.Media;

namespace Encore.Engine.Recording;

/// <summary>The user's videos folder, where saved recordings go.</summary>
public static class GalleryFolder
{
    /// <summary>
    /// The <c>recording.galleryFolder</c> setting, else <c>XDG_VIDEOS_DIR</c> of the environment, else
    /// <c>Videos</c> in the home folder.
    /// </summary>
    public static string Resolve(Settings settings)
    {
        var configured = settings.GetString(MediaSettings.GalleryFolder);
        if (!string.IsNullOrWhiteSpace(configured)) return Path.GetFullPath(configured.Trim());
        if (settings.Environment.TryGetValue("XDG_VIDEOS_DIR", out var xdg) && !string.IsNullOrWhiteSpace(xdg)) return Path.GetFullPath(xdg);
        var home = settings.Environment.TryGetValue("HOME", out var h) && h.Length > 0
            ? h
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, "Videos");
    }
}
