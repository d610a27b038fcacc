using Encore.Engine.Platform;

/// <summary>File and sequence helpers of the download engine.</summary>
public static class Extensions
{
    /// <summary>
    /// The elements of <paramref name="source"/> whose key has not occurred before, lazily: every iteration of the
    /// result starts afresh with no keys seen and enumerates the source once. Keys compare by default equality.
    /// A plain static method, so that it never competes with <see cref="Enumerable.DistinctBy{TSource,TKey}(IEnumerable{TSource},Func{TSource,TKey})"/>.
    /// </summary>
    public static IEnumerable<TSource> DistinctBy<TSource, TKey>(IEnumerable<TSource> source, Func<TSource, TKey> keySelector)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(keySelector);
        return Iterate(source, keySelector);

        static IEnumerable<TSource> Iterate(IEnumerable<TSource> source, Func<TSource, TKey> keySelector)
        {
            var seen = new HashSet<TKey>();
            foreach (var element in source)
                if (seen.Add(keySelector(element))) yield return element;
        }
    }

    /// <summary>Deletes the file if one exists at its full path; nothing otherwise.</summary>
    public static void DeleteIfExists(this FileInfo f)
    {
        if (File.Exists(f.FullName)) File.Delete(f.FullName);
    }

    /// <summary>
    /// The local file for <paramref name="u"/>: the app data folder, a separator, the application identifier and
    /// the URI's decoded path (which begins with "/"), joined with no further separator. Query and fragment
    /// take no part.
    /// </summary>
    public static FileInfo ToLocalFile(this Uri u, AppInfo app) =>
        new(app.AppDataFolder + Path.DirectorySeparatorChar + app.BundleIdentifier + u.LocalPath);
}
