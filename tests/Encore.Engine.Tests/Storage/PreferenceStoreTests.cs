/*
 * Exercises PreferenceStore, which keeps strings and integers by key in a SQLite file, against
 * real files in a temporary folder. Tests read back through the store that wrote, or through a
 * second store or connection on the same file when the point is what reached the disk. The log is
 * captured because the store reports a corrupt file it has moved aside as an error, and an empty
 * capture shows that an opening was uneventful. The second class fills a small disk to check that
 * lack of space is told apart from corruption.
 */
using Encore.Engine.Logging;
using Encore.Engine.Storage;
using Microsoft.Data.Sqlite;

using Encore.TestKit;

namespace Encore.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly CapturingLogSink _sink = new();
    private readonly Log _log;

    public PreferenceStoreTests() => _log = new Log(_sink);

    public void Dispose() => _folder.Dispose();

    private PreferenceStore OpenStore() => PreferenceStore.OpenInFolder(_folder.Path, _log);

    [Fact]
    public void Values_survive_a_new_instance_over_the_same_folder()
    {
        // The block closes the first store before the second opens, so the values below can come
        // only from the file.
        using (var store = OpenStore())
        {
            store.SetString("/apps/", "{\"id\":7}");
            store.SetInt("com.encore.companion_DEBUG", 1);
            store.SetString("overwritten", "old");
            store.SetString("overwritten", "new");
            store.SetString("deleted", "x");
            store.DeleteKey("deleted");
        }

        using var reopened = OpenStore();
        Assert.Equal("{\"id\":7}", reopened.GetString("/apps/"));
        Assert.Equal(1, reopened.GetInt("com.encore.companion_DEBUG"));
        Assert.Equal("new", reopened.GetString("overwritten"));
        Assert.False(reopened.HasKey("deleted"));
        // Nothing at any level may be logged, so an ordinary opening and reopening is silent.
        Assert.Empty(_sink.Lines);
    }

    [Fact]
    public void A_write_is_visible_to_another_connection_before_the_store_is_closed()
    {
        using var store = OpenStore();
        store.SetString("key", "committed");

        // A separate connection sees only committed data, so this shows that SetString commits
        // before it returns. Pooling is off because a pooled connection would keep the file open
        // after Dispose and could get in the way of deleting the folder.
        using var other = new SqliteConnection($"Data Source={store.Path};Mode=ReadOnly;Pooling=False");
        other.Open();
        using var command = other.CreateCommand();
        command.CommandText = "SELECT value FROM preferences WHERE key = 'key'";
        Assert.Equal("committed", command.ExecuteScalar());
    }

    [Fact]
    public void Many_strings_set_together_cost_one_commit_and_replace_what_their_keys_held()
    {
        using (var store = OpenStore())
        {
            store.SetString("b", "old");
            var before = store.Commits;

            store.SetStrings([new("a", "1"), new("b", "2"), new("c", "3")]);
            // An empty batch must not commit, which is why the count below rises by one and not by
            // two.
            store.SetStrings([]);

            Assert.Equal(before + 1, store.Commits);
        }

        using var reopened = OpenStore();
        Assert.Equal(["1", "2", "3"], new[] { "a", "b", "c" }.Select(key => reopened.GetString(key)));
    }

    [Fact]
    public void Absent_keys_read_as_empty_zero_or_the_given_default()
    {
        using var store = OpenStore();
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal("fallback", store.GetString("missing", "fallback"));
        Assert.Equal(-5, store.GetInt("missing", -5));
        Assert.False(store.HasKey("missing"));
        // Needs no assertion: deleting an absent key must simply not throw.
        store.DeleteKey("missing");
    }

    [Fact]
    public void A_key_read_as_the_other_kind_yields_the_default()
    {
        using var store = OpenStore();
        store.SetString("text", "42");
        store.SetInt("number", 42);

        // The kind is stored along with the value, so the text "42" is not parsed into a number,
        // nor is the number turned into text in the lines below. HasKey ignores the kind.
        Assert.Equal(0, store.GetInt("text"));
        Assert.Equal(9, store.GetInt("text", 9));
        Assert.Equal("", store.GetString("number"));
        Assert.Equal("d", store.GetString("number", "d"));
        Assert.True(store.HasKey("text"));
        Assert.True(store.HasKey("number"));
    }

    [Fact]
    public void Setting_the_other_kind_replaces_the_value()
    {
        using var store = OpenStore();
        store.SetString("k", "text");
        store.SetInt("k", 3);
        Assert.Equal(3, store.GetInt("k"));
        // A key holds one value of one kind: the integer has replaced the text and does not sit
        // beside it.
        Assert.Equal("", store.GetString("k"));
    }

    [Fact]
    public void Keys_and_values_are_stored_verbatim()
    {
        // The quote and the SQL in the key would change a statement put together from strings. The
        // value adds a NUL, at which text handled as a C string would end, and an emoji that takes
        // two UTF-16 units.
        const string key = "http://host/projects/1/3?access_token=';DROP TABLE preferences;--";
        const string value = "héllo \"quoted\" \0 nul and emoji 🎵";
        using var store = OpenStore();
        store.SetString(key, value);
        store.SetString("", "empty key");
        store.SetString("empty value", "");

        Assert.Equal(value, store.GetString(key));
        Assert.Equal("empty key", store.GetString(""));
        Assert.True(store.HasKey("empty value"));
        // A stored empty string is a value, so the given default must not take its place.
        Assert.Equal("", store.GetString("empty value", "default"));
    }

    [Fact]
    public void DeleteAll_empties_the_store()
    {
        using var store = OpenStore();
        store.SetString("a", "1");
        store.SetInt("b", 2);
        store.DeleteAll();
        Assert.False(store.HasKey("a"));
        Assert.False(store.HasKey("b"));
        store.SetString("a", "again");
        Assert.Equal("again", store.GetString("a"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("damaged-database")]
    public void A_corrupt_file_is_moved_aside_and_a_fresh_store_started(string damage)
    {
        var path = _folder.File(PreferenceStore.DefaultFileName);
        // Covers two kinds of damage: text that is no database from its first byte, and a file
        // with a sound header but ruined pages. DamagedDatabase builds its file at this same path
        // and deletes it again, so it has to run before the bytes are written.
        byte[] original = damage == "garbage" ? "this is not a database at all, just text"u8.ToArray() : DamagedDatabase(path);
        File.WriteAllBytes(path, original);

        // A fixed time makes the aside name predictable: 07:22:33 in UTC ends it with T072233.
        var clock = new FixedClock(new DateTimeOffset(2026, 12, 23, 7, 22, 33, TimeSpan.Zero));
        using (var store = new PreferenceStore(path, _log, clock))
        {
            var aside = path + ".corrupt-20261223T072233";
            Assert.True(File.Exists(aside));
            // The bytes must be identical, so the damaged file is kept as it was and not repaired
            // or rewritten.
            Assert.Equal(original, File.ReadAllBytes(aside));

            var error = Assert.Single(_sink.Messages(LogLevel.Error));
            Assert.StartsWith($"Preference store {path} is corrupt (", error);
            Assert.EndsWith($"moved it to {aside} and started a fresh store", error);

            Assert.False(store.HasKey("a"));
            store.SetString("a", "fresh");
        }

        using var reopened = new PreferenceStore(path, _log, clock);
        Assert.Equal("fresh", reopened.GetString("a"));
        // The sink has collected since the start of the test, so a single error means that the
        // second opening found a sound file.
        Assert.Single(_sink.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_second_corruption_in_the_same_second_keeps_both_aside_files()
    {
        var path = _folder.File(PreferenceStore.DefaultFileName);
        var clock = new FixedClock(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero));
        for (var i = 0; i < 2; i++)
        {
            File.WriteAllText(path, "junk " + i);
            // Opening alone detects the damage. Disposing at once releases the path, so the next
            // round can write new junk there; as the clock stands still, that round finds the
            // aside name taken and gets the suffix -2.
            new PreferenceStore(path, _log, clock).Dispose();
        }

        Assert.Equal("junk 0", File.ReadAllText(path + ".corrupt-20260102T030405"));
        Assert.Equal("junk 1", File.ReadAllText(path + ".corrupt-20260102T030405-2"));
    }

    [Fact]
    public void An_empty_file_is_a_new_store_not_a_corrupt_one()
    {
        var path = _folder.File(PreferenceStore.DefaultFileName);
        // SQLite treats a file of zero bytes as an empty database, so nothing is moved aside and
        // nothing is logged.
        File.WriteAllBytes(path, []);
        using var store = new PreferenceStore(path, _log);
        store.SetInt("n", 1);
        Assert.Equal(1, store.GetInt("n"));
        Assert.Empty(_sink.Lines);
    }

    /// <summary>Bytes of a real SQLite file whose table pages are overwritten, so the header still matches.</summary>
    private byte[] DamagedDatabase(string path)
    {
        using (var store = new PreferenceStore(path, _log))
        {
            // 200 values of 100 characters come to about 20,000 bytes, so the file reaches well
            // past the first 4096 bytes that are spared below.
            for (var i = 0; i < 200; i++) store.SetString("key" + i, new string('v', 100));
        }
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        // The SQLite header takes up the first 100 bytes. Starting at 4096 leaves it intact, so
        // the damage shows only once the content behind it is read.
        for (var i = 4096; i < bytes.Length; i++) bytes[i] = 0xA5;
        return bytes;
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void A_folder_where_the_store_should_be_is_refused_with_its_path_and_left_alone()
    {
        var path = Path.Combine(_folder.Path, PreferenceStore.DefaultFileName);
        // A folder with something in it shows that the refusal neither deletes nor moves what it
        // found.
        Directory.CreateDirectory(Path.Combine(path, "kept"));

        var error = Assert.Throws<IOException>(() => OpenStore());

        Assert.Equal($"Preference store {path} is a folder, not a file", error.Message);
        Assert.True(Directory.Exists(Path.Combine(path, "kept")));
    }
}

public sealed class PreferenceStoreOnAFullDiskTests
{
    [SmallDiskFact]
    public void On_a_full_disk_the_store_opens_with_what_it_held_refuses_changes_as_a_full_disk_and_takes_them_once_there_is_space()
    {
        using var disk = new SmallDisk();
        var path = Path.Combine(disk.Folder, PreferenceStore.DefaultFileName);
        var captured = new CapturingLogSink();
        using (var store = new PreferenceStore(path, new Log(captured)))
        {
            store.SetString("listing", "kept");
            store.SetInt("date", 7);
        }
        disk.Fill();

        // Opening must succeed although there is no room to write; the store announces this with
        // the warning checked at the end.
        using (var store = new PreferenceStore(path, new Log(captured)))
        {
            Assert.Equal("kept", store.GetString("listing"));
            Assert.Equal(7, store.GetInt("date"));
            // 100,000 characters are too many for the spare room inside the existing file, so the
            // write has to ask the disk for space. The old value afterwards shows that the failed
            // write left nothing behind.
            var refused = Assert.Throws<IOException>(() => store.SetString("listing", new string('x', 100_000)));
            Assert.True(DiskFull.Caused(refused), refused.Message);
            Assert.Equal("kept", store.GetString("listing"));
            // The batch is all or nothing: the short "listing" value comes first, yet it must not
            // remain when the bulky one after it fails.
            var refusedTogether = Assert.Throws<IOException>(() => store.SetStrings([new("listing", "gone"), new("bulk", new string('y', 100_000))]));
            Assert.True(DiskFull.Caused(refusedTogether), refusedTogether.Message);
            Assert.Equal("kept", store.GetString("listing"));
            Assert.False(store.HasKey("bulk"));

            disk.Free();
            // The same open store accepts changes again as soon as there is space, without being
            // reopened.
            store.DeleteKey("date");
            store.SetString("listing", "new");
        }
        // A full disk must not be mistaken for a damaged file, which would move the user's data
        // aside and start empty.
        Assert.DoesNotContain(captured.Messages(LogLevel.Error), m => m.Contains("corrupt"));
        Assert.Empty(Directory.GetFiles(disk.Folder, "*.corrupt-*"));
        Assert.Contains(captured.Messages(LogLevel.Warning), m => m.StartsWith($"Preference store {path} opened for this process alone ("));
        using var reopened = new PreferenceStore(path, new Log());
        Assert.Equal("new", reopened.GetString("listing"));
        Assert.False(reopened.HasKey("date"));
    }
}
