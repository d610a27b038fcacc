using Encore.Engine.Logging;

namespace Encore.Engine.Bundles;

/// <summary>
/// Versions of content bundles kept on disk by (name, hash): <c>&lt;folder&gt;/&lt;name&gt;/&lt;hash&gt;.bundle</c>.
/// A download is written to a partial file and moved into place only once it has been checked, so a failed,
/// cut-off or corrupt transfer never leaves a bundle in the cache.
/// </summary>
public sealed class BundleCache
{
    private const string PartialFolder = ".partial";
    private readonly Log _log;

    public BundleCache(string folder, Log log)
    {
        Folder = Path.GetFullPath(folder);
        _log = log;
        Directory.CreateDirectory(Folder);
        // Partial files are left only by a process that died mid-transfer; none is in use at start.
        var partial = Path.Combine(Folder, PartialFolder);
        if (Directory.Exists(partial)) Directory.Delete(partial, recursive: true);
        Directory.CreateDirectory(partial);
        IsReady = true;
    }

    public string Folder { get; }

    /// <summary>Whether the cache can serve and store bundles.</summary>
    public bool IsReady { get; }

    public bool IsVersionCached(string name, Hash128 hash) => IsUsableName(name) && File.Exists(PathOf(name, hash));

    /// <summary>Removes every cached version of <paramref name="name"/>; false when some could not be removed.</summary>
    public bool ClearAllCachedVersions(string name)
    {
        if (!IsUsableName(name)) return false;
        var folder = Path.Combine(Folder, name);
        if (!Directory.Exists(folder)) return true;
        try
        {
            Directory.Delete(folder, recursive: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not clear the cached versions of bundle {name}: {ex.Message}");
            return false;
        }
    }

    /// <summary>A bundle name is one plain path segment, so it can never address a file outside the cache.</summary>
    public static bool IsUsableName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name != PartialFolder
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name.IndexOf('\\') < 0;

    internal string PathOf(string name, Hash128 hash) => Path.Combine(Folder, name, hash + ".bundle");

    internal string NewPartialFile() => Path.Combine(Folder, PartialFolder, Guid.NewGuid().ToString("N") + ".part");

    /// <summary>Checks a downloaded file and moves it into the cache under (name, hash); a bad file is deleted.</summary>
    /// <exception cref="BundleException">The file is not a sound bundle, or fails a non-zero checksum.</exception>
    internal void Store(string partialFile, string name, Hash128 hash, uint checksum)
    {
        try
        {
            if (!IsUsableName(name)) throw new BundleException($"\"{name}\" cannot name a cached bundle");
            if (checksum != 0)
            {
                using var stream = File.OpenRead(partialFile);
                if (Crc32.Of(stream) != checksum) throw new BundleException($"bundle {name} fails its checksum");
            }
            ContentBundle.Open(partialFile).Dispose();
            var target = PathOf(name, hash);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(partialFile, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(partialFile)) File.Delete(partialFile);
        }
    }

    /// <summary>Removes one cached version, after it was found corrupt.</summary>
    internal void Remove(string name, Hash128 hash)
    {
        var file = PathOf(name, hash);
        if (File.Exists(file)) File.Delete(file);
    }
}
