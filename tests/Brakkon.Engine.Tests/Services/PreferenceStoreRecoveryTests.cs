/*
 * Checks what PreferenceStore does when its file, its backups or the disk let it down. Most tests
 * prepare files in a temporary folder, open a store, whose constructor loads, repairs and rotates
 * backups, and then compare the entries, the Recovery record, the log and the files left behind. A
 * second store on the same path shows what really reached the disk. FaultyFiles injects read and
 * write errors that a real disk would not produce on demand; the write tests drive the store with
 * invented times passed to Tick.
 */
using System.Text;
using System.Text.Json;

namespace Brakkon.Engine.Tests.Services;

/// <summary>Damaged files, the rotating backups and failing disks.</summary>
[Collection("Statics")]
public sealed class PreferenceStoreRecoveryTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// FaultyFiles recognises the store file by this name at the end of a path, so the two must
    /// change together.
    /// </summary>
    private string PrefsPath => _dir["prefs.json"];

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Joins text, encoded as UTF-8, with raw byte arrays. The raw parts are needed because
    /// encoding a C# string yields valid UTF-8, so bad bytes cannot come from a literal. A part of
    /// any other type fails the cast.
    /// </summary>
    private static byte[] Bytes(params object[] parts)
    {
        var list = new List<byte>();
        foreach (var part in parts)
        {
            list.AddRange(part is string s ? Encoding.UTF8.GetBytes(s) : (byte[])part);
        }

        return list.ToArray();
    }

    // Each file holds one good entry, Money = "5", beside something unreadable.
    public static TheoryData<string, byte[]> PartlyDamagedFiles => new()
    {
        { "invalid UTF-8 in a value", Bytes("{\"Money\": \"5\", \"a\": \"", new byte[] { 0xFF }, "\"}") },
        { "an unpaired surrogate in a value", Bytes("{\"Money\": \"5\", \"a\": \"\\ud800\"}") },
        { "invalid UTF-8 in a name", Bytes("{\"", new byte[] { 0xC3, 0x28 }, "\": \"x\", \"Money\": \"5\"}") },
        { "an unpaired surrogate in a name", Bytes("{\"\\udc00\": \"x\", \"Money\": \"5\"}") },
        { "a number value", Bytes("{\"Money\": \"5\", \"level\": 3}") },
        { "an object value", Bytes("{\"o\": {\"x\": [\"y\"]}, \"Money\": \"5\"}") },
        { "a list value", Bytes("{\"Money\": \"5\", \"l\": [1, 2]}") },
        { "a null value", Bytes("{\"Money\": \"5\", \"n\": null}") },
        { "truncated after an entry", Bytes("{\n  \"Money\": \"5\",\n  \"na") },
        { "a stray byte between entries", Bytes("{\n  \"a\": \"1\"\u0001,\n  \"Money\": \"5\"\n}\n") },
        { "a broken line between entries", Bytes("{\n  \"b\": \"2\n  \"Money\": \"5\",\n  \"c\"=\"3\"\n}\n") },
        { "trailing garbage", Bytes("{\n  \"Money\": \"5\"\n}\n}}") },
    };

    /// <summary>
    /// Takes each damaged file through one load and follows it to the end: entries kept, original
    /// bytes set aside, one warning, and a repaired file in place. The description of the row is
    /// passed to several assertions so that a failure names the case.
    /// </summary>
    [Theory]
    [MemberData(nameof(PartlyDamagedFiles))]
    public void A_damaged_file_keeps_every_readable_entry_is_kept_aside_and_is_written_back(string what, byte[] contents)
    {
        File.WriteAllBytes(PrefsPath, contents);

        var store = new PreferenceStore(PrefsPath);

        Assert.True(store.GetString("Money") == "5", what);
        // Some rows hold further readable entries, such as "a" = "1" beside the stray byte, so
        // other names are allowed. Their values must not be empty, which would mean an unreadable
        // value had been kept as an empty string.
        Assert.All(store.Keys, k => Assert.True(k == "Money" || store.GetString(k).Length > 0, what));
        // Single throws unless there is exactly one copy, so damage that is set aside twice fails
        // too.
        var aside = Directory.GetFiles(_dir.Path, "prefs.json.damaged-*").Single();
        Assert.Equal(contents, File.ReadAllBytes(aside));
        var warning = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(aside, warning.Message);
        // The warning has to stay on one line even when it reports on content that has line
        // breaks.
        Assert.DoesNotContain('\n', warning.Message);
        Assert.NotNull(store.Recovery);
        Assert.Equal(aside, store.Recovery!.DamagedCopy);
        // A lower bound, because broken syntax does not divide into a definite number of entries.
        Assert.True(store.Recovery.DroppedEntries >= 1, what);
        Assert.False(store.Recovery.StartedEmpty);

        // What was kept is on disk again at once, so the next start reads it without a warning.
        Assert.True(store.IsSaved);
        var reread = new PreferenceStore(PrefsPath);
        Assert.Equal("5", reread.GetString("Money"));
        Assert.Null(reread.Recovery);
        // Still the one warning from the first load, so the reread added none.
        Assert.Single(_log.Lines);
    }

    /// <summary>
    /// A backup is made when a good file is opened, not when it is written. The first open finds no
    /// file; each later one in the loop finds the value written in the round before.
    /// </summary>
    [Fact]
    public void Every_start_with_a_good_file_rotates_it_into_three_backups_newest_first()
    {
        for (var i = 1; i <= 5; i++)
        {
            var store = new PreferenceStore(PrefsPath);
            store.SetString("Money", i.ToString());
            store.Flush();
        }

        // The loop leaves 5 written but not yet seen by an open. This open rotates it in, so the
        // backups go from 4, 3, 2 to 5, 4, 3.
        _ = new PreferenceStore(PrefsPath);

        // The opens that found Money 2, 3, 4 and 5 each made a backup; only the last three are kept.
        Assert.Equal("5", new PreferenceStore(PreferenceStore.BackupPath(PrefsPath, 1)).GetString("Money"));
        Assert.Equal("4", new PreferenceStore(PreferenceStore.BackupPath(PrefsPath, 2)).GetString("Money"));
        Assert.Equal("3", new PreferenceStore(PreferenceStore.BackupPath(PrefsPath, 3)).GetString("Money"));
        Assert.False(File.Exists(PreferenceStore.BackupPath(PrefsPath, 4)));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Rotation on every open would push out older states with copies of the same one, and an
    /// emptied file would take the place of the last one with content.
    /// </summary>
    [Fact]
    public void Opening_an_unchanged_or_empty_file_leaves_the_backups_alone()
    {
        File.WriteAllText(PrefsPath, "{\"Money\": \"7\"}");
        _ = new PreferenceStore(PrefsPath);
        // The content equals backup 1 by now, so no second backup appears.
        _ = new PreferenceStore(PrefsPath);
        Assert.True(File.Exists(PreferenceStore.BackupPath(PrefsPath, 1)));
        Assert.False(File.Exists(PreferenceStore.BackupPath(PrefsPath, 2)));

        // A valid object without entries is not damage, but it is not worth a backup either:
        // number 1 still holds the 7.
        File.WriteAllText(PrefsPath, "{}");
        _ = new PreferenceStore(PrefsPath);
        Assert.Contains("\"7\"", File.ReadAllText(PreferenceStore.BackupPath(PrefsPath, 1)));
        Assert.False(File.Exists(PreferenceStore.BackupPath(PrefsPath, 2)));
    }

    [Fact]
    public void An_unreadable_file_starts_from_the_newest_readable_backup_and_says_so()
    {
        // Lacks its closing brace. Money = "30" could be read from it, yet a damaged backup is
        // passed over as a whole and the next older one is used.
        File.WriteAllText(PreferenceStore.BackupPath(PrefsPath, 1), "{\"Money\": \"30\"");
        File.WriteAllText(PreferenceStore.BackupPath(PrefsPath, 2), "{\"Money\": \"20\", \"Car\": \"2\"}");
        // Never reached, because backup 2 is good; a Money of "10" would show that the search went
        // too far.
        File.WriteAllText(PreferenceStore.BackupPath(PrefsPath, 3), "{\"Money\": \"10\"}");
        File.WriteAllBytes(PrefsPath, [0x7B, 0xFF, 0x00, 0x13]);

        var store = new PreferenceStore(PrefsPath);

        Assert.Equal("20", store.GetString("Money"));
        Assert.Equal("2", store.GetString("Car"));
        var recovery = store.Recovery!;
        Assert.Equal(PreferenceStore.BackupPath(PrefsPath, 2), recovery.RestoredFrom);
        Assert.Equal(2, recovery.RestoredEntries);
        // Nothing in the damaged file was readable, so both entries count as restored and none as
        // kept.
        Assert.Equal(0, recovery.KeptEntries);
        Assert.False(recovery.StartedEmpty);
        Assert.Equal([0x7B, 0xFF, 0x00, 0x13], File.ReadAllBytes(recovery.DamagedCopy!));
        Assert.Contains(_log.Of(LogLevel.Warning), m => m.Contains(PreferenceStore.BackupPath(PrefsPath, 1)) && m.Contains("damaged too"));
        Assert.Contains(_log.Of(LogLevel.Warning), m => m.Contains("2 restored from " + PreferenceStore.BackupPath(PrefsPath, 2)));
        // The restored entries were written back to the store file, so the next open finds them
        // there.
        Assert.Equal("20", new PreferenceStore(PrefsPath).GetString("Money"));
    }

    /// <summary>
    /// Recovery merges by name. Money and Car are readable and stay at "90" and "3", which makes
    /// two kept. Best is a number instead of a string, so it is dropped and then filled with "40"
    /// from the backup: one dropped, one restored.
    /// </summary>
    [Fact]
    public void Readable_entries_of_a_damaged_file_win_over_the_backup_which_only_fills_in()
    {
        File.WriteAllText(PreferenceStore.BackupPath(PrefsPath, 1), "{\"Money\": \"10\", \"Best\": \"40\", \"Car\": \"1\"}");
        File.WriteAllText(PrefsPath, "{\"Money\": \"90\", \"Best\": 55, \"Car\": \"3\"}");

        var store = new PreferenceStore(PrefsPath);

        Assert.Equal("90", store.GetString("Money"));
        Assert.Equal("3", store.GetString("Car"));
        Assert.Equal("40", store.GetString("Best"));
        Assert.Equal(2, store.Recovery!.KeptEntries);
        Assert.Equal(1, store.Recovery.RestoredEntries);
        Assert.Equal(1, store.Recovery.DroppedEntries);
    }

    /// <summary>
    /// Backups are consulted for a file that is there but damaged. A missing one means no entries,
    /// so deleting the file resets the store without the old values coming back.
    /// </summary>
    [Fact]
    public void A_missing_file_is_a_fresh_start_even_with_backups()
    {
        File.WriteAllText(PreferenceStore.BackupPath(PrefsPath, 1), "{\"Money\": \"10\"}");

        var store = new PreferenceStore(PrefsPath);

        Assert.Equal(0, store.Count);
        Assert.Null(store.Recovery);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_damaged_file_without_backups_starts_empty_and_records_it()
    {
        // Valid JSON, but not an object, so it counts as damage with nothing to keep.
        File.WriteAllText(PrefsPath, "[1, 2]");

        var store = new PreferenceStore(PrefsPath);

        Assert.True(store.Recovery!.StartedEmpty);
        Assert.Null(store.Recovery.RestoredFrom);
    }

    /// <summary>
    /// The content cannot be copied when reading fails, so the file itself has to be moved before
    /// recovered entries are written to its path. Writing over it would destroy data that might be
    /// readable later.
    /// </summary>
    [Fact]
    public void A_file_that_cannot_be_read_is_renamed_aside_not_written_over()
    {
        File.WriteAllText(PrefsPath, "{\"Money\": \"90\"}");
        File.WriteAllText(PreferenceStore.BackupPath(PrefsPath, 1), "{\"Money\": \"80\"}");
        // Set before the store is created because the constructor does the reading. Backup 1 has
        // another ending to its name and stays readable, which is where the "80" comes from.
        var files = new FaultyFiles { ReadFault = new IOException("Input/output error") };

        var store = new PreferenceStore(PrefsPath, files);

        Assert.Equal("80", store.GetString("Money"));
        var aside = store.Recovery!.DamagedCopy!;
        // Read directly from the disk, past the injected fault, to show that the unread content
        // survived the move.
        Assert.Equal("{\"Money\": \"90\"}", File.ReadAllText(aside));
        Assert.Contains(_log.Of(LogLevel.Warning), m => m.Contains("Input/output error") && m.Contains(aside));
    }

    /// <summary>
    /// Both exception types a failing write commonly raises are covered; the message of each must
    /// turn up in the line logged at quit.
    /// </summary>
    public static TheoryData<string, Exception> DiskFaults => new()
    {
        { "disk full", new IOException("No space left on device") },
        { "read-only file", new UnauthorizedAccessException("Access to the path is denied") },
        { "read-only file system", new IOException("Read-only file system") },
    };

    /// <summary>
    /// Walks through a whole outage: failed attempts, the last try at quit, and recovery. The error
    /// count goes up with each failed attempt, while the log gets one line at the start and one at
    /// quit.
    /// </summary>
    [Theory]
    [MemberData(nameof(DiskFaults))]
    public void A_failing_disk_is_reported_counted_and_logged_again_at_quit_and_the_old_file_stays(string what, Exception fault)
    {
        File.WriteAllText(PrefsPath, "{\"Money\": \"10\"}");
        var files = new FaultyFiles();
        var store = new PreferenceStore(PrefsPath, files);
        Assert.True(store.IsSaved, what);
        // Set after the load, so the store starts clean and just the later writes fail.
        files.Fault = fault;

        store.SetString("Money", "52");
        // Starts the wait for the unsaved change. The tick at 10.5 makes the first attempt, half a
        // second later, and the one at 11.5 the second, as retries are a second apart: two errors
        // counted, one logged.
        store.Tick(10);
        store.Tick(10.5);
        store.Tick(11.5);

        Assert.Equal(2, store.WriteErrors);
        Assert.True(store.IsFailing);
        Assert.False(store.IsSaved);
        Assert.Single(_log.Of(LogLevel.Error));
        Assert.Equal("{\"Money\": \"10\"}", File.ReadAllText(PrefsPath));

        // The suppressed repeats never hide the last failure.
        store.FlushAtQuit();
        // Quitting makes one more attempt regardless of the retry interval, and it is counted like
        // the others.
        Assert.Equal(3, store.WriteErrors);
        var last = _log.Of(LogLevel.Error)[^1];
        Assert.Equal(2, _log.Of(LogLevel.Error).Count);
        Assert.Contains("at quit", last);
        Assert.Contains(fault.Message, last);
        Assert.Equal("{\"Money\": \"10\"}", File.ReadAllText(PrefsPath));
        // The injected fault is raised before the real write begins, so this shows that the store
        // itself leaves nothing behind; the real write path has its own test below.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));

        // The disk recovers: the next write clears the warning state but keeps the count.
        files.Fault = null;
        // Far beyond the retry interval, so this tick is allowed to write. The change was held in
        // memory all along and needs no second SetString.
        store.Tick(20);
        Assert.False(store.IsFailing);
        Assert.True(store.IsSaved);
        Assert.Equal(3, store.WriteErrors);
        Assert.Equal("52", new PreferenceStore(PrefsPath).GetString("Money"));
    }

    /// <summary>
    /// A folder at the path can be neither read nor replaced as a file. The store must still open,
    /// keep working in memory and leave the folder where it is.
    /// </summary>
    [Fact]
    public void A_folder_where_the_file_should_be_fails_every_write_without_throwing()
    {
        Directory.CreateDirectory(PrefsPath);
        var store = new PreferenceStore(PrefsPath);

        store.SetString("Money", "5");
        // Attempts the write at once although no tick has started a delay, which gives exactly one
        // error.
        store.FlushAtQuit();

        Assert.Equal(1, store.WriteErrors);
        Assert.False(store.IsSaved);
        Assert.True(store.IsFailing);
        Assert.True(Directory.Exists(PrefsPath));
        Assert.Contains(_log.Of(LogLevel.Error), m => m.Contains("at quit"));
    }

    [Fact]
    public void A_write_fault_also_leaves_the_folder_free_of_temporary_files_on_the_real_disk()
    {
        // A file where the folder should be: the temporary file cannot even be created.
        File.WriteAllText(_dir["blocker"], "");
        var store = new PreferenceStore(Path.Combine(_dir["blocker"], "prefs.json"));
        store.SetString("k", "v");
        store.FlushAtQuit();

        Assert.Equal(1, store.WriteErrors);
        // The blocker is the sole entry left, so neither a temporary file nor a folder was created
        // beside it.
        Assert.Equal([_dir["blocker"]], Directory.GetFileSystemEntries(_dir.Path));
    }

    /// <summary>
    /// Uses characters that are awkward in JSON: control characters, a quote and a backslash must
    /// be escaped to be valid at all, and U+2028 is a line separator inside a name. They are read
    /// back by a standard parser and by the store, so an escape that only the store understands
    /// would fail.
    /// </summary>
    [Fact]
    public void The_written_file_is_an_object_of_strings_that_any_JSON_reader_takes()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetString("a\u2028b", "\u0000\u001f\"\\");
        store.Flush();

        var parsed = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(PrefsPath))!;
        Assert.Equal("\u0000\u001f\"\\", parsed["a\u2028b"]);
        Assert.Equal("\u0000\u001f\"\\", new PreferenceStore(PrefsPath).GetString("a\u2028b"));
    }

    /// <summary>The real disk, except that writes throw <see cref="Fault"/> while it is set, and reads <see cref="ReadFault"/>.</summary>
    private sealed class FaultyFiles : StoreFiles
    {
        /// <summary>
        /// Can be changed during a test, so the disk can fail and recover under the same store.
        /// </summary>
        public Exception? Fault { get; set; }

        /// <summary>Thrown when the store file itself (not a backup) is read.</summary>
        public Exception? ReadFault { get; init; }

        /// <summary>
        /// The backups and set-aside copies carry something after the store's file name, so they do
        /// not match and are read from the real disk.
        /// </summary>
        public override byte[] ReadAll(string path) =>
            ReadFault is not null && path.EndsWith("prefs.json", StringComparison.Ordinal) ? throw ReadFault : base.ReadAll(path);

        /// <summary>
        /// Throws before the base call, so nothing of a failing write touches the disk and the old
        /// file stays as it was.
        /// </summary>
        public override void Replace(string path, byte[] contents)
        {
            if (Fault is not null)
            {
                throw Fault;
            }

            base.Replace(path, contents);
        }
    }
}
