using System.Globalization;
using Encore.Engine.Storage;

/// <summary>
/// Which sequence files of one track and variant a check fetches, worked out from the listing, the stored
/// download dates and the local files. It touches only its inputs and the file system, so a check runs it off the
/// main thread: a listing of many thousand keys then never holds up a frame.
/// </summary>
public sealed class SequenceSelection
{
    /// <summary>A stored date this far ahead of the clock was not written by a download and freezes nothing.</summary>
    public static readonly TimeSpan FutureTolerance = TimeSpan.FromDays(1);

    /// <summary>One file to fetch: its listing entry, its local file, and the report line (null when it had no stored date).</summary>
    public sealed record Selected(Contents Entry, FileInfo Local, string? Report);

    private readonly string _appDataFolder;
    private readonly string _variantKey;

    /// <param name="appDataFolder">Where the sequence files are kept, flat, under their keys' last segments.</param>
    /// <param name="trackSlug">The track of the check.</param>
    /// <param name="variant">The variant word: "preview" or "main".</param>
    public SequenceSelection(string appDataFolder, string trackSlug, string variant)
    {
        _appDataFolder = appDataFolder;
        _variantKey = trackSlug + "/" + variant;
    }

    /// <summary>The listing's entries that are sequence files of the track and variant, in listing order.</summary>
    public IEnumerable<Contents> SequenceEntries(IEnumerable<Contents> listing)
    {
        foreach (var entry in listing)
        {
            if (entry.Key is not { } key || IsFolder(key)) continue;
            if (LocalFile(key) is not { } local || !local.FullName.Contains("4ds", StringComparison.Ordinal)) continue;
            if (!key.Contains(_variantKey, StringComparison.Ordinal)) continue;
            yield return entry;
        }
    }

    /// <summary>
    /// The files to fetch: missing, newer in the listing than their last download, of another size than listed,
    /// or whose stored date cannot be trusted.
    /// </summary>
    /// <param name="listing">The listing's entries.</param>
    /// <param name="storedDates">The stored download date of the track's keys; a key missing here has none.</param>
    /// <param name="nowUtc">The clock, against which a stored date in the future is recognised.</param>
    /// <exception cref="FormatException">A listing entry's LastModified is not a date: the listing cannot be read.</exception>
    public List<Selected> Select(IEnumerable<Contents> listing, IReadOnlyDictionary<string, string> storedDates, DateTime nowUtc)
    {
        var selected = new List<Selected>();
        foreach (var entry in SequenceEntries(listing))
        {
            var key = entry.Key!;
            var local = LocalFile(key)!;
            var listed = ParseDate(entry.LastModified)
                ?? throw new FormatException($"\"{entry.LastModified}\" (the LastModified of {key}) is not a date");
            if (!storedDates.TryGetValue(key, out var stored) || string.IsNullOrEmpty(stored))
            {
                selected.Add(new(entry, local, null));
                continue;
            }
            if (ParseDate(stored) is not { } lastDownload)
            {
                selected.Add(new(entry, local, $"The stored download date of {key} is not a date (\"{stored}\"); fetching it again"));
                continue;
            }
            if (Reason(entry, local, listed, lastDownload, nowUtc) is { } reason)
                selected.Add(new(entry, local, string.Format("Adding to dictionary: {0}, last modified: {1}, last downloaded: {2}, reason: {3}",
                    key, listed, lastDownload, reason)));
        }
        return selected;
    }

    /// <summary>
    /// <see cref="Select"/> on a worker thread, with the stored dates of the track's keys looked up there once (the
    /// store may be read from any thread), so that a listing of many thousand keys costs the frame loop nothing.
    /// </summary>
    public Task<List<Selected>> SelectAsync(IReadOnlyList<Contents> listing, PreferenceStore preferences, DateTime nowUtc) =>
        Task.Run(() =>
        {
            var stored = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in SequenceEntries(listing)) stored[entry.Key!] = preferences.GetString(entry.Key!);
            return Select(listing, stored, nowUtc);
        });

    // Why a file with a stored date is fetched again, or null when the local copy is the listed one.
    private static string? Reason(Contents entry, FileInfo local, DateTime listed, DateTime lastDownload, DateTime nowUtc)
    {
        if (lastDownload > nowUtc + FutureTolerance) return "Stored date in the future";
        if (listed > lastDownload) return "Newer than local";
        if (!local.Exists) return "Not present";
        if (long.TryParse(entry.Size, NumberStyles.None, CultureInfo.InvariantCulture, out var size) && local.Length != size)
            return "Size differs from listing";
        if (!IsIntactSequence(local)) return "Damaged";
        return null;
    }

    // A stored sequence with damaged frames (the decoder checks every frame's checksum), or one the decoder refuses
    // whole (its header or index fails its checks), is fetched again instead of playing with holes or not at all.
    // Bytes that are no sequence at all (no magic) are left to the player's error.
    private static bool IsIntactSequence(FileInfo local) => Bridge4DS.VerifySequence(local.FullName) switch
    {
        0 => true,
        < 0 => !HasSequenceMagic(local),
        _ => false,
    };

    private static bool HasSequenceMagic(FileInfo local)
    {
        Span<byte> magic = stackalloc byte[4];
        using var file = local.OpenRead();
        return file.ReadAtLeast(magic, magic.Length, throwOnEndOfStream: false) == magic.Length && magic.SequenceEqual("E4DS"u8);
    }

    // The flat local file of a key, or null when its last segment is no plain file name (empty, a dot segment, or
    // holding a separator of this platform): such a key could never be kept beside the others.
    private FileInfo? LocalFile(string key)
    {
        var name = key[(key.LastIndexOf('/') + 1)..];
        if (name is "" or "." or ".." || name.IndexOfAny([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar]) >= 0) return null;
        return new FileInfo(_appDataFolder + Path.DirectorySeparatorChar + name);
    }

    private static bool IsFolder(string key) => key.EndsWith('/');

    // S3's ISO 8601 UTC stamps, read the same way whatever the machine's culture.
    private static DateTime? ParseDate(string? text) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date)
            ? date
            : null;
}
