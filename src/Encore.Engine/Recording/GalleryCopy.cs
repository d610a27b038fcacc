namespace Encore.Engine.Recording;

/// <summary>
/// Copies a recording into a folder under a name no other file there has. The name is claimed first (so two
/// saves at once never pick the same one) and the bytes arrive through a partial file, so a failed copy
/// leaves neither a half file nor a claimed name behind.
/// </summary>
internal static class GalleryCopy
{
    /// <returns>The path of the copy.</returns>
    public static string Save(string source, string folder)
    {
        Directory.CreateDirectory(folder);
        var target = ClaimName(folder, $"Encore-{DateTime.Now:yyyyMMdd-HHmmss}");
        var partial = Path.Combine(folder, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}.part");
        var copied = false;
        try
        {
            File.Copy(source, partial);
            File.Move(partial, target, overwrite: true);
            copied = true;
        }
        finally
        {
            File.Delete(partial);
            if (!copied) File.Delete(target);
        }
        return target;
    }

    private static string ClaimName(string folder, string stem)
    {
        for (var n = 1; ; n++)
        {
            var target = Path.Combine(folder, n == 1 ? stem + ".mp4" : $"{stem}-{n}.mp4");
            try
            {
                using (new FileStream(target, FileMode.CreateNew, FileAccess.Write)) return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Taken by another file: try the next number.
            }
        }
    }
}
