namespace Encore.Engine.Recording;

/// <summary>Copies a recording into a folder under a name no other file there has, never leaving a partial copy.</summary>
internal static class GalleryCopy
{
    /// <returns>The path of the copy.</returns>
    public static string Save(string source, string folder)
    {
        Directory.CreateDirectory(folder);
        var stem = $"Encore-{DateTime.Now:yyyyMMdd-HHmmss}";
        var target = Path.Combine(folder, stem + ".mp4");
        for (var n = 2; File.Exists(target); n++) target = Path.Combine(folder, $"{stem}-{n}.mp4");

        var partial = target + ".part";
        try
        {
            File.Copy(source, partial, overwrite: true);
            File.Move(partial, target, overwrite: false);
        }
        finally
        {
            File.Delete(partial);
        }
        return target;
    }
}
