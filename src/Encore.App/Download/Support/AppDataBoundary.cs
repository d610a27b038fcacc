namespace Encore.App.Download;

/// <summary>
/// Tells whether a full path lies inside the app data folder, so that no record from the content service or
/// the bucket (an absolute path, ".." segments) can make the app write anywhere else.
/// </summary>
public sealed class AppDataBoundary
{
    private readonly string _root;

    public AppDataBoundary(string appDataFolder) =>
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(appDataFolder)) + Path.DirectorySeparatorChar;

    /// <summary>True for a path strictly below the folder, compared after normalising ".." and "." segments.</summary>
    public bool Contains(string path) => Path.GetFullPath(path).StartsWith(_root, StringComparison.Ordinal);
}
