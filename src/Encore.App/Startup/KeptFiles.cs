namespace ApiManagement;

/// <summary>
/// Files the start fetches again every time (the bundle manifest, the project images), moved aside while their new
/// copies come: a rename needs no free space, and a fetch that fails (a full disk, a server gone) must not cost the
/// copies the app falls back on. Those that did not arrive are moved back; those that did replace them.
/// </summary>
internal sealed class KeptFiles
{
    private const string Suffix = ".kept";

    private readonly IReadOnlyList<string> _paths;

    /// <summary>Moves each file that exists aside (first putting back one a run that stopped midway left aside).</summary>
    public KeptFiles(IEnumerable<string> paths)
    {
        _paths = paths.Distinct(StringComparer.Ordinal).ToList();
        foreach (var path in _paths)
        {
            Recover(path);
            if (File.Exists(path)) File.Move(path, path + Suffix);
        }
    }

    /// <summary>Puts back a copy of <paramref name="path"/> that a run stopped during its fetch left aside.</summary>
    public static void Recover(string path)
    {
        if (!File.Exists(path + Suffix)) return;
        if (File.Exists(path)) File.Delete(path + Suffix);
        else File.Move(path + Suffix, path);
    }

    /// <summary>After the fetch: each file that did not arrive gets its kept copy back, the rest drop theirs.</summary>
    /// <returns>Whether every file is there now, fetched or kept.</returns>
    public bool Settle()
    {
        foreach (var path in _paths) Recover(path);
        return _paths.All(File.Exists);
    }
}
