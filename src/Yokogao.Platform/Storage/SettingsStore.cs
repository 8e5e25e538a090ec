using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Yokogao.Platform.Storage;

/// <summary>
/// Persistent key-value store of strings and integers, kept in <c>settings.db</c>.
/// A key holds one kind at a time: reading it as the other kind gives the default,
/// as the phone's store does. Every write is on disk when the call returns.
/// </summary>
/// <remarks>
/// Journal mode is DELETE rather than WAL: settings are written rarely and from one
/// process, so WAL's write speed buys nothing, while DELETE keeps the database a single
/// self-contained file that can be copied or moved aside without its -wal companion.
/// Nothing here logs a value; values may be secrets.
/// </remarks>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.db";

    private const string StringKind = "string";
    private const string IntKind = "int";

    private const string UpsertSql =
        "INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value) " +
        "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";

    // SQLite result codes that mean the file itself is unusable (as opposed to busy,
    // read-only or missing), so moving it aside is the right answer.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly object _gate = new();
    private readonly ILogger _logger;
    private SqliteConnection? _connection;

    // SQLite's answers when another connection holds the database.
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;

    /// <summary>How long opening waits for a database that another process holds locked.</summary>
    public static readonly TimeSpan DefaultLockWait = TimeSpan.FromSeconds(3);

    private readonly TimeSpan _lockWait;

    /// <param name="readOnly">
    /// The directory cannot be written: the stored settings are read into memory and every
    /// write stays there, for this run only.
    /// </param>
    /// <param name="lockWait">How long to wait for a database locked by another process (<see cref="DefaultLockWait"/>).</param>
    public SettingsStore(string directory, ILogger logger, bool readOnly = false, TimeSpan? lockWait = null)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(logger);
        _logger = logger;
        _lockWait = lockWait ?? DefaultLockWait;
        if (!readOnly)
            Directory.CreateDirectory(directory);
        FilePath = Path.Combine(Path.GetFullPath(directory), FileName);
        _connection = readOnly ? OpenInMemoryCopy("データディレクトリが読み取り専用です") : OpenOrFallBack();
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>Whether writes reach the file; false when the store runs in memory (see <see cref="Problem"/>).</summary>
    public bool IsPersistent { get; private set; } = true;

    /// <summary>Why the store runs in memory, in words for the user; null when it is persistent.</summary>
    public string? Problem { get; private set; }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            using var command = Command("SELECT value FROM settings WHERE key = $key AND kind = $kind");
            command.Parameters.AddWithValue("$key", key);
            command.Parameters.AddWithValue("$kind", StringKind);
            return command.ExecuteScalar() is string value ? value : defaultValue;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            using var command = Command("SELECT value FROM settings WHERE key = $key AND kind = $kind");
            command.Parameters.AddWithValue("$key", key);
            command.Parameters.AddWithValue("$kind", IntKind);
            return command.ExecuteScalar() is long value and >= int.MinValue and <= int.MaxValue
                ? (int)value
                : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, StringKind, value);
    }

    public void SetInt(string key, int value) => Write(key, IntKind, (long)value);

    /// <summary>Writes several strings in one transaction: after a crash either all of them are stored or none.</summary>
    public void SetStrings(IEnumerable<KeyValuePair<string, string>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_connection is null, this);
            using var transaction = _connection.BeginTransaction();
            foreach (var (key, value) in values)
            {
                ArgumentNullException.ThrowIfNull(key);
                ArgumentNullException.ThrowIfNull(value);
                using var command = Command(UpsertSql);
                command.Transaction = transaction;
                command.Parameters.AddWithValue("$key", key);
                command.Parameters.AddWithValue("$kind", StringKind);
                command.Parameters.AddWithValue("$value", value);
                command.ExecuteNonQuery();
            }
            transaction.Commit();
        }
    }

    /// <summary>
    /// Renames keys in one transaction, each with its kind and value. A key whose new name is
    /// taken already is left where it is, unless <c>DropIfTaken</c> says the taken one supersedes
    /// it (then it is deleted). Returns how many keys were renamed.
    /// </summary>
    public int RenameKeys(IEnumerable<(string From, string To, bool DropIfTaken)> renames)
    {
        ArgumentNullException.ThrowIfNull(renames);
        var renamed = 0;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_connection is null, this);
            using var transaction = _connection.BeginTransaction();
            foreach (var (from, to, dropIfTaken) in renames)
            {
                using var move = Command("UPDATE settings SET key = $to WHERE key = $from AND NOT EXISTS (SELECT 1 FROM settings WHERE key = $to)");
                move.Transaction = transaction;
                move.Parameters.AddWithValue("$from", from);
                move.Parameters.AddWithValue("$to", to);
                var moved = move.ExecuteNonQuery();
                renamed += moved;
                if (moved == 0 && dropIfTaken)
                {
                    using var drop = Command("DELETE FROM settings WHERE key = $from");
                    drop.Transaction = transaction;
                    drop.Parameters.AddWithValue("$from", from);
                    drop.ExecuteNonQuery();
                }
            }
            transaction.Commit();
        }
        return renamed;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            using var command = Command("SELECT 1 FROM settings WHERE key = $key");
            command.Parameters.AddWithValue("$key", key);
            return command.ExecuteScalar() is not null;
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            using var command = Command("DELETE FROM settings WHERE key = $key");
            command.Parameters.AddWithValue("$key", key);
            command.ExecuteNonQuery();
        }
    }

    /// <summary>All keys, in ordinal (code point) order.</summary>
    public IReadOnlyList<string> Keys()
    {
        lock (_gate)
        {
            using var command = Command("SELECT key FROM settings ORDER BY key");
            using var reader = command.ExecuteReader();
            var keys = new List<string>();
            while (reader.Read())
            {
                keys.Add(reader.GetString(0));
            }
            return keys;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _connection?.Dispose();
            _connection = null;
        }
    }

    private void Write(string key, string kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // One statement in autocommit mode is its own transaction; with synchronous=FULL
            // it is synced to disk before ExecuteNonQuery returns.
            using var command = Command(UpsertSql);
            command.Parameters.AddWithValue("$key", key);
            command.Parameters.AddWithValue("$kind", kind);
            command.Parameters.AddWithValue("$value", value);
            command.ExecuteNonQuery();
        }
    }

    private SqliteCommand Command(string sql)
    {
        ObjectDisposedException.ThrowIf(_connection is null, this);
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    /// <summary>
    /// The file, recovered if it is unusable; when another process holds it locked past the
    /// wait, the stored settings in memory for this run instead of no start at all.
    /// </summary>
    private SqliteConnection OpenOrFallBack()
    {
        try
        {
            return OpenOrRecover();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            _logger.LogWarning("Settings database {Path} is locked by another process; gave up after {Seconds} s and runs in memory: {Problem}",
                FilePath, _lockWait.TotalSeconds, e.Message);
            return InMemory("設定データベースが他のプログラムに使われています");
        }
    }

    /// <summary>The stored settings copied into memory (nothing when they cannot be read); writes stay there.</summary>
    private SqliteConnection OpenInMemoryCopy(string reason)
    {
        var memory = InMemory(reason);
        if (!File.Exists(FilePath))
            return memory;
        try
        {
            using var file = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = FilePath,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
                DefaultTimeout = Math.Max(1, (int)_lockWait.TotalSeconds),
            }.ToString());
            file.Open();
            if (CheckIntegrity(file) is { } problem)
                throw new InvalidDataException(problem);
            file.BackupDatabase(memory);
            if (PrepareTable(memory) is { } shape)
                throw new InvalidDataException(shape);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            _logger.LogWarning("Settings database {Path} could not be read: {Problem}", FilePath, e.Message);
            memory.Dispose();
            memory = InMemory(reason);
        }
        _logger.LogWarning("Settings database {Path} opened read-only: writes stay in memory for this run", FilePath);
        return memory;
    }

    private SqliteConnection InMemory(string reason)
    {
        IsPersistent = false;
        Problem = reason;
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false }.ToString());
        connection.Open();
        PrepareTable(connection);
        return connection;
    }

    private SqliteConnection OpenOrRecover()
    {
        string? problem;
        if (Directory.Exists(FilePath))
        {
            // Something made a directory where the database belongs: it goes aside like a damaged file.
            var aside = MoveAside();
            _logger.LogWarning("Settings database {Path} was a directory; moved it to {MovedTo} and started a fresh one", FilePath, aside);
        }
        try
        {
            var connection = Open(out problem);
            if (connection is not null)
            {
                return connection;
            }
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            problem = e.Message;
        }

        var movedTo = MoveAside();
        _logger.LogWarning(
            "Settings database {Path} was unusable ({Problem}); moved it to {MovedTo} and started a fresh one",
            FilePath, problem, movedTo);

        // A second failure is not about the old file (e.g. the directory is read-only): let it surface.
        return Open(out problem) ?? throw new InvalidOperationException(
            $"A fresh settings database at {FilePath} is unusable: {problem}");
    }

    /// <summary>Opens and checks the database; null (with the reason) when the file is unusable.</summary>
    private SqliteConnection? Open(out string? problem)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Dispose.
            Pooling = false,
            // Another process holding the database is waited for this long, not the default 30 s.
            DefaultTimeout = Math.Max(1, (int)_lockWait.TotalSeconds),
        }.ToString();

        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            // Check before changing anything, so a damaged file is moved aside as it was found.
            problem = CheckIntegrity(connection);
            if (problem is null)
            {
                Execute(connection, "PRAGMA journal_mode = DELETE");
                Execute(connection, "PRAGMA synchronous = FULL");
                problem = PrepareTable(connection);
            }
            if (problem is null)
            {
                return connection;
            }
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        connection.Dispose();
        return null;
    }

    private static string? CheckIntegrity(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        using var reader = command.ExecuteReader();
        var first = reader.Read() ? reader.GetString(0) : "no result";
        return first == "ok" ? null : "integrity check: " + first;
    }

    private static string? PrepareTable(SqliteConnection connection)
    {
        Execute(connection,
            "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value)");

        // The table may predate us or have been damaged by hand: the upsert needs key as the
        // primary key, and reads need kind and value.
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, pk FROM pragma_table_info('settings')";
        using var reader = command.ExecuteReader();
        var columns = new Dictionary<string, long>(StringComparer.OrdinalIgnoreCase);
        while (reader.Read())
        {
            columns[reader.GetString(0)] = reader.GetInt64(1);
        }
        var usable = columns.TryGetValue("key", out var keyPk) && keyPk == 1 && columns.Count(c => c.Value > 0) == 1
            && columns.ContainsKey("kind") && columns.ContainsKey("value");
        return usable ? null : "settings table has an unexpected shape";
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Moves the database and its journal companions aside; returns the new database path.</summary>
    private string MoveAside()
    {
        var stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var target = FilePath + ".corrupt-" + stamp;
        for (var n = 1; File.Exists(target); n++)
        {
            target = FilePath + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        if (Directory.Exists(FilePath))
            Directory.Move(FilePath, target);
        else
            File.Move(FilePath, target);
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(FilePath + suffix))
            {
                File.Move(FilePath + suffix, target + suffix, overwrite: true);
            }
        }
        return target;
    }
}
