namespace Encore.Engine.Platform;

/// <summary>Finds the per-user folder where the app keeps its writable data, following the XDG base-directory rules.</summary>
public static class AppDataLocation
{
    /// <summary>Name of the app's folder inside the user's data folder.</summary>
    public const string FolderName = "encore";

    /// <summary>
    /// <paramref name="overrideFolder"/> when it is set; otherwise <c>$XDG_DATA_HOME/encore</c> when that is an
    /// absolute path; otherwise <c>$HOME/.local/share/encore</c>; otherwise the system's local application data folder.
    /// </summary>
    public static string Resolve(string overrideFolder, IReadOnlyDictionary<string, string> environment)
    {
        if (overrideFolder.Length > 0) return Path.GetFullPath(overrideFolder);

        // Relative XDG values are invalid by the XDG rules and must be ignored.
        if (environment.TryGetValue("XDG_DATA_HOME", out var xdg) && Path.IsPathFullyQualified(xdg))
            return Path.Combine(xdg, FolderName);

        if (environment.TryGetValue("HOME", out var home) && Path.IsPathFullyQualified(home))
            return Path.Combine(home, ".local", "share", FolderName);

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), FolderName);
    }

    /// <summary>Makes <paramref name="folder"/> with its parents when it does not exist.</summary>
    /// <exception cref="IOException">The folder cannot be made; the message names it and says why.</exception>
    public static void Create(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The app data folder {folder} cannot be made: {failure.Message}", failure);
        }
    }
}
