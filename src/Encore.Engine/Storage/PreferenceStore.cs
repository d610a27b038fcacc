using System.Globalization;
using Encore.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Encore.Engine.Storage;

/// <summary>
/// Persistent strings and integers by key, kept in one SQLite file. Every write is its own committed
/// transaction, so nothing that was stored is lost when the process dies afterwards. A key holds one value
/// of one kind; reading it as the other kind yields the caller's default.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>File name of the store inside the app data folder.</summary>
    public const string DefaultFileName = "preferences.db";

    private const string TextKind = "text";
    private const string IntegerKind = "integer";

    // The SQLite file starts with this header; anything else is not a database at all.
    private static ReadOnlySpan<byte> SqliteHeader => "SQLite format 3\0"u8;

    // Side files SQLite may keep next to the database; a stale one must not be replayed into a fresh store.
    private static readonly string[] SideFileSuffixes = ["-journal", "-wal", "-shm"];

    // SQLite result codes: damage (a file that is not a database, a corrupt one) and a full disk.
    private const int SqliteCorrupt = 11;
    private const int SqliteFull = 13;
    private const int SqliteNotADatabase = 26;
    // errno of a full disk, which DiskFull recognises.
    private const int NoSpace = 28;

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private bool _disposed;

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>. A file that is not a SQLite database, or that
    /// fails the integrity check, is renamed aside with a timestamp suffix, logged as an error, and replaced
    /// by an empty store. A disk too full for SQLite's shared index (a full disk is no damage: nothing is moved)
    /// opens the store held by this connection alone, which needs no index: reads work, writes wait for space.
    /// </summary>
    /// <exception cref="IOException">A folder stands where the file should be, or the store cannot be opened.</exception>
    public PreferenceStore(string path, Log log, TimeProvider? clock = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        // Not moved aside like a damaged file: a folder may hold anything, and SQLite would name no path.
        if (Directory.Exists(Path)) throw new IOException($"Preference store {Path} is a folder, not a file");

        var problem = FindDamage(Path);
        if (problem is not null)
        {
            var aside = MoveAside(Path, (clock ?? TimeProvider.System).GetUtcNow());
            log.Error($"Preference store {Path} is corrupt ({problem}); moved it to {aside} and started a fresh store");
        }

        try
        {
            _connection = Prepare(Open(Path));
        }
        catch (SqliteException shared) when (shared.SqliteErrorCode is not (SqliteCorrupt or SqliteNotADatabase))
        {
            try
            {
                _connection = Prepare(Open(Path), alone: true);
            }
            catch (SqliteException e)
            {
                throw new IOException($"Preference store {Path} cannot be opened: {e.Message}", e);
            }
            log.Warning($"Preference store {Path} opened for this process alone ({shared.Message}); changes wait for free space");
        }
    }

    /// <summary>Opens the store under its default file name in <paramref name="appDataFolder"/>.</summary>
    public static PreferenceStore OpenInFolder(string appDataFolder, Log log) =>
        new(System.IO.Path.Combine(appDataFolder, DefaultFileName), log);

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    /// <summary>The string stored under <paramref name="key"/>, or "" when there is none.</summary>
    public string GetString(string key) => GetString(key, "");

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public string GetString(string key, string defaultValue) =>
        Read(key, TextKind) is string text ? text : defaultValue;

    /// <summary>The integer stored under <paramref name="key"/>, or 0 when there is none.</summary>
    public int GetInt(string key) => GetInt(key, 0);

    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public int GetInt(string key, int defaultValue) =>
        Read(key, IntegerKind) is long number ? checked((int)number) : defaultValue;

    /// <summary>Stores a string under <paramref name="key"/>, replacing whatever the key held.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, value);
    }

    /// <summary>
    /// Stores every string under its key in one committed transaction: all of them or, when the disk refuses, none.
    /// Many values cost one commit rather than one each.
    /// </summary>
    /// <exception cref="IOException">The disk is full; the store is as it was.</exception>
    public void SetStrings(IEnumerable<KeyValuePair<string, string>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var entries = values.ToList();
        foreach (var (key, value) in entries)
        {
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(value);
        }
        if (entries.Count == 0) return;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try
            {
                using var transaction = _connection.BeginTransaction();
                using var command = Command(Upsert);
                command.Transaction = transaction;
                var key = command.Parameters.Add("$key", SqliteType.Text);
                var value = command.Parameters.Add("$value", SqliteType.Text);
                foreach (var entry in entries)
                {
                    key.Value = entry.Key;
                    value.Value = entry.Value;
                    command.ExecuteNonQuery();
                }
                transaction.Commit();
                Commits++;
            }
            catch (SqliteException e) when (e.SqliteErrorCode == SqliteFull)
            {
                throw DiskFull();
            }
        }
    }

    /// <summary>Transactions committed through this store since it was opened: what a batch of writes costs.</summary>
    public long Commits { get; private set; }

    /// <summary>Stores an integer under <paramref name="key"/>, replacing whatever the key held.</summary>
    public void SetInt(string key, int value) => Write(key, (long)value);

    /// <summary>Whether <paramref name="key"/> holds a value of either kind.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            using var command = Command("SELECT 1 FROM preferences WHERE key = $key");
            command.Parameters.AddWithValue("$key", key);
            return command.ExecuteScalar() is not null;
        }
    }

    /// <summary>Removes <paramref name="key"/> and its value; nothing happens when it is absent.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            using var command = Command("DELETE FROM preferences WHERE key = $key");
            command.Parameters.AddWithValue("$key", key);
            Change(command);
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            using var command = Command("DELETE FROM preferences");
            Change(command);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _connection.Dispose();
        }
    }

    private object? Read(string key, string kind)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            using var command = Command("SELECT value FROM preferences WHERE key = $key AND typeof(value) = $kind");
            command.Parameters.AddWithValue("$key", key);
            command.Parameters.AddWithValue("$kind", kind);
            return command.ExecuteScalar();
        }
    }

    private void Write(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            using var command = Command(Upsert);
            command.Parameters.AddWithValue("$key", key);
            command.Parameters.AddWithValue("$value", value);
            Change(command);
        }
    }

    private const string Upsert =
        "INSERT INTO preferences (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value";

    // A change the full disk refuses leaves the store as it was and is told as the disk-full IOException.
    private void Change(SqliteCommand command)
    {
        try
        {
            command.ExecuteNonQuery();
            Commits++;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteFull)
        {
            throw DiskFull();
        }
    }

    private IOException DiskFull() => new($"Preference store {Path} was not changed: the disk is full", NoSpace);

    // Write-ahead log with normal sync: each set is a committed transaction that survives a crash of the app, and a
    // commit does not wait for the disk, so a set after a large download costs no flush. Held alone (exclusive
    // locking, set before the first read), SQLite keeps the log's index in memory instead of a shared file.
    private static SqliteConnection Prepare(SqliteConnection connection, bool alone = false)
    {
        try
        {
            if (alone) Execute(connection, "PRAGMA locking_mode = EXCLUSIVE");
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = NORMAL");
            Execute(connection, "CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, value ANY NOT NULL) STRICT");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private static SqliteConnection Open(string path)
    {
        // No pooling: disposing the store must release the file so it can be reopened or moved.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>Why the file at <paramref name="path"/> cannot serve as the store, or null when it can.</summary>
    private static string? FindDamage(string path)
    {
        if (!File.Exists(path)) return null;

        Span<byte> header = stackalloc byte[SqliteHeader.Length];
        using (var file = File.OpenRead(path))
        {
            if (file.Length == 0) return null;
            if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length ||
                !header.SequenceEqual(SqliteHeader))
                return "not a SQLite database";
        }

        try
        {
            using var connection = Open(path);
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA integrity_check";
            var verdict = command.ExecuteScalar() as string;
            return verdict == "ok" ? null : "integrity check: " + verdict;
        }
        // Only a file SQLite finds damaged is damage; an I/O error (a full disk) says nothing about the file.
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            return e.Message;
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    private static string MoveAside(string path, DateTimeOffset now)
    {
        var stem = path + ".corrupt-" + now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);
        var aside = stem;
        for (var n = 2; File.Exists(aside); n++) aside = stem + "-" + n.ToString(CultureInfo.InvariantCulture);

        File.Move(path, aside);
        foreach (var suffix in SideFileSuffixes)
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        }
        return aside;
    }
}
