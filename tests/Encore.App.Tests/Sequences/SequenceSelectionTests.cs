/*
 * Runs the sequence size check through a test fixture and compares the reported bytes, and the
 * reasons logged as warnings, with expected values. A test sets up its state before the check,
 * because the check weighs three things against each other: the bucket's listing, the download
 * dates stored in the preferences and the local files. The case table varies these three for one
 * track at a time. The separate tests cover the wording of the report line, the app data path,
 * damaged frames and a stored date that does not parse. The last test uses a crafted bucket whose
 * listing is unreadable and expects no size at all.
 */
using Encore.Authoring.Volumetric;
using Encore.Engine.Logging;

namespace Encore.App.Tests.Sequences;

/// <summary>
/// Which sequence files a check selects, seen through the size it reports: the bundles are cached, so the total is
/// the sum of the selected files, each of a size no other file has (powers of two).
/// </summary>
public sealed class SequenceSelectionTests
{
    /// <summary>
    /// The same instant as ListedText, down to the 250 milliseconds. The two must change together:
    /// the rows for an equal date rely on it, and the rows with .249Z and .251Z lie one millisecond
    /// to either side.
    /// </summary>
    private static readonly DateTime Listed = new(2026, 12, 23, 7, 2, 53, 250, DateTimeKind.Utc);
    private const string ListedText = "2026-12-23T07:02:53.250Z";

    /// <summary>
    /// One row: the bucket's objects, the stored dates by key, the local files, then the expected
    /// byte total and the expected reasons in log order. A size of 0 with a trailing slash in the
    /// key stands for a folder placeholder.
    /// </summary>
    public sealed record Case(
        string Name, string Slug, bool Preview, (string Key, int Size)[] Objects, (string Key, string Date)[] Stored,
        string[] LocalFiles, long Bytes, string[] Reasons)
    {
        /// <summary>
        /// The test report shows this text for a row, so each case reads as its rule instead of a
        /// dump of its arrays.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases => new()
    {
        new("folder placeholders and other tracks' files are never selected", "vellmoor", false,
            [("vellmoor/", 0), ("vellmoor/main/", 0), ("vellmoor/main/vellmoor.4ds", 1024), ("tamrisk/main/tamrisk.4ds", 2048)],
            [], [], 1024, []),
        new("a main file is selected for the full version, never for the preview", "vellmoor", true,
            [("vellmoor/main/vellmoor.4ds", 1024), ("vellmoor/preview/vellmoor_preview.4ds", 512)],
            [], [], 512, []),
        new("keys without 4ds in the last segment are no sequence files", "vellmoor", false,
            [("vellmoor/main/notes.txt", 256), ("vellmoor/main/cover.png", 128), ("vellmoor/main/vellmoor.4ds", 1024)],
            [], [], 1024, []),
        new("no stored date: selected even with the local file present, without a report line", "tamrisk", false,
            [("tamrisk/main/tamrisk.4ds", 2048)],
            [], ["tamrisk.4ds"], 2048, []),
        new("the stored date equals the listing's and the file is there: nothing to fetch", "tamrisk", false,
            [("tamrisk/main/tamrisk.4ds", 2048)],
            [("tamrisk/main/tamrisk.4ds", ListedText)], ["tamrisk.4ds"], 0, []),
        new("the stored date equals the listing's but the file is gone: Not present", "tamrisk", false,
            [("tamrisk/main/tamrisk.4ds", 2048)],
            [("tamrisk/main/tamrisk.4ds", ListedText)], [], 2048, ["Not present"]),
        new("the listing is later than the stored date: Newer than local, with the file there", "tamrisk", false,
            [("tamrisk/main/tamrisk.4ds", 2048)],
            [("tamrisk/main/tamrisk.4ds", "2026-12-23T07:02:53.249Z")], ["tamrisk.4ds"], 2048, ["Newer than local"]),
        new("a listing older than the stored date and the file there: nothing to fetch", "tamrisk", false,
            [("tamrisk/main/tamrisk.4ds", 2048)],
            [("tamrisk/main/tamrisk.4ds", "2026-12-23T07:02:53.251Z")], ["tamrisk.4ds"], 0, []),
        new("a local file of another size than listed (cut or spliced): Size differs from listing", "tamrisk", false,
            [("tamrisk/main/tamrisk.4ds", 2048)],
            [("tamrisk/main/tamrisk.4ds", ListedText)], ["tamrisk.4ds:2047"], 2048, ["Size differs from listing"]),
        new("a stored date in the future freezes nothing: Stored date in the future", "tamrisk", false,
            [("tamrisk/main/tamrisk.4ds", 2048)],
            [("tamrisk/main/tamrisk.4ds", "2099-01-01T00:00:00.000Z")], ["tamrisk.4ds"], 2048, ["Stored date in the future"]),
        new("two keys with one last segment are one local file, fetched once", "solvane", false,
            [("solvane/main/solvane.4ds", 4096), ("solvane/main/old/solvane.4ds", 4096)],
            [], [], 4096, []),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_size_check_reports_the_bytes_of_the_selected_files(Case c)
    {
        await using var fixture = await SequenceFixture.StartedAsync();
        fixture.CacheBundles();
        // All objects get the same listing date, so a row makes a file newer or older only through
        // its stored date.
        foreach (var (key, size) in c.Objects) fixture.PutObject(key, size, Listed);
        // The preference key is the full object key, not the local file name.
        foreach (var (key, date) in c.Stored) fixture.Startup.Runtime.Preferences.SetString(key, date);
        // A local file is the listed object's size unless the case names another: "name:size".
        foreach (var local in c.LocalFiles)
        {
            // "tamrisk.4ds:2047" gives the name and 2047, one byte less than the listed 2048.
            // Without a colon the 0 is only a filler that the next line ignores.
            var (name, size) = local.Contains(':') ? (local.Split(':')[0], int.Parse(local.Split(':')[1])) : (local, 0);
            // Without an explicit size the listed object is found by its last segment; the leading
            // slash keeps a longer name with the same ending from matching. A name that no object
            // has makes First throw, which points to a mistake in the row.
            fixture.WriteLocal(name, local.Contains(':') ? size : c.Objects.First(o => o.Key.EndsWith("/" + name, StringComparison.Ordinal)).Size);
        }

        var bytes = fixture.SizeCheck(c.Slug, c.Preview);

        Assert.Equal(c.Bytes, bytes);
        // Keeps only the text after the last "reason: " of each report line, so the rows need not
        // repeat keys and dates. Other warnings are filtered out by the prefix.
        var reasons = fixture.Lines(LogLevel.Warning).Where(l => l.StartsWith("Adding to dictionary: ", StringComparison.Ordinal))
            .Select(l => l[(l.LastIndexOf("reason: ", StringComparison.Ordinal) + "reason: ".Length)..]);
        // Compares order and count too, so an empty list demands that no report line was written.
        Assert.Equal(c.Reasons, reasons);
    }

    [Fact]
    public async Task The_report_line_names_the_key_and_both_dates()
    {
        await using var fixture = await SequenceFixture.StartedAsync();
        fixture.CacheBundles();
        fixture.PutObject("vellmoor/main/vellmoor.4ds", 1024, Listed);
        fixture.Startup.Runtime.Preferences.SetString("vellmoor/main/vellmoor.4ds", "2026-12-20T10:00:00.000Z");

        fixture.SizeCheck("vellmoor", false);

        // ToString follows the current culture, so the expected text is built the same way here
        // instead of being written out. A literal would pass or fail with the machine's settings.
        var listed = Listed.ToString();
        // Built as UTC 10:00, so a stored date shifted to local time would show up as a different
        // hour.
        var stored = new DateTime(2026, 12, 20, 10, 0, 0, DateTimeKind.Utc).ToString();
        Assert.Contains($"Adding to dictionary: vellmoor/main/vellmoor.4ds, last modified: {listed}, last downloaded: {stored}, reason: Newer than local",
            fixture.Lines(LogLevel.Warning));
    }

    [Fact]
    public async Task A_key_whose_app_data_path_holds_4ds_is_selected_whatever_its_name()
    {
        // The rule looks at the whole local path, so an app data folder named with "4ds" lets a text file through.
        var dataFolder = Directory.CreateTempSubdirectory("encore-4ds-").FullName;
        try
        {
            // Declared inside the try block, so the fixture is disposed before the finally block
            // deletes the folder it works in.
            await using var fixture = await SequenceFixture.CreateAsync(dataFolder);
            fixture.Start();
            fixture.CacheBundles();
            // The case table has the same key with the same size and expects it to be left out;
            // here only the data folder's name differs, and the 256 bytes count.
            fixture.PutObject("vellmoor/main/notes.txt", 256, Listed);

            Assert.Equal(256, fixture.SizeCheck("vellmoor", false));
        }
        finally
        {
            DeleteLeftovers(dataFolder);
        }
    }

    // The runtime's background writers may still be closing a file for a moment; the temp folder is left then.
    private static void DeleteLeftovers(string folder)
    {
        // An IOException is swallowed so that a failed cleanup does not fail a test whose
        // assertions passed; other exceptions still surface.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Bytes damaged after the download (same size, same date): the decoder's checksums find it, so it is fetched again,
    // whether a frame record or the header that the decoder then refuses whole was hit.
    [Theory]
    [InlineData(null, 0, new string[0])]
    [InlineData(-10, 1, new[] { "Damaged" })]
    [InlineData(20, 1, new[] { "Damaged" })]
    public async Task A_stored_sequence_with_damaged_frames_is_fetched_again(int? damagedAt, int fetched, string[] reasons)
    {
        await using var fixture = await SequenceFixture.StartedAsync();
        fixture.CacheBundles();
        var local = fixture.Local("vellmoor.4ds");
        // A real sequence is written here, not filler bytes, because its checksums have to be
        // valid before one byte is spoiled. The null row shows that the intact file is accepted.
        FourDsWriter.Write(local, new Playback.TestSequence(frameCount: 3));
        var bytes = File.ReadAllBytes(local);
        // A negative offset counts from the end: -10 hits the tenth byte from the end, 20 the byte
        // at index 20. XOR with a nonzero value is certain to change the byte and leaves the
        // length alone.
        if (damagedAt is { } at) bytes[at < 0 ? bytes.Length + at : at] ^= 0x5A;
        File.WriteAllBytes(local, bytes);
        fixture.PutObject("vellmoor/main/vellmoor.4ds", bytes.Length, Listed);
        // With the size and the date both equal to the listing's, damage is the only ground left
        // for selecting the file.
        fixture.Startup.Runtime.Preferences.SetString("vellmoor/main/vellmoor.4ds", ListedText);

        // The factor is 0 or 1, so the expected total is either nothing or the whole file.
        Assert.Equal(fetched * bytes.Length, fixture.SizeCheck("vellmoor", false));
        Assert.Equal(reasons, fixture.Lines(LogLevel.Warning).Where(l => l.StartsWith("Adding to dictionary: ", StringComparison.Ordinal))
            .Select(l => l[(l.LastIndexOf("reason: ", StringComparison.Ordinal) + "reason: ".Length)..]));
    }

    [Fact]
    public async Task A_stored_date_that_does_not_parse_fetches_the_file_again()
    {
        await using var fixture = await SequenceFixture.StartedAsync();
        fixture.CacheBundles();
        fixture.PutObject("vellmoor/main/vellmoor.4ds", 1024, Listed);
        // The local file has the listed size, so neither a missing file nor a wrong size can
        // explain the fetch.
        fixture.WriteLocal("vellmoor.4ds", 1024);
        fixture.Startup.Runtime.Preferences.SetString("vellmoor/main/vellmoor.4ds", "last Tuesday");

        Assert.Equal(1024, fixture.SizeCheck("vellmoor", false));

        Assert.Contains("The stored download date of vellmoor/main/vellmoor.4ds is not a date (\"last Tuesday\"); fetching it again",
            fixture.Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData("an unreadable date", "last Tuesday", true)]
    [InlineData("no S3 namespace", "2026-12-23T07:02:53.250Z", false)]
    public async Task A_listing_that_cannot_be_read_says_the_track_cannot_be_checked_now(string name, string date, bool withNamespace)
    {
        // The name only labels the row in the test report.
        _ = name;
        await using var bucket = new CraftedBucket();
        var listing = CraftedBucket.Listing([("vellmoor/main/vellmoor.4ds", date, 3)]);
        // Without the xmlns attribute the elements have the same names but belong to no namespace,
        // so a reader that looks for qualified names finds none of them.
        bucket.Pages["/"] = withNamespace ? listing : listing.Replace($" xmlns=\"{S3Namespace.Uri}\"", "", StringComparison.Ordinal);
        await using var fixture = await SequenceFixture.StartedWithAsync(bucket);

        // Null means that the check gave no size, which must stay distinct from 0, the answer for
        // nothing to fetch.
        Assert.Null(fixture.SizeCheckWithoutAnswer("vellmoor", false));

        // The bucket did answer, so the popup has to blame the check and not the connection.
        Assert.True(fixture.CannotCheck.ActiveInHierarchy);
        Assert.False(fixture.NoInternet.ActiveInHierarchy);
        Assert.Empty(fixture.Pushes);
    }
}
