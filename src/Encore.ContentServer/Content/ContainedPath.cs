namespace Encore.ContentServer.Content;

/// <summary>
/// Maps a client-supplied relative path onto the file system without ever leaving a root folder:
/// dot segments are refused outright, and every symbolic link met on the way is followed and must
/// land inside the root again.
/// </summary>
public static class ContainedPath
{
    // More link hops than this is a loop or an attack; either way the path is refused.
    private const int MaxLinkHops = 32;

    /// <summary>
    /// The absolute path that <paramref name="relativePath"/> ("/"-separated) names under
    /// <paramref name="root"/>, or null when it would climb out of the root. The target need not exist.
    /// </summary>
    public static string? Resolve(string root, string relativePath)
    {
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var segments = relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Any(s => s is "." or ".." || s.Contains('\\') || s.Contains('\0')))
        {
            return null;
        }

        return Walk(fullRoot, new Queue<string>(segments), 0);
    }

    /// <summary>True when <paramref name="path"/> is the root itself or lies below it.</summary>
    public static bool IsInside(string root, string path)
    {
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var fullPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        return fullPath == fullRoot
            || fullPath.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private static string? Walk(string root, Queue<string> pending, int hops)
    {
        var current = root;
        while (pending.TryDequeue(out var segment))
        {
            var next = Path.Combine(current, segment);
            FileSystemInfo entry = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (entry.LinkTarget is null)
            {
                current = next;
                continue;
            }

            if (hops >= MaxLinkHops)
            {
                return null;
            }

            // The link's target is judged lexically, then walked again from the root so that links
            // inside the target are checked too.
            var target = Path.GetFullPath(entry.LinkTarget, current);
            if (!IsInside(root, target))
            {
                return null;
            }

            var rest = Path.GetRelativePath(root, target)
                .Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries)
                .Where(s => s != ".")
                .Concat(pending)
                .ToList();
            return Walk(root, new Queue<string>(rest), hops + 1);
        }

        return current;
    }
}
