/*
 * Exercises SettingsStore against real SQLite files in a temporary directory. Most cases write
 * through one store, dispose it and open a second on the same directory, so what they read back
 * came from disk and not from memory. The corruption cases first build a bad file with
 * WriteUnusable and RunSql, then expect the store to set it aside and start afresh. Stores must be
 * disposed before the test class is, because Dispose deletes the directory they have open.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Yokogao.Platform.Storage;
using Yokogao.Platform.Tests.Logging;

namespace Yokogao.Platform.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Values_survive_dispose_and_reopen_and_are_never_logged()
    {
        // Both stores share this logger, so the check for the secret covers writing as well as
        // reading back.
        var logger = new RecordingLogger();
        using (var store = new SettingsStore(_dir.Path, logger))
        {
            store.SetString("loginId", "secret-山田-0042");
            store.SetString("name", "first");
            store.SetString("name", "横顔 second");
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            store.SetString("gone", "x");
            store.DeleteKey("gone");
            // Deleting a key that was never set must pass without an exception.
            store.DeleteKey("never-there");
        }

        using (var reopened = new SettingsStore(_dir.Path, logger))
        {
            Assert.Equal("secret-山田-0042", reopened.GetString("loginId"));
            Assert.Equal("横顔 second", reopened.GetString("name"));
            Assert.Equal(int.MinValue, reopened.GetInt("min"));
            Assert.Equal(int.MaxValue, reopened.GetInt("max"));
            Assert.False(reopened.HasKey("gone"));
            Assert.Equal("fallback", reopened.GetString("gone", "fallback"));
            // Keys come back sorted, not in the order written: "max" precedes "min" although it
            // was set after it.
            Assert.Equal(["loginId", "max", "min", "name"], reopened.Keys());
        }

        Assert.DoesNotContain(logger.Entries, e => e.Message.Contains("secret"));
        // Nothing is left behind to pin the directory: the test's cleanup can delete it.
        Assert.Equal([SettingsStore.FileName], Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Several_strings_are_written_together_or_not_at_all()
    {
        using (var store = new SettingsStore(_dir.Path, NullLogger.Instance))
        {
            store.SetString("b", "old");
            store.SetStrings([new("a", "1"), new("b", "2"), new("c", "3")]);
            // The null value sits in the second pair, after a valid change to "a". If pairs were
            // stored one by one, "a" would already read "changed" when the exception arrives.
            Assert.Throws<ArgumentNullException>(() => store.SetStrings([new("a", "changed"), new("d", null!)]));
            Assert.Equal("1", store.GetString("a"));
            Assert.False(store.HasKey("d"));
        }
        // This store is disposed when the method returns, before the class's Dispose deletes the
        // directory.
        using var reopened = new SettingsStore(_dir.Path, NullLogger.Instance);
        Assert.Equal(("1", "2", "3"), (reopened.GetString("a"), reopened.GetString("b"), reopened.GetString("c")));
    }

    [Fact]
    public void A_key_read_as_the_other_kind_gives_the_default()
    {
        using var store = new SettingsStore(_dir.Path, NullLogger.Instance);
        // "12" would parse as a number, so this shows that GetInt goes by the stored kind and does
        // not convert.
        store.SetString("digits", "12");
        store.SetInt("number", 5);

        Assert.Equal(-1, store.GetInt("digits", -1));
        Assert.Equal("none", store.GetString("number", "none"));
        Assert.True(store.HasKey("digits"));
        Assert.True(store.HasKey("number"));

        // Writing the other kind replaces the key's kind, not just its value.
        store.SetInt("digits", 7);
        Assert.Equal(7, store.GetInt("digits"));
        // The key still exists, but as an int, so GetString returns its own default, the empty
        // string.
        Assert.Equal("", store.GetString("digits"));
    }

    [Theory]
    [InlineData("'; DROP TABLE settings; --", "x'); DELETE FROM settings; --")]
    [InlineData("key = $key OR 1=1", "\" OR \"\"=\"")]
    [InlineData("%_*?[]", "%")]
    [InlineData("", "")]
    [InlineData("line\nbreak\ttab", "nul\0inside")]
    [InlineData("👤 絵文字", "  surrounding spaces  ")]
    public void Keys_and_values_round_trip_verbatim(string key, string value)
    {
        using (var store = new SettingsStore(_dir.Path, NullLogger.Instance))
        {
            store.SetString("other", "kept");
            store.SetString(key, value);
            // The explicit default differs from the values under test, so a lost key cannot pass
            // for the stored empty string.
            Assert.Equal(value, store.GetString(key, "default"));
        }

        using var reopened = new SettingsStore(_dir.Path, NullLogger.Instance);
        Assert.Equal(value, reopened.GetString(key, "default"));
        Assert.Equal("kept", reopened.GetString("other"));
        // The expected order is computed because the case's key can fall on either side of
        // "other": the empty key sorts before it, the emoji key after it.
        Assert.Equal(new[] { key, "other" }.Order(StringComparer.Ordinal), reopened.Keys());
    }

    /// <summary>
    /// Each name selects a branch in WriteUnusable. A name without a branch would create no file,
    /// and reading the original bytes would then fail.
    /// </summary>
    public static TheoryData<string> UnusableFiles => new()
    {
        "garbage",
        "other-table-shape",
        "damaged-pages",
        "damaged-wal-database",
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void An_unusable_file_is_moved_aside_and_a_fresh_store_works(string kind)
    {
        var path = _dir.Combine(SettingsStore.FileName);
        WriteUnusable(kind, path);
        // Taken before any store opens the file, to compare with the moved copy afterwards.
        var original = File.ReadAllBytes(path);
        var logger = new RecordingLogger();

        using (var store = new SettingsStore(_dir.Path, logger))
        {
            Assert.Empty(store.Keys());
            store.SetInt("count", 3);
        }
        // The second open must accept the replacement file. If it were rejected too, the count
        // would be gone and a second warning logged.
        using (var reopened = new SettingsStore(_dir.Path, logger))
        {
            Assert.Equal(3, reopened.GetInt("count"));
        }

        // The wildcard also lets through names with something after the digits; the pattern
        // ignores those and requires exactly one name that ends in 14 digits.
        var moved = Assert.Single(Directory.GetFiles(_dir.Path, SettingsStore.FileName + ".corrupt-*"),
            p => Regex.IsMatch(p, @"\.corrupt-\d{14}$"));
        // Moved as it was found: not rewritten (say, into another journal mode) before the move.
        Assert.Equal(original, File.ReadAllBytes(moved));
        // No companion of the old file is left to be mistaken for the fresh one's.
        Assert.False(File.Exists(path + "-wal"));
        Assert.False(File.Exists(path + "-shm"));
        var warning = Assert.Single(logger.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(moved, warning.Message);
    }

    /// <summary>
    /// Writes a file at the path that is broken in the way the kind names, from not being a
    /// database at all to having a valid first page with ruined pages behind it.
    /// </summary>
    private static void WriteUnusable(string kind, string path)
    {
        switch (kind)
        {
            case "garbage":
                File.WriteAllText(path, "this is not a database, just some words long enough to fill a header....");
                break;
            case "other-table-shape":
                // This is a sound database, so opening it succeeds; only the columns of the
                // settings table differ from what the store needs.
                RunSql(path, "CREATE TABLE settings (name TEXT, data BLOB)");
                break;
            case "damaged-pages":
            case "damaged-wal-database":
                // The settings table has a usable shape here, so the damage alone makes the file
                // unusable. Fifty rows of 900 random bytes add about 45,000 bytes, which
                // guarantees pages beyond the first to scribble over.
                RunSql(path, (kind == "damaged-wal-database" ? "PRAGMA journal_mode = WAL;" : "") +
                             "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value);" +
                             "CREATE TABLE filler (x);" +
                             "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 50) " +
                             "INSERT INTO filler SELECT randomblob(900) FROM n;");
                // Keep the header (first page) intact so the file still opens; scribble over the pages after it.
                var bytes = File.ReadAllBytes(path);
                // 4096 is SQLite's default page size. The cast keeps the low byte, so offset 4096
                // becomes 0, 4097 becomes 31 and 4098 becomes 62.
                for (var i = 4096; i < bytes.Length; i++)
                {
                    bytes[i] = (byte)(i * 31);
                }
                File.WriteAllBytes(path, bytes);
                if (kind == "damaged-wal-database")
                {
                    // SQLite normally removes the log when the last connection closes, so a stale
                    // one has to be planted by hand.
                    File.WriteAllBytes(path + "-wal", new byte[64]);
                }
                break;
        }
    }

    private static void RunSql(string path, string sql)
    {
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // keep it open while the caller rewrites its bytes.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
